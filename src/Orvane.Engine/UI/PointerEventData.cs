namespace Orvane.Engine.UI;

/// <summary>What pointer listeners receive: where the pointer is and what it pressed, entered and drags.</summary>
public sealed class PointerEventData
{
    /// <summary>Pointer position in screen pixels (origin bottom left, y up).</summary>
    public Vector2 position { get; internal set; }

    /// <summary>Movement since the previous frame, in screen pixels.</summary>
    public Vector2 delta { get; internal set; }

    /// <summary>Where the current press began.</summary>
    public Vector2 pressPosition { get; internal set; }

    public MouseButton button { get; internal set; }

    /// <summary>The scene object under the pointer whose UI element was hit (null over empty space).</summary>
    public SceneObject? hitObject { get; internal set; }

    /// <summary>The object that received the current press (the nearest press or click listener of the pressed element).</summary>
    public SceneObject? pressedObject { get; internal set; }

    /// <summary>The object receiving drag events during the current press.</summary>
    public SceneObject? draggedObject { get; internal set; }

    /// <summary>True once the pointer moved beyond the drag threshold during a press.</summary>
    public bool dragging { get; internal set; }

    /// <summary>Presses that followed each other quickly on the same object (1 for a single click).</summary>
    public int clickCount { get; internal set; }

    /// <summary>Set by a listener to mark the event as handled.</summary>
    public bool used { get; set; }
}
