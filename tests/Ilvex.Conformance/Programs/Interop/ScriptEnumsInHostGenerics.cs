/*
 * Passes enums declared here, with int, byte and long as underlying types, to TypeProbe generics,
 * the Enum methods, Assert and the standard collections and comparers. Run builds one labelled
 * line per group and returns the whole text. Calls that may throw go through Try, so a failure
 * becomes part of the text and the later lines still run.
 */
using System.Text;
using Ilvex.Conformance.HostLibrary;
using Xunit;

enum State { Open, Closed, Broken }
[Flags] enum Access : byte { None = 0, Read = 1, Write = 2, All = Read | Write }
/// <summary>
/// 1L &lt;&lt; 40 does not fit in an int, so a conversion that cuts the value to 32 bits would
/// show.
/// </summary>
enum Big : long { Far = 1L << 40 }

public static class Program
{
    /// <summary>
    /// Returns the result's text, "null" for a null result, or the exception's type name with the
    /// first line of its message.
    /// </summary>
    static string Try(Func<object> f)
    {
        try { return f()?.ToString() ?? "null"; }
        catch (Exception e) { return e.GetType().Name + ": " + e.Message.Split('\n')[0]; }
    }

    public static string Run()
    {
        var sb = new StringBuilder();
        State s = State.Closed;
        sb.AppendLine("constrained: " + Try(() => TypeProbe.OfEnum(s)) + " | " + Try(() => TypeProbe.OfEnum(Access.All)) + " | " + Try(() => TypeProbe.OfEnum(Big.Far)));
        sb.AppendLine("parse: " + Try(() => TypeProbe.Parse<State>("Broken")) + " " + Try(() => TypeProbe.Parse<Access>("Read, Write")) + " " + Try(() => TypeProbe.Parse<State>("Nope")));
        // TryParse ignores case here and sets parsed before it is read, as operands run left to
        // right. With no space between them, the line ends in "TrueClosed".
        sb.AppendLine("enum api: " + Enum.Parse<State>("Open") + " " + string.Join(",", Enum.GetValues<Access>()) + " " + Enum.GetName(State.Broken) + " " + Enum.IsDefined(State.Closed) + " " + Enum.TryParse<State>("closed", true, out var parsed) + parsed);
        // Read | Write is 3 and prints as All. The value 5 contains a bit that has no name, so it
        // prints as "5".
        sb.AppendLine("has flag: " + Access.All.HasFlag(Access.Write) + " " + Access.Read.HasFlag(Access.Write) + " " + (Access.Read | Access.Write) + " " + ((Access)5));
        sb.AppendLine("assert equal: " + Try(() => { Assert.Equal(State.Closed, s); return "ok"; }) + " " + Try(() => { Assert.Equal(State.Open, s); return "ok"; }));
        sb.AppendLine("assert flags: " + Try(() => { Assert.NotEqual(Access.Read, Access.All); return "ok"; }));
        sb.AppendLine("names: " + TypeProbe.Name<State>() + " " + TypeProbe.Is<State>(State.Open) + " " + TypeProbe.Is<State>(1) + " " + TypeProbe.DefaultText<State>() + " " + TypeProbe.Describe(Access.Write));
        sb.AppendLine("collections: " + string.Join(",", new List<State> { State.Broken, State.Open }.OrderBy(x => x)) + " " + new HashSet<State> { State.Open, State.Open }.Count + " " + new Dictionary<State, int> { [State.Closed] = 2 }[State.Closed]);
        sb.AppendLine("comparer: " + Comparer<State>.Default.Compare(State.Broken, State.Open) + " " + EqualityComparer<Access>.Default.Equals(Access.Read, Access.Read));
        sb.AppendLine("to string: " + State.Broken.ToString("D") + " " + Access.All.ToString("F") + " " + $"{State.Open}" + " " + string.Format("{0}", Access.Write));
        return sb.ToString();
    }
}
