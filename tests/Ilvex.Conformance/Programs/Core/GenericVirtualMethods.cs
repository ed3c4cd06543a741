/*
 * Checks that generic methods keep their virtual or interface dispatch while the type arguments
 * vary between int, string, a struct, double and others. Run calls the same members through an
 * interface array, base-class references and a constrained type parameter, and gathers the results
 * in one string. Several overrides call their base version, so the text shows which override ran
 * and which type arrived. StructVisitor counts its calls, which reveals whether a call worked on a
 * copy.
 */
using System.Text;

interface IVisitor
{
    string Visit<T>(T value);
    TOut Convert<TIn, TOut>(TIn value, Func<TIn, TOut> f);
}

class Printer : IVisitor
{
    public virtual string Visit<T>(T value) => "print<" + typeof(T).Name + ">(" + value + ")";
    public TOut Convert<TIn, TOut>(TIn value, Func<TIn, TOut> f) => f(value);
}

class LoudPrinter : Printer
{
    public override string Visit<T>(T value) => base.Visit(value).ToUpperInvariant() + "!";
}

struct StructVisitor : IVisitor
{
    public int Calls;
    public string Visit<T>(T value) { Calls++; return "struct<" + typeof(T).Name + "> #" + Calls; }
    public TOut Convert<TIn, TOut>(TIn value, Func<TIn, TOut> f) { Calls += 10; return f(value); }
}

abstract class Repository<TKey>
{
    public abstract TValue Lookup<TValue>(TKey key, TValue fallback);
    public virtual string Describe<TExtra>(TKey key, TExtra extra) => "repo " + key + " " + extra;
}

class NumberRepository : Repository<int>
{
    /// <summary>
    /// Odd keys yield default(TValue), so Lookup(3, "three") gives null, printed as nothing, and
    /// Lookup(5, 99) gives 0.
    /// </summary>
    public override TValue Lookup<TValue>(int key, TValue fallback) => key % 2 == 0 ? fallback : default;
    public override string Describe<TExtra>(int key, TExtra extra) => "numbers " + base.Describe(key * 2, extra);
}

class Base
{
    public virtual T Echo<T>(T x) => x;
    public virtual List<T> Many<T>(T x, int n) { var l = new List<T>(); for (int i = 0; i < n; i++) l.Add(x); return l; }
}

class Derived : Base
{
    public override T Echo<T>(T x) { var e = base.Echo(x); return e; }
    /// <summary>
    /// Dropping one item from a list built one too long leaves n: for n = 3 the base builds 4.
    /// </summary>
    public override List<T> Many<T>(T x, int n) { var l = base.Many(x, n + 1); l.RemoveAt(0); return l; }
}

struct Tag { public int N; public override string ToString() => "tag" + N; }

public static class Program
{
    static string Through<V>(V visitor, int x) where V : IVisitor => visitor.Visit(x);

    public static string Run()
    {
        var sb = new StringBuilder();
        // The struct is boxed once here, so its count carries over: four visits reach #4, then
        // three conversions add 30.
        IVisitor[] visitors = { new Printer(), new LoudPrinter(), new StructVisitor() };
        foreach (var v in visitors)
        {
            sb.AppendLine(v.Visit(5) + " | " + v.Visit("s") + " | " + v.Visit(new Tag { N = 2 }) + " | " + v.Visit(2.5));
            sb.AppendLine("  convert " + v.Convert(21, x => x * 2) + " " + v.Convert("abc", s => s.Length) + " " + v.Convert(new Tag { N = 7 }, t => t.N + 0.5));
        }
        Printer p = new LoudPrinter();
        sb.AppendLine("class-typed: " + p.Visit(true) + " " + p.Visit<object>(null));
        var sv = new StructVisitor();
        // Through takes sv by value, so both calls return #1 and sv.Calls stays 0.
        sb.AppendLine("constrained: " + Through(sv, 1) + " " + Through(sv, 2) + " calls " + sv.Calls);

        Repository<int> repo = new NumberRepository();
        sb.AppendLine("repo: " + repo.Lookup(2, "two") + " [" + repo.Lookup(3, "three") + "] " + repo.Lookup(4, 4.5) + " " + repo.Lookup(5, 99) + " " + repo.Describe(3, 'c') + " " + repo.Describe(1, new Tag { N = 1 }));

        Base b = new Derived();
        sb.AppendLine("echo: " + b.Echo(1) + " " + b.Echo("one") + " " + b.Echo(new Tag { N = 3 }) + " " + b.Many("x", 3).Count + " " + b.Many(1.5, 2)[1]);
        return sb.ToString();
    }
}
