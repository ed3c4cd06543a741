// libraries: Sprache
using System.Text;
using Sprache;

public sealed record Setting(string Section, string Key, string Value);

public static class Program
{
    /// <summary>
    /// Static fields initialise from top to bottom, and the parsers below capture the ones they use
    /// while being built, so each must be declared after its parts. Token also swallows surrounding
    /// whitespace, including line breaks.
    /// </summary>
    private static readonly Parser<string> Identifier = Parse.Identifier(Parse.Letter, Parse.LetterOrDigit.Or(Parse.Char('_'))).Token();

    /// <summary>
    /// The name may hold any character but the closing bracket, even a line break, and must not be
    /// empty.
    /// </summary>
    private static readonly Parser<string> Section =
        from open in Parse.Char('[')
        from name in Parse.CharExcept(']').AtLeastOnce().Text()
        from close in Parse.Char(']')
        select name.Trim();

    private static readonly Parser<string> QuotedValue =
        from open in Parse.Char('"')
        from text in Parse.CharExcept('"').Or(Parse.String("\\\"").Return('"')).Many().Text()
        from close in Parse.Char('"')
        select text;

    /// <summary>
    /// Stops before a semicolon, leaving a trailing comment to Block: "1080 ; the height" yields
    /// "1080" after trimming.
    /// </summary>
    private static readonly Parser<string> BareValue = Parse.CharExcept("\r\n;").Many().Text().Select(s => s.Trim());

    /// <summary>
    /// QuotedValue has to be tried first, since BareValue also accepts a quote character and would
    /// keep the quotes in the value. If quoting fails, Or goes back and tries BareValue from the
    /// same position.
    /// </summary>
    private static readonly Parser<(string Key, string Value)> Pair =
        from key in Identifier
        from eq in Parse.Char('=').Token()
        from value in QuotedValue.Or(BareValue)
        select (key, value);

    private static readonly Parser<string> Comment = Parse.Char(';').Then(_ => Parse.AnyChar.Except(Parse.LineEnd).Many().Text());

    /// <summary>
    /// A comment becomes a default tuple so that both alternatives have one type; its null key is
    /// what the filter then removes.
    /// </summary>
    private static readonly Parser<IEnumerable<Setting>> Block =
        from name in Section.Token()
        from pairs in Pair.Token().Or(Comment.Token().Return(default((string, string)))).Many()
        select pairs.Where(p => p.Item1 is not null).Select(p => new Setting(name, p.Item1, p.Item2));

    /// <summary>
    /// End makes unparsed leftovers an error; without it Many would stop at the first bad block and
    /// still succeed.
    /// </summary>
    private static readonly Parser<IEnumerable<Setting>> File = Block.Many().Select(b => b.SelectMany(s => s)).End();

    public static string Run()
    {
        var output = new StringBuilder();
        const string text = """
            [graphics]
            width = 1920
            height=1080 ; the height
            title = "Star Miner"
            ; a comment line
            [audio]
            volume = 0.8
            muted = false
            """;
        foreach (var setting in File.Parse(text)) output.AppendLine(setting.ToString());
        // The section is never closed. TryParse reports this as a result with a position instead
        // of throwing.
        var result = File.TryParse("[broken\nkey = 1");
        output.AppendLine($"{result.WasSuccessful} {result.Message} {result.Remainder.Line}:{result.Remainder.Column}");
        var numbers = Parse.Decimal.DelimitedBy(Parse.Char(',').Token()).Parse("1, 2.5 ,3");
        output.AppendLine(string.Join("+", numbers));
        // The chain groups from the left: ((10 - 3) + 4) - 1 = 10.
        var arithmetic = Parse.ChainOperator(Parse.Char('-').Or(Parse.Char('+')).Token(), Parse.Number.Select(int.Parse).Token(),
            (op, a, b) => op == '+' ? a + b : a - b);
        output.AppendLine(arithmetic.Parse("10 - 3 + 4 - 1").ToString());
        try
        {
            Identifier.End().Parse("9lives");
        }
        catch (ParseException e)
        {
            output.AppendLine(e.Message);
        }
        return output.ToString();
    }
}
