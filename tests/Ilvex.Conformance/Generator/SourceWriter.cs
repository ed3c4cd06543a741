using System.Text;

namespace Ilvex.Conformance.Generator;

/// <summary>Indented C# text and the random choices the generators of one program share.</summary>
internal abstract class SourceWriter(int seed)
{
    protected readonly Random Rng = new(seed);
    private readonly StringBuilder _out = new();
    private int _indent;
    private int _names;

    protected void Line(string text) => _out.Append(' ', _indent * 4).AppendLine(text);
    protected void Open() { Line("{"); _indent++; }
    protected void Close(string after = "") { _indent--; Line("}" + after); }
    protected bool Chance(double p) => Rng.NextDouble() < p;
    protected T Pick<T>(IReadOnlyList<T> items) => items[Rng.Next(items.Count)];
    protected string Fresh(string prefix) => prefix + _names++;
    protected string Text() => _out.ToString();

    /// <summary>Writes a block of statements that logs the exception type when one is thrown.</summary>
    protected void Guarded(Action body)
    {
        Line("try");
        Open();
        body();
        Close();
        Line("catch (Exception e) { Log(\"!\" + e.GetType().Name); }");
    }
}
