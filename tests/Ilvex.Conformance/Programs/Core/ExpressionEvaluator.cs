// An expression parser and evaluator over an abstract syntax tree of records, with variables, functions and errors.
using System.Globalization;

/// <summary>
/// Records compare by value, children included, and both Simplify and Run rely on that to tell
/// whether a tree has changed.
/// </summary>
public abstract record Expr;
public sealed record Num(double Value) : Expr;
public sealed record Var(string Name) : Expr;
public sealed record Unary(char Op, Expr Operand) : Expr;
public sealed record Binary(char Op, Expr Left, Expr Right) : Expr;
/// <summary>
/// Args is compared by reference, so two separately parsed calls are unequal even when their
/// arguments match: Run gets False for f(1) against f(1).
/// </summary>
public sealed record Call(string Function, IReadOnlyList<Expr> Args) : Expr
{
    /// <summary>
    /// The generated text would show the list's type name instead of the arguments.
    /// </summary>
    public override string ToString() => $"Call {{ Function = {Function}, Args = [{string.Join(", ", Args)}] }}";
}

/// <summary>
/// Recursive descent straight over the characters, from the loosest level to the tightest: Sum,
/// Product, Power, Atom. The methods advance the shared index _i.
/// </summary>
public sealed class Parser
{
    private readonly string _s;
    private int _i;
    public Parser(string s) { _s = s; }

    public static Expr Parse(string s)
    {
        var p = new Parser(s);
        var e = p.Sum();
        p.Skip();
        // Sum returns at the first character it cannot use, so leftovers are only noticed here: "1
        // 2" fails with Unexpected '2' at 2.
        if (p._i < s.Length) throw new FormatException($"Unexpected '{s[p._i]}' at {p._i}");
        return e;
    }

    private void Skip() { while (_i < _s.Length && _s[_i] == ' ') _i++; }
    /// <summary>
    /// Blanks are skipped even when c does not match, so a later error position points at a
    /// non-blank character or the end.
    /// </summary>
    private bool Eat(char c) { Skip(); if (_i < _s.Length && _s[_i] == c) { _i++; return true; } return false; }

    private Expr Sum()
    {
        var e = Product();
        while (true)
        {
            // The tree so far becomes the left operand, so 8 - 3 - 2 groups as (8 - 3) - 2 = 3.
            if (Eat('+')) e = new Binary('+', e, Product());
            else if (Eat('-')) e = new Binary('-', e, Product());
            else return e;
        }
    }

    private Expr Product()
    {
        var e = Power();
        while (true)
        {
            if (Eat('*')) e = new Binary('*', e, Power());
            else if (Eat('/')) e = new Binary('/', e, Power());
            else if (Eat('%')) e = new Binary('%', e, Power());
            else return e;
        }
    }

    private Expr Power()
    {
        var b = Atom();
        // Recursing on the right makes '^' group to the right: 2 ^ 3 ^ 2 is 2 ^ 9 = 512.
        return Eat('^') ? new Binary('^', b, Power()) : b;
    }

    private Expr Atom()
    {
        Skip();
        // The minus takes just the next atom, before Power looks for '^', so -2 ^ 2 is (-2) ^ 2 =
        // 4.
        if (Eat('-')) return new Unary('-', Atom());
        if (Eat('('))
        {
            var e = Sum();
            if (!Eat(')')) throw new FormatException($"Expected ')' at {_i}");
            return e;
        }
        var start = _i;
        if (_i < _s.Length && (char.IsDigit(_s[_i]) || _s[_i] == '.'))
        {
            while (_i < _s.Length && (char.IsDigit(_s[_i]) || _s[_i] == '.')) _i++;
            // The scan takes any run of digits and dots, so 1.2.3 is rejected only here, by a
            // FormatException from double.Parse.
            return new Num(double.Parse(_s.AsSpan(start, _i - start), CultureInfo.InvariantCulture));
        }
        if (_i < _s.Length && char.IsLetter(_s[_i]))
        {
            while (_i < _s.Length && char.IsLetterOrDigit(_s[_i])) _i++;
            var name = _s[start.._i];
            if (!Eat('(')) return new Var(name);
            var args = new List<Expr>();
            // Testing for ')' first allows an empty list; after a comma, Sum demands another
            // argument.
            if (!Eat(')'))
            {
                do args.Add(Sum()); while (Eat(','));
                if (!Eat(')')) throw new FormatException($"Expected ')' at {_i}");
            }
            return new Call(name, args);
        }
        throw new FormatException(_i < _s.Length ? $"Unexpected '{_s[_i]}' at {_i}" : "Unexpected end");
    }
}

public static class Evaluator
{
    /// <summary>
    /// On an empty array max, min and avg throw InvalidOperationException while sum gives 0; sqrt
    /// throws it unless there is exactly one argument.
    /// </summary>
    private static readonly Dictionary<string, Func<double[], double>> Functions = new()
    {
        ["max"] = a => a.Max(),
        ["min"] = a => a.Min(),
        ["sqrt"] = a => Math.Sqrt(a.Single()),
        ["sum"] = a => a.Sum(),
        ["avg"] = a => a.Average(),
    };

    /// <summary>
    /// Both operands are evaluated before the operator is matched, so an unknown variable is
    /// reported ahead of a zero divisor. The zero arm must stay above the general '/' arm, because
    /// double division would return infinity or NaN instead of throwing. For an unknown function
    /// the guard fails and its arguments are not evaluated.
    /// </summary>
    public static double Eval(Expr e, IReadOnlyDictionary<string, double> vars) => e switch
    {
        Num(var v) => v,
        Var(var name) => vars.TryGetValue(name, out var v) ? v : throw new KeyNotFoundException($"Unknown variable {name}"),
        Unary('-', var x) => -Eval(x, vars),
        Binary(var op, var l, var r) => (op, Eval(l, vars), Eval(r, vars)) switch
        {
            ('+', var a, var b) => a + b,
            ('-', var a, var b) => a - b,
            ('*', var a, var b) => a * b,
            ('/', _, 0) => throw new DivideByZeroException("Division by zero"),
            ('/', var a, var b) => a / b,
            ('%', var a, var b) => a % b,
            ('^', var a, var b) => Math.Pow(a, b),
            _ => throw new NotSupportedException(op.ToString()),
        },
        Call { Function: var f, Args: var args } when Functions.TryGetValue(f, out var fn) => fn(args.Select(a => Eval(a, vars)).ToArray()),
        Call c => throw new MissingMethodException($"Unknown function {c.Function}/{c.Args.Count}"),
        _ => throw new ArgumentOutOfRangeException(nameof(e)),
    };

    /// <summary>
    /// Children are simplified first only when no direct rule fits, and the node is rebuilt and
    /// retried only if a child changed, which ends the recursion. In x * 1 + 0 * y + (2 + 3) the
    /// left side becomes x + 0, then x, the right side 5, and x + 5 stays. Call arguments are left
    /// as they are.
    /// </summary>
    public static Expr Simplify(Expr e) => e switch
    {
        Binary('*', _, Num(0)) or Binary('*', Num(0), _) => new Num(0),
        Binary('*', var x, Num(1)) => Simplify(x),
        Binary('*', Num(1), var x) => Simplify(x),
        Binary('+', var x, Num(0)) => Simplify(x),
        Binary('+', Num(0), var x) => Simplify(x),
        Binary(var op, Num(var a), Num(var b)) when op is '+' or '*' => new Num(op == '+' ? a + b : a * b),
        Binary(var op, var l, var r) => Simplify(l) is var sl && Simplify(r) is var sr && (sl != l || sr != r) ? Simplify(new Binary(op, sl, sr)) : e,
        Unary('-', Unary('-', var x)) => Simplify(x),
        _ => e,
    };
}

public static class Program
{
    public static string Run()
    {
        var vars = new Dictionary<string, double> { ["x"] = 3, ["y"] = 0.5, ["zero"] = 0 };
        var lines = new List<string>();
        foreach (var text in new[] { "1 + 2 * 3", "2 ^ 3 ^ 2", "-(x + 1) * y", "max(1, x, sqrt(16)) % 3", "avg(1,2,3,4) / zero", "foo(1)", "q + 1", "(1 + 2", "1 + * 2", "sum()", "x * 1 + 0 * y + (2 + 3)", "--x" })
        {
            try
            {
                var e = Parser.Parse(text);
                var s = Evaluator.Simplify(e);
                // The value comes from the unsimplified tree, since 0 * q simplifies to 0 and
                // would hide an unknown q.
                lines.Add($"{text} => {Evaluator.Eval(e, vars).ToString(CultureInfo.InvariantCulture)}" + (s != e ? $" | {s}" : ""));
            }
            catch (Exception ex) when (ex is FormatException or KeyNotFoundException or DivideByZeroException or MissingMethodException or InvalidOperationException)
            {
                lines.Add($"{text} => {ex.GetType().Name}: {ex.Message}");
            }
        }
        var a = Parser.Parse("x + 1");
        var b = Parser.Parse("x+1");
        lines.Add($"{a == b} {a.Equals(b)} {a.GetHashCode() == b.GetHashCode()} {a}");
        var c = Parser.Parse("f(1)");
        lines.Add($"{c == Parser.Parse("f(1)")} {c}");
        // The cast holds because "x + 1" parses to a Binary; with copies the node and leaves a
        // unchanged.
        var moved = ((Binary)a) with { Op = '*' };
        lines.Add($"{moved} {Evaluator.Eval(moved, vars)}");
        return string.Join("\n", lines);
    }
}
