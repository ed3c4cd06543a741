/*
 * Builds the source text of a C# program from a seed, drawing choices from the inherited Rng and
 * emitting text through Line, Open and Close. Write draws the method counts, emits fixed helper
 * types and then the generated bodies, and ends with a Run that calls each of them and returns the
 * log. Bodies grow by recursion: Block calls Statement, which calls Block or TryStatement with a
 * Context that records which jumps, yields and awaits C# allows there. The two name lists hold
 * what is in scope for the body being written, so Locals must run before its Block. Moving or
 * adding a draw changes what a given seed produces from that point on.
 */
namespace Ilvex.Conformance.Generator;

/// <summary>
/// Writes a program of random control flow: nested try/catch/finally with exception filters that log, rethrow and
/// wrapping inside loops, break and continue out of protected regions, returns through finally blocks, using blocks,
/// switch statements and expressions with patterns, lambdas and local functions capturing and changing locals (loop
/// variables among them), iterators with try/finally stopped early, and async methods awaiting through handlers.
/// Every step logs, so the order things ran in is the output; loops have constant bounds.
/// </summary>
internal sealed class FlowFamily : SourceWriter
{
    public static string Generate(int seed) => new FlowFamily(seed).Write();

    // CatchVar: the exception variable of the catch clause a rethrow may leave (null outside one)
    private sealed record Context(bool InLoop, bool InFinally, string? CatchVar, bool InIterator, bool InTryWithCatch, bool IsAsync, bool InLambda, int Depth)
    {
        /// <summary>
        /// C# forbids yield in a finally block, and yield return in a catch block or a try that has
        /// catch clauses. Yield break would be legal in those last two, but it shares this flag. A
        /// lambda cannot be an iterator at all.
        /// </summary>
        public bool CanYield => InIterator && !InFinally && !InTryWithCatch && !InLambda;
        /// <summary>
        /// Return cannot leave a finally block, and an iterator cannot return a value. Lambda
        /// bodies get their single return from Statement instead.
        /// </summary>
        public bool CanReturn => !InFinally && !InIterator && !InLambda;
        /// <summary>
        /// The generated lambdas are not async, so await would not compile in them. Catch and
        /// finally blocks need no test here, since C# lets an async method await in both.
        /// </summary>
        public bool CanAwait => IsAsync && !InLambda;
    }

    /// <summary>
    /// Runs on through the whole program and is not reset per method, so a number in the log points
    /// to one emitted place. It also serves as the code of thrown exceptions, which the filters
    /// test.
    /// </summary>
    private int _ids;
    private int _methods;
    /// <summary>
    /// Statement picks an iterator to call with Rng.Next(_iterators) before any iterator is
    /// written, so this must be set first and be at least 1.
    /// </summary>
    private int _iterators;
    private int _asyncs;
    private readonly List<string> _vars = [];     // locals statements assign
    private readonly List<string> _readable = []; // and loop variables, which they only read

    private FlowFamily(int seed) : base(seed) { }

    private string Write()
    {
        // The upper bound of Next is exclusive: 2 to 4 methods, 1 or 2 iterators and 0 to 2 async
        // methods.
        _methods = Rng.Next(2, 5);
        _iterators = Rng.Next(1, 3);
        _asyncs = Rng.Next(0, 3);
        Line("using System.Text;");
        Line("");
        Line("public class GenEx : Exception { public readonly int Code; public GenEx(int code, Exception? inner = null) : base(\"gen \" + code, inner) { Code = code; } }");
        Line("public sealed class OtherEx : GenEx { public OtherEx(int code) : base(code) { } }");
        Line("public sealed class Res : IDisposable { private readonly int _id; public Res(int id) { _id = id; P.Log(\"open\" + id); } public void Dispose() => P.Log(\"close\" + _id); }");
        Line("public abstract record Shape;");
        Line("public sealed record Circle(int R) : Shape;");
        Line("public sealed record Rect(int W, int H) : Shape;");
        Line("public sealed record Group(Shape[] Items) : Shape;");
        Line("public static class P");
        Open();
        Line("static readonly StringBuilder Out = new();");
        Line("public static void Log(string s) => Out.Append(s).Append(' ');");
        // Logs before it decides, so the output shows when a filter ran, even one that declines.
        // With mod 1 it accepts every code; with mod 2, code 7 is logged and refused.
        Line("public static bool Note(int code, int id, int mod) { Log(\"filter\" + id + \":\" + code); return code % mod == 0; }");
        // Has a return type so that a throw can hide behind an assignment. Id 6 throws OtherEx, id
        // 7 throws GenEx.
        Line("public static int Throw(int id) => throw (id % 3 == 0 ? new OtherEx(id) : new GenEx(id));");
        // k & 3 lies in 0..3 for negative numbers too: -3 gives 1 and so Rect(-3, -2), while -1
        // gives 3 and an empty Group.
        Line("public static Shape MakeShape(int k) => (k & 3) switch { 0 => new Circle(k), 1 => new Rect(k, k + 1), 2 => new Group([new Circle(1), new Rect(2, k)]), _ => new Group([]) };");
        // Task.Yield makes the caller's await really suspend, whereas Done finishes synchronously;
        // between them both ways through an await get used.
        Line("public static async Task<int> Step(int v) { await Task.Yield(); Log(\"step\" + v); return v + 1; }");
        Line("public static async ValueTask<int> Done(int v) { Log(\"done\" + v); return await new ValueTask<int>(v * 2); }");
        for (var m = 0; m < _methods; m++) WriteMethod(m);
        for (var k = 0; k < _iterators; k++) WriteIterator(k);
        for (var k = 0; k < _asyncs; k++) WriteAsync(k);
        WriteRun();
        Close();
        Line("public static class Program { public static string Run() => P.Run(); }");
        return Text();
    }

    /// <summary>
    /// Forgets the previous body's names, which are out of scope by now, and declares three new
    /// locals. With a = 2 and a draw of -3, the line reads "a + -3" and the local starts at -1.
    /// </summary>
    private void Locals()
    {
        _vars.Clear();
        _readable.Clear();
        for (var k = 0; k < 3; k++)
        {
            _vars.Add($"x{k}");
            _readable.Add($"x{k}");
            Line($"int x{k} = a + {Rng.Next(-3, 9)};");
        }
    }

    private void WriteMethod(int m)
    {
        Line($"public static int M{m}(int a)");
        Open();
        Locals();
        Block(new Context(false, false, null, false, false, false, false, 0), Rng.Next(3, 7));
        Line($"return {IntExpr()};");
        Close();
    }

    private void WriteIterator(int k)
    {
        Line($"public static IEnumerable<int> It{k}(int a)");
        Open();
        Locals();
        Block(new Context(false, false, null, true, false, false, false, 0), Rng.Next(3, 7));
        // This closing yield makes the method an iterator even when the random block wrote none;
        // without it such a body would not compile.
        Line($"yield return {IntExpr()};");
        Close();
    }

    private void WriteAsync(int k)
    {
        Line($"public static async Task<int> As{k}(int a)");
        Open();
        Locals();
        Block(new Context(false, false, null, false, false, true, false, 0), Rng.Next(3, 7));
        Line($"return {IntExpr()};");
        Close();
    }

    private void WriteRun()
    {
        Line("public static string Run()");
        Open();
        // Each call has its own try, so an exception that escapes one method is logged and the
        // later calls still run.
        for (var m = 0; m < _methods; m++)
            Line($"try {{ Log(\"M{m}=\" + M{m}({Rng.Next(-2, 6)})); }} catch (Exception e) {{ Log(\"M{m}!\" + e.GetType().Name + \":\" + e.Message); }}");
        for (var k = 0; k < _iterators; k++)
        {
            // With take 3 the loop breaks after logging the third value, which disposes the
            // iterator and runs its pending finally blocks. With 0 the test on ++n does not match
            // and the iterator runs to its end.
            var take = Rng.Next(0, 6);
            Line($"try {{ var n = 0; foreach (var v in It{k}({Rng.Next(-2, 6)})) {{ Log(\"It{k}:\" + v); if (++n == {take}) break; }} }} catch (Exception e) {{ Log(\"It{k}!\" + e.GetType().Name + \":\" + e.Message); }}");
            // Take gets at least 1. Sum adds in checked arithmetic, so large values can end in a
            // logged OverflowException.
            Line($"try {{ Log(\"It{k}sum=\" + It{k}({Rng.Next(-2, 6)}).Take({take + 1}).Sum()); }} catch (Exception e) {{ Log(\"It{k}s!\" + e.GetType().Name); }}");
        }
        // GetResult rethrows the method's own exception, not an AggregateException around it, so
        // the name logged is that of the real type.
        for (var k = 0; k < _asyncs; k++)
            Line($"try {{ Log(\"As{k}=\" + As{k}({Rng.Next(-2, 6)}).GetAwaiter().GetResult()); }} catch (Exception e) {{ Log(\"As{k}!\" + e.GetType().Name + \":\" + e.Message); }}");
        Line("return Out.ToString();");
        Close();
    }

    // ---------- statements ----------

    private void Block(Context c, int count)
    {
        for (var s = 0; s < count; s++) Statement(c);
    }

    private int Id() => _ids++;

    private string Var() => Pick(_vars);
    private string Read() => Pick(_readable);

    /// <summary>
    /// Depth bounds the recursion, because Cond and ShapeSwitch do not call back here. Compound
    /// results carry their own parentheses, so they can be nested in any operator. Literals lie in
    /// -5..19, which keeps constant subexpressions far from an overflow the compiler would reject,
    /// and the divisor of % is 2 to 6, never zero.
    /// </summary>
    private string IntExpr(int depth = 2)
    {
        if (depth == 0 || Chance(0.3)) return Chance(0.7) ? Read() : Rng.Next(-5, 20).ToString();
        return Rng.Next(6) switch
        {
            0 => $"({IntExpr(depth - 1)} + {IntExpr(depth - 1)})",
            1 => $"({IntExpr(depth - 1)} * {Rng.Next(1, 5)})",
            2 => $"({IntExpr(depth - 1)} - {IntExpr(depth - 1)})",
            3 => $"({IntExpr(depth - 1)} % {Rng.Next(2, 7)})",
            4 => $"({Cond()} ? {IntExpr(depth - 1)} : {IntExpr(depth - 1)})",
            _ => ShapeSwitch(),
        };
    }

    /// <summary>
    /// The third arm uses "is var low", which always matches, just to name a drawn value for use
    /// twice. Low 3 with a second draw of 2 gives "is &gt; 3 and &lt; 5", which only 4 satisfies.
    /// </summary>
    private string Cond() => Rng.Next(4) switch
    {
        0 => $"{Read()} > {Rng.Next(-2, 10)}",
        1 => $"({Read()} & 1) == 0",
        2 => Rng.Next(0, 5) is var low ? $"{Read()} is > {low} and < {low + Rng.Next(2, 9)}" : "",
        _ => Distinct(),
    };

    // two different variables: the .NET JIT of this release crashes compiling some methods where a captured local is
    // compared with itself in a branch it folds away, which would take the whole sweep down with it
    private string Distinct()
    {
        var a = Read();
        // Cannot be empty once Locals has run: _readable then holds three different names, so at
        // least two remain.
        var others = _readable.Where(v => v != a).ToArray();
        return $"{a} != {Pick(others)}";
    }

    /// <summary>
    /// Arm order matters, as the narrower pattern must precede the wider one of the same type.
    /// Traced through MakeShape: 4 gives Circle(4) and 12, 5 gives Rect(5, 6) and 30, 2 gives a
    /// group of two led by Circle(1) and so 3, and 3 gives the empty group and -1.
    /// </summary>
    private string ShapeSwitch() => $"(MakeShape({Var()}) switch {{ Circle {{ R: > 2 }} c => c.R * 3, Circle c => c.R, Rect(var w, var h) when w > h => w - h, Rect r => r.W * r.H, Group {{ Items: [] }} => -1, Group {{ Items: [Circle first, ..] }} g => first.R + g.Items.Length, _ => 0 }})";

    private string Throwing()
    {
        var id = Id();
        // The first four always throw, the last two only for some values: the division when the
        // two reads are equal, the array access when the index is 2 or 3. An index from 4 & 3 is 0
        // and merely stores 0.
        return Rng.Next(6) switch
        {
            0 => $"throw new GenEx({id});",
            1 => $"throw new OtherEx({id});",
            2 => $"throw new InvalidOperationException(\"op{id}\");",
            3 => $"{Var()} = Throw({id});",
            4 => $"{Var()} = {Read()} / ({Read()} - {Read()});",
            _ => $"{Var()} = (new int[2])[{Read()} & 3];",
        };
    }

    private void Statement(Context c)
    {
        var nested = c.Depth < 3;
        // From depth 3 on only cases 0 to 4 can come up. They write one line and open no block,
        // which is what ends the recursion.
        var choice = Rng.Next(nested ? 16 : 5);
        var inner = c with { Depth = c.Depth + 1 };
        switch (choice)
        {
            case 0: Line($"Log(\"s{Id()}:\" + {IntExpr()});"); break;
            case 1: Line($"{Var()} = {IntExpr()};"); break;
            case 2: Line($"{Var()} += {IntExpr(1)};"); break;
            case 3:
                // In plain methods and lambdas neither flag is set, so this case always writes a
                // conditional throw there.
                if (c.CanYield && Chance(0.6)) Line($"yield return {IntExpr()};");
                else if (c.CanAwait && Chance(0.6)) Line($"{Var()} = await {(Chance(0.5) ? "Step" : "Done")}({IntExpr(1)});");
                else Line($"if ({Cond()}) {Throwing()}");
                break;
            case 4:
                // A loop opened inside a finally block sets InLoop but leaves InFinally set, so it
                // gets no jumps either. Inside a generated switch, break leaves only the switch
                // while continue still goes to the loop.
                if (c.InLoop && !c.InFinally && Chance(0.5)) Line($"if ({Cond()}) {(Chance(0.5) ? "break" : "continue")};");
                else if (c.CanReturn && Chance(0.4)) Line($"if ({Cond()}) return {IntExpr()};");
                else if (c.CanYield && Chance(0.5)) Line($"if ({Cond()}) yield break;");
                else Line($"Log(\"v{Id()}:\" + {Var()});");
                break;
            case 5:
                Line($"if ({Cond()})");
                Open(); Block(inner, Rng.Next(1, 3)); Close();
                Line("else");
                Open(); Block(inner, Rng.Next(1, 3)); Close();
                break;
            case 6:
            {
                var i = Fresh("i");
                Line($"for (var {i} = 0; {i} < {Rng.Next(1, 4)}; {i}++)");
                Open();
                // Goes into _readable and not _vars, so no statement in the body can assign it and
                // the loop keeps its 1 to 3 passes. It must come out again after the body, where
                // the name is no longer in scope.
                _readable.Add(i);
                Block(inner with { InLoop = true }, Rng.Next(1, 4));
                _readable.Remove(i);
                Close();
                break;
            }
            case 7 or 8: TryStatement(c, inner); break;
            case 9:
                // A bare throw compiles only directly in a catch clause, which is why finally
                // blocks and lambdas start with CatchVar null. The wrapping form keeps the caught
                // exception as the inner one.
                if (c.CatchVar is { } caught) { Line($"if ({Cond()}) {(Chance(0.5) ? "throw;" : $"throw new GenEx({Id()}, {caught});")}"); break; }
                Line($"if ({Cond()}) {Throwing()}");
                break;
            case 10:
            {
                // a lambda capturing locals and changing one
                var f = Fresh("f");
                var target = Var();
                Line($"Func<int, int> {f} = v =>");
                Open();
                // Starts from a fresh context because break, yield, await and a bare throw cannot
                // cross the lambda's boundary. Only the depth carries over, to keep nesting
                // bounded.
                Block(new Context(false, false, null, false, false, false, true, c.Depth + 1), Rng.Next(1, 3));
                Line($"{target} += v;");
                Line($"return v + {IntExpr(1)};");
                Close(";");
                // Operands are evaluated left to right, so the target is read after the call and
                // shows what the lambda changed.
                Line($"Log(\"{f}:\" + {f}({IntExpr(1)}) + \":\" + {target});");
                break;
            }
            case 11:
            {
                // closures made in a loop see their own copy of a loop-body local and the shared loop variable of foreach
                var list = Fresh("fs");
                var i = Fresh("i");
                Line($"var {list} = new List<Func<int>>();");
                Line($"foreach (var {i} in new[] {{ {Rng.Next(0, 5)}, {Rng.Next(0, 5)}, {Rng.Next(0, 5)} }})");
                Open();
                Line($"var copy = {i} * {Rng.Next(1, 4)};");
                Line($"{list}.Add(() => copy + {i} + {Read()});");
                // Runs after the lambda was made, which sees the change: item 3 with factor 2
                // captures copy at 6 but reads 7 when called.
                Line($"copy++;");
                Close();
                var j = Fresh("j");
                // A for loop has one variable for all its passes, so both lambdas return 2, its
                // value at the end. The foreach lambdas above each keep their own item.
                Line($"for (var {j} = 0; {j} < 2; {j}++) {list}.Add(() => {j});");
                Line($"Log(\"{list}:\" + string.Join(\",\", {list}.Select(g => g())));");
                break;
            }
            case 12:
            {
                var fn = Fresh("Local");
                var target = Var();
                Line($"int {fn}(int v) {{ {target} = {target} * 2 + v; return {target} % 97; }}");
                // The second call starts from what the first left: a target of 3 with arguments 1
                // and 2 becomes 7, then 16. The results are joined as text, giving "716".
                Line($"Log(\"{fn}:\" + {fn}({IntExpr(1)}) + {fn}({Rng.Next(0, 4)}));");
                break;
            }
            case 13:
                Line($"using (new Res({Id()}))");
                Open(); Block(inner, Rng.Next(1, 3)); Close();
                break;
            case 14:
            {
                Line($"switch ({Read()} % 4)");
                Open();
                // The remainder takes the sign of the dividend, so it lies in -3..3, exactly this
                // range. Shuffling and taking 1 to 3 keeps the labels distinct; a duplicate would
                // not compile.
                var cases = Enumerable.Range(-3, 7).OrderBy(_ => Rng.Next()).Take(Rng.Next(1, 4)).ToList();
                foreach (var k in cases)
                {
                    Line($"case {k}:");
                    Open(); Block(inner, 1); Line("break;"); Close();
                }
                Line("default:");
                Open(); Line($"Log(\"d{Id()}\");"); Line("break;"); Close();
                Close();
                break;
            }
            default:
            {
                // Keeps iterators from calling iterators, which could recurse without end.
                if (c.InIterator || c.IsAsync || c.InLambda) { Line($"Log(\"n{Id()}:\" + {IntExpr()});"); break; }
                // an iterator stopped early from inside a protected region
                var k = Rng.Next(_iterators);
                var v = Fresh("v");
                Line($"foreach (var {v} in It{k}({Read()} & 7))");
                Open();
                Line($"Log(\"in{Id()}:\" + {v});");
                Line($"if ({v} > {Rng.Next(0, 10)}) break;");
                Close();
                break;
            }
        }
    }

    private void TryStatement(Context c, Context inner)
    {
        // in an iterator, a try with catch clauses cannot yield; one with only finally can
        var withCatch = !c.InIterator || Chance(0.5);
        Line("try");
        Open();
        // The flag is inherited, since a try with only finally is still barred from yield return
        // when it sits inside one with catch clauses.
        Block(inner with { InTryWithCatch = c.InTryWithCatch || withCatch }, Rng.Next(1, 4));
        Close();
        if (withCatch)
        {
            var id = Id();
            var clauses = Rng.Next(1, 3);
            for (var k = 0; k < clauses; k++)
            {
                var e = $"e{id}_{k}";
                // a clause without a filter catching GenEx only comes last: nothing of its types could reach a later one
                var kind = Rng.Next(4);
                if (kind == 2 && k < clauses - 1) kind = 1;
                // When a filter declines, the search moves to the next clause and then outward, so
                // an exception may pass this statement altogether. Kind 3 lets OtherEx through on
                // purpose of its filter.
                var head = kind switch
                {
                    0 => $"catch (OtherEx {e}) when (Note({e}.Code, {id}, {Rng.Next(1, 3)}))",
                    1 => $"catch (GenEx {e}) when (Note({e}.Code, {id}, {Rng.Next(1, 4)}))",
                    2 => $"catch (GenEx {e})",
                    _ => $"catch (Exception {e}) when ({e} is not OtherEx)",
                };
                Line(head);
                Open();
                Line($"Log(\"c{id}:\" + {e}.GetType().Name + \":\" + {e}.Message);");
                Block(inner with { CatchVar = e, InTryWithCatch = true }, Rng.Next(0, 3));
                Close();
            }
        }
        // A try with neither catch nor finally does not compile, so finally is forced when there
        // are no clauses.
        if (!withCatch || Chance(0.6))
        {
            Line("finally");
            Open();
            Line($"Log(\"f{Id()}\");");
            // Clears what may not leave or appear in a finally block: a jump to an outer loop, and
            // the bare throw of an enclosing catch.
            Block(inner with { InFinally = true, InLoop = false, CatchVar = null }, Rng.Next(0, 2));
            Close();
        }
    }
}
