using System;
using System.Collections;
using System.Collections.Generic;
using Orvane.Core;
using Orvane.Engine;

namespace HotUpdateScripts.Starfall;

/// <summary>
/// Runs the waves: a routine walks from wave to wave, and during each wave a repeating call drops one
/// item from the templates of the package. It keeps the items that are falling, so the game can clear
/// the sky or stop them.
/// </summary>
public class Spawner : Behaviour
{
    /// <summary>Templates from the package, set in the scene as resources.</summary>
    public SceneObject? starTemplate;
    public SceneObject? gemTemplate;
    public SceneObject? bombTemplate;
    /// <summary>Set in the scene: the height items appear at and how far left and right.</summary>
    public float top = 4.2f;
    public float halfWidth = 5.8f;
    /// <summary>Set in the scene: the key of the first wave.</summary>
    public string firstWave = "breeze";

    private readonly List<FallingItem> _falling = new List<FallingItem>();
    private readonly Dictionary<string, Wave> _waves = new Dictionary<string, Wave>();
    private readonly Random _random = new Random();
    private Wave? _wave;
    private int _waveNumber;
    private float _speedBoost = 1f;
    private bool _running;

    public IReadOnlyList<FallingItem> Falling => _falling;
    public Wave? CurrentWave => _wave;
    public int WaveNumber => _waveNumber;
    public Dictionary<string, Wave> Waves => _waves;

    /// <summary>Whether the item templates have arrived from the package.</summary>
    public bool Ready => starTemplate != null && gemTemplate != null && bombTemplate != null;

    protected override void OnCreate()
    {
        Add(new Wave("breeze", "第一波 微风 · Wave 1 Breeze", 18f, 0.75f, 1f, 0.12f, 0.05f, "shower"));
        Add(new Wave("shower", "第二波 流星雨 · Wave 2 Meteor Shower", 20f, 0.6f, 1.25f, 0.2f, 0.07f, "storm"));
        Add(new Wave("storm", "第三波 风暴 · Wave 3 Storm", 22f, 0.45f, 1.5f, 0.28f, 0.08f, "galaxy"));
        Add(new Wave("galaxy", "第四波 银河 · Wave 4 Galaxy", 25f, 0.35f, 1.8f, 0.3f, 0.12f, "galaxy"));
    }

    protected override void OnStart() => StartWaves();

    private void Add(Wave wave) => _waves[wave.key] = wave;

    public void StartWaves()
    {
        if (_running) return;
        _running = true;
        StartRoutine(RunWaves());
    }

    /// <summary>Message from the game: stop dropping items (the game is over).</summary>
    public void StopWaves()
    {
        _running = false;
        StopAllRoutines();
        CancelCalls("SpawnTick");
    }

    /// <summary>Message from the game: go on after a revive, in the wave that was running.</summary>
    public void ResumeWaves()
    {
        if (_running || _wave == null) return;
        _running = true;
        StartRoutine(RunWaves());
    }

    private IEnumerator RunWaves()
    {
        while (!Ready) yield return null;
        if (_wave == null) _wave = _waves[firstWave];
        else _waveNumber--; // a resumed wave starts again
        while (_running)
        {
            _waveNumber++;
            EventCenter.Broadcast(GameEvents.WaveStarted, _wave.title + (_speedBoost > 1f ? " +" : ""));
            yield return new WaitSeconds(1.5f);
            CallRepeating("SpawnTick", 0f, _wave.spawnInterval / _speedBoost);
            yield return new WaitSeconds(_wave.duration);
            CancelCalls("SpawnTick");
            var next = _waves[_wave.next];
            if (next == _wave) _speedBoost *= 1.15f;
            _wave = next;
            yield return new WaitSeconds(1f);
        }
    }

    private void SpawnTick()
    {
        if (!_running || _wave == null) return;
        var roll = (float)_random.NextDouble();
        var kind = roll < _wave.bombChance ? ItemKind.Bomb : roll < _wave.bombChance + _wave.gemChance ? ItemKind.Gem : ItemKind.Star;
        var x = ((float)_random.NextDouble() * 2f - 1f) * halfWidth;
        Spawn(kind, x, top, _wave.speed * _speedBoost);
    }

    /// <summary>Clones the template of <paramref name="kind"/> at (x, y); gives the new item, or none before the templates arrived.</summary>
    public FallingItem? Spawn(int kind, float x, float y, float speedFactor)
    {
        var template = kind == ItemKind.Bomb ? bombTemplate : kind == ItemKind.Gem ? gemTemplate : starTemplate;
        if (template == null) return null;
        var clone = EngineObject.Clone(template, new Vector3(x, y, 0f), Quaternion.identity);
        var item = clone.GetComponent<FallingItem>();
        if (item == null)
        {
            Log.PrintError("Starfall: the template " + template.name + " carries no FallingItem");
            EngineObject.Destroy(clone);
            return null;
        }
        item.Launch(this, speedFactor);
        _falling.Add(item);
        return item;
    }

    public void Release(FallingItem item) => _falling.Remove(item);

    /// <summary>Removes every falling bomb (a revive clears the sky of them).</summary>
    public int ClearBombs()
    {
        var cleared = 0;
        for (var i = _falling.Count - 1; i >= 0; i--)
        {
            var item = _falling[i];
            if (item.kind != ItemKind.Bomb) continue;
            item.Vanish();
            cleared++;
        }
        return cleared;
    }
}
