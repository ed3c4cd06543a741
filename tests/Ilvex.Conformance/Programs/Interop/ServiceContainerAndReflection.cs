/*
 * Runs a small service container and a property binder, both built on reflection over types
 * declared here. Registering stores a factory under the service type; Resolve runs it, and Create
 * resolves the constructor's parameters through Resolve again. Binder fills an object's properties
 * from text and can print them. Run uses both, adds direct reflection and Activator queries, and
 * returns the results as text.
 */
using System.Reflection;
using System.Text;

interface IClock { DateTime Now { get; } }
interface IGreeter { string Greet(string name); }
interface ILogger { void Log(string message); IReadOnlyList<string> Lines { get; } }

sealed class FixedClock : IClock { public DateTime Now { get; } = new DateTime(2024, 2, 29, 8, 30, 0); }
sealed class MemoryLogger : ILogger
{
    readonly List<string> _lines = new();
    public void Log(string message) => _lines.Add(message);
    /// <summary>
    /// Gives out the live list, so lines logged later appear through it as well.
    /// </summary>
    public IReadOnlyList<string> Lines => _lines;
}
sealed class Greeter : IGreeter
{
    readonly IClock _clock;
    readonly ILogger _log;
    public Greeter(IClock clock, ILogger log) { _clock = clock; _log = log; }
    public string Greet(string name)
    {
        var part = _clock.Now.Hour < 12 ? "morning" : "day";
        _log.Log("greeted " + name);
        return $"Good {part}, {name}";
    }
}

class Container
{
    readonly Dictionary<Type, Func<Container, object>> _factories = new();
    readonly Dictionary<Type, object> _singletons = new();
    /// <summary>
    /// The instance is made on the first resolve and cached under the service type; the assignment
    /// also returns it. Registering the service again swaps the factory, but an instance already
    /// cached under that type is still returned by a Singleton factory.
    /// </summary>
    public void Singleton<TService, TImpl>() where TImpl : TService => _factories[typeof(TService)] = c => c._singletons.TryGetValue(typeof(TService), out var s) ? s : c._singletons[typeof(TService)] = c.Create(typeof(TImpl));
    public void Transient<TService, TImpl>() where TImpl : TService => _factories[typeof(TService)] = c => c.Create(typeof(TImpl));
    public T Resolve<T>() => (T)Resolve(typeof(T));
    public object Resolve(Type t) => _factories.TryGetValue(t, out var f) ? f(this) : throw new InvalidOperationException($"No registration for {t.Name}");
    /// <summary>
    /// Takes the public constructor with the most parameters, and all of them must be registered.
    /// Dependencies must not form a cycle, because the recursion ends only at constructors without
    /// parameters or at cached singletons.
    /// </summary>
    object Create(Type impl)
    {
        var ctor = impl.GetConstructors().OrderByDescending(c => c.GetParameters().Length).First();
        var args = ctor.GetParameters().Select(p => Resolve(p.ParameterType)).ToArray();
        return ctor.Invoke(args);
    }
}

class Settings
{
    public string Name { get; set; } = "default";
    public int Volume { get; set; } = 5;
    public bool Muted { get; set; }
    public double Scale { get; set; } = 1.0;
    [Obsolete] public string Legacy { get; set; } = "";
    public int ReadOnly => Volume * 2;
}

static class Binder
{
    public static T Bind<T>(Dictionary<string, string> values) where T : new()
    {
        var target = new T();
        foreach (var p in typeof(T).GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            // Names match by exact case. Properties without a setter or a supplied value are
            // skipped and keep what the constructor gave them.
            if (!p.CanWrite || !values.TryGetValue(p.Name, out var text)) continue;
            // The object target lets each branch box its own type, which SetValue needs. Types
            // other than int, bool and double receive the raw text, so they must accept a string.
            object value = p.PropertyType == typeof(int) ? int.Parse(text) : p.PropertyType == typeof(bool) ? bool.Parse(text) : p.PropertyType == typeof(double) ? double.Parse(text, System.Globalization.CultureInfo.InvariantCulture) : text;
            p.SetValue(target, value);
        }
        return target;
    }

    /// <summary>
    /// Sorted by ordinal name because reflection does not promise an order for properties.
    /// </summary>
    public static string Dump(object o) => o.GetType().Name + "{" + string.Join(",", o.GetType().GetProperties().OrderBy(p => p.Name, StringComparer.Ordinal).Select(p => $"{p.Name}={p.GetValue(o)}")) + "}";
}

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        var c = new Container();
        c.Singleton<IClock, FixedClock>();
        c.Singleton<ILogger, MemoryLogger>();
        c.Transient<IGreeter, Greeter>();
        var g1 = c.Resolve<IGreeter>();
        var g2 = c.Resolve<IGreeter>();
        // The holes are evaluated left to right, so both greetings are logged before Lines is
        // read. The greeters differ but share one logger, which then holds both entries.
        sb.AppendLine($"container: {g1.Greet("Ann")} | {g2.Greet("Bo")} | {ReferenceEquals(g1, g2)} {ReferenceEquals(c.Resolve<ILogger>(), c.Resolve<ILogger>())} {string.Join(";", c.Resolve<ILogger>().Lines)}");
        try { c.Resolve<Settings>(); } catch (InvalidOperationException e) { sb.AppendLine("missing: " + e.Message); }
        // The "ReadOnly" entry is ignored for lack of a setter; the property prints 18, twice the
        // bound Volume of 9.
        var s = Binder.Bind<Settings>(new() { ["Name"] = "hero", ["Volume"] = "9", ["Muted"] = "true", ["Scale"] = "0.5", ["ReadOnly"] = "1" });
        sb.AppendLine("bind: " + Binder.Dump(s));
        var t = typeof(Settings);
        sb.AppendLine($"reflection: {t.Name} {t.GetProperties().Length} {t.GetProperty("Volume")!.PropertyType.Name} {t.GetProperty("ReadOnly")!.CanWrite} {t.GetProperty("Legacy")!.IsDefined(typeof(ObsoleteAttribute))} {t.GetMethod("ToString")!.DeclaringType!.Name} {typeof(IGreeter).IsAssignableFrom(typeof(Greeter))} {typeof(Greeter).GetInterfaces().Length}");
        var made = (Settings)Activator.CreateInstance(typeof(Settings))!;
        sb.AppendLine($"activator: {made.Name} {made.Volume} {Activator.CreateInstance<Settings>().Scale}");
        return sb.ToString();
    }
}
