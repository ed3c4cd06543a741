/*
 * Converts enum values to numbers and text through Convert, both directly and inside a generic
 * cache. Cache builds its text in a static constructor, once for each enum type it is used with,
 * and Run reads it for an int-based and a byte-based enum.
 */
using System.Globalization;
using System.Text;

public enum QuestState { NotStarted, InProgress = 5, TurnedIn }
[Flags] public enum Perms : byte { None = 0, Read = 1, Write = 2 }

public static class Cache<T> where T : struct, Enum
{
    public static readonly string Values;
    static Cache()
    {
        var sb = new StringBuilder();
        // The typed and untyped walks must agree: QuestState gives "0,5,6," and then "0;5;6;".
        foreach (var v in Enum.GetValues<T>())
            sb.Append(Convert.ChangeType(v, Enum.GetUnderlyingType(typeof(T)), CultureInfo.InvariantCulture)).Append(',');
        foreach (T v in Enum.GetValues(typeof(T)))
            sb.Append(Convert.ToInt64(v)).Append(';');
        Values = sb.ToString();
    }
}

public static class Program
{
    public static string Run()
    {
        var output = new StringBuilder();
        object boxed = QuestState.InProgress;
        output.AppendLine($"{Convert.ChangeType(QuestState.TurnedIn, typeof(int))} {Convert.ChangeType(boxed, typeof(long), CultureInfo.InvariantCulture)} {Convert.ChangeType(boxed, TypeCode.Int32)}");
        // Converting to string gives the member name, InProgress, not its number 5.
        output.AppendLine($"{Convert.ChangeType(Perms.Write, typeof(byte))} {Convert.ChangeType(boxed, typeof(string))} {Convert.ChangeType(5.0, typeof(int))}");
        output.AppendLine(Cache<QuestState>.Values + " " + Cache<Perms>.Values);
        return output.ToString();
    }
}
