namespace Orvane.Engine;

/// <summary>
/// A 2D orthographic camera: it looks at the world around its placement's x and y, showing
/// 2 × <see cref="halfHeight"/> world units from the bottom of the screen to the top. The first
/// enabled camera (lowest <see cref="priority"/>) is the primary one. Without a camera one world unit is one
/// screen pixel, with the origin at the screen's bottom-left corner.
/// </summary>
public sealed class Camera : Behaviour
{
    private static List<Camera> Enabled => EngineState.Current.Cameras;

    /// <summary>Half the visible height in world units.</summary>
    public float halfHeight = 5f;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    public float priority;

    /// <summary>The camera the world is drawn with and the mouse is mapped through; null when none is enabled.</summary>
    public static Camera? primary
    {
        get
        {
            var enabled = Enabled;
            Camera? best = null;
            for (int i = 0; i < enabled.Count; i++)
                if (best is null || enabled[i].priority < best.priority) best = enabled[i];
            return best;
        }
    }

    /// <summary>Screen pixels per world unit.</summary>
    public float pixelsPerUnit => halfHeight > 0 ? Screen.height / (2f * halfHeight) : 1f;

    protected override void OnEnable() => Enabled.Add(this);

    protected override void OnDisable() => Enabled.Remove(this);

    /// <summary>World point to screen pixels (origin bottom left).</summary>
    public Vector2 WorldToScreen(Vector2 world)
    {
        var p = placement.position;
        float k = pixelsPerUnit;
        return new Vector2((world.x - p.x) * k + Screen.width * 0.5f, (world.y - p.y) * k + Screen.height * 0.5f);
    }

    /// <summary>Screen pixels (origin bottom left) to a world point.</summary>
    public Vector2 ScreenToWorld(Vector2 screen)
    {
        var p = placement.position;
        float k = pixelsPerUnit;
        return new Vector2((screen.x - Screen.width * 0.5f) / k + p.x, (screen.y - Screen.height * 0.5f) / k + p.y);
    }

    /// <summary>Maps through the primary camera, or one pixel per unit when there is none.</summary>
    public static Vector2 ScreenToWorldPoint(Vector2 screen) => primary is { } cam ? cam.ScreenToWorld(screen) : screen;

    /// <summary>Maps through the primary camera, or one pixel per unit when there is none.</summary>
    public static Vector2 WorldToScreenPoint(Vector2 world) => primary is { } cam ? cam.WorldToScreen(world) : world;
}
