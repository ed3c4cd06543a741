using Orvane.Engine;

namespace HotUpdateScripts.Examples;

/// <summary>
/// Example: a rotating object. A script behaviour that turns its scene object about the screen's axis at a
/// speed set in the scene, scaled by the frame time so it turns alike at any frame rate. The game uses it
/// for the spinning sun of the title and the glow behind the catcher.
/// </summary>
public class Rotator : Behaviour
{
    /// <summary>Set in the scene: degrees per second, counter-clockwise.</summary>
    public float degreesPerSecond = 45f;
    /// <summary>Set in the scene: whether it also pulses in size.</summary>
    public bool pulse;

    private float _angle;
    private float _time;
    private Vector3 _scale;

    protected override void OnStart()
    {
        _scale = placement.localScale;
    }

    protected override void OnUpdate()
    {
        _angle += degreesPerSecond * Time.deltaTime;
        placement.localRotation = Quaternion.Euler(0f, 0f, _angle);
        if (!pulse) return;
        _time += Time.deltaTime;
        var k = 1f + 0.08f * System.MathF.Sin(_time * 3f);
        placement.localScale = new Vector3(_scale.x * k, _scale.y * k, _scale.z);
    }
}
