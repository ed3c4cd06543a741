using System;
using System.Text;

// a[k] op= <computed value>: the computation runs before the element is reached when it cannot fault; a fault of
// the element (a null array, an index out of range) comes first, before any fault of the value.
public static class Program
{
    static string Try(Func<string> f)
    {
        try { return f(); }
        catch (Exception e) { return e.GetType().Name; }
    }

    static void Update(int[] a, int k, int i) { a[k] += i & 15; a[k] -= (i << 2) ^ 3; }
    static void UpdateD(double[] d, int k, double x) { d[k] += x * 0.5 + 1; }
    static void Divide(int[] a, int k, int z) { a[k] += 10 / z; }

    public static string Run()
    {
        var sb = new StringBuilder();
        var a = new int[4];
        for (int i = 0; i < 40; i++)
        {
            int k = (i * 7) & 3;
            a[k] += i & 15;
            a[(k + 1) & 3] += unchecked(i * 1000003) >> 5;
            ref int e = ref a[(k + 2) & 3];
            e = (e ^ i) + 1;
        }
        sb.Append(string.Join(",", a)).Append('\n');
        var d = new double[2];
        UpdateD(d, 1, 3);
        Update(a, 2, 99);
        sb.Append(d[1]).Append(' ').Append(a[2]).Append('\n');

        sb.Append(Try(() => { Update(null, 0, 1); return "no fault"; })).Append('\n');
        sb.Append(Try(() => { Update(a, 4, 1); return "no fault"; })).Append('\n');
        sb.Append(Try(() => { Update(a, -1, 1); return "no fault"; })).Append('\n');
        sb.Append(Try(() => { UpdateD(new double[1], 1, 1); return "no fault"; })).Append('\n');
        // both the element and the value fault: the element's fault is the one raised
        sb.Append(Try(() => { Divide(a, 9, 0); return "no fault"; })).Append('\n');
        sb.Append(Try(() => { Divide(a, 1, 0); return "no fault"; })).Append('\n');
        sb.Append(string.Join(",", a)).Append('\n');
        return sb.ToString();
    }
}
