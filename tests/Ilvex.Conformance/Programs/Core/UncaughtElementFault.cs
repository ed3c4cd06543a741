using System.Runtime.CompilerServices;

public static class Program
{
    [MethodImpl(MethodImplOptions.NoInlining)]
    static int Scan(int[] a, int limit)
    {
        int i = 0;
        while (a[i] < limit) i++; // runs past the end: no element reaches the limit
        return i;
    }

    public static string Run() => Scan(new[] { 1, 2, 3 }, 10).ToString();
}
