using System.Collections;
using Orvane.Engine;

namespace HotUpdateScripts.Starfall;

/// <summary>Short effects run as routines: a ring that bursts where an item was caught, and a camera shake.</summary>
public class Effects : Behaviour
{
    public static Effects? Current { get; private set; }

    /// <summary>Set in the scene: the camera to shake.</summary>
    public SceneObject? cameraObject;
    /// <summary>Set in the scene: how long a burst lasts, in seconds.</summary>
    public float burstTime = 0.35f;

    protected override void OnCreate() => Current = this;

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
    }

    /// <summary>A ring in the colour of <paramref name="kind"/> (-1: a grey puff) that grows and fades at <paramref name="at"/>.</summary>
    public void Burst(Vector3 at, int kind)
    {
        var ring = new SceneObject("Burst");
        ring.placement.position = at;
        var shape = ring.AddComponent<ShapeView>();
        shape.shape = ShapeKind.Circle;
        shape.size = new Vector2(0.5f, 0.5f);
        shape.drawOrder = 5;
        shape.color = kind == ItemKind.Star ? new Color(1f, 0.85f, 0.3f, 0.8f)
            : kind == ItemKind.Gem ? new Color(0.4f, 0.9f, 1f, 0.8f)
            : kind == ItemKind.Bomb ? new Color(1f, 0.35f, 0.2f, 0.9f)
            : new Color(0.7f, 0.7f, 0.75f, 0.6f);
        StartRoutine(Grow(ring, shape, kind == ItemKind.Bomb ? 2.6f : 1.6f));
        if (kind == ItemKind.Bomb) StartRoutine(Shake(0.3f, 0.15f));
    }

    private IEnumerator Grow(SceneObject ring, ShapeView shape, float scale)
    {
        var start = shape.color;
        for (var t = 0f; t < burstTime; t += Time.deltaTime)
        {
            var k = t / burstTime;
            var s = 1f + (scale - 1f) * k;
            ring.placement.localScale = new Vector3(s, s, 1f);
            shape.color = new Color(start.r, start.g, start.b, start.a * (1f - k));
            yield return null;
        }
        EngineObject.Destroy(ring);
    }

    private IEnumerator Shake(float duration, float strength)
    {
        if (cameraObject == null) yield break;
        var home = cameraObject.placement.position;
        for (var t = 0f; t < duration; t += Time.deltaTime)
        {
            var k = 1f - t / duration;
            var dx = (t * 97f % 1f - 0.5f) * 2f * strength * k;
            var dy = (t * 61f % 1f - 0.5f) * 2f * strength * k;
            cameraObject.placement.position = new Vector3(home.x + dx, home.y + dy, home.z);
            yield return null;
        }
        cameraObject.placement.position = home;
    }
}
