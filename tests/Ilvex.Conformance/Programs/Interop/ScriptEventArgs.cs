/*
 * Passes a script subclass of EventArgs through a host event hub and checks that handlers and Last
 * still see the script type. The handler labels each event by its runtime type.
 */
using System.Text;
using Ilvex.Conformance.HostLibrary;

class ScoreArgs : EventArgs
{
    public int Points;
    public ScoreArgs(int p) { Points = p; }
    public override string ToString() => "score " + Points;
}

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        var hub = new EventHub();
        var seen = new List<string>();
        // Kept in a variable because -= needs an equal delegate to detach it before the event with
        // 99 points is published.
        EventHandler handler = (sender, e) => seen.Add((sender == hub) + ":" + (e is ScoreArgs s ? "points " + s.Points : e.GetType().Name));
        hub.Published += handler;
        hub.Named += (sender, name) => seen.Add("named " + name);
        hub.Publish(new ScoreArgs(10));
        hub.Publish(EventArgs.Empty);
        hub.Announce("boss");
        hub.Published -= handler;
        hub.Publish(new ScoreArgs(99));
        sb.AppendLine("handlers: " + string.Join(" | ", seen));
        var last = hub.Last();
        // The cast throws if Last returns anything but a ScoreArgs.
        sb.AppendLine("read back: " + (last is ScoreArgs) + " " + ((ScoreArgs)last).Points + " " + last + " count " + hub.Count);
        return sb.ToString();
    }
}
