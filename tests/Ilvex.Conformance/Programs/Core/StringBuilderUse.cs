/*
 * Drives StringBuilder through appends of several types, in-place edits, truncation and chaining,
 * reporting the contents after each group.
 */
using System.Text;

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        var inner = new StringBuilder(4);
        inner.Append("abc").Append(1).Append('x').Append(2.5).Append(true).Append(-3L).Append((object)"obj").Append(new[] { 'h', 'i' });
        inner.Insert(0, "<").Append('>');
        inner.Replace("abc", "ABC");
        // Drops the 'A' after '<'; with the next write the text is "{BC1x2.5True-3objhi>" under a
        // culture with a dot separator, 20 characters long.
        inner.Remove(1, 1);
        inner[0] = '{';
        sb.AppendLine(inner.ToString() + " " + inner.Length + " " + inner[2]);
        inner.Clear();
        for (int i = 0; i < 100; i++) inner.Append(i % 10);
        sb.AppendLine(inner.Length + " " + inner.ToString(95, 5));
        // Shortening Length truncates the text, leaving "012".
        inner.Length = 3;
        sb.AppendLine("[" + inner + "]");
        var lines = new StringBuilder();
        lines.AppendLine("one").AppendLine().Append("three").AppendFormat("{0}-{1}", 4, "five").AppendJoin(",", new[] { 6, 7, 8 });
        // Replace edits lines in place and returns it, giving "one//three4-five6,7,8" whatever the
        // platform's newline is.
        sb.Append(lines.Replace(Environment.NewLine, "/"));
        sb.AppendLine();
        var chained = new StringBuilder().Append('a', 3).Append("xyz", 1, 1);
        sb.AppendLine(chained.ToString() + " cap>=len " + (chained.Capacity >= chained.Length) + " " + chained.Equals(new StringBuilder("aaay")));
        return sb.ToString();
    }
}
