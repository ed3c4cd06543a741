namespace Orvane.Engine.UI;

/// <summary>
/// Turns the mouse of <see cref="Input"/> into pointer events on UI elements, once per frame after the
/// input is latched. The element hit is the topmost raycast target under the pointer (last canvas, last
/// element in drawing order). Enter and exit go to every object that the pointer entered or left, from
/// the hit element up through its ancestors; press, release, click and drag go to the nearest object,
/// from the hit element upwards, with a listener of that kind. The release goes to the object that took
/// the press; a click needs the release over that same object.
/// </summary>
public static class PointerEvents
{
    private static readonly PointerEventData Data = new();
    private static readonly List<SceneObject> Hovered = new();
    private static readonly List<SceneObject> NextHovered = new();
    private static readonly List<UiComponent> Elements = new(256);
    private static SceneObject? _downTarget, _upTarget, _clickTarget, _dragTarget;
    private static double _lastClickTime = double.NegativeInfinity;
    private static SceneObject? _lastClickObject;

    /// <summary>How far, in screen pixels, a pressed pointer moves before a drag begins.</summary>
    public static float dragThreshold { get; set; } = 5f;

    /// <summary>The topmost UI element under <paramref name="screenPoint"/> that takes the pointer, or null.</summary>
    public static UiComponent? HitTest(Vector2 screenPoint)
    {
        var canvases = Canvas.All;
        for (int c = canvases.Count - 1; c >= 0; c--)
        {
            Elements.Clear();
            canvases[c].CollectElements(Elements);
            for (int i = Elements.Count - 1; i >= 0; i--)
                if (Elements[i].Hit(screenPoint)) { var hit = Elements[i]; Elements.Clear(); return hit; }
        }
        Elements.Clear();
        return null;
    }

    /// <summary>True when the pointer is over a UI element that takes it (colliders under it then get no mouse callbacks).</summary>
    public static bool PointerOverUi { get; private set; }

    internal static void Process()
    {
        bool down = Input.GetMouseButtonDown(MouseButton.Left);
        bool up = Input.GetMouseButtonUp(MouseButton.Left);
        bool held = Input.GetMouseButton(MouseButton.Left);
        if (Canvas.All.Count == 0 && Hovered.Count == 0 && _downTarget is null && _dragTarget is null && _upTarget is null)
        {
            PointerOverUi = false;
            return;
        }

        var data = Data;
        data.position = Input.mousePosition;
        data.delta = Input.mouseDelta;
        data.button = MouseButton.Left;
        data.used = false;
        var hitElement = HitTest(data.position);
        var hit = hitElement?.sceneObject;
        data.hitObject = hit;
        PointerOverUi = hit is not null;

        UpdateHover(hit, data);

        if (down)
        {
            data.pressPosition = data.position;
            data.dragging = false;
            _downTarget = FindUp<IPointerDownListener>(hit);
            _upTarget = FindUp<IPointerUpListener>(hit);
            _clickTarget = FindUp<IPointerClickListener>(hit);
            _dragTarget = FindUp<IPointerDragListener>(hit);
            data.pressedObject = _downTarget ?? _clickTarget;
            data.draggedObject = _dragTarget;
            if (_downTarget is not null) Deliver<IPointerDownListener>(_downTarget, data, static (l, d) => l.PointerPressed(d));
        }

        if (held && _dragTarget is not null)
        {
            if (!data.dragging && (data.position - data.pressPosition).sqrMagnitude >= dragThreshold * dragThreshold)
            {
                data.dragging = true;
                Deliver<IPointerDragListener>(_dragTarget, data, static (l, d) => l.DragStarted(d));
            }
            else if (data.dragging && data.delta != Vector2.zero)
                Deliver<IPointerDragListener>(_dragTarget, data, static (l, d) => l.Dragged(d));
        }

        if (up)
        {
            if (_upTarget is not null) Deliver<IPointerUpListener>(_upTarget, data, static (l, d) => l.PointerReleased(d));
            if (_clickTarget is not null && FindUp<IPointerClickListener>(hit) == _clickTarget)
            {
                double now = Time.realtimeSinceStartup;
                data.clickCount = _lastClickObject == _clickTarget && now - _lastClickTime < 0.3 ? data.clickCount + 1 : 1;
                _lastClickTime = now;
                _lastClickObject = _clickTarget;
                Deliver<IPointerClickListener>(_clickTarget, data, static (l, d) => l.PointerClicked(d));
            }
            if (data.dragging && _dragTarget is not null) Deliver<IPointerDragListener>(_dragTarget, data, static (l, d) => l.DragEnded(d));
            data.dragging = false;
            data.pressedObject = null;
            data.draggedObject = null;
            _downTarget = _upTarget = _clickTarget = _dragTarget = null;
        }
    }

    private static void UpdateHover(SceneObject? hit, PointerEventData data)
    {
        NextHovered.Clear();
        for (var so = hit; so is not null; so = so.placement.parent?.sceneObject) NextHovered.Add(so);
        for (int i = 0; i < Hovered.Count; i++)
        {
            var so = Hovered[i];
            if (!NextHovered.Contains(so)) Deliver<IPointerExitListener>(so, data, static (l, d) => l.PointerExited(d));
        }
        for (int i = NextHovered.Count - 1; i >= 0; i--)
        {
            var so = NextHovered[i];
            if (!Hovered.Contains(so)) Deliver<IPointerEnterListener>(so, data, static (l, d) => l.PointerEntered(d));
        }
        Hovered.Clear();
        Hovered.AddRange(NextHovered);
    }

    /// <summary>The object itself or its nearest ancestor with an enabled component implementing <typeparamref name="T"/>.</summary>
    private static SceneObject? FindUp<T>(SceneObject? from) where T : class
    {
        for (var so = from; so is not null; so = so.placement.parent?.sceneObject)
        {
            var components = so.ComponentList;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is T && components[i] is not Behaviour { isActiveAndEnabled: false }) return so;
        }
        return null;
    }

    private static void Deliver<T>(SceneObject target, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        if (!EngineObject.IsAlive(target)) return;
        var components = target.SnapshotComponents(out int n);
        try
        {
            for (int i = 0; i < n; i++)
            {
                if (components[i] is not T listener || components[i] is Behaviour { isActiveAndEnabled: false }) continue;
                try { call(listener, data); }
                catch (Exception e) { EngineLog.Exception(e, components[i]); }
            }
        }
        finally { SceneObject.ReturnSnapshot(components, n); }
    }

    internal static void Reset()
    {
        Hovered.Clear();
        NextHovered.Clear();
        Elements.Clear();
        _downTarget = _upTarget = _clickTarget = _dragTarget = null;
        _lastClickObject = null;
        _lastClickTime = double.NegativeInfinity;
        PointerOverUi = false;
        Data.dragging = false;
        Data.pressedObject = Data.draggedObject = Data.hitObject = null;
    }
}

/// <summary>The per-frame input stage of the pointer: UI elements first, then the mouse callbacks of colliders.</summary>
internal sealed class PointerInput : IInputSystem
{
    public static readonly PointerInput Instance = new();

    /// <summary>Adds the pointer stage to the main loop once (the engine's reset removes it again).</summary>
    public static void EnsureRegistered()
    {
        var stage = Engine.InputSystems;
        if (stage.Contains(Instance)) return;
        // not in the stage: first use, or the engine was reset since; start from a clean state
        PointerEvents.Reset();
        ColliderMouse.Reset();
        stage.Add(Instance);
    }

    public void ProcessInput()
    {
        PointerEvents.Process();
        ColliderMouse.Process(PointerEvents.PointerOverUi);
    }
}
