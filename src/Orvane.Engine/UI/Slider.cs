namespace Orvane.Engine.UI;

/// <summary>
/// A horizontal value control. Its value always lies in [<see cref="minValue"/>, <see cref="maxValue"/>]
/// (rounded when <see cref="roundToWhole"/>); the fill rectangle stretches from the left edge to the
/// value's fraction of the width and the handle sits at that fraction. Pressing or dragging sets the
/// value from the pointer.
/// </summary>
public sealed class Slider : UiComponent, IPointerDownListener, IPointerDragListener
{
    [Stored] private float _minValue;
    [Stored] private float _maxValue = 1f;
    [Stored] private float _value;
    [Stored] private bool _roundToWhole;

    public RectPlacement? fill;
    public RectPlacement? handle;
    public bool interactive = true;

    /// <summary>Raised with the new value whenever the value changes (not by <see cref="SetValueSilently"/>).</summary>
    public UiEvent<float> valueChanged { get; } = new();

    public float minValue { get => _minValue; set { _minValue = value; Set(_value, notify: true); } }
    public float maxValue { get => _maxValue; set { _maxValue = value; Set(_value, notify: true); } }
    public bool roundToWhole { get => _roundToWhole; set { _roundToWhole = value; Set(_value, notify: true); } }

    public float value
    {
        get => Clamp(_value);
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range, 0 at <see cref="minValue"/> and 1 at <see cref="maxValue"/>.</summary>
    public float fraction
    {
        get
        {
            float lo = MathF.Min(_minValue, _maxValue), hi = MathF.Max(_minValue, _maxValue);
            return hi - lo <= 0 ? 0f : (value - lo) / (hi - lo);
        }
        set
        {
            float lo = MathF.Min(_minValue, _maxValue), hi = MathF.Max(_minValue, _maxValue);
            this.value = lo + (hi - lo) * Math.Clamp(value, 0f, 1f);
        }
    }

    public void SetValueSilently(float newValue) => Set(newValue, notify: false);

    private float Clamp(float v)
    {
        float lo = MathF.Min(_minValue, _maxValue), hi = MathF.Max(_minValue, _maxValue);
        if (float.IsNaN(v)) v = lo;
        v = Math.Clamp(v, lo, hi);
        return _roundToWhole ? MathF.Round(v) : v;
    }

    private void Set(float newValue, bool notify)
    {
        float before = _value;
        _value = Clamp(newValue);
        UpdateVisuals();
        if (notify && before != _value) valueChanged.Invoke(_value);
    }

    protected override void OnEnable()
    {
        _value = Clamp(_value);
        UpdateVisuals();
    }

    /// <summary>Moves the fill and the handle to the current value.</summary>
    public void UpdateVisuals()
    {
        float t = fraction;
        if (fill is not null)
        {
            fill.anchorMin = Vector2.zero;
            fill.anchorMax = new Vector2(t, 1);
        }
        if (handle is not null)
        {
            handle.anchorMin = new Vector2(t, 0);
            handle.anchorMax = new Vector2(t, 1);
        }
    }

    private void SetFromPointer(PointerEventData data)
    {
        if (!interactive) return;
        var r = screenRect;
        if (r.width <= 0) return;
        fraction = (data.position.x - r.x) / r.width;
    }

    void IPointerDownListener.PointerPressed(PointerEventData data) => SetFromPointer(data);
    void IPointerDragListener.DragStarted(PointerEventData data) => SetFromPointer(data);
    void IPointerDragListener.Dragged(PointerEventData data) => SetFromPointer(data);
    void IPointerDragListener.DragEnded(PointerEventData data) { }
}
