namespace GameKit;

/// <summary>A running total with the count of values added; shared game-side bookkeeping.</summary>
public sealed class Tally
{
    public int Total { get; private set; }
    public int Count { get; private set; }

    public Tally Add(int value)
    {
        Total += value;
        Count++;
        return this;
    }

    public override string ToString() => $"{Total} over {Count}";
}
