// libraries: OneOf
using System.Text;
using OneOf;
using OneOf.Types;

public sealed record Player(string Name, int Level);
public sealed record ValidationError(string Field, string Message);

public static class Program
{
    /// <summary>
    /// Each arm converts implicitly to the union. The order of the type arguments fixes Index and
    /// the T0, T1, T2 names: "ann" gives 0 and "bob" gives 1.
    /// </summary>
    private static OneOf<Player, NotFound, ValidationError> Find(string name) => name switch
    {
        "" => new ValidationError("name", "empty"),
        "ann" => new Player("Ann", 7),
        _ => new NotFound(),
    };

    public static string Run()
    {
        var output = new StringBuilder();
        foreach (var name in new[] { "ann", "bob", "" })
        {
            var result = Find(name);
            // Match takes one handler per alternative, in type argument order, and returns the
            // result; Switch below does the same for side effects.
            output.AppendLine(result.Match(p => $"found {p}", _ => "not found", e => $"invalid {e.Field}: {e.Message}"));
            result.Switch(p => output.Append("player "), _ => output.Append("none "), _ => output.Append("error "));
            output.AppendLine($"index {result.Index} isT0 {result.IsT0} value {result.Value}");
            // When the pick fails, rest is a union of the remaining two types, so indexes move
            // down by one: NotFound becomes 0 and ValidationError 1.
            if (result.TryPickT0(out var player, out var rest)) output.AppendLine($"picked {player.Name}");
            else output.AppendLine($"rest {rest.Index} {rest.Value.GetType().Name}");
        }
        OneOf<int, string> number = 5, text = "five";
        output.AppendLine($"{number} {text} {number.Equals(OneOf<int, string>.FromT0(5))} {number.MapT0(n => n * 2).AsT0} {text.IsT1}");
        // Reading the T0 side of a value that holds T1 throws.
        try { _ = text.AsT0; }
        catch (InvalidOperationException e) { output.AppendLine(e.Message); }
        return output.ToString();
    }
}
