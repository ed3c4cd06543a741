using Orvane.Examples;

namespace HotUpdateScripts.Examples;

/// <summary>
/// Example: script classes standing in for host types through the framework's three example adaptors. Host code
/// receives them as the host types and calls them like any host object.
/// </summary>
public static class AdaptorExamples
{
    /// <summary>Derives from an abstract host class: writes the abstract member, keeps the virtual one.</summary>
    public class Lantern : ExampleAbstractBase
    {
        public override string Describe(int level) => "lantern level " + level;
    }

    /// <summary>Derives from the abstract host class and overrides the virtual member too.</summary>
    public class Anvil : ExampleAbstractBase
    {
        public override string Describe(int level) => "anvil";
        public override int Weight => 40;
    }

    /// <summary>Implements a host interface.</summary>
    public class StarScorer : IExampleScorer
    {
        public int Score(string kind) => kind == "gem" ? 50 : kind == "star" ? 10 : 0;
    }

    /// <summary>Derives from an ordinary host class and overrides one of its two virtual members.</summary>
    public class Listener : ExampleVirtualBase
    {
        public string heard = "";
        public override void OnEvent(string name) => heard += name + ";";
    }

    public static string Run()
    {
        var listener = new Listener();
        listener.Raise("a", "b");
        return ExampleAbstractBase.Summary(new Lantern(), 2) + " | " + ExampleAbstractBase.Summary(new Anvil(), 1) + " | " +
               ExampleScoring.Total(new StarScorer(), "star", "gem", "rock") + " | " + listener.heard + " host " + listener.HostHandled +
               " | " + listener.Greeting("星");
    }
}
