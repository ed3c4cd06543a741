using System;
using System.Text;

class Counter
{
    public int Hits;
    public uint Flags;
    public long Total;
    public double Sum;
    public short Narrow;

    public void Step(int k)
    {
        this.Hits -= k;
        Total += k;
        Sum -= k * 0.5;
    }

    public int BumpAndRead(int v) => Hits += v;
}

// small bodies that callers take in whole: the updated object and the added value are the caller's
sealed class Meter
{
    public int Ticks;
    public long Span;
    public double Level;
    public void Tick() => Ticks++;
    public void Add(long by) => Span += by;
    public void Lower(double by) => Level -= by;
    public static void Raise(Meter m, int by) => m.Ticks += by;
}

static class Clock
{
    public static readonly StringBuilder Log = new();
    public static int Ticks;
    public static long Elapsed;
    public static double Drift;
    static Clock() { Log.Append("Clock.cctor;"); Ticks = 100; Elapsed = -5; Drift = 0.25; }
}

static class LazyCount
{
    public static int Reads;
    static LazyCount() { Clock.Log.Append("LazyCount.cctor(Ticks=" + Clock.Ticks + ");"); Reads = Clock.Ticks * 2; }
}

static class FaultyInit
{
    public static int Value;
    static FaultyInit() { Clock.Log.Append("FaultyInit.cctor;"); throw new InvalidOperationException("no init"); }
}

public static class Program
{
    static int s_count;
    static long s_total = long.MaxValue - 2;
    static double s_sum = 1e300;

    // no exception clauses here, so the compiling tier takes this method as well
    static void Widths(Counter c, int i)
    {
        c.Hits++;
        c.Hits += i;
        c.Hits -= 7;
        c.Flags++;
        c.Flags += 3u;
        c.Total--;
        c.Total += i * 3_000_000_000L;
        c.Total -= i;
        c.Total += 2_000_000_000;
        c.Sum += i * 0.1;
        c.Sum -= 0.05;
        c.Narrow += 20000;
        c.Narrow++;
    }

    static void Statics(int i) { s_count++; s_count -= i; s_total += i; s_total--; s_sum -= 1e299; }

    static Counter Make(StringBuilder sb, Counter c) { sb.Append("make;"); return c; }

    public static string Run()
    {
        var sb = new StringBuilder();

        // every width and direction, with values that wrap and constants of each sign
        var c = new Counter { Hits = int.MaxValue - 1, Flags = uint.MaxValue, Total = long.MinValue + 1, Sum = 0.1 };
        for (int i = 0; i < 5; i++) Widths(c, i);
        sb.Append($"{c.Hits};{c.Flags};{c.Total};{c.Sum:R};{c.Narrow}\n");

        // this-relative updates, an update whose value is used, the added value read from the field itself
        c.Step(11);
        int seen = c.BumpAndRead(4);
        c.Hits += c.Hits;
        c.Total -= c.Total;
        c.Sum += c.Sum;
        sb.Append($"{c.Hits};{seen};{c.Total};{c.Sum:R}\n");

        var meters = new[] { new Meter(), new Meter() };
        for (int i = 0; i < 7; i++)
        {
            var m = meters[i & 1];
            m.Tick();
            m.Add(i * 5L);
            meters[1 - (i & 1)].Lower(i * 0.5);
            Meter.Raise(m, i);
        }
        sb.Append($"{meters[0].Ticks},{meters[0].Span},{meters[0].Level:R};{meters[1].Ticks},{meters[1].Span},{meters[1].Level:R}\n");

        // the object from a call is evaluated once; two objects updated alternately
        var a = new Counter();
        var b = new Counter();
        Make(sb, a).Hits += 5;
        for (int i = 0; i < 6; i++) { (i % 2 == 0 ? a : b).Hits++; (i % 3 == 0 ? b : a).Total += i; }
        sb.Append($"\n{a.Hits},{a.Total};{b.Hits},{b.Total}\n");

        // null receivers fail as native code does, before the added value is used, and leave nothing half done
        Counter none = null;
        int evaluated = 0;
        foreach (var step in new Action[]
        {
            () => none.Hits++,
            () => none.Total -= 3,
            () => none.Sum += 1.5,
            () => none.Hits += ++evaluated,
            () => none.Step(1),
            () => ((Meter)null).Tick(),
            () => Meter.Raise(null, 2),
        })
        {
            try { step(); sb.Append("no fault;"); }
            catch (NullReferenceException e) { sb.Append(e.GetType().Name).Append(':').Append(e.Message).Append(';'); }
        }
        sb.Append("evaluated=").Append(evaluated).Append('\n');

        // statics of this class and of classes whose constructors log and read one another
        for (int i = 0; i < 4; i++) Statics(i);
        sb.Append($"{s_count};{s_total};{s_sum:R}\n");
        sb.Append("before:").Append(Clock.Log).Append('\n');
        LazyCount.Reads++;
        Clock.Ticks += 1;
        Clock.Elapsed--;
        Clock.Drift -= 0.125;
        LazyCount.Reads += Clock.Ticks;
        sb.Append("after:").Append(Clock.Log).Append('\n');
        sb.Append($"{LazyCount.Reads};{Clock.Ticks};{Clock.Elapsed};{Clock.Drift:R}\n");

        // a class constructor that throws: every update fails the same way and the field is never touched
        for (int i = 0; i < 2; i++)
        {
            try { FaultyInit.Value += 1; sb.Append("no fault;"); }
            catch (TypeInitializationException e) { sb.Append(e.GetType().Name).Append('/').Append(e.InnerException?.Message).Append(';'); }
        }
        sb.Append(Clock.Log).Append('\n');
        return sb.ToString();
    }
}
