/*
 * Throws host and script exceptions inside delegates run by a host guard, then catches two more in
 * script code by type and by filter.
 */
using System.Text;
using Ilvex.Conformance.HostLibrary;

class GameError : Exception
{
    public int Code;
    public GameError(string message, int code) : base(message) { Code = code; }
    /// <summary>
    /// Code that reads Message, host code included, runs this override, so Deep's error reads "deep
    /// failure (code 7)".
    /// </summary>
    public override string Message => base.Message + " (code " + Code + ")";
}

class RuleBroken : InvalidOperationException
{
    public RuleBroken(string rule) : base("rule broken: " + rule) { }
}

public static class Program
{
    /// <summary>
    /// Throws at the bottom of the recursion, so Deep(3) unwinds through four frames of this
    /// method.
    /// </summary>
    static void Deep(int n) { if (n == 0) throw new GameError("deep failure", 7); Deep(n - 1); }

    public static string Run()
    {
        var sb = new StringBuilder();
        sb.AppendLine(Guard.Capture(() => throw new InvalidOperationException("plain host exception")));
        sb.AppendLine(Guard.Capture(() => throw new GameError("script exception", 42)));
        sb.AppendLine(Guard.Capture(() => throw new RuleBroken("no flying")));
        sb.AppendLine(Guard.Capture(() => Deep(3)));
        // Covers the case where the delegate returns without throwing.
        sb.AppendLine(Guard.Capture(() => { }));
        try { Deep(2); }
        catch (GameError e) { sb.AppendLine("script catch: " + e.Message + " " + e.Code + " " + (e is Exception)); }
        // Caught as its host base class, with the filter testing for the script type.
        try { throw new RuleBroken("inside"); }
        catch (InvalidOperationException e) when (e is RuleBroken) { sb.AppendLine("filtered: " + e.Message); }
        return sb.ToString();
    }
}
