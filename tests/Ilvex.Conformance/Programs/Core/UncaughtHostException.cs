/// <summary>
/// Recurses from 5 down to 0, where an InvalidOperationException unwinds every Depth frame and
/// escapes Run.
/// </summary>
public static class Program
{
    static int Depth(int n) => n == 0 ? throw new InvalidOperationException("nothing left at depth zero") : Depth(n - 1) + 1;

    public static string Run()
    {
        var total = Depth(5);
        return "unreachable " + total;
    }
}
