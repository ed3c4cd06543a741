namespace Ilvex.Conformance.HostLibrary;

/// <summary>A host base class that script classes derive from; host code calls its virtuals.</summary>
public abstract class Creature
{
    public string Name { get; set; } = "";

    public abstract int Speed { get; }

    public virtual string Describe() => $"{Name} moves at {Speed}";

    /// <summary>Non-virtual host code that reaches the script overrides.</summary>
    public string Report() => "[" + Describe() + "]";
}

/// <summary>A host interface that script classes implement.</summary>
public interface IScorer
{
    string Label { get; }

    int Score(int input);
}

public static class Arena
{
    public static string Race(IEnumerable<Creature> creatures) =>
        string.Join(", ", creatures.OrderByDescending(c => c.Speed).ThenBy(c => c.Name, StringComparer.Ordinal).Select(c => c.Report()));

    /// <summary>Hands one of the script's own objects back to it.</summary>
    public static Creature Fastest(params Creature[] creatures) => creatures.MaxBy(c => c.Speed)!;

    public static string Tally(IReadOnlyList<IScorer> scorers, int input) =>
        string.Join(" ", scorers.Select(s => $"{s.Label}={s.Score(input)}")) + $" total={scorers.Sum(s => s.Score(input))}";
}
