/*
 * Exercises interface methods with default bodies and static interface members, and returns the
 * results as text. Run calls the default methods through interface references, because a class
 * does not gain them as members of its own.
 */
using System.Text;

interface IGreeter
{
    string Name { get; }
    string Greet() => "hello " + Name;
    /// <summary>
    /// Greet is dispatched on the object, so a class that implements its own changes this result
    /// too: Custom gives "HI CUSTOM!".
    /// </summary>
    string Shout() => Greet().ToUpperInvariant() + "!";
    static int Created;
    static string Version() => "v" + Created;
}

class Plain : IGreeter { public string Name => "plain"; public Plain() { IGreeter.Created++; } }
class Custom : IGreeter { public string Name => "custom"; public string Greet() => "hi " + Name; }

interface ILogger { void Log(string m); void LogTwice(string m) { Log(m); Log(m); } }
class Collecting : ILogger { public List<string> Lines = new(); public void Log(string m) => Lines.Add(m); }

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        IGreeter p = new Plain(), c = new Custom();
        sb.AppendLine("default: " + p.Greet() + " | " + p.Shout());
        sb.AppendLine("overridden: " + c.Greet() + " | " + c.Shout());
        // Created for its side effect: the constructor raises Created, which Version prints next.
        new Plain();
        sb.AppendLine("static members: " + IGreeter.Version());
        var log = new Collecting();
        ((ILogger)log).LogTwice("x");
        sb.AppendLine("logger: " + string.Join(",", log.Lines));
        return sb.ToString();
    }
}
