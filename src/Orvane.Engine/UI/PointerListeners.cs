namespace Orvane.Engine.UI;

// Components on a UI element (or on one of its ancestors) implement these to hear the pointer. The
// pointer system delivers each event to the nearest object, from the element under the pointer up
// through its ancestors, that has a component implementing the interface.

public interface IPointerEnterListener { void PointerEntered(PointerEventData data); }

public interface IPointerExitListener { void PointerExited(PointerEventData data); }

public interface IPointerDownListener { void PointerPressed(PointerEventData data); }

public interface IPointerUpListener { void PointerReleased(PointerEventData data); }

/// <summary>Pressed and released on the same object.</summary>
public interface IPointerClickListener { void PointerClicked(PointerEventData data); }

public interface IPointerDragListener
{
    void DragStarted(PointerEventData data);
    void Dragged(PointerEventData data);
    void DragEnded(PointerEventData data);
}

/// <summary>
/// A component that hears the pointer for an object it carries (a script class, for one): asked for one of the
/// listener interfaces above, it returns the object that implements it for this component, or null when it does not.
/// </summary>
public interface IPointerListenerSource { object? ListenerFor(Type listenerInterface); }
