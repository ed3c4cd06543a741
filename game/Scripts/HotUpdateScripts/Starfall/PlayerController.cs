using Orvane.Engine;

namespace HotUpdateScripts.Starfall;

/// <summary>
/// The catcher: A/D or the arrow keys move it, and with mouse control on it follows the mouse across the
/// screen. Speeds are in world units per second, so it moves alike at any frame rate. Its trigger tells
/// each item it touches that it was caught.
/// </summary>
public class PlayerController : Behaviour
{
    /// <summary>Set in the scene: top speed in world units per second.</summary>
    public float speed = 9f;
    /// <summary>Set in the scene: how far from the centre it may go.</summary>
    public float limit = 5.7f;
    /// <summary>Set in the scene: whether it follows the mouse (the saved setting decides at start).</summary>
    public bool mouseFollow = true;

    private float _squash;
    // The mouse leads from its first movement on, and again after the keys were used.
    private bool _mouseLeads;
    private Vector3 _baseScale;

    public bool MouseFollow => mouseFollow;

    protected override void OnStart()
    {
        mouseFollow = SaveStore.Settings.mouseControl;
        _baseScale = placement.localScale;
    }

    protected override void OnUpdate()
    {
        var session = GameSession.Current;
        if (session == null || !session.IsPlaying) return;
        var dt = Time.deltaTime;
        var p = placement.position;
        var dir = 0f;
        if (Input.GetKey(Key.A) || Input.GetKey(Key.Left)) dir -= 1f;
        if (Input.GetKey(Key.D) || Input.GetKey(Key.Right)) dir += 1f;
        if (Input.mouseDelta.sqrMagnitude > 0f) _mouseLeads = true;
        if (dir != 0f)
        {
            _mouseLeads = false;
            p.x += dir * speed * SaveStore.Settings.keySpeed * dt;
        }
        else if (mouseFollow && _mouseLeads && Camera.primary != null)
        {
            var target = Camera.primary.ScreenToWorld(Input.mousePosition).x;
            var step = speed * 1.4f * dt;
            var gap = target - p.x;
            p.x += gap > step ? step : gap < -step ? -step : gap;
        }
        if (p.x > limit) p.x = limit;
        if (p.x < -limit) p.x = -limit;
        placement.position = p;

        // A little squash after each catch.
        if (_squash > 0f)
        {
            _squash -= dt;
            var k = _squash > 0f ? _squash / 0.15f : 0f;
            placement.localScale = new Vector3(_baseScale.x * (1f + 0.15f * k), _baseScale.y * (1f - 0.2f * k), _baseScale.z);
        }
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        var session = GameSession.Current;
        if (session == null || !session.IsPlaying) return;
        if (other.GetComponent<FallingItem>() == null) return;
        other.sceneObject.SendMessage("Collect", MessageOptions.DontRequireReceiver);
        _squash = 0.15f;
    }
}
