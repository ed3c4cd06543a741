using System;
using System.Text;
using Ilvex.Conformance.HostLibrary;

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        // two by-reference parameters naming one variable see each other's writes
        var x = 5;
        var r = ByRefMembers.Twice(ref x, out x);
        sb.AppendLine($"aliased {x} {r}");
        // what the host assigned before it threw stays assigned
        var y = 1;
        try { ByRefMembers.AssignThenThrow(ref y, 9); }
        catch (InvalidOperationException e) { sb.AppendLine(e.Message); }
        sb.AppendLine("assigned before the throw " + y);
        return sb.ToString();
    }
}
