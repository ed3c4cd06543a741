using System;
using Orvane.Engine;

namespace HotUpdateScripts.Starfall;

/// <summary>
/// A star, gem or bomb falling from the sky; cloned from its template by the <see cref="Spawner"/>. The
/// catcher's trigger sends it the message "Collect"; falling past the bottom counts as a miss.
/// </summary>
public class FallingItem : Behaviour
{
    /// <summary>Set in the template: one of <see cref="ItemKind"/>.</summary>
    public int kind;
    /// <summary>Set in the template: how fast it falls at wave speed 1, in world units per second.</summary>
    public float fallSpeed = 2f;
    /// <summary>Set in the template: how fast it spins, in degrees per second.</summary>
    public float spinSpeed;
    /// <summary>Set in the template: how far it sways sideways, in world units.</summary>
    public float sway;

    /// <summary>Below this height it has been missed.</summary>
    public const float Bottom = -4.2f;

    private Spawner? _spawner;
    private float _speed;
    private float _angle;
    private float _age;
    private float _baseX;
    private bool _done;

    public bool IsDone => _done;

    /// <summary>Starts the fall at the wave's speed.</summary>
    public void Launch(Spawner spawner, float speedFactor)
    {
        _spawner = spawner;
        _speed = fallSpeed * speedFactor;
        _baseX = placement.position.x;
    }

    protected override void OnUpdate()
    {
        if (_done) return;
        var dt = Time.deltaTime;
        _age += dt;
        var p = placement.position;
        p.y -= _speed * dt;
        if (sway != 0f) p.x = _baseX + sway * MathF.Sin(_age * 2.5f);
        placement.position = p;
        if (spinSpeed != 0f)
        {
            _angle += spinSpeed * dt;
            placement.rotation = Quaternion.Euler(0f, 0f, _angle);
        }
        if (p.y < Bottom)
        {
            EventCenter.Broadcast(GameEvents.ItemMissed, kind);
            Finish();
        }
    }

    /// <summary>Message from the catcher: this item was caught.</summary>
    public void Collect()
    {
        if (_done) return;
        EventCenter.Broadcast(GameEvents.ItemCaught, kind);
        var effects = Effects.Current;
        if (effects != null) effects.Burst(placement.position, kind);
        Finish();
    }

    /// <summary>Removes the item without scoring (a cleared sky after a revive).</summary>
    public void Vanish()
    {
        if (_done) return;
        var effects = Effects.Current;
        if (effects != null) effects.Burst(placement.position, -1);
        Finish();
    }

    private void Finish()
    {
        _done = true;
        if (_spawner != null) _spawner.Release(this);
        EngineObject.Destroy(sceneObject);
    }
}
