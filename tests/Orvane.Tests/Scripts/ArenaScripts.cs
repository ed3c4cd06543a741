/*
 * Holds the script source of a playable scene as one string, for tests to compile and drive.
 * Game.Boot builds the root with keeper, pool and HUD, then the turret and the enemies. The turret
 * fires pooled bullets, a bullet's trigger damages its target, and a dying enemy awards points and
 * broadcasts its name, which the HUD shows. Trace, Services, the keeper's Instance and Game.Root
 * are static and link these parts. Boot must therefore run before Report or AddFaults, which read
 * them.
 */
namespace Orvane.Tests.Scripts;

/// <summary>
/// A small arena game written the way a game team writes script code: a singleton base class, a service
/// locator, pooled projectiles, enemies with a state machine, routines that wait and chain, events between
/// behaviours and a HUD with buttons and texts. Each test boots it and plays some frames.
/// </summary>
internal static class ArenaScripts
{
    /// <summary>
    /// Enemies stand at x = 2, 5, 8 and so on, and those with an odd index are brutes, so Boot(3)
    /// puts 10 + 30 + 10 = 50 points on the field. A bullet deals 1 damage; a brute subtracts 1 but
    /// takes at least 1, so either kind dies on the third hit. Give ignores a bullet that is not in
    /// Live, which keeps a bullet from being queued twice. Recover resumes the chase only from
    /// Stunned, so an enemy that died meanwhile stays dead. Report counts a bullet as reused once
    /// it has been enabled more than once.
    /// </summary>
    public const string Source = """
        using System;
        using System.Collections;
        using System.Collections.Generic;
        using System.Globalization;
        using System.Linq;
        using Orvane.Core;
        using Orvane.Engine;
        using Orvane.Engine.UI;

        namespace Arena
        {
            public static class Trace
            {
                static readonly List<string> _lines = new List<string>();
                public static void Add(string line) { _lines.Add(line); }
                public static string Take() { var t = string.Join(";", _lines); _lines.Clear(); return t; }
            }

            public abstract class Singleton<T> : Behaviour where T : Singleton<T>
            {
                public static T Instance { get; private set; }
                protected override void OnCreate()
                {
                    if (Instance != null && Instance != this) { Destroy(this); return; }
                    Instance = (T)this;
                    Init();
                }
                protected override void OnDestroy() { if (Instance == this) Instance = null; }
                protected virtual void Init() { }
            }

            public static class Services
            {
                static readonly Dictionary<Type, object> _map = new Dictionary<Type, object>();
                public static void Register<T>(T service) where T : class { _map[typeof(T)] = service; }
                public static T Get<T>() where T : class
                {
                    object o;
                    return _map.TryGetValue(typeof(T), out o) ? (T)o : null;
                }
                public static bool Has<T>() { return _map.ContainsKey(typeof(T)); }
                public static void Clear() { _map.Clear(); }
            }

            public interface IDamageable
            {
                int Health { get; }
                void TakeDamage(int amount);
            }

            public interface IScoreSource { int Points { get; } }

            public struct Stats
            {
                public int hits;
                public float damage;
                public Stats(int h, float d) { hits = h; damage = d; }
                public Stats Add(Stats o) => new Stats(hits + o.hits, damage + o.damage);
                public override string ToString() => hits.ToString(CultureInfo.InvariantCulture) + "/" + damage.ToString("0.0", CultureInfo.InvariantCulture);
            }

            public class ScoreKeeper : Singleton<ScoreKeeper>
            {
                public event Action<int> ScoreChanged;
                public Func<int, int> Multiplier;
                public int Score { get; private set; }
                public List<Stats> History = new List<Stats>();
                protected override void Init() { Trace.Add("keeper-init"); Services.Register(this); Multiplier = p => p; }
                public void Award(int points)
                {
                    Score += Multiplier != null ? Multiplier(points) : points;
                    ScoreChanged?.Invoke(Score);
                }
            }

            public class Pool : Behaviour
            {
                public Queue<Bullet> Free = new Queue<Bullet>();
                public List<Bullet> Live = new List<Bullet>();
                public int Created;
                protected override void OnCreate() { Services.Register(this); }
                public Bullet Take(Vector2 at, Vector2 velocity)
                {
                    Bullet b;
                    if (Free.Count > 0)
                    {
                        b = Free.Dequeue();
                        b.sceneObject.SetActive(true);
                    }
                    else
                    {
                        var so = new SceneObject("bullet" + Created++);
                        b = so.AddComponent<Bullet>();
                        var c = so.AddComponent<CircleCollider2D>();
                        c.radius = 0.25f;
                        c.isTrigger = true;
                    }
                    b.placement.position = at;
                    b.Velocity = velocity;
                    Live.Add(b);
                    return b;
                }
                public void Give(Bullet b)
                {
                    if (!Live.Remove(b)) return;
                    b.sceneObject.SetActive(false);
                    Free.Enqueue(b);
                }
                public void DestroyAll()
                {
                    foreach (var b in Live.Concat(Free).ToList()) Destroy(b.sceneObject);
                    Live.Clear();
                    Free.Clear();
                }
            }

            public class Bullet : Behaviour
            {
                public Vector2 Velocity;
                public int Damage = 1;
                public int Enables;
                protected override void OnEnable() { Enables++; }
                protected override void OnUpdate()
                {
                    placement.position = (Vector2)placement.position + Velocity * Time.deltaTime;
                    if (((Vector2)placement.position).magnitude > 20f) Services.Get<Pool>().Give(this);
                }
                protected override void OnTriggerEnter2D(Collider2D other)
                {
                    var target = other.GetComponent<IDamageable>();
                    if (target == null) return;
                    target.TakeDamage(Damage);
                    Services.Get<Pool>().Give(this);
                }
            }

            public enum EnemyState { Idle, Chase, Stunned, Dead }

            public abstract class Actor : Behaviour, IDamageable
            {
                public int maxHealth = 3;
                public int Health { get; protected set; }
                protected override void OnCreate() { Health = maxHealth; }
                public virtual void TakeDamage(int amount)
                {
                    if (Health == 0) return;
                    Health = Math.Max(0, Health - amount);
                    if (Health == 0) Die();
                }
                protected abstract void Die();
            }

            public class Enemy : Actor, IScoreSource
            {
                public EnemyState State = EnemyState.Idle;
                public readonly List<string> Transitions = new List<string>();
                public virtual int Points => 10;
                public Stats stats;
                protected override void OnCreate() { base.OnCreate(); Go(EnemyState.Idle); }
                protected override void OnStart() { StartRoutine(Wake()); }
                IEnumerator Wake()
                {
                    yield return new WaitSeconds(0.3f);
                    Go(EnemyState.Chase);
                }
                public void Go(EnemyState next)
                {
                    Transitions.Add(State + ">" + next);
                    Trace.Add(sceneObject.name + ":" + State + ">" + next);
                    State = next;
                }
                protected override void OnUpdate()
                {
                    switch (State)
                    {
                        case EnemyState.Chase:
                            placement.position = (Vector2)placement.position + new Vector2(-1f, 0f) * Time.deltaTime;
                            break;
                        case EnemyState.Idle:
                        case EnemyState.Stunned:
                        case EnemyState.Dead:
                            break;
                    }
                }
                public override void TakeDamage(int amount)
                {
                    if (State == EnemyState.Dead) return;
                    stats = stats.Add(new Stats(1, amount));
                    base.TakeDamage(amount);
                    if (State != EnemyState.Dead && State != EnemyState.Stunned) { Go(EnemyState.Stunned); StartRoutine(Recover()); }
                }
                IEnumerator Recover()
                {
                    yield return new WaitSeconds(0.2f);
                    if (State == EnemyState.Stunned) Go(EnemyState.Chase);
                }
                protected override void Die()
                {
                    Go(EnemyState.Dead);
                    ScoreKeeper.Instance.Award(Points);
                    EventCenter.Broadcast(ArenaEvents.EnemyDied, sceneObject.name);
                    Destroy(sceneObject, 0.1f);
                }
            }

            public class Brute : Enemy
            {
                public override int Points => base.Points * 3;
                public override void TakeDamage(int amount) { base.TakeDamage(Math.Max(1, amount - 1)); }
            }

            public static class ArenaEvents
            {
                public static readonly EventType EnemyDied = (EventType)9001;
            }

            public class Hud : Behaviour
            {
                public Text scoreText;
                public Text logText;
                public Button pauseButton;
                public int Deaths;
                CallBack<string> _onDied;
                protected override void OnCreate()
                {
                    scoreText = new SceneObject("score").AddComponent<Text>();
                    logText = new SceneObject("log").AddComponent<Text>();
                    pauseButton = new SceneObject("pause").AddComponent<Button>();
                    pauseButton.clicked.AddListener(OnPause);
                    pauseButton.clicked.AddListener(() => Trace.Add("clicked at frame"));
                    _onDied = name => { Deaths++; logText.text = string.Format(CultureInfo.InvariantCulture, "{0} down ({1})", name, Deaths); };
                    EventCenter.AddListener(ArenaEvents.EnemyDied, _onDied);
                }
                protected override void OnStart()
                {
                    Trace.Add("hud-start " + (ScoreKeeper.Instance != null));
                    ScoreKeeper.Instance.ScoreChanged += Show;
                    Show(ScoreKeeper.Instance.Score);
                }
                protected override void OnDestroy()
                {
                    EventCenter.RemoveListener(ArenaEvents.EnemyDied, _onDied);
                    if (ScoreKeeper.Instance != null) ScoreKeeper.Instance.ScoreChanged -= Show;
                }
                void Show(int score) { Trace.Add("show " + score); scoreText.text = "SCORE " + score.ToString("N0", CultureInfo.InvariantCulture) + " | " + (score / 100.0).ToString("F2", CultureInfo.InvariantCulture) + "k"; }
                void OnPause() { Time.timeScale = Time.timeScale == 0f ? 1f : 0f; Trace.Add("pause=" + Time.timeScale.ToString(CultureInfo.InvariantCulture)); }
            }

            public class Turret : Behaviour
            {
                public float interval = 0.2f;
                public int Shots;
                protected override void OnStart() { CallRepeating("Fire", 0f, interval); }
                void Fire()
                {
                    Shots++;
                    Services.Get<Pool>().Take((Vector2)placement.position, new Vector2(10f, 0f));
                }
            }

            public class Faulty : Behaviour
            {
                public int Updates;
                protected override void OnUpdate()
                {
                    Updates++;
                    if (Updates > 2) throw new InvalidOperationException("faulty update");
                }
            }

            public static class Game
            {
                public static int FaultyUpdates() => EngineObject.FindFirst<Faulty>().Updates;
                public static void AddFaults()
                {
                    var so = new SceneObject("faulty");
                    so.AddComponent<Faulty>();
                    Root.GetComponent<Hud>().pauseButton.clicked.AddListener(() => { throw new InvalidOperationException("bad click"); });
                    EventCenter.AddListener<string>(ArenaEvents.EnemyDied, name => { throw new InvalidOperationException("bad listener " + name); });
                }
                public static SceneObject Root;
                public static void Boot(int enemies)
                {
                    Services.Clear();
                    Root = new SceneObject("game");
                    Root.AddComponent<ScoreKeeper>();
                    Root.AddComponent<Pool>();
                    Root.AddComponent<Hud>();
                    var turret = new SceneObject("turret").AddComponent<Turret>();
                    turret.placement.position = new Vector2(-5f, 0f);
                    for (int i = 0; i < enemies; i++)
                    {
                        var so = new SceneObject("enemy" + i);
                        so.placement.position = new Vector2(2f + i * 3f, 0f);
                        Enemy e = i % 2 == 1 ? so.AddComponent<Brute>() : so.AddComponent<Enemy>();
                        var box = so.AddComponent<BoxCollider2D>();
                        box.size = new Vector2(1f, 1f);
                    }
                }
                public static string Summary()
                {
                    var all = Finder.FindAll<Enemy>();
                    var alive = all.Where(e => e.State != EnemyState.Dead).OrderBy(e => e.sceneObject.name).Select(e => e.sceneObject.name + ":" + e.State + ":" + e.Health).ToArray();
                    var damageables = Finder.FindAll<IDamageable>().Count + "/" + EngineObject.FindAll<Enemy>().Length;
                    return string.Join(",", alive) + "|" + all.Sum(e => e.Points) + "|" + damageables;
                }
                public static string Report()
                {
                    var pool = Services.Get<Pool>();
                    var keeper = ScoreKeeper.Instance;
                    var turret = EngineObject.FindFirst<Turret>();
                    var reused = pool.Live.Concat(pool.Free).Count(b => b.Enables > 1);
                    return "score=" + keeper.Score + " shots=" + turret.Shots + " created=" + pool.Created + " reused=" + reused
                        + " live=" + pool.Live.Count + " free=" + pool.Free.Count + " deaths=" + Root.GetComponent<Hud>().Deaths;
                }
                public static string Scores()
                {
                    var sources = Finder.FindAll<Enemy>().Cast<IScoreSource>().GroupBy(s => s.Points).OrderBy(g => g.Key).Select(g => g.Key + "x" + g.Count());
                    return string.Join(",", sources);
                }
            }

            public static class Finder
            {
                public static List<T> FindAll<T>() where T : class
                {
                    var found = new List<T>();
                    foreach (var so in EngineObject.FindAll<SceneObject>())
                    {
                        var c = so.GetComponent<T>();
                        if (c != null) found.Add(c);
                    }
                    return found;
                }
            }
        }
        """;
}
