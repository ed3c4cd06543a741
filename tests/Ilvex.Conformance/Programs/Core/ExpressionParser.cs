/*
 * Parses arithmetic text into a tree of nodes, then reports each tree's text, depth and value.
 * Parser's constructor drains Tokenizer into a list, and its methods descend from Expression
 * through Term, Power and Unary to Primary, sharing one token index. Text that cannot be tokenized
 * or parsed raises ParseException with a position; unknown names, wrong argument counts and zero
 * divisors appear only when the tree is evaluated. Program.Run takes sample inputs through these
 * stages and turns either kind of failure into text.
 */
using System.Globalization;
using System.Text;

enum TokenKind { Number, Identifier, Plus, Minus, Star, Slash, Caret, LParen, RParen, Comma, End }

readonly record struct Token(TokenKind Kind, string Text, int Position)
{
    public override string ToString() => Kind == TokenKind.End ? "<end>" : $"{Kind}({Text})@{Position}";
}

/// <summary>
/// The position is both appended to the message and kept as a property, so Run's error lines show
/// it twice.
/// </summary>
class ParseException : Exception
{
    public int Position { get; }
    public ParseException(string message, int position) : base($"{message} at {position}") { Position = position; }
}

class Tokenizer
{
    readonly string _text;
    /// <summary>
    /// Kept on the instance, so a second enumeration of Tokens resumes at the end and yields only
    /// End.
    /// </summary>
    int _pos;
    public Tokenizer(string text) { _text = text; }

    public IEnumerable<Token> Tokens()
    {
        while (true)
        {
            while (_pos < _text.Length && char.IsWhiteSpace(_text[_pos])) _pos++;
            // The closing End token is what lets Parser read Current without checking the list's
            // length.
            if (_pos >= _text.Length) { yield return new Token(TokenKind.End, "", _pos); yield break; }
            var start = _pos;
            var c = _text[_pos];
            // The run may hold several dots; Primary decides whether it is a number.
            if (char.IsDigit(c) || c == '.')
            {
                while (_pos < _text.Length && (char.IsDigit(_text[_pos]) || _text[_pos] == '.')) _pos++;
                yield return new Token(TokenKind.Number, _text[start.._pos], start);
                continue;
            }
            if (char.IsLetter(c))
            {
                while (_pos < _text.Length && char.IsLetterOrDigit(_text[_pos])) _pos++;
                yield return new Token(TokenKind.Identifier, _text[start.._pos], start);
                continue;
            }
            // The step comes before the yield, since the iterator resumes after it and would
            // otherwise read the same character again. start keeps the token's own position.
            _pos++;
            yield return c switch
            {
                '+' => new Token(TokenKind.Plus, "+", start),
                '-' => new Token(TokenKind.Minus, "-", start),
                '*' => new Token(TokenKind.Star, "*", start),
                '/' => new Token(TokenKind.Slash, "/", start),
                '^' => new Token(TokenKind.Caret, "^", start),
                '(' => new Token(TokenKind.LParen, "(", start),
                ')' => new Token(TokenKind.RParen, ")", start),
                ',' => new Token(TokenKind.Comma, ",", start),
                _ => throw new ParseException($"Unexpected character '{c}'", start),
            };
        }
    }
}

abstract class Node
{
    public abstract double Evaluate(IReadOnlyDictionary<string, double> variables);
    /// <summary>
    /// Counts levels, with a leaf as 1, so 1 + 2 * 3 has depth 3.
    /// </summary>
    public virtual int Depth => 1;
}

sealed class NumberNode : Node
{
    public double Value { get; }
    public NumberNode(double value) { Value = value; }
    public override double Evaluate(IReadOnlyDictionary<string, double> variables) => Value;
    public override string ToString() => Value.ToString(CultureInfo.InvariantCulture);
}

sealed class VariableNode : Node
{
    public string Name { get; }
    public VariableNode(string name) { Name = name; }
    public override double Evaluate(IReadOnlyDictionary<string, double> variables) =>
        variables.TryGetValue(Name, out var v) ? v : throw new KeyNotFoundException($"Unknown variable {Name}");
    public override string ToString() => Name;
}

sealed class BinaryNode : Node
{
    public char Op { get; }
    public Node Left { get; }
    public Node Right { get; }
    public BinaryNode(char op, Node left, Node right) { Op = op; Left = left; Right = right; }
    public override int Depth => 1 + Math.Max(Left.Depth, Right.Depth);
    public override double Evaluate(IReadOnlyDictionary<string, double> variables)
    {
        // Both sides are evaluated before the operator is looked at, so an unknown variable on
        // either side is reported ahead of a zero divisor. The explicit zero test is needed
        // because double division would return infinity or NaN.
        var l = Left.Evaluate(variables);
        var r = Right.Evaluate(variables);
        return Op switch
        {
            '+' => l + r,
            '-' => l - r,
            '*' => l * r,
            '/' => r == 0 ? throw new DivideByZeroException("Division by zero in expression") : l / r,
            '^' => Math.Pow(l, r),
            _ => throw new InvalidOperationException(),
        };
    }
    /// <summary>
    /// Parentheses around each binary node make the grouping visible: 10 - 4 - 3 prints as ((10 -
    /// 4) - 3).
    /// </summary>
    public override string ToString() => $"({Left} {Op} {Right})";
}

sealed class NegateNode : Node
{
    public Node Operand { get; }
    public NegateNode(Node operand) { Operand = operand; }
    public override int Depth => 1 + Operand.Depth;
    public override double Evaluate(IReadOnlyDictionary<string, double> variables) => -Operand.Evaluate(variables);
    public override string ToString() => $"-{Operand}";
}

sealed class CallNode : Node
{
    /// <summary>
    /// With no arguments max and min throw InvalidOperationException and sum returns 0; sqrt throws
    /// it unless given exactly one.
    /// </summary>
    static readonly Dictionary<string, Func<double[], double>> Functions = new()
    {
        ["max"] = a => a.Max(),
        ["min"] = a => a.Min(),
        ["sqrt"] = a => Math.Sqrt(a.Single()),
        ["sum"] = a => a.Sum(),
    };
    public string Name { get; }
    /// <summary>
    /// Starts empty and is filled by Primary after the node has been created.
    /// </summary>
    public List<Node> Arguments { get; } = new();
    public CallNode(string name) { Name = name; }
    /// <summary>
    /// Max throws on an empty sequence of ints, so a call without arguments is counted as a leaf.
    /// </summary>
    public override int Depth => 1 + (Arguments.Count == 0 ? 0 : Arguments.Max(a => a.Depth));
    /// <summary>
    /// Names are looked up only here, so foo(1) parses and then fails. The lookup comes first, and
    /// the arguments of an unknown function are not evaluated.
    /// </summary>
    public override double Evaluate(IReadOnlyDictionary<string, double> variables) =>
        Functions.TryGetValue(Name, out var f) ? f(Arguments.Select(a => a.Evaluate(variables)).ToArray()) : throw new MissingMethodException($"No function {Name}");
    public override string ToString() => $"{Name}({string.Join(", ", Arguments)})";
}

class Parser
{
    readonly List<Token> _tokens;
    int _index;
    /// <summary>
    /// ToList forces the lazy tokenizer to run, so a bad character throws from this constructor,
    /// before Parse is called.
    /// </summary>
    public Parser(string text) { _tokens = new Tokenizer(text).Tokens().ToList(); }
    Token Current => _tokens[_index];
    /// <summary>
    /// Taking End would leave Current out of range. Only Primary can do that, and it throws at
    /// once.
    /// </summary>
    Token Take() => _tokens[_index++];

    public Node Parse()
    {
        var node = Expression();
        // Expression returns at the first token it cannot use; without this test "1 2" would be
        // accepted as 1.
        if (Current.Kind != TokenKind.End) throw new ParseException($"Unexpected {Current}", Current.Position);
        return node;
    }

    Node Expression()
    {
        var left = Term();
        while (Current.Kind is TokenKind.Plus or TokenKind.Minus)
        {
            var op = Take().Text[0];
            // The tree so far becomes the left operand, which groups 10 - 4 - 3 as (10 - 4) - 3 =
            // 3.
            left = new BinaryNode(op, left, Term());
        }
        return left;
    }

    Node Term()
    {
        var left = Power();
        while (Current.Kind is TokenKind.Star or TokenKind.Slash)
        {
            var op = Take().Text[0];
            left = new BinaryNode(op, left, Power());
        }
        return left;
    }

    Node Power()
    {
        var b = Unary();
        // The exponent is read by Power itself, so '^' groups to the right, 2 ^ 3 ^ 2 being 2 ^ 9
        // = 512, and may start with a minus. The base comes from Unary, so the sign belongs to it:
        // with x = 3, -x ^ 2 is (-3) ^ 2 = 9.
        if (Current.Kind == TokenKind.Caret) { Take(); return new BinaryNode('^', b, Power()); }
        return b;
    }

    /// <summary>
    /// Tuple elements are evaluated left to right, so Take drops the minus before the inner Unary
    /// reads on; Item2 keeps only the node. Repeated signs nest.
    /// </summary>
    Node Unary() => Current.Kind == TokenKind.Minus ? (Take(), new NegateNode(Unary())).Item2 : Primary();

    Node Primary()
    {
        var t = Take();
        switch (t.Kind)
        {
            case TokenKind.Number:
                // Rejects runs such as 1.2.3 as a ParseException that carries the token's
                // position.
                if (!double.TryParse(t.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) throw new ParseException($"Bad number {t.Text}", t.Position);
                return new NumberNode(v);
            // t is already consumed, so Current is the token after the name. This case must stand
            // before the plain Identifier case, which would otherwise turn every call into a
            // variable.
            case TokenKind.Identifier when Current.Kind == TokenKind.LParen:
            {
                Take();
                var call = new CallNode(t.Text);
                if (Current.Kind != TokenKind.RParen)
                {
                    // The second half of the condition is true whenever it is reached; it serves
                    // to consume the comma. Another argument must follow.
                    do call.Arguments.Add(Expression());
                    while (Current.Kind == TokenKind.Comma && Take().Kind == TokenKind.Comma);
                }
                Expect(TokenKind.RParen);
                return call;
            }
            case TokenKind.Identifier:
                return new VariableNode(t.Text);
            case TokenKind.LParen:
            {
                var inner = Expression();
                Expect(TokenKind.RParen);
                // No node is made for parentheses; the shape of the tree holds the grouping.
                return inner;
            }
            default:
                throw new ParseException($"Unexpected {t}", t.Position);
        }
    }

    void Expect(TokenKind kind)
    {
        // Tests before taking, so the error names the offending token and its position: "((2)"
        // reports <end> at 4.
        if (Current.Kind != kind) throw new ParseException($"Expected {kind} but found {Current}", Current.Position);
        Take();
    }
}

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        var vars = new Dictionary<string, double> { ["x"] = 3, ["y"] = 0.5, ["zero"] = 0 };
        string[] inputs =
        {
            "1 + 2 * 3", "(1 + 2) * 3", "-x ^ 2", "2 ^ 3 ^ 2", "max(1, x, 2) + min(4, y)", "sqrt(16) / y",
            "sum()", "1 / zero", "1 +", "a + 1", "3 $ 4", "foo(1)", "((2)", "1.2.3", "10 - 4 - 3",
        };
        foreach (var input in inputs)
        {
            try
            {
                // Bad characters and bad syntax both throw here, before there is a tree to print
                // or evaluate.
                var tree = new Parser(input).Parse();
                sb.AppendLine($"{input} => {tree} depth {tree.Depth} = {tree.Evaluate(vars).ToString("0.###", CultureInfo.InvariantCulture)}");
            }
            catch (ParseException e) { sb.AppendLine($"{input} => parse error: {e.Message} ({e.Position})"); }
            catch (Exception e) { sb.AppendLine($"{input} => {e.GetType().Name}: {e.Message}"); }
        }
        var tokens = new Tokenizer("max(a1, 2.5)").Tokens().ToArray();
        // The count is 2, for max and a1, and the comparison is True because record structs
        // compare field by field.
        sb.AppendLine(string.Join(" ", tokens) + " " + tokens.Count(t => t.Kind == TokenKind.Identifier) + " " + (tokens[0] == new Token(TokenKind.Identifier, "max", 0)));
        return sb.ToString();
    }
}
