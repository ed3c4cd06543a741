namespace Ilvex.Conformance.Generator;

/// <summary>What came of one seed of a family: agreement, a disagreement, or a program the generator got wrong.</summary>
public sealed record GeneratedRun(GeneratorFamily Family, int Seed, Disagreement? Disagreement, string? BrokenProgram)
{
    public bool Agrees => Disagreement is null && BrokenProgram is null;

    public static GeneratedRun Of(int seed) => Of(GeneratorFamily.Storage, seed);

    public static GeneratedRun Of(GeneratorFamily family, int seed)
    {
        var source = family.Generate(seed);
        try
        {
            return new GeneratedRun(family, seed, ProgramCheck.FirstDisagreement(family.ProgramName(seed), source), null);
        }
        catch (InvalidOperationException e) when (e.Message.Contains("does not compile", StringComparison.Ordinal))
        {
            return new GeneratedRun(family, seed, null, e.Message);
        }
        catch (TimeoutException e)
        {
            return new GeneratedRun(family, seed, null, $"runs too long natively: {e.Message}");
        }
    }

    public static string NameOf(int seed) => GeneratorFamily.Storage.ProgramName(seed);

    /// <summary>
    /// Shrinks the seed's program to a small one that still disagrees in the same run shape, with the same kinds of
    /// outcome on both sides.
    /// </summary>
    public string Shrink(Action<string>? kept = null)
    {
        var first = Disagreement ?? throw new InvalidOperationException($"seed {Seed} agrees: nothing to shrink");
        return ProgramShrinker.Shrink(Family.Generate(Seed), candidate =>
        {
            try
            {
                var d = ProgramCheck.FirstDisagreement(Family.ProgramName(Seed), candidate, [first.Shape]);
                return d is not null && SameKind(d.Native, first.Native) && SameKind(d.Ilvex, first.Ilvex);
            }
            catch (InvalidOperationException) { return false; }
            catch (TimeoutException) { return false; }
        }, kept);
    }

    private static bool SameKind(Harness.Outcome a, Harness.Outcome b) => a.Kind == b.Kind && a.ExceptionType == b.ExceptionType;
}
