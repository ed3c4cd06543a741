/*
 * Holds a small platform game as script source, plus the JSON level that its Game.Build can read.
 * Build registers the score and health services, creates the rules object, and turns each platform
 * and pickup into a scene object before adding the player. From then on the engine's callbacks
 * drive it: triggers publish events, LevelRules turns those into score, hearts and an outcome, and
 * Game.State reports the result as one line. The event bus and the services are static and outlast
 * a scene, so Game.Reset has to run before another level starts from a clean state.
 */
namespace Orvane.Tests.Scripts;

/// <summary>
/// A platformer level as a game team writes it: the player integrates its own gravity in the fixed step and is
/// pushed out of solid ground by the collision callbacks (landing sets it on the ground, a ceiling stops a jump),
/// coins, spikes and the goal are triggers, and the systems talk through a service locator, a typed event bus over
/// event structs and a data asset read from JSON; a collectible interface has a default member.
/// </summary>
internal static class PlatformerScripts
{
    /// <summary>
    /// EventBus keeps one handler list per event type in the nested generic class Of&lt;T&gt;.
    /// Nothing can enumerate those lists, so the first subscription to an empty one also stores an
    /// action that clears it, and Reset runs the stored actions. Publish walks a copy of the list,
    /// which lets a handler subscribe or unsubscribe while an event is being delivered. An event
    /// without handlers does nothing.
    /// </summary>
    public const string Source = """
        using System;
        using System.Collections.Generic;
        using System.Globalization;
        using System.Linq;
        using Orvane.Engine;
        using Orvane.Json;

        namespace Plat
        {
            public static class Trace
            {
                static readonly List<string> _lines = new List<string>();
                public static void Add(string line) { _lines.Add(line); }
                public static string Take() { var t = string.Join(";", _lines); _lines.Clear(); return t; }
            }

            public interface IGameEvent { }
            public struct CoinTaken : IGameEvent { public int Value; public string Name; }
            public struct PlayerHurt : IGameEvent { public int Damage; }
            public struct LevelDone : IGameEvent { public float Time; }

            public static class EventBus
            {
                static class Of<T> where T : struct, IGameEvent { public static readonly List<Action<T>> Handlers = new List<Action<T>>(); }
                static readonly List<Action> _clear = new List<Action>();
                public static void Subscribe<T>(Action<T> handler) where T : struct, IGameEvent
                {
                    if (Of<T>.Handlers.Count == 0) _clear.Add(() => Of<T>.Handlers.Clear());
                    Of<T>.Handlers.Add(handler);
                }
                public static void Unsubscribe<T>(Action<T> handler) where T : struct, IGameEvent => Of<T>.Handlers.Remove(handler);
                public static void Publish<T>(T e) where T : struct, IGameEvent
                {
                    foreach (var h in Of<T>.Handlers.ToArray()) h(e);
                }
                public static void Reset() { foreach (var c in _clear) c(); _clear.Clear(); }
            }

            public interface IScoreService { int Score { get; } void Add(int points); }
            public interface IHealthService { int Hearts { get; } bool Hurt(int damage); }

            public static class Services
            {
                static readonly Dictionary<Type, object> _services = new Dictionary<Type, object>();
                public static void Provide<T>(T service) where T : class => _services[typeof(T)] = service;
                public static T Get<T>() where T : class =>
                    _services.TryGetValue(typeof(T), out var s) ? (T)s : throw new InvalidOperationException("no service " + typeof(T).Name);
                public static void Reset() => _services.Clear();
            }

            sealed class ScoreService : IScoreService
            {
                public int Score { get; private set; }
                public void Add(int points) => Score += points;
            }

            sealed class HealthService : IHealthService
            {
                public int Hearts { get; private set; }
                public HealthService(int hearts) { Hearts = hearts; }
                public bool Hurt(int damage) { Hearts = Math.Max(0, Hearts - damage); return Hearts > 0; }
            }

            /// <summary>Level data kept as a data asset: read once from JSON.</summary>
            public class LevelData
            {
                public string title;
                public float gravity;
                public float jumpSpeed;
                public float runSpeed;
                public int hearts;
                public List<PlatformData> platforms;
                public List<PickupData> pickups;
            }

            public class PlatformData { public float x, y, w, h; }
            public class PickupData { public string kind; public float x, y; public int value; }

            public interface ICollectible
            {
                int Value { get; }
                string Label => "pickup worth " + Value;
                void Collect(Player by);
            }

            public class Coin : Behaviour, ICollectible
            {
                public int value = 1;
                public int Value => value;
                public void Collect(Player by)
                {
                    EventBus.Publish(new CoinTaken { Value = value, Name = sceneObject.name });
                    sceneObject.SetActive(false);
                }
            }

            public class Spike : Behaviour
            {
                protected override void OnTriggerEnter2D(Collider2D other)
                {
                    if (other.GetComponent<Player>() is Player p) p.Hit(1);
                }
            }

            public class Goal : Behaviour
            {
                protected override void OnTriggerEnter2D(Collider2D other)
                {
                    if (other.GetComponent<Player>() != null) EventBus.Publish(new LevelDone { Time = Time.time });
                }
            }

            public class Player : Behaviour
            {
                public LevelData data;
                public Vector2 velocity;
                public bool grounded;
                public int landings, bumps;
                bool _jumpQueued;
                float _invulnerable;

                protected override void OnUpdate()
                {
                    if (Input.GetKeyDown(Key.Space)) _jumpQueued = true;
                    var run = (Input.GetKey(Key.D) ? 1f : 0f) - (Input.GetKey(Key.A) ? 1f : 0f);
                    velocity.x = run * data.runSpeed;
                }

                protected override void OnFixedUpdate()
                {
                    var dt = Time.fixedDeltaTime;
                    if (_jumpQueued && grounded) { velocity.y = data.jumpSpeed; Trace.Add("jump"); }
                    _jumpQueued = false;
                    grounded = false;
                    velocity.y -= data.gravity * dt;
                    placement.position += (Vector3)(velocity * dt);
                    _invulnerable -= dt;
                }

                protected override void OnCollisionEnter2D(Collision2D c) { Resolve(c, true); }
                protected override void OnCollisionStay2D(Collision2D c) { Resolve(c, false); }

                void Resolve(Collision2D c, bool first)
                {
                    placement.position += (Vector3)(c.normal * c.depth);
                    if (c.normal.y > 0.5f)
                    {
                        if (velocity.y < 0f) velocity.y = 0f;
                        if (!grounded && first) { landings++; Trace.Add("land on " + c.sceneObject.name); }
                        grounded = true;
                    }
                    else if (c.normal.y < -0.5f && velocity.y > 0f) { velocity.y = 0f; bumps++; Trace.Add("bump " + c.sceneObject.name); }
                }

                protected override void OnTriggerEnter2D(Collider2D other)
                {
                    foreach (var item in other.GetComponents<ICollectible>())
                    {
                        Trace.Add(item.Label);
                        item.Collect(this);
                    }
                }

                public void Hit(int damage)
                {
                    if (_invulnerable > 0f) return;
                    _invulnerable = 1f;
                    EventBus.Publish(new PlayerHurt { Damage = damage });
                    velocity = new Vector2(-3f, 5f);
                }
            }

            public class LevelRules : Behaviour
            {
                public string Outcome = "playing";
                readonly Action<CoinTaken> _onCoin;
                public LevelRules() { _onCoin = e => { Services.Get<IScoreService>().Add(e.Value); Trace.Add("coin " + e.Name + " +" + e.Value); }; }
                protected override void OnCreate()
                {
                    EventBus.Subscribe(_onCoin);
                    EventBus.Subscribe<PlayerHurt>(OnHurt);
                    EventBus.Subscribe<LevelDone>(e => { Outcome = "done at " + e.Time.ToString("0.0", CultureInfo.InvariantCulture); Trace.Add(Outcome); });
                }
                protected override void OnDestroy() { EventBus.Unsubscribe(_onCoin); }
                void OnHurt(PlayerHurt e)
                {
                    var alive = Services.Get<IHealthService>().Hurt(e.Damage);
                    Trace.Add("hurt " + Services.Get<IHealthService>().Hearts);
                    if (!alive) Outcome = "dead";
                }
            }

            public static class Game
            {
                public static void Build(string json)
                {
                    var data = JsonMapper.ToObject<LevelData>(json);
                    Services.Provide<IScoreService>(new ScoreService());
                    Services.Provide<IHealthService>(new HealthService(data.hearts));
                    new SceneObject("rules").AddComponent<LevelRules>();
                    var i = 0;
                    foreach (var p in data.platforms)
                    {
                        var so = new SceneObject("platform" + i++);
                        so.placement.position = new Vector3(p.x, p.y, 0f);
                        so.AddComponent<BoxCollider2D>().size = new Vector2(p.w, p.h);
                    }
                    foreach (var k in data.pickups)
                    {
                        var so = new SceneObject(k.kind + (i++));
                        so.placement.position = new Vector3(k.x, k.y, 0f);
                        if (k.kind == "coin")
                        {
                            var c = so.AddComponent<CircleCollider2D>();
                            c.radius = 0.3f;
                            c.isTrigger = true;
                            so.AddComponent<Coin>().value = k.value;
                        }
                        else
                        {
                            var b = so.AddComponent<BoxCollider2D>();
                            b.size = new Vector2(1f, 1f);
                            b.isTrigger = true;
                            if (k.kind == "spike") so.AddComponent<Spike>(); else so.AddComponent<Goal>();
                        }
                    }
                    var player = new SceneObject("player");
                    player.placement.position = new Vector3(0f, 1f, 0f);
                    player.AddComponent<BoxCollider2D>().size = new Vector2(0.8f, 1f);
                    player.AddComponent<Player>().data = data;
                }

                public static string State()
                {
                    var p = EngineObject.FindFirst<Player>();
                    var pos = p.placement.position;
                    return string.Format(CultureInfo.InvariantCulture, "{0:0.0},{1:0.0} {2} score={3} hearts={4} {5}",
                        pos.x, pos.y, p.grounded ? "ground" : "air", Services.Get<IScoreService>().Score, Services.Get<IHealthService>().Hearts,
                        EngineObject.FindFirst<LevelRules>().Outcome);
                }

                public static void Reset() { EventBus.Reset(); Services.Reset(); }
            }
        }
        """;

    /// <summary>The level: a floor, a ledge above it, two coins, a spike on the floor and the goal on the ledge.</summary>
    public const string Level = """
        { "title": "First steps", "gravity": 20, "jumpSpeed": 14, "runSpeed": 4, "hearts": 2,
          "platforms": [ { "x": 5, "y": 0, "w": 14, "h": 1 }, { "x": 7, "y": 3.5, "w": 4, "h": 0.5 } ],
          "pickups": [ { "kind": "coin", "x": 2, "y": 1.2, "value": 5 }, { "kind": "coin", "x": 3, "y": 1.2, "value": 10 },
                       { "kind": "spike", "x": 10, "y": 1, "value": 0 }, { "kind": "goal", "x": 8, "y": 4.5, "value": 0 } ] }
        """;
}
