namespace Orvane.Engine.UI;

/// <summary>The look a button shows.</summary>
public enum ButtonState { Normal, Hovered, Pressed, Disabled }

/// <summary>
/// A pressable element. A press and a release on the button (while it is interactive) invoke the
/// <see cref="clicked"/> listeners. Its state tints the target graphic (by default the first other UI
/// element on the same object) with the colour for that state. The button itself takes no pointer hits:
/// its graphic and its children do, and their presses reach the button.
/// </summary>
public sealed class Button : UiComponent,
    IPointerEnterListener, IPointerExitListener, IPointerDownListener, IPointerUpListener, IPointerClickListener
{
    [Stored] private bool _interactive = true;
    private bool _hovered, _pressed;

    /// <summary>The element tinted by the button's state; found on the same object when not set.</summary>
    public UiComponent? tintTarget;
    public Color normalColor = Color.white;
    public Color hoverColor = new(0.9f, 0.9f, 0.9f, 1f);
    public Color pressedColor = new(0.7f, 0.7f, 0.7f, 1f);
    public Color disabledColor = new(0.6f, 0.6f, 0.6f, 0.5f);

    public Button() => pointerTarget = false;

    public UiEvent clicked { get; } = new();

    public bool interactive
    {
        get => _interactive;
        set { _interactive = value; if (!value) _pressed = false; ApplyTint(); }
    }

    public ButtonState state =>
        !_interactive ? ButtonState.Disabled : _pressed ? ButtonState.Pressed : _hovered ? ButtonState.Hovered : ButtonState.Normal;

    public Color stateColor => state switch
    {
        ButtonState.Disabled => disabledColor,
        ButtonState.Pressed => pressedColor,
        ButtonState.Hovered => hoverColor,
        _ => normalColor,
    };

    /// <summary>Invokes the click listeners as a pointer click would (nothing happens when not interactive or not active).</summary>
    public void Click()
    {
        if (_interactive && isActiveAndEnabled) clicked.Invoke();
    }

    protected override void OnEnable()
    {
        if (tintTarget is null)
        {
            var own = sceneObject.ComponentList;
            for (int i = 0; i < own.Count; i++)
                if (own[i] is UiComponent ui && ui is not Button) { tintTarget = ui; break; }
        }
        ApplyTint();
    }

    protected override void OnDisable()
    {
        _hovered = _pressed = false;
        if (tintTarget is not null) tintTarget.tint = Color.white;
    }

    private void ApplyTint()
    {
        if (tintTarget is not null) tintTarget.tint = stateColor;
    }

    void IPointerEnterListener.PointerEntered(PointerEventData data) { _hovered = true; ApplyTint(); }
    void IPointerExitListener.PointerExited(PointerEventData data) { _hovered = false; ApplyTint(); }
    void IPointerDownListener.PointerPressed(PointerEventData data) { if (_interactive) { _pressed = true; ApplyTint(); } }
    void IPointerUpListener.PointerReleased(PointerEventData data) { _pressed = false; ApplyTint(); }
    void IPointerClickListener.PointerClicked(PointerEventData data) => Click();
}
