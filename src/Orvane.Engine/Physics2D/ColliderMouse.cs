namespace Orvane.Engine;

/// <summary>
/// The mouse callbacks of colliders, once per frame after the UI had the pointer: enter and exit when the
/// pointer moves onto or off a collider, over every frame it stays there, down when the left button goes
/// down over it, drag every frame while the button is held after such a press, and up on the pressed
/// collider when the button is released (wherever the pointer is then). A pointer over a UI element
/// reaches no collider. The pointer position goes through the primary camera into world space.
/// </summary>
internal sealed class ColliderMouse
{
    private const BehaviourCallback MouseCallbacks = BehaviourCallback.OnMouseDown | BehaviourCallback.OnMouseUp
        | BehaviourCallback.OnMouseEnter | BehaviourCallback.OnMouseExit | BehaviourCallback.OnMouseOver | BehaviourCallback.OnMouseDrag;

    private Collider2D? _hovered, _pressed;

    public void Process(bool blockedByUi)
    {
        var world = EngineState.Current.Collisions;
        if (world.Count == 0 && _hovered is null && _pressed is null) return;

        Collider2D? hit = null;
        if (!blockedByUi && world.Count > 0)
            hit = world.HitTest(Camera.ScreenToWorldPoint(Input.mousePosition), MouseCallbacks);

        if (!ReferenceEquals(hit, _hovered))
        {
            if (EngineObject.IsAlive(_hovered)) EngineCallbacks.Mouse(_hovered.sceneObject, BehaviourCallback.OnMouseExit);
            _hovered = hit;
            if (hit is not null) EngineCallbacks.Mouse(hit.sceneObject, BehaviourCallback.OnMouseEnter);
        }
        if (hit is not null && EngineObject.IsAlive(hit)) EngineCallbacks.Mouse(hit.sceneObject, BehaviourCallback.OnMouseOver);

        if (Input.GetMouseButtonDown(MouseButton.Left) && hit is not null && EngineObject.IsAlive(hit))
        {
            _pressed = hit;
            EngineCallbacks.Mouse(hit.sceneObject, BehaviourCallback.OnMouseDown);
        }
        else if (Input.GetMouseButton(MouseButton.Left) && _pressed is not null)
        {
            if (EngineObject.IsAlive(_pressed)) EngineCallbacks.Mouse(_pressed.sceneObject, BehaviourCallback.OnMouseDrag);
            else _pressed = null;
        }
        if (Input.GetMouseButtonUp(MouseButton.Left) && _pressed is not null)
        {
            var pressed = _pressed;
            _pressed = null;
            if (EngineObject.IsAlive(pressed)) EngineCallbacks.Mouse(pressed.sceneObject, BehaviourCallback.OnMouseUp);
        }
        if (_hovered is not null && !EngineObject.IsAlive(_hovered)) _hovered = null;
    }

    public void Reset() => _hovered = _pressed = null;
}
