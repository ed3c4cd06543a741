using Ilvex.Conformance.Harness;

namespace Ilvex.Conformance.Generator;

/// <summary>One way of running a program whose outcome must equal the native one.</summary>
/// <remarks><paramref name="HotCalls"/>: calls after which a method runs compiled with JITOnDemand (the domain's default when null).</remarks>
public sealed record RunShape(Build Build, IlvexJITFlag Flags, int? HotCalls = null)
{
    public static IReadOnlyList<RunShape> All { get; } =
    [
        new(Build.Debug, IlvexJITFlag.None),
        new(Build.Release, IlvexJITFlag.None),
        new(Build.Release, IlvexJITFlag.ForceInline),
        new(Build.Debug, IlvexJITFlag.JITImmediately),
        new(Build.Release, IlvexJITFlag.JITImmediately),
        new(Build.Release, IlvexJITFlag.JITOnDemand, HotCalls: 2),
    ];

    public override string ToString() =>
        (Flags == IlvexJITFlag.None ? $"{Build}" : $"{Build}, {Flags}") + (HotCalls is { } n ? $" after {n} calls" : "");

    internal void Configure(ScriptDomain domain)
    {
        HostLibrary.HostRegistrations.Register(domain);
        if (HotCalls is { } n && (Flags & IlvexJITFlag.JITOnDemand) != 0) domain.TierCallThreshold = n;
    }
}

/// <summary>Where Ilvex and the .NET runtime parted on a program.</summary>
public sealed record Disagreement(RunShape Shape, Outcome Native, Outcome Ilvex)
{
    public override string ToString() => $"{Shape}: native {Native}\n--- Ilvex {Ilvex}";
}

/// <summary>Compiles a C# program in both builds and runs it natively and in Ilvex.</summary>
public static class ProgramCheck
{
    /// <summary>The first disagreement over all run shapes, or null when every run agrees.</summary>
    /// <exception cref="InvalidOperationException">The program does not compile.</exception>
    public static Disagreement? FirstDisagreement(string name, string source, IReadOnlyList<RunShape>? shapes = null)
    {
        var compiled = new Dictionary<Build, (CompiledProgram Program, Outcome Native)>();
        foreach (var shape in shapes ?? RunShape.All)
        {
            if (!compiled.TryGetValue(shape.Build, out var c))
            {
                var program = ProgramCompiler.Compile(name, source, shape.Build);
                compiled[shape.Build] = c = (program, NativeRunner.Run(program));
            }
            Outcome ilvex;
            try { ilvex = IlvexRunner.Run(c.Program, register: shape.Configure, flags: shape.Flags); }
            catch (TimeoutException e) { ilvex = new Outcome("timed out", null, e.Message); }
            if (ilvex != c.Native) return new Disagreement(shape, c.Native, ilvex);
        }
        return null;
    }
}
