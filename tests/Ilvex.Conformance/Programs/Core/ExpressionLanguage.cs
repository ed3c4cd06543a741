/*
 * Turns arithmetic text into a tree of records and computes its value against a dictionary of
 * variables. Parser runs Lexer to the end in its constructor, then walks the token array with one
 * index, and the resulting Expr nodes evaluate themselves recursively. Bad characters therefore
 * surface while the Parser is being constructed, bad syntax in Parse, and unknown variables or
 * calls only in Eval. Program.Run sends sample inputs down this path, records results and errors
 * as text, and also checks record equality and copying.
 */
using System.Globalization;
using System.Text;

public enum TokKind { Num, Ident, Op, LParen, RParen, Comma, End }
public readonly record struct Token(TokKind Kind, string Text, int Pos)
{
    public override string ToString() => $"{Kind}:{Text}@{Pos}";
}

/// <summary>
/// The position belongs to the Lexer, not to the enumeration, so enumerating Tokens a second time
/// on one instance yields only End.
/// </summary>
public sealed class Lexer(string src)
{
    private int _pos;
    public IEnumerable<Token> Tokens()
    {
        while (true)
        {
            while (_pos < src.Length && char.IsWhiteSpace(src[_pos])) _pos++;
            // End carries the text length as its position and closes the sequence, which lets the
            // parser peek without a bounds check.
            if (_pos >= src.Length) { yield return new Token(TokKind.End, "", _pos); yield break; }
            var c = src[_pos];
            var start = _pos;
            switch (c)
            {
                // Dots are not counted, so 1.2.3 becomes one Num token and fails later in
                // double.Parse.
                case >= '0' and <= '9' or '.':
                    while (_pos < src.Length && (char.IsDigit(src[_pos]) || src[_pos] == '.')) _pos++;
                    yield return new Token(TokKind.Num, src[start.._pos], start);
                    break;
                case var l when char.IsLetter(l) || l == '_':
                    while (_pos < src.Length && (char.IsLetterOrDigit(src[_pos]) || src[_pos] == '_')) _pos++;
                    yield return new Token(TokKind.Ident, src[start.._pos], start);
                    break;
                case '(': _pos++; yield return new Token(TokKind.LParen, "(", start); break;
                case ')': _pos++; yield return new Token(TokKind.RParen, ")", start); break;
                case ',': _pos++; yield return new Token(TokKind.Comma, ",", start); break;
                // A minus is the same token whether sign or subtraction; ParseUnary and ParseExpr
                // decide by where it stands.
                case '+' or '-' or '*' or '/' or '^' or '%':
                    _pos++; yield return new Token(TokKind.Op, c.ToString(), start); break;
                default:
                    throw new FormatException($"unexpected '{c}' at {start}");
            }
        }
    }
}

public abstract record Expr
{
    public abstract double Eval(IReadOnlyDictionary<string, double> env);
}
public sealed record Num(double Value) : Expr { public override double Eval(IReadOnlyDictionary<string, double> env) => Value; }
public sealed record Var(string Name) : Expr
{
    public override double Eval(IReadOnlyDictionary<string, double> env) =>
        env.TryGetValue(Name, out var v) ? v : throw new KeyNotFoundException($"no variable {Name}");
}
public sealed record Bin(char Op, Expr L, Expr R) : Expr
{
    /// <summary>
    /// These are double operations, so dividing by zero does not throw: min(y, x) / 0 gives
    /// infinity.
    /// </summary>
    public override double Eval(IReadOnlyDictionary<string, double> env) => Op switch
    {
        '+' => L.Eval(env) + R.Eval(env),
        '-' => L.Eval(env) - R.Eval(env),
        '*' => L.Eval(env) * R.Eval(env),
        '/' => L.Eval(env) / R.Eval(env),
        '%' => L.Eval(env) % R.Eval(env),
        '^' => Math.Pow(L.Eval(env), R.Eval(env)),
        _ => throw new InvalidOperationException(Op.ToString()),
    };
}
public sealed record Neg(Expr E) : Expr { public override double Eval(IReadOnlyDictionary<string, double> env) => -E.Eval(env); }
/// <summary>
/// Equality compares Args by reference, so calls parsed separately differ even with equal
/// arguments.
/// </summary>
public sealed record Call(string Fn, IReadOnlyList<Expr> Args) : Expr
{
    /// <summary>
    /// The count is matched along with the name, so max() ends as an ArgumentException, which Run
    /// catches; Max on an empty list would throw InvalidOperationException, which Run does not
    /// catch. sum() is allowed and gives 0.
    /// </summary>
    public override double Eval(IReadOnlyDictionary<string, double> env) => (Fn, Args.Count) switch
    {
        ("max", > 0) => Args.Max(a => a.Eval(env)),
        ("min", > 0) => Args.Min(a => a.Eval(env)),
        ("sqrt", 1) => Math.Sqrt(Args[0].Eval(env)),
        ("sum", _) => Args.Sum(a => a.Eval(env)),
        _ => throw new ArgumentException($"bad call {Fn}/{Args.Count}"),
    };
    public override string ToString() => $"{Fn}({string.Join(", ", Args)})";
}

public sealed class Parser
{
    private readonly Token[] _toks;
    private int _i;
    public Parser(string s) => _toks = [.. new Lexer(s).Tokens()];
    private Token Peek => _toks[_i];
    private Token Next() => _toks[_i++];
    private static int Prec(string op) => op switch { "+" or "-" => 1, "*" or "/" or "%" => 2, "^" => 3, _ => 0 };
    /// <summary>
    /// ParseExpr returns at a token it cannot continue with, so anything left before End is
    /// rejected here.
    /// </summary>
    public Expr Parse() { var e = ParseExpr(0); if (Peek.Kind != TokKind.End) throw new FormatException($"trailing {Peek}"); return e; }
    private Expr ParseExpr(int minPrec)
    {
        var left = ParseUnary();
        while (Peek is { Kind: TokKind.Op, Text: var op } && Prec(op) > minPrec - (op == "^" ? 1 : 0) && Prec(op) >= minPrec)
        {
            if (Prec(op) < minPrec) break;
            Next();
            // '^' passes its own precedence, so the inner call also takes the next '^' and 2 ^ 3 ^
            // 2 is 2 ^ 9 = 512. Minus passes one more, the inner call stops at the second minus,
            // and 10 - 4 - 3 is 6 - 3 = 3.
            var right = ParseExpr(op == "^" ? Prec(op) : Prec(op) + 1);
            left = new Bin(op[0], left, right);
        }
        return left;
    }
    private Expr ParseUnary()
    {
        // The sign binds before ParseExpr sees '^', so -2 ^ 2 is (-2) ^ 2 = 4.
        if (Peek is { Kind: TokKind.Op, Text: "-" }) { Next(); return new Neg(ParseUnary()); }
        var t = Next();
        // Next has already moved on, so Peek is the token after t and tells a call from a
        // variable. If t is End, the last arm throws before Peek could read past the array: "1 + "
        // reports End at 4.
        return t switch
        {
            { Kind: TokKind.Num } => new Num(double.Parse(t.Text, CultureInfo.InvariantCulture)),
            { Kind: TokKind.Ident } when Peek.Kind == TokKind.LParen => ParseCall(t.Text),
            { Kind: TokKind.Ident } => new Var(t.Text),
            { Kind: TokKind.LParen } => ParseParen(),
            _ => throw new FormatException($"unexpected {t}"),
        };
    }
    private Expr ParseParen() { var e = ParseExpr(0); Expect(TokKind.RParen); return e; }
    private Expr ParseCall(string name)
    {
        Expect(TokKind.LParen);
        var args = new List<Expr>();
        if (Peek.Kind != TokKind.RParen)
        {
            // Next() is { } is true for any token; it is there to consume the comma. An argument
            // must follow, so max(1,) fails.
            do { args.Add(ParseExpr(0)); } while (Peek.Kind == TokKind.Comma && Next() is { });
        }
        Expect(TokKind.RParen);
        return new Call(name, args);
    }
    private void Expect(TokKind k) { var t = Next(); if (t.Kind != k) throw new FormatException($"expected {k}, got {t}"); }
}

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        var env = new Dictionary<string, double> { ["x"] = 3, ["y"] = 0.5, ["pi"] = Math.PI };
        string[] inputs = ["1 + 2 * 3", "2 ^ 3 ^ 2", "-(x + y) * 4", "max(1, x, 7 % 4) + sqrt(16)", "sum()", "min(y, x) / 0",
            "foo(1)", "1 + ", "3 $ 4", "z * 2", "pi * x ^ 2", "(1 + 2", "10 - 4 - 3"];
        foreach (var input in inputs)
        {
            try
            {
                // Construction has to be inside the try, because "3 $ 4" already fails there.
                var e = new Parser(input).Parse();
                // Evaluating before AppendLine keeps a failed input from leaving part of a result
                // line.
                var v = e.Eval(env);
                sb.AppendLine(CultureInfo.InvariantCulture, $"{input} => {e} = {v:G6}");
            }
            catch (Exception ex) when (ex is FormatException or ArgumentException or KeyNotFoundException)
            {
                sb.AppendLine($"{input} !! {ex.GetType().Name}: {ex.Message}");
            }
        }
        var a = new Bin('+', new Num(1), new Var("x"));
        var b = new Bin('+', new Num(1), new Var("x"));
        sb.AppendLine($"{a == b} {a.Equals(b)} {a.GetHashCode() == b.GetHashCode()} {a with { Op = '*' }}");
        var toks = new Lexer("a1 + 22").Tokens().ToList();
        sb.AppendLine(string.Join(" ", toks));
        sb.AppendLine($"{toks[0] == new Token(TokKind.Ident, "a1", 0)} {toks[0] with { Pos = 9 }}");
        return sb.ToString();
    }
}
