namespace Ilvex.Conformance.Harness;

/// <summary>Which side of the interpreter a program exercises; each group lives in its own folder under Programs/.</summary>
public enum ProgramGroup
{
    /// <summary>Script code on its own, calling host library code only through ordinary calls.</summary>
    Core,

    /// <summary>Script code crossing into host code and back: adaptors, delegates, redirections, iterators, async.</summary>
    Interop,
}

/// <summary>
/// One program of the corpus. A known failure names the interpreter feature that is missing; its cases are
/// reported as skipped with that reason until the feature lands and the entry is cleared.
/// </summary>
public sealed record ProgramEntry(string Name, ProgramGroup Group)
{
    public string? KnownFailure { get; init; }

    /// <summary>When set, the known failure applies to this build only.</summary>
    public Build? KnownFailureOnlyIn { get; init; }

    public string? SkipReason(Build build) =>
        KnownFailure is not null && (KnownFailureOnlyIn is null || KnownFailureOnlyIn == build) ? KnownFailure : null;
}

/// <summary>The corpus: every file under Programs/ has exactly one entry here (a test checks it).</summary>
public static class ProgramTable
{
    private const ProgramGroup Core = ProgramGroup.Core;
    private const ProgramGroup Interop = ProgramGroup.Interop;

    public static IReadOnlyList<ProgramEntry> All { get; } =
    [
        new("Arrays", Core),
        new("Boxing", Core) { KnownFailure = "needs object.Equals on a boxed script enum: suit.Equals(Suit.Hearts) returns false" },
        new("CheckedArithmetic", Core) { KnownFailure = "needs checked unsigned 64-bit addition (add.ovf.un) that only fails on real overflow: ulong.MaxValue - 1 + 1 throws" },
        new("Classes", Core) { KnownFailure = "needs calls to members of Nullable<T> (GetValueOrDefault, HasValue, Value) on script and host structs" },
        new("Closures", Core),
        new("Comparisons", Core),
        new("Conversions", Core),
        new("DefaultInterfaceMethods", Core),
        new("Delegates", Core) { KnownFailure = "needs script-declared delegate types, whose constructor and Invoke the runtime supplies: 'Method .ctor has no body'" },
        new("Enums", Core),
        new("EnumsAsText", Core) { KnownFailure = "needs locals of host ref struct types (Span<T>, DefaultInterpolatedStringHandler): entering the method fails with 'Cannot create boxed ByRef-like values'" },
        new("Events", Core),
        new("ExceptionFilters", Core) { KnownFailure = "needs two-pass exception handling: a filter must run before the finally blocks nested inside its try" },
        new("ExceptionHandling", Core),
        new("FloatArithmetic", Core),
        new("GenericInterfaces", Core) { KnownFailure = "needs script objects passed where a host generic interface is expected (IComparable<T> constraint satisfied by a script struct)" },
        new("GenericNewConstraint", Core) { KnownFailure = "needs new T() with a script struct as T (Activator.CreateInstance<T> returns a plain object)" },
        new("GenericVirtualMethods", Core),
        new("Generics", Core),
        new("HostExceptions", Core) { KnownFailure = "needs the runtime's own NullReferenceException message: the interpreter appends '(calling String.get_Length)'" },
        new("Inheritance", Core) { KnownFailure = "needs virtual dispatch of object.ToString() to reach the most derived script override (Bird.ToString), not its script base's" },
        new("IntegerArithmetic", Core),
        new("Interfaces", Core),
        new("Iterators", Core),
        new("LinqOverScriptTypes", Core) { KnownFailure = "needs host calls with ref struct parameters (string.Concat over ReadOnlySpan<char>, new ReadOnlySpan<char>(ref c)): reflection invoke refuses them" },
        new("LocalsAndArguments", Core),
        new("MultiDimensionalArrays", Core),
        new("NestedFinallyAndReturn", Core),
        new("NestedTypes", Core),
        new("NullableStructs", Core) { KnownFailure = "needs calls to members of Nullable<T> (GetValueOrDefault, HasValue, Value) on script and host structs" },
        new("ParamsAndOptional", Core),
        new("PatternsAndTuples", Core),
        new("PointersAndStackalloc", Core) { KnownFailure = "needs locals of host ref struct types (Span<T>, DefaultInterpolatedStringHandler): entering the method fails with 'Cannot create boxed ByRef-like values'" },
        new("Recursion", Core) { KnownFailure = "needs host calls with ref struct parameters (string.Concat over ReadOnlySpan<char>, new ReadOnlySpan<char>(ref c)): reflection invoke refuses them" },
        new("RefLocalsAndReturns", Core) { KnownFailure = "needs locals of host ref struct types (Span<T>, DefaultInterpolatedStringHandler): entering the method fails with 'Cannot create boxed ByRef-like values'" },
        new("Rethrow", Core),
        new("StaticConstructors", Core) { KnownFailure = "needs a type whose static constructor threw to throw TypeInitializationException again on every later access" },
        new("StringBuilderUse", Core),
        new("StringInterpolation", Core) { KnownFailure = "needs locals of host ref struct types (Span<T>, DefaultInterpolatedStringHandler): entering the method fails with 'Cannot create boxed ByRef-like values'" },
        new("StringSwitch", Core),
        new("Strings", Core) { KnownFailure = "needs locals of host ref struct types (Span<T>, DefaultInterpolatedStringHandler): entering the method fails with 'Cannot create boxed ByRef-like values'" },
        new("StructSemantics", Core) { KnownFailure = "needs struct copies that terminate: copying this program's structs overflows the host stack in ScriptObject.Clone and kills the test process" },
        new("Switches", Core),
        new("TypesAndTokens", Core),
        new("UncaughtArithmeticFault", Core),
        new("UncaughtHostException", Core),
        new("UncaughtRuntimeFault", Core),

        new("AsyncAwaitingHostTasks", Interop) { KnownFailure = "needs script async methods on host method builders (AsyncTaskMethodBuilder.Start with a script state machine)" },
        new("DelegatesFromHost", Interop),
        new("DelegatesPassedToHost", Interop),
        new("HostBaseClasses", Interop) { KnownFailure = "needs cross-type adaptors: a script class deriving from a host class is passed to host code as a ScriptObject" },
        new("HostGenericsOverScriptTypes", Interop) { KnownFailure = "needs copy semantics for script structs read out of host collections (List<T> indexer shares the stored value)" },
        new("IteratorsSteppedByHost", Interop) { KnownFailure = "needs script iterators handed to host code as IEnumerator (adaptor for host interfaces)" },
        new("Redirections", Interop),
        new("ScriptExceptionsCaughtByHost", Interop) { KnownFailure = "needs base.Message in a script class deriving from Exception to reach the host implementation, not recurse into its own override" },
        new("ScriptOnSeveralThreads", Interop) { KnownFailure = "needs host calls with ref struct parameters (string.Concat over ReadOnlySpan<char>, new ReadOnlySpan<char>(ref c)): reflection invoke refuses them" },
    ];

    public static ProgramEntry Get(string name) =>
        All.FirstOrDefault(p => p.Name == name) ?? throw new ArgumentException($"{name} is not in the program table", nameof(name));

    /// <summary>Every program of the group in both builds, as theory rows (program name, build).</summary>
    public static TheoryData<string, Build> Cases(ProgramGroup group)
    {
        var cases = new TheoryData<string, Build>();
        foreach (var entry in All.Where(p => p.Group == group))
            foreach (var build in Enum.GetValues<Build>())
                cases.Add(entry.Name, build);
        return cases;
    }
}
