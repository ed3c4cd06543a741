namespace Ilvex.Conformance.Generator;

/// <summary>A kind of generated program: the code a seed becomes, and the name its programs are checked under.</summary>
public sealed record GeneratorFamily(string Name, string Description, Func<int, string> Generate)
{
    /// <summary>Classes, structs and methods assigning every kind of storage, with a dispatch hierarchy in half the seeds.</summary>
    public static GeneratorFamily Storage { get; } = new("storage", "storage of every kind, dispatch forms", ProgramGenerator.Generate);

    public static GeneratorFamily Numbers { get; } = new("numbers", "arithmetic, conversions and number APIs at their limits, checked and unchecked", NumberFamily.Generate);

    public static GeneratorFamily Flow { get; } = new("flow", "exceptions, filters, finally, closures, iterators, async, patterns", FlowFamily.Generate);

    public static GeneratorFamily Values { get; } = new("values", "struct copies, boxes, in/ref/out, nullable values, equality, records", ValueFamily.Generate);

    public static GeneratorFamily Generics { get; } = new("generics", "static abstract members, constraints, variance, generic virtual methods", GenericFamily.Generate);

    public static IReadOnlyList<GeneratorFamily> All { get; } = [Storage, Numbers, Flow, Values, Generics];

    public static GeneratorFamily Named(string name) =>
        All.FirstOrDefault(f => string.Equals(f.Name, name, StringComparison.OrdinalIgnoreCase))
        ?? throw new ArgumentException($"no generator family '{name}'; there are: {string.Join(", ", All.Select(f => f.Name))}");

    /// <summary>The name of a seed's program (its assembly name).</summary>
    public string ProgramName(int seed) => this == Storage ? $"Generated{seed}" : $"Gen{char.ToUpperInvariant(Name[0])}{Name[1..]}{seed}";

    public override string ToString() => Name;
}
