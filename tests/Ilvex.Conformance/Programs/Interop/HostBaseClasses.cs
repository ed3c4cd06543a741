/*
 * Derives classes from the library's Creature and implements its IScorer, then passes the objects
 * to Arena. Overrides are reached both from calls made here and from library methods that know
 * only the base type or interface. Run changes one object between races to show that its current
 * state is used.
 */
using System.Text;
using Ilvex.Conformance.HostLibrary;

class Hare : Creature
{
    public Hare(string name) { Name = name; }
    public override int Speed => 9;
}

class Tortoise : Creature
{
    public int Boost;
    public Tortoise(string name) { Name = name; }
    /// <summary>
    /// Computed on each read, so setting Boost to 20 raises Speed from 1 to 21, past the hare's 9.
    /// </summary>
    public override int Speed => 1 + Boost;
    public override string Describe() => "slow " + base.Describe();
}

class Doubler : IScorer
{
    public string Label => "double";
    public int Score(int input) => input * 2;
}

class Offset : IScorer
{
    private readonly int by;
    public Offset(int by) { this.by = by; }
    public string Label => "offset" + by;
    public int Score(int input) => input + by;
}

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        var hare = new Hare("hare");
        var tortoise = new Tortoise("tortoise");
        sb.AppendLine("script calls override: " + hare.Describe() + " | " + tortoise.Describe());
        sb.AppendLine("host calls override: " + hare.Report() + " " + tortoise.Report());
        sb.AppendLine("race: " + Arena.Race(new Creature[] { tortoise, hare }));
        tortoise.Boost = 20;
        sb.AppendLine("race after boost: " + Arena.Race(new List<Creature> { hare, tortoise }));
        var back = Arena.Fastest(hare, tortoise);
        // Checks that the very same object returns, with Boost still 20; the cast needs Fastest to
        // have picked the tortoise.
        sb.AppendLine("handed back: " + (back == tortoise) + " " + ((Tortoise)back).Boost + " " + (back is Tortoise));
        sb.AppendLine("interfaces: " + Arena.Tally(new IScorer[] { new Doubler(), new Offset(5) }, 10));
        return sb.ToString();
    }
}
