namespace Orvane.Engine.UI;

/// <summary>
/// The root of a user interface drawn over the scene. Its rectangle covers the screen, in canvas units:
/// screen pixels divided by <see cref="scaleFactor"/>, which a <see cref="CanvasScaler"/> on the same
/// object derives from the window size. Canvases are drawn in ascending <see cref="drawOrder"/>
/// (equal orders in the order they were enabled); within a canvas, parents before children and siblings
/// in order, so later elements lie on top.
/// </summary>
public sealed class Canvas : Behaviour, IRectRoot
{
    [Stored] private int _drawOrder;

    private static List<Canvas> Enabled => EngineState.Current.Canvases;

    /// <summary>Enabled canvases, in drawing order.</summary>
    public static IReadOnlyList<Canvas> All => Enabled;

    public int drawOrder
    {
        get => _drawOrder;
        set
        {
            if (_drawOrder == value) return;
            _drawOrder = value;
            if (Enabled.Remove(this)) Insert(this);
        }
    }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float scaleFactor
    {
        get
        {
            var scaler = GetComponent<CanvasScaler>();
            return scaler is not null && scaler.enabled ? scaler.ScaleFor(Screen.width, Screen.height) : 1f;
        }
    }

    /// <summary>The canvas's size in canvas units.</summary>
    public Vector2 canvasSize
    {
        get
        {
            float k = scaleFactor;
            return new Vector2(Screen.width / k, Screen.height / k);
        }
    }

    protected override void OnEnable()
    {
        Insert(this);
        PointerInput.EnsureRegistered();
    }

    protected override void OnDisable() => Enabled.Remove(this);

    private static void Insert(Canvas canvas)
    {
        var enabled = Enabled;
        int at = enabled.Count;
        while (at > 0 && enabled[at - 1]._drawOrder > canvas._drawOrder) at--;
        enabled.Insert(at, canvas);
    }

    /// <summary>
    /// Appends the enabled UI elements of this canvas in drawing order, skipping inactive objects and the
    /// subtrees of nested canvases (those are drawn as canvases of their own).
    /// </summary>
    public void CollectElements(List<UiComponent> into)
    {
        if (sceneObject.activeInHierarchy) Collect(sceneObject, into, isRoot: true);
    }

    private static void Collect(SceneObject so, List<UiComponent> into, bool isRoot)
    {
        var components = so.ComponentList;
        if (!isRoot)
        {
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Canvas { enabled: true }) return;
        }
        for (int i = 0; i < components.Count; i++)
            if (components[i] is UiComponent { isActiveAndEnabled: true } ui) into.Add(ui);
        var kids = so.placement.ChildList;
        for (int i = 0; i < kids.Count; i++)
        {
            var child = kids[i].sceneObject;
            if (child.activeSelf) Collect(child, into, isRoot: false);
        }
    }
}

/// <summary>
/// Scales a canvas with the window: the reference resolution is the size the interface was designed
/// for, and the scale blends (geometrically) between matching the window's width (0) and height (1).
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    public Vector2 referenceResolution = new(1280, 720);

    /// <summary>0 scales by width, 1 by height, values between blend the two.</summary>
    public float heightWeight = 0.5f;

    public float ScaleFor(float screenWidth, float screenHeight)
    {
        if (referenceResolution.x <= 0 || referenceResolution.y <= 0 || screenWidth <= 0 || screenHeight <= 0) return 1f;
        float byWidth = MathF.Log2(screenWidth / referenceResolution.x);
        float byHeight = MathF.Log2(screenHeight / referenceResolution.y);
        float t = Math.Clamp(heightWeight, 0f, 1f);
        return MathF.Pow(2, byWidth + (byHeight - byWidth) * t);
    }
}
