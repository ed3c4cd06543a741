/*
 * Exercises variables captured by lambdas and local functions and returns the results as text. The
 * helper methods build delegates that outlive the call that made them, and Run invokes these in a
 * set order. A lambda captures the variable itself, not its value at creation, so many results
 * depend on changes made between creating a delegate and calling it. Reordering those statements
 * can change the output.
 */
using System.Text;

class Counter
{
    private int count;
    public Func<int> Incrementer() => () => ++count;
    /// <summary>
    /// The lambda captures this and reads count when called, so it sees increments made after the
    /// adder was created.
    /// </summary>
    public Func<int, int> Adder(int baseValue) => x => x + baseValue + count;
}

public static class Program
{
    static Func<int> MakeCounter()
    {
        // Each call to MakeCounter gets its own n, and the post-increment returns the old value:
        // c1 gives 0, 1, 2 while c2 starts at 0.
        int n = 0;
        return () => n++;
    }

    static (Func<int>, Action<int>) SharedState()
    {
        int value = 0;
        // Both lambdas share one variable, so adding 5 and 7 through the action makes the function
        // return 12.
        return (() => value, v => value += v);
    }

    static Func<T, T> Twice<T>(Func<T, T> f) => x => f(f(x));

    static Func<int, int> Compose(params Func<int, int>[] fs)
    {
        // Functions apply from left to right: in Run, 5 becomes 6, then 12, then 9. With no
        // functions, x comes back unchanged.
        return x => { foreach (var f in fs) x = f(x); return x; };
    }

    public static string Run()
    {
        var sb = new StringBuilder();
        var c1 = MakeCounter(); var c2 = MakeCounter();
        sb.AppendLine("counters: " + c1() + c1() + c1() + " " + c2());

        var (get, add) = SharedState();
        add(5); add(7);
        sb.AppendLine("shared: " + get());

        var fors = new List<Func<int>>();
        // A for loop has one i for all its iterations, so these lambdas all return 3. The foreach
        // below has a fresh variable per iteration and gives 0, 1, 2.
        for (int i = 0; i < 3; i++) fors.Add(() => i);
        var foreachs = new List<Func<int>>();
        foreach (var i in new[] { 0, 1, 2 }) foreachs.Add(() => i);
        var copies = new List<Func<int>>();
        for (int i = 0; i < 3; i++) { int copy = i; copies.Add(() => copy * 10); }
        sb.Append("loop capture:");
        foreach (var f in fors) sb.Append(' ').Append(f());
        foreach (var f in foreachs) sb.Append(' ').Append(f());
        foreach (var f in copies) sb.Append(' ').Append(f());
        sb.AppendLine();

        var counter = new Counter();
        var inc = counter.Incrementer();
        inc(); inc();
        var adder = counter.Adder(100);
        sb.AppendLine("this capture: " + adder(1) + " " + inc() + " " + adder(1));

        int outer = 1;
        Func<int, Func<int, int>> nested = a => b => a * 100 + b * 10 + outer;
        // The nested lambda reads outer when it is called, so the result is 300 + 40 + 2 = 342.
        outer = 2;
        sb.AppendLine("nested: " + nested(3)(4));

        sb.AppendLine("generic: " + Twice<int>(x => x * 3)(2) + " " + Twice<string>(s => s + "!")("hi"));
        sb.AppendLine("compose: " + Compose(x => x + 1, x => x * 2, x => x - 3)(5));

        int local = 10;
        int LocalAdd(int x) => x + local;
        static int StaticSquare(int x) => x * x;
        local = 20;
        sb.AppendLine("local functions: " + LocalAdd(1) + " " + StaticSquare(7));

        int Fact(int n) => n <= 1 ? 1 : n * Fact(n - 1);
        sb.AppendLine("recursive local: " + Fact(10));

        // The lambda refers to fib itself, so the variable must be assigned before the lambda can
        // capture it.
        Func<int, int> fib = null;
        fib = n => n < 2 ? n : fib(n - 1) + fib(n - 2);
        sb.AppendLine("recursive lambda: " + fib(15));

        Action<StringBuilder> append = b => b.Append("action ");
        append += b => b.Append("chained");
        append(sb);
        sb.AppendLine();

        Func<int, bool> isEven = static n => n % 2 == 0;
        Predicate<int> positive = n => n > 0;
        sb.AppendLine("static lambdas: " + isEven(4) + isEven(3) + positive(-1));

        var actions = new Action[3];
        int total = 0;
        // k is new in each iteration while total is shared, so the three actions add 1, 2 and 3 to
        // reach 6.
        for (int i = 0; i < actions.Length; i++) { int k = i + 1; actions[i] = () => total += k; }
        foreach (var a in actions) a();
        sb.AppendLine("mutating captures: " + total);
        return sb.ToString();
    }
}
