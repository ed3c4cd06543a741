namespace Orvane.Engine.UI;

/// <summary>The look a button shows.</summary>
public enum ButtonState { Normal, Hovered, Pressed, Disabled }

/// <summary>
/// A pressable element. A press and a release on the button (while it is interactable) invoke the
/// <see cref="onClick"/> listeners. Its state tints the target graphic (by default the first other UI
/// element on the same object) with the colour for that state.
/// </summary>
public sealed class Button : UiComponent,
    IPointerEnterListener, IPointerExitListener, IPointerDownListener, IPointerUpListener, IPointerClickListener
{
    [Stored] private bool _interactable = true;
    private bool _hovered, _pressed;

    /// <summary>The element tinted by the button's state; found on the same object when not set.</summary>
    public UiComponent? targetGraphic;
    public Color normalColor = Color.white;
    public Color hoverColor = new(0.9f, 0.9f, 0.9f, 1f);
    public Color pressedColor = new(0.7f, 0.7f, 0.7f, 1f);
    public Color disabledColor = new(0.6f, 0.6f, 0.6f, 0.5f);

    public Button() => raycastTarget = false;

    public UiEvent onClick { get; } = new();

    public bool interactable
    {
        get => _interactable;
        set { _interactable = value; if (!value) _pressed = false; ApplyTint(); }
    }

    public ButtonState state =>
        !_interactable ? ButtonState.Disabled : _pressed ? ButtonState.Pressed : _hovered ? ButtonState.Hovered : ButtonState.Normal;

    public Color stateColor => state switch
    {
        ButtonState.Disabled => disabledColor,
        ButtonState.Pressed => pressedColor,
        ButtonState.Hovered => hoverColor,
        _ => normalColor,
    };

    /// <summary>Invokes the click listeners as a pointer click would (nothing happens when not interactable or not active).</summary>
    public void Click()
    {
        if (_interactable && isActiveAndEnabled) onClick.Invoke();
    }

    protected override void OnEnable()
    {
        if (targetGraphic is null)
        {
            var own = sceneObject.ComponentList;
            for (int i = 0; i < own.Count; i++)
                if (own[i] is UiComponent ui && ui is not Button) { targetGraphic = ui; break; }
        }
        ApplyTint();
    }

    protected override void OnDisable()
    {
        _hovered = _pressed = false;
        if (targetGraphic is not null) targetGraphic.tint = Color.white;
    }

    private void ApplyTint()
    {
        if (targetGraphic is not null) targetGraphic.tint = stateColor;
    }

    void IPointerEnterListener.PointerEntered(PointerEventData data) { _hovered = true; ApplyTint(); }
    void IPointerExitListener.PointerExited(PointerEventData data) { _hovered = false; ApplyTint(); }
    void IPointerDownListener.PointerPressed(PointerEventData data) { if (_interactable) { _pressed = true; ApplyTint(); } }
    void IPointerUpListener.PointerReleased(PointerEventData data) { _pressed = false; ApplyTint(); }
    void IPointerClickListener.PointerClicked(PointerEventData data) => Click();
}
