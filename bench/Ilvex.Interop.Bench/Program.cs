using System.Diagnostics;
using Ilvex.Interop;

// Host interop workloads, each measured side by side with its native counterpart in one run.
var results = new List<(string Name, double Ratio, string Note)>();

results.Add(Measure("conversion lookup + call of a script delegate (stand-in callable) vs native Func call", 2_000_000,
    DelegateConversion(), NativeDelegate()));

Console.WriteLine($"{"workload",-80} {"ratio",10}  note");
foreach (var (name, ratio, note) in results) Console.WriteLine($"{name,-80} {ratio,10:F2}  {note}");

static (string, double, string) Measure(string name, int iterations, Action<int> subject, Action<int> baseline)
{
    subject(1000);
    baseline(1000);
    var s = Time(subject, iterations);
    var b = Time(baseline, iterations);
    return (name, s / b, $"{s / iterations:F1} ns vs {b / iterations:F1} ns per op");
}

static double Time(Action<int> work, int iterations)
{
    var best = double.MaxValue;
    for (var round = 0; round < 5; round++)
    {
        var sw = Stopwatch.StartNew();
        work(iterations);
        best = Math.Min(best, sw.Elapsed.TotalNanoseconds);
    }
    return best;
}

static Action<int> DelegateConversion()
{
    var m = new DelegateManager();
    m.RegisterFunc<int, int>();
    var callable = new ConstantCallable();
    return n =>
    {
        var sum = 0;
        for (var i = 0; i < n; i++) sum += ((Func<int, int>)m.Convert(callable, typeof(Func<int, int>)))(i);
        GC.KeepAlive(sum);
    };
}

static Action<int> NativeDelegate()
{
    Func<int, int> f = x => x;
    return n =>
    {
        var sum = 0;
        for (var i = 0; i < n; i++) sum += f(i);
        GC.KeepAlive(sum);
    };
}

sealed class ConstantCallable : IScriptCallable
{
    public object? Invoke(object?[] args, Type resultType) => args[0];
}
