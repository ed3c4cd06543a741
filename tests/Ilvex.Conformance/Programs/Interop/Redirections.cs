/*
 * Calls the host method Tag twice and Twice five times; RedirectionTests asserts exactly these
 * counts, so both must change together.
 */
using System.Text;
using Ilvex.Conformance.HostLibrary;

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        sb.AppendLine(Redirectable.Tag("first"));
        sb.AppendLine(Redirectable.Tag("second"));
        int total = 0;
        for (int i = 0; i < 5; i++) total += Redirectable.Twice(i);
        sb.AppendLine("twice: " + total);
        return sb.ToString();
    }
}
