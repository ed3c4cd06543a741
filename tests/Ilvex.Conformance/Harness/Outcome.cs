using System.Globalization;

namespace Ilvex.Conformance.Harness;

/// <summary>What a run of <c>Program.Run()</c> came to: the text it returned, or the exception that left it.</summary>
public sealed record Outcome(string Kind, string? ExceptionType, string Text)
{
    public static Outcome Returned(object? value) => value switch
    {
        string s => new Outcome("returned", null, s),
        null => new Outcome("returned null", null, ""),
        _ => new Outcome($"returned a {value.GetType().FullName}", null, Convert.ToString(value, CultureInfo.InvariantCulture) ?? ""),
    };

    public static Outcome Threw(Exception e) => new("threw", e.GetType().FullName, e.Message);

    public bool IsException => ExceptionType is not null;

    public override string ToString() =>
        IsException ? $"threw {ExceptionType}: {Text}" : $"{Kind}:\n{Text}";
}
