// assembly: Wiring.Tests
// references: Wiring
#nullable enable
using Tessel.Wiring;

namespace Tessel.Wiring.Tests.Sample;

/// <summary>
/// Supplies the small services that the container tests resolve. Classes marked with the service
/// attribute are picked up by an assembly scan; the rest are built on demand or registered by hand.
/// Clocks return fixed dates so that greetings and texts built from them can be compared exactly.
/// </summary>
public interface IClock { DateTime Now { get; } }
public interface IGreeter { string Greet(string name); }
public interface IStore : IDisposable { int Id { get; } List<string> Log { get; } bool Disposed { get; } }
public interface IPlugin { string Name { get; } }

/// <summary>
/// Has no service attribute, so a scan leaves IClock to the other clock.
/// </summary>
public sealed class FixedClock : IClock
{
    public DateTime Now { get; } = new(2030, 1, 2, 3, 4, 5, DateTimeKind.Utc);
}

[Service(Lifetime.Singleton)]
[Tag("core"), Tag("time")]
public sealed class SystemClockStandIn : IClock
{
    public DateTime Now => new(2001, 1, 1);
}

[Service]
public sealed class Greeter(IClock clock) : IGreeter
{
    /// <summary>
    /// The container overwrites the empty initial value after construction; a greeter made with new
    /// keeps it unless the caller sets it.
    /// </summary>
    [Setting("greeting", Default = "Hello")]
    public string Greeting { get; set; } = "";

    [Setting("exclaim")]
    public int Exclaim { get; set; }

    public string Greet(string name) => $"{Greeting}, {name}{new string('!', Exclaim)} ({clock.Now:yyyy})";
}

[Service(Lifetime.Scoped, As = typeof(IStore))]
public sealed class MemoryStore : IStore
{
    /// <summary>
    /// Shared by all stores and incremented atomically, so ids stay unique even when stores are
    /// created on several threads.
    /// </summary>
    private static int _next;
    public int Id { get; } = Interlocked.Increment(ref _next);
    public List<string> Log { get; } = new();
    public bool Disposed { get; private set; }
    public void Dispose() => Disposed = true;
}

public abstract class PluginBase : IPlugin
{
    public abstract string Name { get; }
}

[Service, Tag("plugin")]
public sealed class AlphaPlugin : PluginBase { public override string Name => "alpha"; }

[Service, Tag("plugin")]
public sealed class BetaPlugin : PluginBase { public override string Name => "beta"; }

public sealed class PluginHost(IEnumerable<IPlugin> plugins)
{
    public IReadOnlyList<string> Names { get; } = plugins.Select(p => p.Name).ToArray();
}

public sealed class Chooser
{
    /// <summary>
    /// Each constructor leaves a different text in Used, which shows which one the container
    /// called.
    /// </summary>
    public Chooser() => Used = "none";
    [Inject] public Chooser(IClock clock) => Used = "clock " + clock.Now.Year;
    public Chooser(IClock clock, IGreeter greeter) => Used = "both";
    public string Used { get; }
}

public sealed class WithDefault(IClock clock, int retries = 3)
{
    public string Text => $"{clock.Now.Year}/{retries}";
}

/// <summary>
/// Egg and Chicken require each other, so neither can be built.
/// </summary>
public sealed class Egg(Chicken chicken) { public Chicken Chicken { get; } = chicken; }
public sealed class Chicken(Egg egg) { public Egg Egg { get; } = egg; }

public sealed class NeedsName(string name) { public string Name { get; } = name; }

[Tag("derived")]
public class TaggedBase;

public sealed class TaggedChild : TaggedBase;

public sealed class Counter : IDisposable
{
    /// <summary>
    /// Goes up on construction and down on disposal, so a double disposal shows up as a count that
    /// is too low.
    /// </summary>
    public static int Alive;
    public Counter() => Alive++;
    public void Dispose() => Alive--;
}
