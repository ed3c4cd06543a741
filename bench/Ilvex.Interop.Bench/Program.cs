/*
 * Compares the cost of crossing between script and host code in Ilvex with the same compiled
 * script run natively. Started normally, the process launches itself twice with --child, once per
 * tiering setting, and merges the rows read from the children's output into one table. In a child,
 * Child compiles the script, loads it natively and into several domains, and sends each pair of
 * delegates through Pair for timing and Report for output. The tab-separated row is the contract
 * between the two roles: Report writes it, while RunChild and the table loop read it by position.
 */
using System.Collections.Immutable;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.Loader;
using Ilvex;
using Ilvex.Interop;
using Ilvex.Interop.Bench.Host;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

// Host interop workloads. The same compiled script runs natively (loaded as an ordinary assembly) and in Ilvex, side
// by side in one process; both sides' results are compared. The measurement runs twice, in child processes with
// tiered compilation off and with the runtime's defaults, and the table shows both.
const string Source = """
    using Ilvex.Interop.Bench.Host;

    public static class Work
    {
        public static int Loop(int n) { int s = 0; for (int i = 0; i < n; i++) s += i; return s; }
        public static int Static0(int n) { HostCalls.Counter = 0; for (int i = 0; i < n; i++) HostCalls.S0(); return HostCalls.Counter; }
        public static int Static1(int n) { int s = 0; for (int i = 0; i < n; i++) s += HostCalls.S1(i); return s; }
        public static int Static3(int n) { int s = 0; for (int i = 0; i < n; i++) s += HostCalls.S3(i, 1, 2); return s; }
        public static int Instance0(int n) { var t = new HostTarget(); for (int i = 0; i < n; i++) t.I0(); return t.Count; }
        public static int Instance1(int n) { var t = new HostTarget(); int s = 0; for (int i = 0; i < n; i++) s += t.I1(i); return s; }
        public static int Instance3(int n) { var t = new HostTarget(); int s = 0; for (int i = 0; i < n; i++) s += t.I3(i, 1, 2); return s; }
        public static int StaticOut(int n) { int s = 0; for (int i = 0; i < n; i++) { if (HostCalls.TryHalf(i, out var h)) s += h; } return s; }
        public static int StaticRefStruct(int n) { var v = new Vec3(0, 0, 0); for (int i = 0; i < n; i++) HostCalls.Nudge(ref v); return (int)v.Y; }
        public static int DictionaryTryGetValue(int n)
        {
            var d = new System.Collections.Generic.Dictionary<int, int>();
            for (int k = 0; k < 1024; k++) d[k] = k;
            int s = 0;
            for (int i = 0; i < n; i++) { if (d.TryGetValue(i & 2047, out var v)) s += v; }
            return s;
        }
        public static int VectorAdd(int n)
        {
            var acc = new Vec3(0, 0, 0);
            var step = new Vec3(1, 2, 3);
            for (int i = 0; i < n; i++) acc = acc + step;
            return (int)(acc.X + acc.Y + acc.Z);
        }
        public static int StructProperty(int n)
        {
            var body = new Body();
            for (int i = 0; i < n; i++) { var p = body.Position; p.Y += 1; body.Position = p; }
            return (int)body.Position.Y;
        }
    }

    public sealed class Triangle : Shape
    {
        public override int Sides => 3;
    }
    """;

// --only TEXT: just the workloads whose name contains TEXT
var only = args.SkipWhile(a => a != "--only").Skip(1).FirstOrDefault();
// The child gets the parent's arguments plus --child, so its filter is the same one. Returning
// here stops it from launching children of its own.
if (args.Contains("--child")) { Child(only); return; }

// "0" is the value given to the child's tiering variable; null leaves it unset, which means the
// runtime's default.
var tiering = new[] { ("tiering off", "0"), ("tiering default", null) };
var results = new List<Dictionary<string, string[]>>();
// RunChild waits for its process to end, so the two measurements do not compete for the machine.
foreach (var (_, value) in tiering) results.Add(RunChild(value));
// Needs Linux's /proc. It is read after both children are done, so it includes the load they
// caused.
Console.WriteLine($"load average (1/5/15 min): {File.ReadAllText("/proc/loadavg").Trim()}");
Console.WriteLine($"{"workload",-42} {"tiering",-16} {"ilvex/native",12} {"native",10} {"ilvex",10}  {"native B/op",12} {"ilvex B/op",12}  results");
var failed = false;
// Both children had the same filter and so produce the same names, which lets the first one's keys
// index both.
foreach (var name in results[0].Keys)
{
    for (var t = 0; t < tiering.Length; t++)
    {
        var r = results[t][name];
        // columns: ratio, native ns, ilvex ns, native bytes, ilvex bytes, ops, native result, ilvex result
        var ops = double.Parse(r[5], CultureInfo.InvariantCulture);
        // The results are compared as text, both formatted by the child with the invariant
        // culture.
        var same = r[6] == r[7];
        // Collects a mismatch without stopping, so the whole table is printed before the process
        // exits with 1.
        failed |= !same;
        Console.WriteLine($"{name,-42} {tiering[t].Item1,-16} {r[0] + "x",12} {r[1] + " ns",10} {r[2] + " ns",10}  {PerOp(r[3], ops),12} {PerOp(r[4], ops),12}  {(same ? "same: " + r[6] : "DIFFER: native " + r[6] + ", ilvex " + r[7])}");
    }
}
if (failed) { Console.Error.WriteLine("native and Ilvex results differ"); Environment.Exit(1); }

// The bytes are for a whole round: 4,800,000 over 200,000 operations gives 24.
static string PerOp(string bytes, double ops) => (double.Parse(bytes, CultureInfo.InvariantCulture) / ops).ToString("0.####", CultureInfo.InvariantCulture);

// Runs this program again as a measuring process and returns its rows by workload name. A failing
// child throws, so no partial table is shown.
static Dictionary<string, string[]> RunChild(string? tieredCompilation)
{
    var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
    // The first element is the program itself, hence the skip.
    foreach (var a in Environment.GetCommandLineArgs().Skip(1)) psi.ArgumentList.Add(a);
    // Under the dotnet host the process path is dotnet, which needs the assembly as its first
    // argument, ahead of the program's own.
    if (Environment.ProcessPath!.EndsWith("dotnet", StringComparison.Ordinal)) psi.ArgumentList.Insert(0, typeof(Measured).Assembly.Location);
    psi.ArgumentList.Add("--child");
    // Variables inherited from the calling shell would otherwise change both measurements, so they
    // are removed before the one wanted is set.
    psi.Environment.Remove("DOTNET_TieredCompilation");
    psi.Environment.Remove("DOTNET_TieredPGO");
    psi.Environment.Remove("DOTNET_TC_QuickJitForLoops");
    psi.Environment.Remove("DOTNET_ReadyToRun");
    if (tieredCompilation is not null) psi.Environment["DOTNET_TieredCompilation"] = tieredCompilation;
    using var p = Process.Start(psi)!;
    var rows = new Dictionary<string, string[]>();
    // Output is read to its end before the wait; a child blocked on a full pipe would never exit.
    while (p.StandardOutput.ReadLine() is { } line)
    {
        var cells = line.Split('\t');
        // A row is a name and eight values. Other lines are ignored, and the name is cut off, so
        // index 0 of the stored array is the ratio.
        if (cells.Length == 9) rows[cells[0]] = cells[1..];
    }
    p.WaitForExit();
    if (p.ExitCode != 0) throw new InvalidOperationException($"the measuring process failed with exit code {p.ExitCode}");
    return rows;
}

// Sets up each side once, then measures the rows that pass the filter. Domains, methods and
// objects are prepared outside the timed delegates.
static void Child(string? only)
{
    var image = Compile(Source);
    var nativeAssembly = new AssemblyLoadContext("native", isCollectible: true).LoadFromStream(new MemoryStream(image));
    var native = nativeAssembly.GetType("Work")!;
    using var plain = NewDomain(image, _ => { });
    // Differs from plain only by the binder, so the two VectorAdd rows show what the binder
    // changes.
    using var bound = NewDomain(image, d => d.RegisterValueTypeBinder(new Vec3Binder()));
    using var compiled = NewDomain(image, _ => { }, IlvexJITFlag.JITImmediately);
    // Used for every row, as loop count and as divisor for the per-operation figures. The int sum
    // of Loop passes the int range at this count and wraps alike on both sides, while VectorAdd's
    // float components stay small enough to be exact.
    const int n = 200_000;

    foreach (var (name, method, domain) in new[]
    {
        ("script loop alone (no call)", "Loop", plain),
        ("host static call, 0 args", "Static0", plain),
        ("host static call, 1 arg", "Static1", plain),
        ("host static call, 3 args", "Static3", plain),
        ("host instance call, 0 args", "Instance0", plain),
        ("host instance call, 1 arg", "Instance1", plain),
        ("host instance call, 3 args", "Instance3", plain),
        ("host static call, out int", "StaticOut", plain),
        ("host static call, ref host struct", "StaticRefStruct", plain),
        ("Dictionary<int,int>.TryGetValue", "DictionaryTryGetValue", plain),
        ("host struct add, no binder", "VectorAdd", plain),
        ("host struct add, with binder", "VectorAdd", bound),
        ("host struct property get/set", "StructProperty", plain),
        ("compiled: script loop alone", "Loop", compiled),
        ("compiled: host static call, 0 args", "Static0", compiled),
        ("compiled: host static call, 1 arg", "Static1", compiled),
        ("compiled: host static call, 3 args", "Static3", compiled),
        ("compiled: host instance call, 0 args", "Instance0", compiled),
        ("compiled: host instance call, 1 arg", "Instance1", compiled),
        ("compiled: host instance call, 3 args", "Instance3", compiled),
        ("compiled: host static call, out int", "StaticOut", compiled),
        ("compiled: Dictionary<int,int>.TryGetValue", "DictionaryTryGetValue", compiled),
    })
    {
        // The match is case-sensitive and applies to the printed name, not to the script method's
        // name.
        if (only is not null && !name.Contains(only, StringComparison.Ordinal)) continue;
        var nativeMethod = native.GetMethod(method)!;
        var scriptMethod = domain.GetMethod("Work", method)!;
        // The array and the boxed count are made once and shared by both sides, so they do not
        // show up as allocations of a round.
        object[] arguments = [n];
        // Both sides start with one late-bound call per round, whose cost is spread over the n
        // iterations inside the method.
        Report(name, Pair(() => nativeMethod.Invoke(null, arguments), () => domain.Invoke(scriptMethod, null, arguments)), n);
    }

    // These two rows are chosen together, by part of the first one's name or by exactly
    // "compiled".
    if (only is null || "host->script virtual call via adaptor".Contains(only, StringComparison.Ordinal) || only == "compiled")
    {
        // host code calling a virtual member that a script class overrides, through the class's adaptor; natively
        // the same class compiled as host code
        var nativeShape = (Shape)Activator.CreateInstance(nativeAssembly.GetType("Triangle")!)!;
        // HostValue has to yield a Shape here, which rests on the ShapeAdaptor that NewDomain
        // registers in every domain.
        var scriptShape = (Shape)bound.HostValue(bound.Instantiate("Triangle"), typeof(Shape))!;
        Report("host->script virtual call via adaptor", Pair(() => Shape.SumSides(nativeShape, n), () => Shape.SumSides(scriptShape, n)), n);
        using var compiledShapes = NewDomain(image, _ => { }, IlvexJITFlag.JITImmediately);
        var compiledShape = (Shape)compiledShapes.HostValue(compiledShapes.Instantiate("Triangle"), typeof(Shape))!;
        Report("compiled: host->script virtual call via adaptor", Pair(() => Shape.SumSides(nativeShape, n), () => Shape.SumSides(compiledShape, n)), n);
    }

    // Any part of this group name selects all four pieces; the row names themselves are not
    // tested.
    if (only is null || "host->script entry pieces".Contains(only, StringComparison.Ordinal))
    {
        // where an adaptor's call into script code spends its time: each piece of the entry alone, beside the whole
        // native virtual call (each piece adds the override's result, 3, per call, so both sides sum the same)
        var nativeShape = (Shape)Activator.CreateInstance(nativeAssembly.GetType("Triangle")!)!;
        var instance = (ScriptObject)bound.Instantiate("Triangle")!;
        var sides = new OverrideSlot(typeof(Shape).GetProperty(nameof(Shape.Sides))!.GetMethod!);
        // The override is found once, outside the timing, so the typed-call piece measures the
        // call without the search.
        var over = (Ilvex.TypeSystem.ScriptMethod)sides.FindOverride(instance)!;
        // Fetched on the thread that later runs the pieces, as the lookup is per thread.
        var interpreter = Ilvex.Runtime.Interpreter.Of(bound);
        // All four rows share this baseline, which returns 3 × 200,000 = 600,000, and each piece
        // must return the same to pass the parent's check.
        Func<object?> whole = () => Shape.SumSides(nativeShape, n);
        Report("entry piece: thread's interpreter lookup", Pair(whole, () => EntryPieces.Lookup(bound, n)), n);
        Report("entry piece: native stack check", Pair(whole, () => EntryPieces.StackCheck(n)), n);
        Report("entry piece: typed call, override known", Pair(whole, () => EntryPieces.Typed(interpreter, over, instance, n)), n);
        Report("entry piece: override slot call", Pair(whole, () => EntryPieces.Slot(sides, instance, n)), n);
    }
}

// Writes one row in the order the parent reads, so a change here needs the same change in the
// table loop and in RunChild's cell count. A round of 400,000 ns native and 6,000,000 ns in Ilvex
// over 200,000 operations gives 15.0, 2.00 and 30.00.
static void Report(string name, Measured m, int ops)
{
    var c = CultureInfo.InvariantCulture;
    Console.WriteLine(string.Join('\t', name, (m.IlvexNs / m.NativeNs).ToString("F1", c), (m.NativeNs / ops).ToString("F2", c), (m.IlvexNs / ops).ToString("F2", c),
        m.NativeBytes.ToString(c), m.IlvexBytes.ToString(c), ops.ToString(c), Convert.ToString(m.NativeResult, c), Convert.ToString(m.IlvexResult, c)));
}

// Native and interpreted rounds alternate, so both see the same machine load; best of nine each after a warm-up
// round. Bytes are those allocated on this thread during the best round of each side.
static Measured Pair(Func<object?> native, Func<object?> ilvex)
{
    native();
    ilvex();
    // Starting from the largest double makes the first timed round replace it.
    var best = new[] { double.MaxValue, double.MaxValue };
    var bytes = new long[2];
    var result = new object?[2];
    for (var round = 0; round < 9; round++)
    {
        for (var side = 0; side < 2; side++)
        {
            var run = side == 0 ? native : ilvex;
            var before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            var r = run();
            // The time is taken before the allocation counter is read, so that read is not timed.
            var t = sw.Elapsed.TotalNanoseconds;
            var b = GC.GetAllocatedBytesForCurrentThread() - before;
            // The result is kept from the last round, whichever was fastest, so a workload must
            // return the same value each time.
            result[side] = r;
            // Time and bytes are replaced together, so they describe the same round.
            if (t < best[side]) { best[side] = t; bytes[side] = b; }
        }
    }
    return new Measured(best[0], best[1], bytes[0], bytes[1], result[0], result[1]);
}

// The caller owns and disposes the domain. The adaptor and whatever setUp adds are registered
// before the assembly is loaded, so they are in place when the script's types come in.
static ScriptDomain NewDomain(byte[] image, Action<ScriptDomain> setUp, IlvexJITFlag tier = IlvexJITFlag.None)
{
    var d = new ScriptDomain(tier);
    d.RegisterCrossTypeAdaptor(new ShapeAdaptor());
    setUp(d);
    d.LoadAssembly(new MemoryStream(image));
    return d;
}

// Compiles the script in memory as an optimised library; errors throw with the compiler's
// messages.
static byte[] Compile(string source)
{
    var frameworkDir = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
    // The platform list can also hold the application's own assemblies, so it is cut down to the
    // framework's directory. The host API and Ilvex are then added by hand.
    var refs = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
        .Where(p => Path.GetDirectoryName(p) == frameworkDir)
        .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p))
        .Append(MetadataReference.CreateFromFile(typeof(HostCalls).Assembly.Location))
        .Append(MetadataReference.CreateFromFile(typeof(ScriptDomain).Assembly.Location))
        .ToImmutableArray();
    var c = CSharpCompilation.Create("InteropWork", [CSharpSyntaxTree.ParseText(source)], refs,
        new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, optimizationLevel: OptimizationLevel.Release));
    using var ms = new MemoryStream();
    var r = c.Emit(ms);
    if (!r.Success) throw new InvalidOperationException(string.Join("\n", r.Diagnostics));
    return ms.ToArray();
}

/// <summary>
/// Each loop repeats one step of a host-to-script call n times. Adding 3 per step uses the step's
/// result and makes the total equal to that of the native baseline.
/// </summary>
internal static class EntryPieces
{
    public static int Lookup(ScriptDomain domain, int n)
    {
        var total = 0;
        for (var i = 0; i < n; i++) total += Ilvex.Runtime.Interpreter.Of(domain) is null ? 0 : 3;
        return total;
    }

    public static int StackCheck(int n)
    {
        var total = 0;
        for (var i = 0; i < n; i++) total += System.Runtime.CompilerServices.RuntimeHelpers.TryEnsureSufficientExecutionStack() ? 3 : 0;
        return total;
    }

    /// <summary>
    /// Calls the given override directly on the given interpreter, so compared with Slot it leaves
    /// out finding both.
    /// </summary>
    public static int Typed(Ilvex.Runtime.Interpreter interpreter, Ilvex.TypeSystem.ScriptMethod method, ScriptObject instance, int n)
    {
        var total = 0;
        for (var i = 0; i < n; i++) total += interpreter.CallTyped<int>(method, instance);
        return total;
    }

    /// <summary>
    /// Goes through the same OverrideSlot call as ShapeAdaptor's Sides, but without the virtual
    /// call on the adaptor around it.
    /// </summary>
    public static int Slot(OverrideSlot slot, ScriptObject instance, int n)
    {
        var total = 0;
        for (var i = 0; i < n; i++) total += slot.Invoke<int>(instance);
        return total;
    }
}

/// <summary>
/// Times and bytes are totals for each side's best round; Report and PerOp divide them by the
/// operation count.
/// </summary>
internal sealed record Measured(double NativeNs, double IlvexNs, long NativeBytes, long IlvexBytes, object? NativeResult, object? IlvexResult);
