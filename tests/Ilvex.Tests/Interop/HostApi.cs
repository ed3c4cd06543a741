/*
 * Gives interop scripts a native side to call, derive from and hand delegates to. Script classes
 * based on Creature or IScorer reach host code through adaptors, whose members forward to the
 * script instance by way of override slots. The static classes cover redirection, callbacks,
 * generics and tasks, with results simple enough to assert as strings or numbers. Vec3, its binder
 * and Holder exercise struct values, and the binder counts the operations it takes over. Static
 * events and fields here are shared by the whole process, so tests must reset or save them.
 */
using System.Collections;
using System.Reflection;
using Ilvex.Interop;
using Ilvex.Runtime;

// Host API that the interop test scripts program against.
namespace Ilvex.Tests.Interop.Host;

public abstract class Creature
{
    public string Name { get; set; } = "";
    public abstract int Speed { get; }
    public virtual string Describe() => $"{Name} moves at {Speed}";
    /// <summary>
    /// Not virtual, but it calls the virtual Describe, so a script override shows up inside the
    /// brackets.
    /// </summary>
    public string Report() => "[" + Describe() + "]";
    public static string ReportAll(IEnumerable<Creature> all) => string.Join(" ", all.Select(c => c.Report()));
    /// <summary>
    /// The first of equally fast creatures wins, and an empty array gives null despite the non-null
    /// return type.
    /// </summary>
    public static Creature Fastest(params Creature[] all) => all.MaxBy(c => c.Speed)!;
}

/// <summary>The adaptor a game would write for <see cref="Creature"/>.</summary>
public sealed class CreatureAdaptor : CrossTypeAdaptor
{
    public override Type HostBaseType => typeof(Creature);
    public override Type AdaptorType => typeof(Adaptor);
    public override object CreateAdaptor(ScriptDomain domain, ScriptObject instance) => new Adaptor(instance);

    /// <summary>
    /// Lets host code hold a script object as a Creature: virtual calls land here and are sent on
    /// to Instance.
    /// </summary>
    public sealed class Adaptor(ScriptObject instance) : Creature, IScriptAdaptor
    {
        private static readonly MethodInfo SpeedGetter = typeof(Creature).GetProperty(nameof(Speed))!.GetMethod!;
        /// <summary>
        /// The slots of this adaptor belong to one instance, whereas ScorerAdaptor keeps its slots
        /// static and shares them between instances.
        /// </summary>
        private readonly OverrideSlot _speed = new(SpeedGetter);
        private readonly OverrideSlot _describe = new(typeof(Creature), nameof(Describe));

        public ScriptObject Instance { get; } = instance;
        /// <summary>
        /// Speed is abstract, so there is no host body to fall back on and no override check is
        /// made.
        /// </summary>
        public override int Speed => _speed.Invoke<int>(Instance);
        /// <summary>
        /// Without a script override the host body runs, and it still reads Speed from the script.
        /// The check must come before the invocation because Describe has a base version to choose.
        /// </summary>
        public override string Describe() => _describe.IsOverridden(Instance) ? (string)_describe.Invoke(Instance)! : base.Describe();
        public override string ToString() => Instance.ToString();
    }
}

public interface IScorer
{
    string Label { get; }
    int Score(int input);
}

public sealed class ScorerAdaptor : CrossTypeAdaptor
{
    public override Type HostBaseType => typeof(IScorer);
    public override Type AdaptorType => typeof(Adaptor);
    public override object CreateAdaptor(ScriptDomain domain, ScriptObject instance) => new Adaptor(instance);

    /// <summary>
    /// An interface has no bodies to inherit, so both members forward unconditionally.
    /// </summary>
    public sealed class Adaptor(ScriptObject instance) : IScorer, IScriptAdaptor
    {
        private static readonly OverrideSlot LabelSlot = new(typeof(IScorer).GetProperty(nameof(IScorer.Label))!.GetMethod!);
        private static readonly OverrideSlot ScoreSlot = new(typeof(IScorer), nameof(IScorer.Score), typeof(int));
        public ScriptObject Instance { get; } = instance;
        public string Label => LabelSlot.Invoke<string>(Instance);
        public int Score(int input) => ScoreSlot.Invoke<int, int>(Instance, input);
    }
}

public static class Arena
{
    /// <summary>
    /// Calls back into each scorer twice, for label and score: scorers a and b returning 3 and 5
    /// give "a=3 b=5".
    /// </summary>
    public static string Tally(IReadOnlyList<IScorer> scorers, int input) =>
        string.Join(" ", scorers.Select(s => $"{s.Label}={s.Score(input)}"));
}

/// <summary>A host base with protected and abstract members, for generated adaptors.</summary>
public abstract class Ticker
{
    /// <summary>
    /// Reachable through a derived constructor alone, so an adaptor has to pass start along.
    /// </summary>
    protected Ticker(int start) => Start = start;
    public int Start { get; }
    protected virtual string Prefix => "t";
    public abstract int Step(int x);
    /// <summary>
    /// Adds Start before the abstract call: with Start 10 and x 5, Step receives 15, and a result
    /// of 30 gives "t30" under the default prefix.
    /// </summary>
    public string Run(int x) => Prefix + Step(x + Start);
}

/// <summary>Host class without an adaptor: deriving from it in script code must fail clearly.</summary>
public abstract class Unadapted
{
    public abstract int Value { get; }

    public int Twice() => Value * 2;
}

/// <summary>A host base no adaptor can be generated for: its abstract member is generic.</summary>
public abstract class UnadaptableGeneric
{
    public abstract T Echo<T>(T value);
}

/// <summary>
/// Each native result is easy to tell from a redirected one, and the generic methods reveal which
/// type argument arrived.
/// </summary>
public static class Redirectable
{
    public static string Tag(string text) => "tag:" + text;
    public static int Twice(int x) => x * 2;
    public static string Name<T>() => typeof(T).Name;
    public static T Echo<T>(T value) => value;
    /// <summary>Natively makes nothing; a redirection makes the script type it is asked for.</summary>
    public static T? Spawn<T>() where T : Creature => null;
}

public sealed class Counter
{
    public int Total;
    public Counter() { }
    public Counter(int start) => Total = start;
    /// <summary>
    /// Returns the new total, not the amount added.
    /// </summary>
    public int Add(int x) => Total += x;
}

public static class Callbacks
{
    public static int Apply(Func<int, int> f, int x) => f(x);
    public static List<string> Filter(List<string> items, Predicate<string> keep) => items.FindAll(keep);
    /// <summary>
    /// Calls action with 0 up to times - 1, and not at all when times is zero or negative.
    /// </summary>
    public static void Repeat(Action<int> action, int times) { for (var i = 0; i < times; i++) action(i); }
    public static Func<int, int> MakeAdder(int n) => x => x + n;
    /// <summary>
    /// Turns an exception that crosses from script into host code into text such as
    /// "InvalidOperationException: boom", so tests can check both type and message.
    /// </summary>
    public static string Guard(Action action)
    {
        try { action(); return "no exception"; }
        catch (Exception e) { return $"{e.GetType().Name}: {e.Message}"; }
    }
    /// <summary>
    /// Static, so handlers outlive the domain that added them until they are removed or ClearRaised
    /// runs.
    /// </summary>
    public static event Action<string>? Raised;
    public static void Raise(string what) => Raised?.Invoke(what);
    /// <summary>
    /// Counts entries in the invocation list, so a handler added twice counts twice. The event is
    /// null when nobody is subscribed, which gives 0.
    /// </summary>
    public static int Subscribers => Raised?.GetInvocationList().Length ?? 0;
    public static void ClearRaised() => Raised = null;

    /// <summary>
    /// Runs a coroutine to its end and records what it yields. Yielding 1, null and a nested
    /// routine that yields 2 gives "1 null {2}", as the nested routine is drained completely before
    /// the outer one moves on.
    /// </summary>
    public static string Drain(IEnumerator routine)
    {
        var steps = new List<string>();
        while (routine.MoveNext())
        {
            if (routine.Current is IEnumerator nested) steps.Add("{" + Drain(nested) + "}");
            else steps.Add(routine.Current?.ToString() ?? "null");
        }
        (routine as IDisposable)?.Dispose();
        return string.Join(" ", steps);
    }

    public static int CountWhere<T>(List<T> items, Func<T, bool> predicate) => items.Count(predicate);
    /// <summary>
    /// Ordinal sorting makes the text independent of insertion order and culture.
    /// </summary>
    public static string Keys<TValue>(Dictionary<string, TValue> map) => string.Join(",", map.Keys.Order(StringComparer.Ordinal));
    public static KeyValuePair<string, T> Pair<T>(string key, T value) => new(key, value);
    public static T Pick<T>(T first, T second, bool takeFirst) => takeFirst ? first : second;
}

public struct Vec3(float x, float y, float z)
{
    public float X = x, Y = y, Z = z;
    public static Vec3 operator +(Vec3 a, Vec3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public static float Dot(Vec3 a, Vec3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;
    public static Vec3 One => new(1, 1, 1);
    public readonly float Sum => X + Y + Z;
    public readonly float Product() => X * Y * Z;
    /// <summary>
    /// Changes the receiver in place, so a call on a copy leaves the original as it was.
    /// </summary>
    public void Scale(float by) { X *= by; Y *= by; Z *= by; }
    public override readonly string ToString() => $"({X}, {Y}, {Z})";
}

/// <summary>
/// Replaces chosen Vec3 members with delegates that compute the same values as the native ones and
/// count their calls. A counter that moved proves the redirected path ran, since native Vec3 code
/// does not touch it. One and Sum share Others; Product and Scale are not redirected here.
/// </summary>
public sealed class Vec3Binder : ValueTypeBinder<Vec3>
{
    public int Additions, Dots, Constructions, Others;

    public override void RegisterRedirections(ScriptDomain domain)
    {
        RegisterOperation<Vec3, Vec3, Vec3>(domain, typeof(Vec3).GetMethod("op_Addition")!, (a, b) =>
        {
            Additions++;
            return new Vec3(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
        });
        RegisterOperation<Vec3, Vec3, float>(domain, typeof(Vec3).GetMethod(nameof(Vec3.Dot))!, (a, b) =>
        {
            Dots++;
            return a.X * b.X + a.Y * b.Y + a.Z * b.Z;
        });
        RegisterOperation<float, float, float, Vec3>(domain, typeof(Vec3).GetConstructor([typeof(float), typeof(float), typeof(float)])!, (x, y, z) =>
        {
            Constructions++;
            return new Vec3(x, y, z);
        });
        RegisterOperation(domain, typeof(Vec3).GetProperty(nameof(Vec3.One))!.GetMethod!, () =>
        {
            Others++;
            return new Vec3(1, 1, 1);
        });
        // An instance member takes its receiver as the delegate's argument.
        RegisterInstanceOperation(domain, typeof(Vec3).GetProperty(nameof(Vec3.Sum))!.GetMethod!, v =>
        {
            Others++;
            return v.X + v.Y + v.Z;
        });
    }
}

public static class HostTasks
{
    public static async Task<int> Later(int value)
    {
        // Yield makes the method suspend, so the awaiting script has to resume through a
        // continuation.
        await Task.Yield();
        return value;
    }

    public static Task Done() => Task.CompletedTask;
    public static ValueTask<string> Now(string text) => new(text);

    public static async ValueTask<int> LaterValue(int value)
    {
        await Task.Delay(1);
        // The factor shows that the body ran after the delay: 4 comes back as 40.
        return value * 10;
    }

    public static async Task Fail(string message)
    {
        await Task.Yield();
        // Thrown after the suspension, so the caller already holds the task and meets the failure
        // when awaiting it.
        throw new InvalidOperationException(message);
    }

    public static ReadyAwaitable Ready(int value) => new(value);

    /// <summary>
    /// Pulls a script's async stream from the host side; an empty stream sums to 0.
    /// </summary>
    public static async Task<int> SumAsync(IAsyncEnumerable<int> items)
    {
        var sum = 0;
        await foreach (var x in items) sum += x;
        return sum;
    }
}

/// <summary>
/// Awaitable by pattern alone, without being a Task. IsCompleted is true, so an await goes straight
/// to GetResult without scheduling a continuation.
/// </summary>
public readonly struct ReadyAwaitable(int value)
{
    public Awaiter GetAwaiter() => new(value);

    public readonly struct Awaiter(int value) : System.Runtime.CompilerServices.INotifyCompletion
    {
        public bool IsCompleted => true;
        public int GetResult() => value;
        public void OnCompleted(Action continuation) => continuation();
    }
}

/// <summary>A host object with struct members, as a scene object's placement has them.</summary>
public sealed class Holder
{
    /// <summary>
    /// Fields can be changed in place, while Position hands out a copy that must be assigned back
    /// for a change to stick.
    /// </summary>
    public Vec3 Field;
    public static Vec3 Shared;
    public Vec3 Position { get; set; }
    public float Total { get; set; }
    public static Vec3 Offset(Vec3 v, float by) => new(v.X + by, v.Y + by, v.Z + by);
    /// <summary>
    /// The plain sum of the components, so (1, 2, 3) gives 6.
    /// </summary>
    public float Length(Vec3 v) => v.X + v.Y + v.Z;
}
