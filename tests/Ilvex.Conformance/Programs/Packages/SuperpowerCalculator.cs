// libraries: Superpower
using System.Text;
using Superpower;
using Superpower.Display;
using Superpower.Model;
using Superpower.Parsers;
using Superpower.Tokenizers;

/// <summary>
/// The Example texts are what Superpower shows for these tokens in its error messages.
/// </summary>
public enum CalcToken
{
    None,
    Number,
    Identifier,
    [Token(Example = "+")] Plus,
    [Token(Example = "-")] Minus,
    [Token(Example = "*")] Times,
    [Token(Example = "/")] Divide,
    [Token(Example = "(")] LParen,
    [Token(Example = ")")] RParen,
}

public static class Program
{
    /// <summary>
    /// Recognisers are tried in order. The operators come before Numerics.Decimal, which accepts a
    /// leading sign itself; the other way round, "1 -2" would become two numbers with no operator
    /// between them.
    /// </summary>
    private static readonly Tokenizer<CalcToken> Tokenizer = new TokenizerBuilder<CalcToken>()
        .Ignore(Span.WhiteSpace)
        .Match(Character.EqualTo('+'), CalcToken.Plus)
        .Match(Character.EqualTo('-'), CalcToken.Minus)
        .Match(Character.EqualTo('*'), CalcToken.Times)
        .Match(Character.EqualTo('/'), CalcToken.Divide)
        .Match(Character.EqualTo('('), CalcToken.LParen)
        .Match(Character.EqualTo(')'), CalcToken.RParen)
        .Match(Numerics.Decimal, CalcToken.Number)
        .Match(Identifier.CStyle, CalcToken.Identifier)
        .Build();

    private static readonly Dictionary<string, double> Variables = new() { ["x"] = 3, ["pi"] = 3.25 };

    private static readonly TokenListParser<CalcToken, double> Number =
        Token.EqualTo(CalcToken.Number).Apply(Numerics.DecimalDouble);

    /// <summary>
    /// An unknown name evaluates to NaN rather than failing, so "y * 2" parses and prints NaN.
    /// </summary>
    private static readonly TokenListParser<CalcToken, double> Variable =
        Token.EqualTo(CalcToken.Identifier).Select(t => Variables.TryGetValue(t.ToStringValue(), out var v) ? v : double.NaN);

    /// <summary>
    /// Parse.Ref delays reading Expr and Factor until parsing, as both fields are still null while
    /// this initialiser runs. Negation takes a single factor, so it binds tighter than
    /// multiplication: -x * (pi - 1) / 2 is -3 * 2.25 / 2 = -3.375.
    /// </summary>
    private static readonly TokenListParser<CalcToken, double> Factor =
        (from open in Token.EqualTo(CalcToken.LParen)
         from expr in Parse.Ref(() => Expr!)
         from close in Token.EqualTo(CalcToken.RParen)
         select expr)
        .Or(Number)
        .Or(Variable)
        .Or(from minus in Token.EqualTo(CalcToken.Minus) from f in Parse.Ref(() => Factor!) select -f);

    /// <summary>
    /// Operands are factors, and Expr in turn chains terms; this layering gives precedence, so 1 +
    /// 2 * 3 is 7. Chains group from the left, and division by zero follows double rules instead of
    /// throwing.
    /// </summary>
    private static readonly TokenListParser<CalcToken, double> Term =
        Parse.Chain(Token.EqualTo(CalcToken.Times).Or(Token.EqualTo(CalcToken.Divide)), Factor,
            (op, l, r) => op.Kind == CalcToken.Times ? l * r : l / r);

    private static readonly TokenListParser<CalcToken, double> Expr =
        Parse.Chain(Token.EqualTo(CalcToken.Plus).Or(Token.EqualTo(CalcToken.Minus)), Term,
            (op, l, r) => op.Kind == CalcToken.Plus ? l + r : l - r);

    /// <summary>
    /// Requires every token to be used, so trailing tokens are an error.
    /// </summary>
    private static readonly TokenListParser<CalcToken, double> Whole = Expr.AtEnd();

    public static string Run()
    {
        var output = new StringBuilder();
        foreach (var text in new[] { "1 + 2 * 3", "(1 + 2) * 3", "-x * (pi - 1) / 2", "10 / 4 - 0.5", "2 * (3", "1 + + 2", "4 $ 2", "y * 2" })
        {
            var tokens = Tokenizer.TryTokenize(text);
            // Value cannot be read from a failed result, so this input stops here; "4 $ 2" does,
            // as no recogniser matches the dollar sign.
            if (!tokens.HasValue)
            {
                output.AppendLine($"{text} => tokenize error: {tokens} at {tokens.ErrorPosition}");
                continue;
            }
            output.AppendLine($"{text} tokens: {string.Join(" ", tokens.Value.Select(t => t.Kind))}");
            // "2 * (3" fails for lack of a closing parenthesis, and "1 + + 2" because Factor has a
            // unary minus but no unary plus.
            var result = Whole.TryParse(tokens.Value);
            output.AppendLine(result.HasValue ? $"  = {result.Value}" : $"  error: {result} at {result.ErrorPosition}");
        }
        // This parser works directly on characters, without the tokenizer.
        var words = Character.Letter.AtLeastOnce().Text().ManyDelimitedBy(Character.EqualTo(','));
        output.AppendLine(string.Join("|", words.Parse("alpha,beta,gamma")));
        try
        {
            // The empty item between the commas breaks the rule of at least one letter, so this
            // throws.
            words.AtEnd().Parse("alpha,,beta");
        }
        catch (ParseException e)
        {
            output.AppendLine($"{e.GetType().Name}: {e.Message} at {e.ErrorPosition}");
        }
        return output.ToString();
    }
}
