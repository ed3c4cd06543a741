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
    private static UiPointer S => EngineState.Current.Pointer.Ui;

    /// <summary>How far, in screen pixels, a pressed pointer moves before a drag begins.</summary>
    public static float dragThreshold
    {
        get => S.DragThreshold;
        set => S.DragThreshold = value;
    }

    /// <summary>The topmost UI element under <paramref name="screenPoint"/> that takes the pointer, or null.</summary>
    public static UiComponent? HitTest(Vector2 screenPoint) => S.HitTest(screenPoint);

    /// <summary>True when the pointer is over a UI element that takes it (colliders under it then get no mouse callbacks).</summary>
    public static bool PointerOverUi => S.PointerOverUi;
}

/// <summary>The pointer's state over the UI in one engine run: what it hovers, what took the press, the last click.</summary>
internal sealed class UiPointer
{
    private readonly PointerEventData _data = new();
    private readonly List<SceneObject> _hovered = new();
    private readonly List<SceneObject> _nextHovered = new();
    private readonly List<UiComponent> _elements = new(256);
    private SceneObject? _downTarget, _upTarget, _clickTarget, _dragTarget;
    private double _lastClickTime = double.NegativeInfinity;
    private SceneObject? _lastClickObject;

    public float DragThreshold = 5f;
    public bool PointerOverUi;

    public UiComponent? HitTest(Vector2 screenPoint)
    {
        var canvases = Canvas.All;
        for (int c = canvases.Count - 1; c >= 0; c--)
        {
            _elements.Clear();
            canvases[c].CollectElements(_elements);
            for (int i = _elements.Count - 1; i >= 0; i--)
                if (_elements[i].Hit(screenPoint)) { var hit = _elements[i]; _elements.Clear(); return hit; }
        }
        _elements.Clear();
        return null;
    }

    public void Process()
    {
        bool down = Input.GetMouseButtonDown(MouseButton.Left);
        bool up = Input.GetMouseButtonUp(MouseButton.Left);
        bool held = Input.GetMouseButton(MouseButton.Left);
        if (Canvas.All.Count == 0 && _hovered.Count == 0 && _downTarget is null && _dragTarget is null && _upTarget is null)
        {
            PointerOverUi = false;
            return;
        }

        var data = _data;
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
            if (!data.dragging && (data.position - data.pressPosition).sqrMagnitude >= DragThreshold * DragThreshold)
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

    private void UpdateHover(SceneObject? hit, PointerEventData data)
    {
        _nextHovered.Clear();
        for (var so = hit; so is not null; so = so.placement.parent?.sceneObject) _nextHovered.Add(so);
        for (int i = 0; i < _hovered.Count; i++)
        {
            var so = _hovered[i];
            if (!_nextHovered.Contains(so)) Deliver<IPointerExitListener>(so, data, static (l, d) => l.PointerExited(d));
        }
        for (int i = _nextHovered.Count - 1; i >= 0; i--)
        {
            var so = _nextHovered[i];
            if (!_hovered.Contains(so)) Deliver<IPointerEnterListener>(so, data, static (l, d) => l.PointerEntered(d));
        }
        _hovered.Clear();
        _hovered.AddRange(_nextHovered);
    }

    /// <summary>The object itself or its nearest ancestor with an enabled component implementing <typeparamref name="T"/>.</summary>
    private static SceneObject? FindUp<T>(SceneObject? from) where T : class
    {
        for (var so = from; so is not null; so = so.placement.parent?.sceneObject)
        {
            var components = so.ComponentList;
            for (int i = 0; i < components.Count; i++)
                if (ListenerOf<T>(components[i]) is not null && components[i] is not Behaviour { isActiveAndEnabled: false }) return so;
        }
        return null;
    }

    private static T? ListenerOf<T>(Component component) where T : class =>
        component as T ?? (component as IPointerListenerSource)?.ListenerFor(typeof(T)) as T;

    private static void Deliver<T>(SceneObject target, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        if (!EngineObject.IsAlive(target)) return;
        var components = target.SnapshotComponents(out int n);
        try
        {
            for (int i = 0; i < n; i++)
            {
                if (ListenerOf<T>(components[i]) is not { } listener || components[i] is Behaviour { isActiveAndEnabled: false }) continue;
                try { call(listener, data); }
                catch (Exception e) { EngineLog.Exception(e, components[i]); }
            }
        }
        finally { SceneObject.ReturnSnapshot(components, n); }
    }

    public void Reset()
    {
        _hovered.Clear();
        _nextHovered.Clear();
        _elements.Clear();
        _downTarget = _upTarget = _clickTarget = _dragTarget = null;
        _lastClickObject = null;
        _lastClickTime = double.NegativeInfinity;
        PointerOverUi = false;
        _data.dragging = false;
        _data.pressedObject = _data.draggedObject = _data.hitObject = null;
    }
}

/// <summary>The per-frame input stage of the pointer: UI elements first, then the mouse callbacks of colliders.</summary>
internal sealed class PointerInput : IInputSystem
{
    public readonly UiPointer Ui = new();
    public readonly ColliderMouse Colliders = new();

    /// <summary>Adds the current run's pointer stage to the main loop once.</summary>
    public static void EnsureRegistered()
    {
        var state = EngineState.Current;
        var stage = state.InputSystems;
        var pointer = state.Pointer;
        if (stage.Contains(pointer)) return;
        // not in the stage: first use, or it was taken out since; start from a clean state
        pointer.Ui.Reset();
        pointer.Colliders.Reset();
        stage.Add(pointer);
    }

    public void ProcessInput()
    {
        Ui.Process();
        Colliders.Process(Ui.PointerOverUi);
    }
}
