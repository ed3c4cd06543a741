/*
 * Measures what crossing between host and script costs, in both directions. The Source text is
 * compiled once, loaded natively and into two domains that differ in having a Vec3Binder or not,
 * and its Work methods are run through Pair. Pair alternates the native and the Ilvex action and
 * returns the best time and the allocation per operation for both. The three measuring sections
 * append rows of five strings, which are printed at the end once all timing is done.
 */
using System.Collections.Immutable;
using System.Diagnostics;
using System.Reflection;
using System.Runtime.Loader;
using Ilvex;
using Ilvex.Interop.Bench.Host;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

// Host interop workloads: each runs the same compiled script natively (loaded as an ordinary assembly) and in
// Ilvex, side by side in one process, and prints interpreter time / native time.
const string Source = """
    using Ilvex.Interop.Bench.Host;

    public static class Work
    {
        public static int Loop(int n) { int s = 0; for (int i = 0; i < n; i++) s += i; return s; }
        public static int Static0(int n) { for (int i = 0; i < n; i++) HostCalls.S0(); return HostCalls.Counter; }
        public static int Static1(int n) { int s = 0; for (int i = 0; i < n; i++) s += HostCalls.S1(i); return s; }
        public static int Static3(int n) { int s = 0; for (int i = 0; i < n; i++) s += HostCalls.S3(i, 1, 2); return s; }
        public static int Instance0(int n) { var t = new HostTarget(); for (int i = 0; i < n; i++) t.I0(); return t.Count; }
        public static int Instance1(int n) { var t = new HostTarget(); int s = 0; for (int i = 0; i < n; i++) s += t.I1(i); return s; }
        public static int Instance3(int n) { var t = new HostTarget(); int s = 0; for (int i = 0; i < n; i++) s += t.I3(i, 1, 2); return s; }
        public static float VectorAdd(int n)
        {
            var acc = new Vec3(0, 0, 0);
            var step = new Vec3(1, 2, 3);
            for (int i = 0; i < n; i++) acc = acc + step;
            return acc.X;
        }
        public static int Virtual(int n) => Shape.SumSides(new Triangle(), n);
    }

    public sealed class Triangle : Shape
    {
        public override int Sides => 3;
    }
    """;

var image = Compile(Source);
// Script code binds to the same HostApi types on this side, because the new load context has no
// copy of its own and falls back to the default one.
var native = new AssemblyLoadContext("native", isCollectible: true).LoadFromStream(new MemoryStream(image)).GetType("Work")!;

// The first domain has no binder and the second one does; the struct rows compare them, and the
// plain call rows use the first.
using var plain = NewDomain(image, _ => { });
using var bound = NewDomain(image, d => d.RegisterValueTypeBinder(new Vec3Binder()));

// Columns are name, ratio, native time, Ilvex time and note; the printing loop reads them by
// index.
var rows = new List<string[]>();
foreach (var (name, method, n) in new[]
{
    ("script loop alone (baseline, no call)", "Loop", 200_000),
    ("host static call, 0 args", "Static0", 200_000),
    ("host static call, 1 arg", "Static1", 200_000),
    ("host static call, 3 args", "Static3", 200_000),
    ("host instance call, 0 args", "Instance0", 200_000),
    ("host instance call, 1 arg", "Instance1", 200_000),
    ("host instance call, 3 args", "Instance3", 200_000),
})
{
    var nativeMethod = native.GetMethod(method)!;
    // Reflection and Invoke are each paid once per run of n operations, so their cost per
    // operation is tiny. The Loop row shows the bare loop, against which the call rows can be
    // read.
    var ((nat, _), (ilv, ilvBytes)) = Pair(() => nativeMethod.Invoke(null, [n]), () => plain.Invoke("Work", method, null, n), n);
    rows.Add([name, Ratio(ilv, nat), PerOp(nat, n), PerOp(ilv, n), $"{ilvBytes:F1} B/op"]);
}

{
    const int n = 200_000;
    var vectorAdd = native.GetMethod("VectorAdd")!;
    // The native action is timed again beside the second domain, and the lower of the two native
    // times then serves both rows, so that their ratios share one denominator.
    var ((nat, natBytes), (boxed, boxedBytes)) = Pair(() => vectorAdd.Invoke(null, [n]), () => plain.Invoke("Work", "VectorAdd", null, n), n);
    var ((nat2, _), (withBinder, binderBytes)) = Pair(() => vectorAdd.Invoke(null, [n]), () => bound.Invoke("Work", "VectorAdd", null, n), n);
    nat = Math.Min(nat, nat2);
    rows.Add(["host struct add, no binder", Ratio(boxed, nat), PerOp(nat, n), PerOp(boxed, n), $"{boxedBytes:F1} B/op (native {natBytes:F1})"]);
    rows.Add(["host struct add, with binder", Ratio(withBinder, nat), PerOp(nat, n), PerOp(withBinder, n), $"{binderBytes:F1} B/op"]);
}

{
    const int n = 200_000;
    var nativeShape = new NativeSquare();
    // Instantiate creates the script's Triangle and HostValue presents it as a Shape, which
    // ShapeAdaptor makes possible. From then on SumSides treats it like the NativeSquare.
    var scriptShape = (Shape)bound.HostValue(bound.Instantiate("Triangle"), typeof(Shape))!;
    var ((nat, _), (ilv, ilvBytes)) = Pair(() => Shape.SumSides(nativeShape, n), () => Shape.SumSides(scriptShape, n), n);
    rows.Add(["host->script virtual call via adaptor", Ratio(ilv, nat), PerOp(nat, n), PerOp(ilv, n), $"{ilvBytes:F1} B/op"]);
}

Console.WriteLine($"{"workload",-40} {"ilvex/native",12} {"native",12} {"ilvex",12}  note");
foreach (var r in rows) Console.WriteLine($"{r[0],-40} {r[1],12} {r[2],12} {r[3],12}  {r[4]}");

static string Ratio(double a, double b) => (a / b).ToString("F1") + "x";
// Takes the nanoseconds of a whole run: 1,000,000 ns over 200,000 operations prints 5.0 ns.
static string PerOp(double ns, int n) => (ns / n).ToString("F1") + " ns";

// Native and interpreted rounds alternate, so both see the same machine load; best of nine each after a warm-up.
// Returns nanoseconds and bytes allocated per operation for each side.
static ((double Ns, double BytesPerOp) Native, (double Ns, double BytesPerOp) Ilvex) Pair(Action native, Action ilvex, int ops)
{
    // One untimed call per side, so that first-call work such as JIT compilation stays out of the
    // rounds.
    native();
    ilvex();
    var best = new[] { double.MaxValue, double.MaxValue };
    var bytes = new long[2];
    for (var round = 0; round < 9; round++)
    {
        for (var side = 0; side < 2; side++)
        {
            var run = side == 0 ? native : ilvex;
            // Counts this thread alone, so allocations on other threads do not disturb it. The
            // Stopwatch is created after this reading and is included, but a few dozen bytes
            // vanish when divided by 200,000 operations.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            run();
            var t = sw.Elapsed.TotalNanoseconds;
            var b = GC.GetAllocatedBytesForCurrentThread() - before;
            // Time and bytes are stored together, so the reported allocation belongs to the
            // fastest round and is not a minimum of its own. For example, 4,800,000 bytes over
            // 200,000 operations gives 24 B/op.
            if (t < best[side]) { best[side] = t; bytes[side] = b; }
        }
    }
    return ((best[0], (double)bytes[0] / ops), (best[1], (double)bytes[1] / ops));
}

// The setUp callback runs before the image is loaded, so a binder is registered before the domain
// sees script code that uses Vec3. The caller owns the domain and disposes it.
static ScriptDomain NewDomain(byte[] image, Action<ScriptDomain> setUp)
{
    var d = new ScriptDomain(IlvexJITFlag.None);
    d.RegisterCrossTypeAdaptor(new ShapeAdaptor());
    setUp(d);
    d.LoadAssembly(new MemoryStream(image));
    return d;
}

// References are the framework assemblies next to the core library plus the ones holding the host
// API and Ilvex, since host types such as ShapeAdaptor derive from Ilvex types. A failed build
// throws with its diagnostics.
static byte[] Compile(string source)
{
    var frameworkDir = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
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
