/*
 * Builds the source text of a C# program from a seed. Most declarations are fixed; the seed
 * decides which optional members the three IVal types get and which statements Run executes. Write
 * emits the declarations, calls WriteImpl once per type, then fills Run by calling Statement 20 to
 * 39 times, each picking one of those types and two small numbers. The generated statements share
 * the static fields of Bag and Counter, so what one logs can depend on those before it.
 */
namespace Ilvex.Conformance.Generator;

/// <summary>
/// Writes a program about generic code: a self-typed interface with static abstract and static virtual members and a
/// default member, implemented by a struct, a class and a record (each overriding a random part of it); generic
/// classes and methods constrained on it, static fields per instantiation, generic virtual methods, variant
/// interfaces and delegates, array covariance, one class implementing a generic interface twice, and the
/// constraints class, struct, unmanaged, notnull and new(). Calls go through every type argument.
/// </summary>
internal sealed class GenericFamily : SourceWriter
{
    public static string Generate(int seed) => new GenericFamily(seed).Write();

    /// <summary>
    /// Statement pastes these names in as type arguments, so each must match a type that Write
    /// declares through WriteImpl.
    /// </summary>
    private static readonly string[] Impls = ["SA", "CA", "RA"];

    private GenericFamily(int seed) : base(seed) { }

    private string Write()
    {
        Line("using System.Text;");
        Line("");
        Line("public interface IVal<TSelf> where TSelf : IVal<TSelf>");
        Open();
        Line("static abstract TSelf Make(int v);");
        // Used through T.Weight when the type argument declares no Weight of its own.
        Line("static virtual int Weight => 1;");
        Line("static abstract TSelf operator +(TSelf a, TSelf b);");
        Line("int V { get; }");
        // A type that does not declare Tag has it only through the interface, so callers need an
        // IVal reference, a cast or a constrained type parameter.
        Line("string Tag() => \"I\" + V;");
        Close();
        WriteImpl("SA", "public readonly struct SA(int v) : IVal<SA>", "new SA(v)");
        WriteImpl("CA", "public class CA(int v) : IVal<CA>", "new CA(v)");
        WriteImpl("RA", "public sealed record RA(int Value) : IVal<RA>", "new RA(v)", record: true);
        Line("public sealed class Bag<T> where T : IVal<T>");
        Open();
        // Each closed type such as Bag<SA> has its own count, and it keeps growing across the
        // statements of Run.
        Line("public static int Made;");
        Line("private readonly List<T> _items = [];");
        Line("public Bag<T> Add(int v) { _items.Add(T.Make(v)); Made++; return this; }");
        // Adds with the type's own operator, starting from Make(0). Items 2 and 5 give 7 with a
        // plain +, but 9 where the operator adds 1 more each time.
        Line("public T Sum() { var s = T.Make(0); foreach (var x in _items) s += x; return s; }");
        Line("public IEnumerable<U> Map<U>(Func<T, U> f) { foreach (var x in _items) yield return f(x); }");
        Line("public int Weighted => _items.Sum(x => x.V) * T.Weight;");
        Line("public override string ToString() => typeof(T).Name + \"[\" + string.Join(\",\", _items.Select(x => x.Tag())) + \"]\";");
        Close();
        Line("public static class Counter<T> { public static int Count; public static string Name => typeof(T).Name + Count; }");
        Line("public class Animal { public virtual string Sound => \"...\"; public override string ToString() => GetType().Name; }");
        Line("public class Dog : Animal { public override string Sound => \"woof\"; }");
        Line("public sealed class Puppy : Dog { public override string Sound => \"yip\"; }");
        Line("public interface IProducer<out T> { T Make(); }");
        Line("public interface IConsumer<in T> { string Take(T item); }");
        Line("public sealed class Kennel<T>(Func<T> make) : IProducer<T> where T : Animal { public T Make() => make(); }");
        Line("public sealed class Vet : IConsumer<Animal> { public string Take(Animal a) => \"vet:\" + a.Sound; }");
        Line("public interface IConv<T> { T Convert(int v); }");
        // The three methods differ only in return type, so they could not be ordinary overloads
        // and have to be explicit implementations.
        Line("public sealed class Multi : IConv<int>, IConv<string>, IConv<SA> { int IConv<int>.Convert(int v) => v * 2; string IConv<string>.Convert(int v) => \"s\" + v; SA IConv<SA>.Convert(int v) => new SA(v + 1); }");
        Line("public abstract class Visitor { public abstract R Visit<R>(int v, Func<int, R> f); public virtual string Both<A, B>(A a, B b) => $\"{a}|{b}\"; }");
        // Both swaps its arguments on the way to the base but names its own A: Both(3, "q") gives
        // "q|3:Int32". Visit doubles first, so 3 with x + 1 gives 7.
        Line("public sealed class Twice : Visitor { public override R Visit<R>(int v, Func<int, R> f) => f(v * 2); public override string Both<A, B>(A a, B b) => base.Both(b, a) + \":\" + typeof(A).Name; }");
        Line("public static class G");
        Open();
        // With no arguments the result is T.Make(0).
        Line("public static T Fold<T>(params T[] xs) where T : IVal<T> { var s = T.Make(0); foreach (var x in xs) s += x; return s; }");
        Line("public static int W<T>() where T : IVal<T> => T.Weight;");
        // Gives "null" for classes and for int?, but "SA(0)" for the struct, whose default is a
        // real value.
        Line("public static string Default<T>() => default(T)?.ToString() ?? \"null\";");
        Line("public static string Kind<T>(T x) => x switch { null => \"null\", ValueType => \"value \" + x, string s => \"text \" + s.Length, _ => \"ref \" + x };");
        Line("public static int Size<T>() where T : unmanaged => System.Runtime.CompilerServices.Unsafe.SizeOf<T>();");
        Line("public static T Fresh<T>() where T : new() => new T();");
        Line("public static string Cls<T>(T? x) where T : class => x?.ToString() ?? \"none\";");
        Line("public static string Str<T>(T? x) where T : struct => x.HasValue ? \"some \" + x.Value : \"none\";");
        // Computes no hash: it compares x with itself through the default comparer, which gives 1
        // for all three IVal types.
        Line("public static int Hash<T>(T x) where T : notnull => EqualityComparer<T>.Default.Equals(x, x) ? 1 : 0;");
        Line("public static T Pick<T>(bool first, T a, T b) => first ? a : b;");
        Line("public static string Convert<T>(IConv<T> c, int v) => c.Convert(v)!.ToString()!;");
        // x accumulates from one yield to the next: from 5 with n = 3 the values are 5, 6, 8 with
        // a plain +, or 6, 8, 11 where the operator adds 1.
        Line("public static IEnumerable<T> Repeat<T>(T x, int n) where T : IVal<T> { for (var i = 0; i < n; i++) { x += T.Make(i); yield return x; } }");
        Close();
        Line("public static class Program");
        Open();
        Line("static readonly StringBuilder Out = new();");
        Line("static void Log(object? v) => Out.Append(v?.ToString() ?? \"null\").Append(' ');");
        Line("public static string Run()");
        Open();
        var statements = Rng.Next(20, 40);
        for (var i = 0; i < statements; i++)
        {
            // Each statement gets its own braces because names such as bag and v recur from one to
            // the next and would clash in a single scope.
            Open();
            Statement();
            Close();
        }
        Line("return Out.ToString();");
        Close();
        Close();
        return Text();
    }

    private void WriteImpl(string name, string header, string make, bool record = false)
    {
        Line(header);
        Open();
        // SA and CA capture their constructor parameter v, while the record already exposes it as
        // the property Value.
        if (!record) Line("public int V => v;");
        else Line("public int V => Value;");
        Line($"public static {name} Make(int v) => {make};");
        // Drawn once per type, so a program can mix types whose sums are exact with types that add
        // 1 per addition.
        Line($"public static {name} operator +({name} a, {name} b) => Make(a.V + b.V{(Chance(0.5) ? " + 1" : "")});");
        // A declared weight is 2 to 8, so it can always be told from the interface's default of 1.
        if (Chance(0.5)) Line($"public static int Weight => {Rng.Next(2, 9)};");
        if (Chance(0.5)) Line($"public string Tag() => \"{name}\" + V;");
        // The record is left out so that it prints with the ToString the compiler writes for
        // records, which lists its properties.
        if (!record) Line($"public override string ToString() => \"{name}(\" + V + \")\";");
        Close();
    }

    private void Statement()
    {
        var t = Pick(Impls);
        // Both lie in -3..8 and are drawn for every statement, even for cases that use neither.
        int a = Rng.Next(-3, 9), b = Rng.Next(-3, 9);
        switch (Rng.Next(16))
        {
            case 0: Line($"var bag = new Bag<{t}>().Add({a}).Add({b}); Log(bag); Log(bag.Sum()); Log(bag.Weighted); Log(Bag<{t}>.Made);"); break;
            // The last Fold has no arguments to infer T from, so it names the type.
            case 1: Line($"Log(G.Fold({t}.Make({a}), {t}.Make({b}))); Log(G.W<{t}>()); Log(G.Fold<{t}>());"); break;
            // The cast is what makes Tag callable here, since a concrete type may not declare it.
            case 2: Line($"var bag = new Bag<{t}>().Add({a}); Log(string.Join(\",\", bag.Map(x => x.V * 2))); Log(string.Join(\",\", bag.Map(x => ((IVal<{t}>)x).Tag())));"); break;
            // Nothing else touches Counter<int>, so its name always reads "Int320", type name and
            // count run together.
            case 3: Line($"Counter<{t}>.Count += {a}; Counter<List<{t}>>.Count++; Log(Counter<{t}>.Name); Log(Counter<List<{t}>>.Name); Log(Counter<int>.Name);"); break;
            case 4:
            {
                var kennel = Pick(["Dog", "Puppy"]);
                // The lambda must return the kennel's type or one derived from it: a Dog kennel
                // may make either, a Puppy kennel only puppies.
                var made = kennel == "Puppy" ? "Puppy" : Pick(["Dog", "Puppy"]);
                Line($"IProducer<Animal> p = new Kennel<{kennel}>(() => new {made}()); Log(p.Make()); Log(p.Make().Sound); IConsumer<Dog> c = new Vet(); Log(c.Take(new Puppy()));");
                break;
            }
            // Assigning fd to fa converts the reference and creates no new delegate, so the final
            // type test is true.
            case 5: Line($"Func<Dog> fd = () => new Puppy(); Func<Animal> fa = fd; Action<Animal> aa = x => Log(\"act:\" + x.Sound); Action<Puppy> ap = aa; ap(new Puppy()); Log(fa().Sound); Log(fa is Func<Dog>);"); break;
            // The array is a Dog[] at run time, so storing an Animal throws and zoo[1] stays null.
            case 6: Line($"Animal[] zoo = new Dog[2]; zoo[0] = new Puppy(); try {{ zoo[1] = new Animal(); }} catch (ArrayTypeMismatchException e) {{ Log(e.GetType().Name); }} Log(zoo[0]); Log(zoo[1]); Log(zoo.GetType().Name);"); break;
            // Multi implements IConv three times, which leaves inference no single T, so each call
            // names it.
            case 7: Line($"var m = new Multi(); Log(G.Convert<int>(m, {a})); Log(G.Convert<string>(m, {b})); Log(G.Convert<SA>(m, {a})); Log(m is IConv<long>);"); break;
            case 8: Line($"Visitor v = new Twice(); Log(v.Visit({a}, x => x + 1)); Log(v.Visit({b}, x => \"n\" + x)); Log(v.Both({a}, \"q\")); Log(v.Both({t}.Make({b}), 2.5));"); break;
            case 9: Line($"Log(G.Default<{t}>()); Log(G.Default<int?>()); Log(G.Default<SA>()); Log(G.Kind({t}.Make({a}))); Log(G.Kind<object?>(null)); Log(G.Kind(\"ab\"));"); break;
            case 10: Line($"Log(G.Size<SA>()); Log(G.Size<(int, long)>()); Log(G.Fresh<List<{t}>>().Count); Log(G.Fresh<SA>().V); Log(G.Cls<CA>(null)); Log(G.Str<SA>(new SA({a}))); Log(G.Str<int>(null)); Log(G.Hash({t}.Make({a})));"); break;
            case 11: Line($"Log(string.Join(\",\", G.Repeat({t}.Make({a}), {Rng.Next(0, 5)}).Select(x => x.V))); Log(G.Pick({(Chance(0.5) ? "true" : "false")}, {t}.Make({a}), {t}.Make({b})));"); break;
            // The last test is true only when the drawn type is SA.
            case 12: Line($"IVal<{t}> iv = {t}.Make({a}); Log(iv.Tag()); Log(iv.V); Log(iv is {t} concrete ? concrete.V : -1); object o = iv; Log(o is IVal<{t}>); Log(o is IVal<SA>);"); break;
            case 13: Line($"var d = new Dictionary<Type, int> {{ [typeof({t})] = 1, [typeof(Bag<{t}>)] = 2, [typeof(IVal<{t}>)] = 3 }}; Log(d[typeof(Bag<{t}>)]); Log(typeof(Bag<{t}>).Name); Log(typeof(Bag<>).IsGenericTypeDefinition); Log(typeof(IVal<{t}>).IsAssignableFrom(typeof({t})));"); break;
            // With 5 and 2 the list is 5, 2, 7, sorted to 7, 5, 2, so FindIndex gives 2. The third
            // value is summed here in the generator, not by the type's operator. Sort is not
            // stable, but items with equal V print alike.
            case 14: Line($"var list = new List<{t}> {{ {t}.Make({a}), {t}.Make({b}), {t}.Make({a + b}) }}; list.Sort((x, y) => y.V.CompareTo(x.V)); Log(string.Join(\",\", list)); Log(list.ConvertAll(x => x + x).Sum(x => x.V)); Log(list.FindIndex(x => x.V == {b}));"); break;
            default: Line($"IEnumerable<Animal> animals = new List<Dog> {{ new(), new Puppy() }}; Log(string.Join(\",\", animals.Select(x => x.Sound))); IReadOnlyList<object> objs = new[] {{ \"a\", \"b\" }}; Log(objs.Count); Log(animals.OfType<Puppy>().Count());"); break;
        }
    }
}
