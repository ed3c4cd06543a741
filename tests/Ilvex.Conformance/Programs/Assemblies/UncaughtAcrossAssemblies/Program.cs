// references: Lib
public static class Program
{
    public static string Run()
    {
        var total = 0;
        // Adds 0, 1 and 2; then 3 throws and the exception leaves Run.
        for (var i = 0; i < 5; i++) total += Lib.Checker.Require(i);
        return "total " + total;
    }
}
