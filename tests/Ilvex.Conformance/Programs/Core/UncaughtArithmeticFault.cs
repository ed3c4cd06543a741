/// <summary>
/// Sums 12 / 3, 12 / 2 and 12 / 1, then lets DivideByZeroException escape at i = 0.
/// </summary>
public static class Program
{
    static int Divide(int a, int b) => a / b;

    public static string Run()
    {
        int acc = 0;
        for (int i = 3; i >= 0; i--) acc += Divide(12, i);
        return acc.ToString();
    }
}
