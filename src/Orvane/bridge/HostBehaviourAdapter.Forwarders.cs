/*
 * Passes engine callbacks on to the carried script instance. Each override hands its own cache,
 * its own name and any argument to a Forward overload, which finds the script method by name and
 * parameter count and invokes it at once, without queueing a task. Forward tests only that an
 * instance is set, so a callback can reach the script before activation has run its creation
 * method, and none does after OnDestroy has cleared the instance. A new callback needs three
 * things kept in step: a cache field, a Forget call in ForgetForwarders and the override itself.
 */
using Orvane.Engine;

namespace Orvane.Core;

// The engine callbacks other than the lifecycle, each forwarded to the script method of the same name and
// parameter list. A script class that lacks the method costs one flag test per callback.
public sealed partial class HostBehaviourAdapter
{
    public sealed partial class Adaptor
    {
        /// <summary>
        /// Each callback has a cache of its own, since a cache is always asked for the same name
        /// and parameter count. Forward takes it by ref, so that what a lookup leaves in it stays
        /// in this component's field; a copy would lose it.
        /// </summary>
        private ScriptMethodCache _mTriggerEnter2DMethod;
        private ScriptMethodCache _mTriggerStay2DMethod;
        private ScriptMethodCache _mTriggerExit2DMethod;
        private ScriptMethodCache _mCollisionEnter2DMethod;
        private ScriptMethodCache _mCollisionStay2DMethod;
        private ScriptMethodCache _mCollisionExit2DMethod;
        private ScriptMethodCache _mMouseDownMethod;
        private ScriptMethodCache _mMouseUpMethod;
        private ScriptMethodCache _mMouseEnterMethod;
        private ScriptMethodCache _mMouseExitMethod;
        private ScriptMethodCache _mMouseOverMethod;
        private ScriptMethodCache _mMouseDragMethod;
        private ScriptMethodCache _mApplicationFocusMethod;
        private ScriptMethodCache _mApplicationPauseMethod;
        private ScriptMethodCache _mApplicationQuitMethod;
        private ScriptMethodCache _mBecameVisibleMethod;
        private ScriptMethodCache _mBecameInvisibleMethod;
        private ScriptMethodCache _mRenderObjectMethod;
        private ScriptMethodCache _mPlacementParentChangedMethod;
        private ScriptMethodCache _mPlacementChildrenChangedMethod;
        private ScriptMethodCache _mRectDimensionsChangedMethod;
        private ScriptMethodCache _mCanvasHierarchyChangedMethod;

        /// <summary>
        /// Called by Reset, which also drops the instance. The component may next carry an instance
        /// of another script class, so a cache left out here could still hold the lookup made for
        /// the earlier class. All 22 fields above are therefore listed.
        /// </summary>
        private void ForgetForwarders()
        {
            _mTriggerEnter2DMethod.Forget();
            _mTriggerStay2DMethod.Forget();
            _mTriggerExit2DMethod.Forget();
            _mCollisionEnter2DMethod.Forget();
            _mCollisionStay2DMethod.Forget();
            _mCollisionExit2DMethod.Forget();
            _mMouseDownMethod.Forget();
            _mMouseUpMethod.Forget();
            _mMouseEnterMethod.Forget();
            _mMouseExitMethod.Forget();
            _mMouseOverMethod.Forget();
            _mMouseDragMethod.Forget();
            _mApplicationFocusMethod.Forget();
            _mApplicationPauseMethod.Forget();
            _mApplicationQuitMethod.Forget();
            _mBecameVisibleMethod.Forget();
            _mBecameInvisibleMethod.Forget();
            _mRenderObjectMethod.Forget();
            _mPlacementParentChangedMethod.Forget();
            _mPlacementChildrenChangedMethod.Forget();
            _mRectDimensionsChangedMethod.Forget();
            _mCanvasHierarchyChangedMethod.Forget();
        }

        /// <summary>
        /// Takes the one-argument Forward, which asks for a method with one parameter. For a script
        /// class that defines OnTriggerEnter2D(other), the lookup is for "OnTriggerEnter2D" with
        /// count 1, and the method is invoked with the same collider. A script method of that name
        /// without parameters is not what this lookup asks for. The parameter's type takes no part
        /// in the lookup.
        /// </summary>
        protected override void OnTriggerEnter2D(Collider2D other) => Forward(ref _mTriggerEnter2DMethod, nameof(OnTriggerEnter2D), other);

        protected override void OnTriggerStay2D(Collider2D other) => Forward(ref _mTriggerStay2DMethod, nameof(OnTriggerStay2D), other);

        protected override void OnTriggerExit2D(Collider2D other) => Forward(ref _mTriggerExit2DMethod, nameof(OnTriggerExit2D), other);

        protected override void OnCollisionEnter2D(Collision2D collision) => Forward(ref _mCollisionEnter2DMethod, nameof(OnCollisionEnter2D), collision);

        protected override void OnCollisionStay2D(Collision2D collision) => Forward(ref _mCollisionStay2DMethod, nameof(OnCollisionStay2D), collision);

        protected override void OnCollisionExit2D(Collision2D collision) => Forward(ref _mCollisionExit2DMethod, nameof(OnCollisionExit2D), collision);

        /// <summary>
        /// Takes the Forward without an argument, so the lookup asks for a script method with no
        /// parameters. The name comes from nameof and thus always matches the engine callback being
        /// overridden.
        /// </summary>
        protected override void OnMouseDown() => Forward(ref _mMouseDownMethod, nameof(OnMouseDown));

        protected override void OnMouseUp() => Forward(ref _mMouseUpMethod, nameof(OnMouseUp));

        protected override void OnMouseEnter() => Forward(ref _mMouseEnterMethod, nameof(OnMouseEnter));

        protected override void OnMouseExit() => Forward(ref _mMouseExitMethod, nameof(OnMouseExit));

        protected override void OnMouseOver() => Forward(ref _mMouseOverMethod, nameof(OnMouseOver));

        protected override void OnMouseDrag() => Forward(ref _mMouseDragMethod, nameof(OnMouseDrag));

        /// <summary>
        /// Called for both values: the script gets false as well as true through the same method
        /// and has to tell them apart itself.
        /// </summary>
        protected override void OnApplicationFocus(bool hasFocus) => Forward(ref _mApplicationFocusMethod, nameof(OnApplicationFocus), hasFocus);

        protected override void OnApplicationPause(bool paused) => Forward(ref _mApplicationPauseMethod, nameof(OnApplicationPause), paused);

        protected override void OnApplicationQuit() => Forward(ref _mApplicationQuitMethod, nameof(OnApplicationQuit));

        protected override void OnBecameVisible() => Forward(ref _mBecameVisibleMethod, nameof(OnBecameVisible));

        protected override void OnBecameInvisible() => Forward(ref _mBecameInvisibleMethod, nameof(OnBecameInvisible));

        protected override void OnRenderObject() => Forward(ref _mRenderObjectMethod, nameof(OnRenderObject));

        /// <summary>
        /// May arrive while activation is still queued, so a script method of this name cannot
        /// count on its creation method having run.
        /// </summary>
        protected override void OnPlacementParentChanged() => Forward(ref _mPlacementParentChangedMethod, nameof(OnPlacementParentChanged));

        protected override void OnPlacementChildrenChanged() => Forward(ref _mPlacementChildrenChangedMethod, nameof(OnPlacementChildrenChanged));

        protected override void OnRectDimensionsChanged() => Forward(ref _mRectDimensionsChangedMethod, nameof(OnRectDimensionsChanged));

        protected override void OnCanvasHierarchyChanged() => Forward(ref _mCanvasHierarchyChangedMethod, nameof(OnCanvasHierarchyChanged));
    }
}
