using System;
using System.Text;

// Element accesses, static stores and compare-and-branches read variables where they are instead of copies pushed
// onto the stack; a copy taken before the variable changes must still give the old value.
static class Holder
{
    public static unsafe int* Target;
    public static int Stored;
    public static string[] Names = { "a", "b" };
}

static class LateInit
{
    public static readonly int Value;
    // runs at the first read of Value, after the reader pushed its copy of the variable Target points to
    static unsafe LateInit() { *Holder.Target = 1000; Value = 7; }
}

public static class Program
{
    static int Partition(int[] a, int lo, int hi)
    {
        int pivot = a[(lo + hi) >> 1], i = lo, j = hi;
        while (i <= j)
        {
            while (a[i] < pivot) i++;
            while (a[j] > pivot) j--;
            if (i <= j) { int t = a[i]; a[i] = a[j]; a[j] = t; i++; j--; }
        }
        return i;
    }

    static string Try(Func<string> f)
    {
        try { return f(); }
        catch (Exception e) { return e.GetType().Name; }
    }

    static int ScanPastEnd(int[] a, int limit)
    {
        int i = 0;
        while (a[i] < limit) i++;
        return i;
    }

    static unsafe string CopyBeforeStaticInit()
    {
        int v = 5;
        Holder.Target = &v;
        int seen = v + LateInit.Value; // v is read before the constructor writes it
        return seen + "/" + v;
    }

    static int Change(ref int x) { x = 100; return 1; }
    static int Echo(int x) => x;

    public static string Run()
    {
        var sb = new StringBuilder();
        var a = new[] { 9, 3, 7, 1, 8, 2, 6, 4, 5, 0 };
        var mid = Partition(a, 0, a.Length - 1);
        sb.Append(mid).Append(':').Append(string.Join(",", a)).Append('\n');

        // the variable changes between the copy and the read: the old value is what counts
        int i = 1;
        int sum = i + (i = 5);
        sb.Append(sum).Append(' ').Append(i).Append('\n');
        var b = new int[8];
        int k = 2;
        b[k] = (k = 6);
        sb.Append(string.Join(",", b)).Append(' ').Append(k).Append('\n');
        int m = 3;
        sb.Append(m < (m = 1) ? "lt" : "ge").Append(' ').Append(m).Append('\n');
        int s = 4;
        Holder.Stored = s + (s = 10);
        sb.Append(Holder.Stored).Append(' ').Append(s).Append('\n');
        int e = 0;
        sb.Append(a[e] + a[e = 9]).Append(' ').Append(e).Append('\n');

        // faults of forwarded reads: past the end, a null array, a covariant store
        sb.Append(Try(() => ScanPastEnd(new[] { 1, 2, 3 }, 10).ToString())).Append('\n');
        int[] none = null;
        sb.Append(Try(() => ScanPastEnd(none, 10).ToString())).Append('\n');
        object[] objects = Holder.Names;
        int at = 1;
        sb.Append(Try(() => { objects[at] = 42; return "stored"; })).Append('\n');
        sb.Append(Try(() => { int n = -1; return b[n].ToString(); })).Append('\n');

        sb.Append(CopyBeforeStaticInit()).Append('\n');

        // copies kept across calls: a callee that changes the variable through a reference must not be seen
        int x = 1;
        int y = x + Change(ref x);
        long total = 0;
        for (int c = 0; c < 5; c++) total += Echo(c) * total + c;
        sb.Append(y).Append(' ').Append(x).Append(' ').Append(total).Append('\n');
        return sb.ToString();
    }
}
