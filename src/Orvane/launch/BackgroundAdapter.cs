using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.Core;

/// <summary>Keeps a background image covering its canvas: scaled by the larger of the width and height ratios to the reference resolution.</summary>
public class BackgroundAdapter : Behaviour
{
    /// <summary>The canvas scaler; when not set, the nearest one on this object or above is taken at the first scaling.</summary>
    public CanvasScaler? _scaler;

    protected override void OnStart() => Rescale();

    protected override void OnUpdate() => Rescale();

    public void Rescale()
    {
        if (_scaler is null || _scaler == null) _scaler = sceneObject.GetComponentInParent<CanvasScaler>();
        if (placement is not RectPlacement rect || _scaler is null) return;
        var size = rect.sizeDelta;
        var reference = _scaler.referenceResolution;
        var k = MathF.Max(size.x / reference.x, size.y / reference.y);
        rect.localScale = new Vector3(k, k, k);
    }
}
