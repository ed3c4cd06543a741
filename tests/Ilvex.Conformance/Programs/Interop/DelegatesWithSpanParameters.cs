/*
 * Runs lambdas that take span parameters, called directly and by string.Create, which lets them
 * fill the new string's characters.
 */
using System.Buffers;
using System.Text;

delegate int SpanSum(ReadOnlySpan<int> values);

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        SpanSum sum = values => { int t = 0; foreach (var v in values) t += v; return t; };
        sb.AppendLine("script delegate with a span parameter: " + sum(new[] { 1, 2, 3 }));
        var made = string.Create(6, 'z', (span, fill) => { span.Fill(fill); span[0] = 'A'; span[^1] = 'Z'; });
        sb.AppendLine("string.Create: " + made);
        // Digits are written from the last position backwards, so 42 in four characters becomes
        // "0042" with leading zeros.
        SpanAction<char, int> digits = (span, n) => { for (int i = span.Length - 1; i >= 0; i--, n /= 10) span[i] = (char)('0' + n % 10); };
        sb.AppendLine("SpanAction: " + string.Create(4, 42, digits));
        return sb.ToString();
    }
}
