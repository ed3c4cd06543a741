using Orvane.Engine;

namespace Orvane.Core;

// The engine callbacks other than the lifecycle, each forwarded to the script method of the same name and
// parameter list. Every raised callback of the engine's callback table has its line here; a script class that
// lacks the method costs a table look-up and a flag test per callback.
public sealed partial class HostBehaviourAdapter
{
    public sealed partial class Adaptor
    {
        protected override void OnTriggerEnter2D(Collider2D other) => Forward(BehaviourCallback.OnTriggerEnter2D, other);

        protected override void OnTriggerStay2D(Collider2D other) => Forward(BehaviourCallback.OnTriggerStay2D, other);

        protected override void OnTriggerExit2D(Collider2D other) => Forward(BehaviourCallback.OnTriggerExit2D, other);

        protected override void OnCollisionEnter2D(Collision2D collision) => Forward(BehaviourCallback.OnCollisionEnter2D, collision);

        protected override void OnCollisionStay2D(Collision2D collision) => Forward(BehaviourCallback.OnCollisionStay2D, collision);

        protected override void OnCollisionExit2D(Collision2D collision) => Forward(BehaviourCallback.OnCollisionExit2D, collision);

        protected override void OnMouseDown() => Forward(BehaviourCallback.OnMouseDown);

        protected override void OnMouseUp() => Forward(BehaviourCallback.OnMouseUp);

        protected override void OnMouseEnter() => Forward(BehaviourCallback.OnMouseEnter);

        protected override void OnMouseExit() => Forward(BehaviourCallback.OnMouseExit);

        protected override void OnMouseOver() => Forward(BehaviourCallback.OnMouseOver);

        protected override void OnMouseDrag() => Forward(BehaviourCallback.OnMouseDrag);

        protected override void OnApplicationFocus(bool hasFocus) => Forward(BehaviourCallback.OnApplicationFocus, hasFocus);

        protected override void OnApplicationPause(bool paused) => Forward(BehaviourCallback.OnApplicationPause, paused);

        protected override void OnApplicationQuit() => Forward(BehaviourCallback.OnApplicationQuit);

        protected override void OnBecameVisible() => Forward(BehaviourCallback.OnBecameVisible);

        protected override void OnBecameInvisible() => Forward(BehaviourCallback.OnBecameInvisible);

        protected override void OnRenderObject() => Forward(BehaviourCallback.OnRenderObject);

        protected override void OnPlacementParentChanged() => Forward(BehaviourCallback.OnPlacementParentChanged);

        protected override void OnPlacementChildrenChanged() => Forward(BehaviourCallback.OnPlacementChildrenChanged);

        protected override void OnRectDimensionsChanged() => Forward(BehaviourCallback.OnRectDimensionsChanged);

        protected override void OnCanvasHierarchyChanged() => Forward(BehaviourCallback.OnCanvasHierarchyChanged);
    }
}
