// Script exceptions deriving from a host exception class that has a registered adaptor, seen by host code that tells
// exceptions apart by their exact type (Assert.Throws<T>), by a base type (ThrowsAny, catch clauses in host code), and
// by script code catching them again.
using Ilvex.Conformance.HostLibrary;
using Xunit;
using Xunit.Sdk;

/// <summary>
/// What keeps the bare text while Message adds the prefix: "order" becomes "rejected order".
/// </summary>
sealed class Rejected(string what) : InvalidOperationException("rejected " + what)
{
    public string What { get; } = what;
}

class Conflict(string message) : InvalidOperationException(message)
{
    /// <summary>
    /// The prefix is added on each read, and base.Message is the constructor text, so
    /// VersionConflict(3) reads "conflict: version 3".
    /// </summary>
    public override string Message => "conflict: " + base.Message;
}

sealed class VersionConflict(int version) : Conflict("version " + version)
{
    public int Version { get; } = version;
}

/// <summary>
/// Derives straight from Exception, so unlike the others it is not an InvalidOperationException;
/// the counts at the end of Run rely on that.
/// </summary>
sealed class Missing(string key) : Exception("missing " + key) { }

/// <summary>
/// Each type argument makes a distinct exception type, so a thrown Generic&lt;int&gt; does not
/// satisfy Throws&lt;Generic&lt;string&gt;&gt;.
/// </summary>
class Generic<T>(T value) : InvalidOperationException("generic " + value)
{
    public T Value { get; } = value;
}

public static class Program
{
    /// <summary>
    /// Turns a failed assertion into text, the assertion's type name and the first line of its
    /// message, so expected mismatches become output. Any other exception passes through and ends
    /// Run.
    /// </summary>
    static string Check(Func<string> f)
    {
        try { return f(); }
        catch (XunitException e) { return e.GetType().Name + ": " + e.Message.Split('\n')[0].Trim(); }
    }

    public static string Run()
    {
        // The entries run in order as the list is built. A lambda that only throws fits several
        // delegate types, so the Action casts pick the Assert overload.
        var lines = new List<string>
        {
            Check(() => Assert.Throws<Rejected>((Action)(() => throw new Rejected("order"))).What),
            Check(() => Assert.Throws<VersionConflict>((Action)(() => throw new VersionConflict(3))).Message),
            // exact type: a subclass is not the class asked for
            Check(() => Assert.Throws<Conflict>((Action)(() => throw new VersionConflict(4))).Message),
            Check(() => Assert.Throws<Rejected>((Action)(() => throw new Conflict("other"))).Message),
            Check(() => Assert.ThrowsAny<Conflict>((Action)(() => throw new VersionConflict(5))).Message),
            Check(() => Assert.ThrowsAny<InvalidOperationException>((Action)(() => throw new Rejected("any"))).Message),
            Check(() => Assert.Throws<Generic<int>>((Action)(() => throw new Generic<int>(7))).Value.ToString()),
            Check(() => Assert.Throws<Generic<string>>((Action)(() => throw new Generic<int>(8))).Message),
            Check(() => Assert.IsType<Rejected>(new Rejected("typed")).What),
            Check(() => Assert.IsAssignableFrom<InvalidOperationException>(new VersionConflict(6)).Message),
            Guard.Capture(() => throw new VersionConflict(9)),
            Guard.Capture(() => throw new Rejected("host")),
        };
        // Caught by its base type, yet the object keeps its runtime type, so the pattern finds
        // Version 10.
        try { throw new VersionConflict(10); }
        catch (Conflict e) { lines.Add($"{e.GetType().Name} {e.GetType().BaseType?.Name} {e.Message} {(e is VersionConflict v ? v.Version : -1)}"); }
        // The filter tests the type and binds r in one step; an InvalidOperationException of
        // another type would not be caught here.
        try { Callbacks.Apply(x => throw new Rejected("inside " + x), 2); }
        catch (InvalidOperationException e) when (e is Rejected r) { lines.Add($"{e.GetType().Name} {r.What} {e.Message}"); }
        var bag = new List<Exception> { new Rejected("a"), new VersionConflict(1), new Generic<char>('c'), new Missing("k") };
        // OfType skips elements that do not match, giving 1 Conflict and 3
        // InvalidOperationExceptions. Cast throws on a mismatch, so Missing is filtered out before
        // the last one, which counts 3.
        lines.Add(string.Join(",", bag.Select(e => e.GetType().Name)) + " " + bag.OfType<Conflict>().Count() + " " + bag.OfType<InvalidOperationException>().Count()
            + " " + bag.OfType<Missing>().Single().Message + " " + bag.Cast<Exception>().Count() + " " + bag.Where(e => e is not Missing).Cast<InvalidOperationException>().Count());
        return string.Join("\n", lines);
    }
}
