/*
 * Forwards the engine's pointer events to a script object. The static slots, created once through
 * Slot and shared by all listeners, each stand for one listener interface method; an event method
 * passes its slot the wrapped instance and the event data. This class implements the listener
 * interfaces whatever the script type does, so a type test on it says nothing about the script:
 * Implements has to be asked first.
 */
using Ilvex;
using Ilvex.Interop;
using Ilvex.TypeSystem;
using Orvane.Engine.UI;

namespace Orvane.Core;

/// <summary>
/// Hears the pointer for a script behaviour that implements the engine's pointer listener interfaces: the component
/// carrying the instance hands this out for each interface the script class implements, and each event runs the
/// script's implementation.
/// </summary>
public sealed class ScriptPointerListener(ScriptObject instance)
    : IPointerEnterListener, IPointerExitListener, IPointerDownListener, IPointerUpListener, IPointerClickListener, IPointerDragListener
{
    private static readonly OverrideSlot Entered = Slot(typeof(IPointerEnterListener), nameof(IPointerEnterListener.PointerEntered));
    private static readonly OverrideSlot Exited = Slot(typeof(IPointerExitListener), nameof(IPointerExitListener.PointerExited));
    private static readonly OverrideSlot Pressed = Slot(typeof(IPointerDownListener), nameof(IPointerDownListener.PointerPressed));
    private static readonly OverrideSlot Released = Slot(typeof(IPointerUpListener), nameof(IPointerUpListener.PointerReleased));
    private static readonly OverrideSlot Clicked = Slot(typeof(IPointerClickListener), nameof(IPointerClickListener.PointerClicked));
    /// <summary>
    /// The drag interface declares three methods, so it takes three slots where the other
    /// interfaces take one.
    /// </summary>
    private static readonly OverrideSlot Started = Slot(typeof(IPointerDragListener), nameof(IPointerDragListener.DragStarted));
    private static readonly OverrideSlot Moved = Slot(typeof(IPointerDragListener), nameof(IPointerDragListener.Dragged));
    private static readonly OverrideSlot Ended = Slot(typeof(IPointerDragListener), nameof(IPointerDragListener.DragEnded));

    public ScriptObject Instance => instance;

    /// <summary>Whether the script type implements <paramref name="listenerInterface"/>, one of the pointer listener interfaces.</summary>
    public static bool Implements(ScriptType type, Type listenerInterface)
    {
        // Without the namespace test, an interface such as IDisposable on the script type would be
        // reported as implemented, although this class cannot serve it as a listener.
        if (!listenerInterface.IsInterface || listenerInterface.Namespace != typeof(IPointerClickListener).Namespace) return false;
        // Interfaces declared in script are skipped. A host interface that extends the listener
        // interface counts too, because the test asks for assignability, not equality.
        foreach (var i in type.Interfaces)
            if (i is HostTypeDesc host && listenerInterface.IsAssignableFrom(host.Type)) return true;
        return false;
    }

    public void PointerEntered(PointerEventData data) => Entered.InvokeAction(instance, data);

    public void PointerExited(PointerEventData data) => Exited.InvokeAction(instance, data);

    public void PointerPressed(PointerEventData data) => Pressed.InvokeAction(instance, data);

    public void PointerReleased(PointerEventData data) => Released.InvokeAction(instance, data);

    public void PointerClicked(PointerEventData data) => Clicked.InvokeAction(instance, data);

    public void DragStarted(PointerEventData data) => Started.InvokeAction(instance, data);

    public void Dragged(PointerEventData data) => Moved.InvokeAction(instance, data);

    public void DragEnded(PointerEventData data) => Ended.InvokeAction(instance, data);

    /// <summary>
    /// The parameter type is fixed here, so a listener method with another signature needs its own
    /// construction.
    /// </summary>
    private static OverrideSlot Slot(Type listener, string name) => new(listener, name, typeof(PointerEventData));
}
