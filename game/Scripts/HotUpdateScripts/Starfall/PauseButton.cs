using Orvane.Core;
using Orvane.Engine.UI;

namespace HotUpdateScripts.Starfall;

/// <summary>The pause button in the corner: a button listener that pauses or resumes when the pointer is released over it.</summary>
public class PauseButton : ButtonListener
{
    /// <summary>Set in the scene: the button's label.</summary>
    public Text? label;

    private bool _pressed;

    protected override void OnCreate()
    {
        if (label != null) label.text = "II";
    }

    public override void PointerPressed(PointerEventData data) => _pressed = true;

    public override void PointerReleased(PointerEventData data)
    {
        if (!_pressed) return;
        _pressed = false;
        var session = GameSession.Current;
        if (session == null) return;
        session.TogglePause();
        if (label != null) label.text = session.State == GameSession.Phase.Paused ? "▶" : "II";
    }
}
