/*
 * Holds the script source of a tower defence game and the level data that binds its classes to
 * scene objects. Level creates the pools and links the pads and spawner; Spawner then runs the
 * waves, waiting for Level's announcement before it takes enemies from the pool. Enemies walk
 * until they leak or towers kill them, and both outcomes go through the static Bus to Level, which
 * keeps gold, lives and kills. Pads spend that gold on towers. Game reports it all as text and
 * clears the shared Bus and Enemy.Alive between runs.
 */
namespace Orvane.Tests.Scripts;

/// <summary>
/// A tower defence level as a game team writes it against the documented API: every script class sits in the
/// level file as binding data (numbers, texts, flags, scene objects, host components and script instances, some
/// declared on base classes further up a unit hierarchy), enemies and towers are cloned from inactive templates
/// and pooled, waves run as routines (one of them a typed iterator), towers hurt enemies by message through an
/// interface method of a base class, build pads answer the mouse, and the wave announcer is an async method
/// that awaits frames and engine time.
/// </summary>
internal static class TowerDefenceScripts
{
    /// <summary>
    /// Pool.Take reuses a returned item if there is one and otherwise clones the template. The name
    /// uses Created before it is increased, so the first clone of EnemyTemplate is Enemy0 and
    /// Created becomes 1. A reused item keeps its name but is moved before it is activated, and
    /// OnSpawned then resets it: Hp returns to maxHp and an enemy gets a new Id. Give must be
    /// called once per Take, since a second call would push the same object twice and later hand it
    /// to two users.
    /// </summary>
    public const string Source = """
        using System;
        using System.Collections;
        using System.Collections.Generic;
        using System.Globalization;
        using System.Linq;
        using System.Threading.Tasks;
        using Orvane.Core;
        using Orvane.Engine;
        using Orvane.Engine.UI;

        namespace Td
        {
            public static class Trace
            {
                static readonly List<string> _lines = new List<string>();
                public static void Add(string line) { _lines.Add(line); }
                public static string Take() { var t = string.Join(";", _lines); _lines.Clear(); return t; }
            }

            public interface IDamageable { int Hp { get; } void TakeDamage(int amount); }
            public interface IPoolable { void OnSpawned(); void OnDespawned(); }

            public static class Bus
            {
                public static event Action<Enemy> EnemyKilled;
                public static event Action<Enemy> EnemyLeaked;
                public static void Killed(Enemy e) => EnemyKilled?.Invoke(e);
                public static void Leaked(Enemy e) => EnemyLeaked?.Invoke(e);
                public static void Reset() { EnemyKilled = null; EnemyLeaked = null; }
            }

            /// <summary>Clones of an inactive template, handed out and taken back.</summary>
            public sealed class Pool<T> where T : Behaviour, IPoolable
            {
                readonly SceneObject _template;
                readonly Stack<T> _free = new Stack<T>();
                public int Created { get; private set; }
                public int Reused { get; private set; }
                public Pool(SceneObject template) { _template = template; }
                public T Take(Vector3 at)
                {
                    T item;
                    if (_free.Count > 0) { item = _free.Pop(); Reused++; item.placement.position = at; }
                    else
                    {
                        var so = EngineObject.Clone(_template, at, Quaternion.identity);
                        so.name = _template.name.Replace("Template", "") + Created++;
                        item = so.GetComponent<T>();
                    }
                    item.sceneObject.SetActive(true);
                    item.OnSpawned();
                    return item;
                }
                public void Give(T item)
                {
                    item.OnDespawned();
                    item.sceneObject.SetActive(false);
                    _free.Push(item);
                }
                public int Free => _free.Count;
            }

            // A unit hierarchy three classes deep; the level file sets members of every level.
            public abstract class Unit : Behaviour, IDamageable
            {
                public int maxHp = 1;
                public int Hp { get; protected set; }
                public string faction = "none";
                public void TakeDamage(int amount)
                {
                    if (Hp <= 0) return;
                    Hp -= amount;
                    if (Hp <= 0) Die();
                }
                protected abstract void Die();
            }

            public abstract class Walker : Unit
            {
                public float speed = 1f;
            }

            public class Enemy : Walker, IPoolable
            {
                public static readonly List<Enemy> Alive = new List<Enemy>();
                public int reward;
                public float goalX = 8f;
                public Level level;
                public int Id { get; private set; }
                static int _ids;

                public void OnSpawned() { Hp = maxHp; Id = ++_ids; Alive.Add(this); }
                public void OnDespawned() { Alive.Remove(this); }

                protected override void OnUpdate()
                {
                    var p = placement.position;
                    p.x += speed * Time.deltaTime;
                    placement.position = p;
                    if (p.x >= goalX) { Bus.Leaked(this); level.Enemies.Give(this); }
                }

                protected override void Die() { Bus.Killed(this); level.Enemies.Give(this); }
            }

            public class Tower : Behaviour, IPoolable
            {
                public int damage = 1;
                public float range = 2f;
                public float reload = 0.5f;
                public int Shots { get; private set; }
                float _cooldown;
                public void OnSpawned() { _cooldown = 0f; }
                public void OnDespawned() { }
                protected override void OnUpdate()
                {
                    _cooldown -= Time.deltaTime;
                    if (_cooldown > 0f) return;
                    var here = (Vector2)placement.position;
                    var target = Enemy.Alive
                        .Where(e => Vector2.Distance(here, (Vector2)e.placement.position) <= range)
                        .OrderByDescending(e => e.placement.position.x)
                        .FirstOrDefault();
                    if (target == null) return;
                    _cooldown = reload;
                    Shots++;
                    target.SendMessage("TakeDamage", damage);
                }
            }

            public class BuildPad : Behaviour
            {
                public int cost = 10;
                public bool built;
                public Level level;
                public bool hovered;
                public int presses, releases, drags;
                protected void OnMouseEnter() { hovered = true; Trace.Add("enter " + sceneObject.name); }
                protected void OnMouseExit() { hovered = false; Trace.Add("exit " + sceneObject.name); }
                protected void OnMouseDrag() { drags++; }
                protected void OnMouseUp() { releases++; }
                protected void OnMouseDown()
                {
                    presses++;
                    if (built) { Trace.Add("taken " + sceneObject.name); return; }
                    if (!level.Spend(cost)) { Trace.Add("poor " + sceneObject.name); return; }
                    built = true;
                    level.Towers.Take(placement.position);
                    Trace.Add("built " + sceneObject.name);
                }
            }

            public class Spawner : Behaviour
            {
                public string waves = "";
                public float interval = 1f;
                public Level level;
                public int Spawned { get; private set; }
                public int WaveNumber { get; private set; }
                public bool Done { get; private set; }

                public void Begin() => StartRoutine(RunWaves().GetEnumerator());

                // A typed iterator, stepped as a routine through its sequence's enumerator.
                IEnumerable<object> RunWaves()
                {
                    var counts = waves.Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
                    for (var w = 0; w < counts.Length; w++)
                    {
                        WaveNumber = w + 1;
                        level.Announce(WaveNumber);
                        yield return new WaitUntil(() => level.Announced >= WaveNumber);
                        yield return SpawnWave(counts[w]);
                        yield return new WaitUntil(() => Enemy.Alive.Count == 0);
                    }
                    Done = true;
                }

                IEnumerator<RoutineWait> SpawnWave(int count)
                {
                    for (var i = 0; i < count; i++)
                    {
                        level.Enemies.Take(new Vector3(-8f, 0f, 0f));
                        Spawned++;
                        yield return new WaitSeconds(interval);
                    }
                }
            }

            public class Level : Behaviour
            {
                public int gold;
                public int lives = 1;
                public SceneObject enemyTemplate;
                public SceneObject towerTemplate;
                public Text hud;
                public Spawner spawner;
                public bool autoStart;

                public Pool<Enemy> Enemies;
                public Pool<Tower> Towers;
                public int Kills { get; private set; }
                public int Leaks { get; private set; }
                public int Announced { get; private set; }
                public string State { get; private set; } = "ready";

                protected override void OnCreate()
                {
                    Enemies = new Pool<Enemy>(enemyTemplate);
                    Towers = new Pool<Tower>(towerTemplate);
                    foreach (var pad in EngineObject.FindAll<BuildPad>()) pad.level = this;
                    spawner.level = this;
                    Bus.EnemyKilled += OnKilled;
                    Bus.EnemyLeaked += OnLeaked;
                    Refresh();
                }

                protected override void OnStart()
                {
                    if (autoStart) spawner.Begin();
                }

                protected override void OnDestroy()
                {
                    Bus.EnemyKilled -= OnKilled;
                    Bus.EnemyLeaked -= OnLeaked;
                }

                public bool Spend(int amount)
                {
                    if (gold < amount) return false;
                    gold -= amount;
                    Refresh();
                    return true;
                }

                void OnKilled(Enemy e) { Kills++; gold += e.reward; Trace.Add("killed " + e.sceneObject.name); Refresh(); }

                void OnLeaked(Enemy e)
                {
                    if (State == "lost") return;
                    Leaks++;
                    lives--;
                    Trace.Add("leaked " + e.sceneObject.name);
                    Refresh();
                    if (lives <= 0) Lose();
                }

                // The announcer: two frames of banner, then a quarter second of engine time, then the wave starts.
                public async void Announce(int wave)
                {
                    State = "wave " + wave + " incoming";
                    Refresh();
                    await Task.Yield();
                    await Task.Yield();
                    var until = Time.time + 0.25f;
                    while (Time.time < until) await Task.Yield();
                    Announced = wave;
                    State = "wave " + wave;
                    Refresh();
                    if (wave == 2) throw new InvalidOperationException("announcer lost wave " + wave);
                }

                async void Lose() { await LoseAsync(); }

                async Task LoseAsync()
                {
                    State = "lost";
                    await Task.Yield();
                    spawner.StopAllRoutines();
                    Refresh();
                    await FailLater();
                }

                async Task FailLater()
                {
                    await Task.Yield();
                    throw new Exception("lost the level");
                }

                public void Refresh()
                {
                    hud.text = string.Format(CultureInfo.InvariantCulture, "{0} | gold {1} | lives {2} | kills {3}", State, gold, lives, Kills);
                }
            }

            public static class Game
            {
                public static string Units() => string.Join(",", Enemy.Alive.OrderBy(e => e.Id).Select(e => e.sceneObject.name + ":" + e.Hp + "/" + e.maxHp + ":" + e.faction + ":" + e.speed.ToString(CultureInfo.InvariantCulture) + ":" + e.reward));
                public static string Report()
                {
                    var level = EngineObject.FindFirst<Level>();
                    var towers = EngineObject.FindAll<Tower>().Where(t => t.isActiveAndEnabled).ToArray();
                    return string.Format(CultureInfo.InvariantCulture, "kills={0} leaks={1} gold={2} lives={3} waves={4} spawned={5} done={6} enemies={7}+{8} towers={9} shots={10}",
                        level.Kills, level.Leaks, level.gold, level.lives, level.spawner.WaveNumber, level.spawner.Spawned, level.spawner.Done,
                        level.Enemies.Created, level.Enemies.Reused, towers.Length, towers.Sum(t => t.Shots));
                }
                public static void Start() => EngineObject.FindFirst<Level>().spawner.Begin();
                public static string Pads() => string.Join(",", EngineObject.FindAll<BuildPad>().OrderBy(p => p.sceneObject.name)
                    .Select(p => p.sceneObject.name + (p.built ? "+" : "-") + (p.hovered ? "h" : "") + p.presses + "/" + p.releases + (p.drags > 0 ? "d" : "")));
                public static void Reset() { Bus.Reset(); Enemy.Alive.Clear(); }
            }
        }
        """;

    /// <summary>The level: a camera, the level rules, the spawner, two build pads and the two inactive templates.</summary>
    public const string Level = """
        { "name": "Level",
          "objects": [
            { "name": "camera", "components": [ { "type": "Orvane.Engine.Camera", "fields": { "halfHeight": 5 } } ] },
            { "name": "hud", "components": [ { "type": "Orvane.Engine.UI.Text" } ] },
            { "name": "level", "components": [ { "type": "Orvane.Core.ClassBind", "fields": { "scriptsToBind": [
              { "classNamespace": "Td", "className": "Level", "fields": { "array": [
                { "fieldType": 0, "fieldName": "gold", "value": "60" },
                { "fieldType": 0, "fieldName": "lives", "value": "LIVES" },
                { "fieldType": 2, "fieldName": "autoStart", "value": "False" },
                { "fieldType": 3, "fieldName": "enemyTemplate", "sceneObject": { "ref": "enemyTpl" } },
                { "fieldType": 3, "fieldName": "towerTemplate", "value": "templates/TowerTemplate" },
                { "fieldType": 4, "fieldName": "hud", "value": "hud.Text" },
                { "fieldType": 4, "fieldName": "spawner", "value": "spawner" } ] } } ] } } ] },
            { "name": "spawner", "components": [ { "type": "Orvane.Core.ClassBind", "fields": { "scriptsToBind": [
              { "classNamespace": "Td", "className": "Spawner", "fields": { "array": [
                { "fieldType": 1, "fieldName": "waves", "value": "2,3" },
                { "fieldType": 0, "fieldName": "interval", "value": "0.5" } ] } } ] } } ] },
            { "name": "pad0", "placement": { "localPosition": [ -2, 1, 0 ] }, "components": [
              { "type": "Orvane.Engine.BoxCollider2D", "fields": { "isTrigger": true } },
              { "type": "Orvane.Core.ClassBind", "fields": { "scriptsToBind": [
                { "classNamespace": "Td", "className": "BuildPad", "fields": { "array": [ { "fieldType": 0, "fieldName": "cost", "value": "40" } ] } } ] } } ] },
            { "name": "pad1", "placement": { "localPosition": [ 2, 1, 0 ] }, "components": [
              { "type": "Orvane.Engine.BoxCollider2D", "fields": { "isTrigger": true } },
              { "type": "Orvane.Core.ClassBind", "fields": { "scriptsToBind": [
                { "classNamespace": "Td", "className": "BuildPad", "fields": { "array": [ { "fieldType": 0, "fieldName": "cost", "value": "40" } ] } } ] } } ] },
            { "name": "templates", "children": [
              { "name": "EnemyTemplate", "id": "enemyTpl", "active": false, "components": [
                { "type": "Orvane.Engine.CircleCollider2D", "fields": { "isTrigger": true, "radius": 0.3 } },
                { "type": "Orvane.Core.ClassBind", "fields": { "scriptsToBind": [
                  { "classNamespace": "Td", "className": "Enemy", "fields": { "array": [
                    { "fieldType": 0, "fieldName": "maxHp", "value": "3" },
                    { "fieldType": 1, "fieldName": "faction", "value": "orc" },
                    { "fieldType": 0, "fieldName": "speed", "value": "4" },
                    { "fieldType": 0, "fieldName": "reward", "value": "15" },
                    { "fieldType": 4, "fieldName": "level", "value": "level" } ] } } ] } } ] },
              { "name": "TowerTemplate", "active": false, "components": [
                { "type": "Orvane.Core.ClassBind", "fields": { "scriptsToBind": [
                  { "classNamespace": "Td", "className": "Tower", "fields": { "array": [
                    { "fieldType": 0, "fieldName": "damage", "value": "1" },
                    { "fieldType": 0, "fieldName": "range", "value": "2.5" },
                    { "fieldType": 0, "fieldName": "reload", "value": "0.1" } ] } } ] } } ] } ] } ] }
        """;
}
