/*
 * Generates the text of one C# program from a seed. Write emits the types first, with WriteStruct
 * adding each struct it makes to _structs, then the helpers and a Run method whose locals exist
 * once per struct, and last a random series of statements from Statement and Case. Those later
 * stages take their names from _structs, so the structs must be written before them. Every random
 * choice draws from the one inherited Rng, so adding, removing or reordering a draw changes the
 * program that a given seed yields.
 */
namespace Ilvex.Conformance.Generator;

/// <summary>
/// Writes a program about value semantics: structs (plain, readonly, with their own equality or the default one,
/// implementing an interface with a mutating member), record structs and records, used through copies, boxes,
/// interface references, constrained generic calls, in/ref/out parameters, readonly fields (defensive copies),
/// nullable values and their lifted operators, arrays, lists, dictionaries keyed by them, tuples, patterns and
/// with-expressions. Every value observed goes into the output, so a copy that aliases or an alias that copies shows.
/// </summary>
internal sealed class ValueFamily : SourceWriter
{
    /// <summary>
    /// Makes a new instance per call, because the text, the indentation and the random sequence
    /// live in the instance and Write appends to them.
    /// </summary>
    public static string Generate(int seed) => new ValueFamily(seed).Write();

    private sealed record StructKind(string Name, bool OwnEquality, bool HasText);

    /// <summary>
    /// Filled in the order V0, V1 and so on. It must not be empty when Statement picks from it,
    /// which the lower bound of 1 on the count in Write ensures.
    /// </summary>
    private readonly List<StructKind> _structs = [];

    private ValueFamily(int seed) : base(seed) { }

    private string Write()
    {
        Line("using System.Text;");
        Line("");
        Line("public interface IBump { void Bump(int by); int Sum { get; } }");
        // The upper bound is exclusive, so this gives 1 to 3 structs.
        var count = Rng.Next(1, 4);
        for (var k = 0; k < count; k++) WriteStruct(k);
        Line("public readonly record struct RS(int A, string B) { public RS Twice() => this with { A = A * 2 }; }");
        Line("public record RC(int A, string B) { public virtual int W => A + B.Length; }");
        Line("public sealed record RD(int A, string B, double C) : RC(A, B) { public override int W => base.W * 10; }");
        Line("public sealed class Holder");
        Open();
        foreach (var s in _structs)
        {
            // The same struct is held in three ways that treat a mutating call differently: on the
            // readonly field it acts on a temporary copy, on the writable field in place, and the
            // property getter hands out a copy.
            Line($"public readonly {s.Name} Ro{s.Name} = new {s.Name}({Rng.Next(1, 9)});");
            Line($"public {s.Name} Rw{s.Name} = new {s.Name}({Rng.Next(1, 9)});");
            Line($"public {s.Name} Prop{s.Name} {{ get; set; }} = new {s.Name}({Rng.Next(1, 9)});");
        }
        Close();
        Line("public static class Program");
        Open();
        Line("static readonly StringBuilder Out = new();");
        Line("static void Log(object? v) => Out.Append(v?.ToString() ?? \"null\").Append(' ');");
        // The type parameter makes Bump a constrained call without boxing: through ref it changes
        // the caller's variable, in BumpCopy only the parameter. BumpBoxed takes the interface, so
        // a struct arrives there as a box.
        Line("static void BumpRef<T>(ref T x, int by) where T : IBump => x.Bump(by);");
        Line("static int BumpCopy<T>(T x, int by) where T : IBump { x.Bump(by); return x.Sum; }");
        Line("static int BumpBoxed(IBump x, int by) { x.Bump(by); return x.Sum; }");
        Line("static bool Same<T>(T a, T b) => EqualityComparer<T>.Default.Equals(a, b);");
        Line("static void Out1<T>(out T x, T v) => x = v;");
        foreach (var s in _structs)
        {
            // One overload per struct, told apart by parameter type. Bump is not a readonly
            // member, so calling it on an in parameter works on a hidden copy and the caller's
            // value stays as it was.
            Line($"static int ReadIn(in {s.Name} x) {{ var c = x; c.Bump(1); return x.Sum * 100 + c.Sum; }}");
            Line($"static int CallIn(in {s.Name} x) {{ x.Bump(5); return x.Sum; }}");
        }
        Line("public static string Run()");
        Open();
        Line("var h = new Holder();");
        foreach (var s in _structs)
        {
            Line($"var v{s.Name} = new {s.Name}({Rng.Next(0, 9)});");
            Line($"var w{s.Name} = new {s.Name}({Rng.Next(0, 9)});");
            // The middle element is default: no constructor runs, so A and B are 0 rather than the
            // 0 and 1 that new(0) gives. Statements index this array with 0 to 2, and the
            // two-element list with idx % 2.
            Line($"var arr{s.Name} = new {s.Name}[] {{ new({Rng.Next(0, 9)}), default, new({Rng.Next(0, 9)}) }};");
            Line($"var list{s.Name} = new List<{s.Name}> {{ new({Rng.Next(0, 9)}), new({Rng.Next(0, 9)}) }};");
            Line($"{s.Name}? n{s.Name} = {(Chance(0.5) ? "null" : $"new {s.Name}({Rng.Next(0, 9)})")};");
        }
        Line($"var rs = new RS({Rng.Next(0, 9)}, \"r\");");
        // The static type is RC either way, so the RD choice tests virtual dispatch: W is 2 + 2 =
        // 4 for RC and 40 for RD.
        Line($"RC rc = {(Chance(0.5) ? "new RC(2, \"ab\")" : "new RD(2, \"ab\", 0.5)")};");
        Line($"int? ni = {(Chance(0.5) ? "null" : Rng.Next(-3, 9).ToString())};");
        // Gives 20 to 44 statements. They share the locals declared above, so each starts from the
        // values the earlier ones left.
        var statements = Rng.Next(20, 45);
        for (var i = 0; i < statements; i++) Statement(i);
        Line("return Out.ToString();");
        Close();
        Close();
        return Text();
    }

    private void WriteStruct(int k)
    {
        var readOnly = false;
        var own = Chance(0.5);
        var text = Chance(0.5);
        var name = $"V{k}";
        _structs.Add(new StructKind(name, own, text));
        Line($"public {(readOnly ? "readonly " : "")}struct {name} : IBump{(own ? $", IEquatable<{name}>" : "")}");
        Open();
        Line("public int A; public int B;");
        if (text) Line("public string? T;");
        // For a = 2 this sets A = 2 and B = 7. Bump then moves an amount from B to A, so Sum stays
        // 9 and the change shows in A and B.
        Line($"public {name}(int a) {{ A = a; B = a * 3 + 1;{(text ? " T = \"t\" + a;" : "")} }}");
        Line("public void Bump(int by) { A += by; B -= by; }");
        Line("public readonly int Sum => A + B;");
        Line("public int Next() => ++A;");
        if (own)
        {
            // Own equality and the hash both look at A alone, which keeps equal values at equal
            // hashes. Structs without it fall back to ValueType.Equals, which compares B and T as
            // well.
            Line($"public readonly bool Equals({name} o) => A == o.A;");
            Line($"public override readonly bool Equals(object? o) => o is {name} v && Equals(v);");
            Line("public override readonly int GetHashCode() => A;");
            Line($"public static bool operator ==({name} x, {name} y) => x.Equals(y);");
            Line($"public static bool operator !=({name} x, {name} y) => !x.Equals(y);");
        }
        // Doubled braces come out single, so the emitted ToString is itself an interpolated
        // string; V0 with A = 2, B = 7 and T = "t2" prints V0(2,7,t2).
        Line($"public override readonly string ToString() => $\"{name}({{A}},{{B}}{(text ? ",{T}" : "")})\";");
        Close();
    }

    private void Statement(int i)
    {
        var s = Pick(_structs);
        var n = s.Name;
        // Both numbers are drawn even for cases that ignore them, so a statement makes the same
        // draws whichever case it gets.
        var by = Rng.Next(1, 5);
        var idx = Rng.Next(3);
        Line($"// {i}");
        // each statement in a block of its own, so the names it declares stay in it
        Open();
        // Kinds run from 0 to 23, and 23 lands in the default branch. A new case needs a higher
        // bound here.
        Case(Rng.Next(24), n, by, idx);
        Close();
    }

    private void Case(int kind, string n, int by, int idx)
    {
        switch (kind)
        {
            case 0: Line($"{{ var c = v{n}; c.Bump({by}); Log(v{n}); Log(c); }}"); break;
            // The box is made before Bump, so it keeps the old value; by is at least 1, so A
            // differs and Equals logs False.
            case 1: Line($"{{ object o = v{n}; v{n}.Bump({by}); Log(o); Log(({n})o); Log(o.Equals(v{n})); }}"); break;
            case 2: Line($"{{ IBump b = v{n}; b.Bump({by}); Log(b); Log(v{n}); Log(BumpBoxed(b, 1)); Log(b.Sum); }}"); break;
            case 3: Line($"BumpRef(ref v{n}, {by}); Log(v{n}); Log(BumpCopy(v{n}, {by})); Log(v{n});"); break;
            case 4: Line($"Log(ReadIn(in v{n})); Log(CallIn(v{n})); Log(v{n});"); break;
            // Next on the readonly field returns A + 1, yet the log after it shows the old A.
            case 5: Line($"h.Ro{n}.Bump({by}); Log(h.Ro{n}); h.Rw{n}.Bump({by}); Log(h.Rw{n}); Log(h.Ro{n}.Next()); Log(h.Ro{n});"); break;
            case 6: Line($"{{ var p = h.Prop{n}; p.Bump({by}); Log(h.Prop{n}); h.Prop{n} = p; Log(h.Prop{n}.Sum); }}"); break;
            case 7: Line($"arr{n}[{idx}].Bump({by}); Log(arr{n}[{idx}]); foreach (var e in arr{n}) {{ var c = e; c.Bump(1); }} Log(string.Join(\",\", arr{n}));"); break;
            // The ref local is re-pointed, not assigned through; the neighbour index wraps, so idx
            // 2 goes on to element 0.
            case 8: Line($"{{ ref var e = ref arr{n}[{idx}]; e.A += {by}; e = ref arr{n}[{(idx + 1) % 3}]; e.Bump(2); Log(string.Join(\",\", arr{n})); }}"); break;
            case 9: Line($"{{ var t = list{n}[{idx % 2}]; t.Bump({by}); Log(list{n}[{idx % 2}]); list{n}[{idx % 2}] = t; Log(string.Join(\",\", list{n})); }}"); break;
            case 10: Line($"Log(n{n}.HasValue); Log(n{n}?.Sum); Log(n{n}.GetValueOrDefault()); n{n} = n{n} is {{ }} nv ? nv with {{ A = nv.A + {by} }} : v{n}; Log(n{n});"); break;
            // A nullable boxes to a null reference or to the bare struct, never to a boxed
            // nullable, which is why the type pattern can match.
            case 11: Line($"{{ object? o = n{n}; Log(o is null); Log(o is {n} u ? u.Sum : -1); var back = ({n}?)o; Log(back.HasValue); n{n} = null; o = n{n}; Log(o == null); }}"); break;
            // After w is made equal to v, only B is raised: own equality still says True, the
            // default one False.
            case 12: Line($"Log(v{n}.Equals(w{n})); Log(Same(v{n}, w{n})); Log(v{n}.Equals((object)w{n})); Log(v{n}.GetHashCode() == v{n}.GetHashCode()); w{n} = v{n}; Log(Same(v{n}, w{n})); w{n}.B++; Log(v{n}.Equals(w{n}));"); break;
            // The key k differs from v only in B, so own equality finds an entry. The dictionary
            // holds one entry when v and w are equal.
            case 13: Line($"{{ var d = new Dictionary<{n}, int>(); d[v{n}] = 1; d[w{n}] = 2; var k = v{n}; k.B += 7; Log(d.Count); Log(d.TryGetValue(k, out var got) ? got : -1); Log(d.ContainsKey(new {n}(v{n}.A))); }}"); break;
            case 14: Line($"{{ ({n} S, int N) t = (v{n}, {by}); t.S.Bump(t.N); Log(t); Log(v{n}); var (x, y) = t; x.A = 99; Log(t.S.A); }}"); break;
            case 15: Line($"Log(v{n} is {{ A: > 3, B: < 20 }}); Log(v{n} switch {{ {{ A: 0 }} => \"zero\", {{ A: var a }} when a % 2 == 0 => \"even\" + a, _ => \"odd\" }});"); break;
            case 16: Line($"rs = rs.Twice() with {{ B = rs.B + \"{by}\" }}; Log(rs); Log(rs == new RS(rs.A, rs.B)); var (ra, rb) = rs; Log(ra + rb.Length);"); break;
            case 17: Line($"{{ var r2 = rc with {{ A = rc.A + {by} }}; Log(r2); Log(r2.W); Log(r2 == rc); Log(r2.Equals(rc with {{ A = rc.A + {by} }})); Log(r2.GetType().Name); Log(rc is RD {{ C: > 0 }}); }}"); break;
            // With ni = 3 and by = 2, ni becomes 5, which exceeds 4 and turns null. Once null it
            // stays null for later statements, since lifted addition keeps null.
            case 18: Line($"ni += {by}; Log(ni); Log(ni * 2 > 5); Log(ni ?? -1); ni = ni > {by + 2} ? null : ni; Log(ni.HasValue); Log(ni + ni); Log(ni == null);"); break;
            case 19: Line($"{{ Out1(out {n} o, v{n}); o.Bump({by}); Log(o); Log(v{n}); Out1(out int? q, ni); Log(q); }}"); break;
            // Assigning an array shares its elements while Clone copies them, so the first Bump
            // shows in arr and the second only in clone.
            case 20: Line($"{{ var copy = arr{n}; var clone = ({n}[])arr{n}.Clone(); copy[0].Bump({by}); clone[1].Bump({by}); Log(string.Join(\",\", arr{n})); Log(string.Join(\",\", clone)); }}"); break;
            case 21: Line($"{{ Span<{n}> span = arr{n}; span[{idx}].Bump({by}); foreach (ref var e in span) e.A ^= 1; Log(string.Join(\",\", arr{n})); ReadOnlySpan<{n}> ro = list{n}.ToArray(); Log(ro[0].Sum); }}"); break;
            // Distinct uses the struct's equality, so own equality merges values with the same A.
            case 22: Line($"{{ var sorted = list{n}.Append(v{n}).Append(w{n}).OrderBy(x => x.A).ThenBy(x => x.B).ToList(); Log(string.Join(\",\", sorted)); Log(sorted.Distinct().Count()); Log(sorted.Max(x => x.Sum)); }}"); break;
            default: Line($"Log(v{n}.Next()); Log(h.Rw{n}.Next()); Log(arr{n}[{idx}].Next()); Log(list{n}[0].Sum); Log(v{n});"); break;
        }
    }
}
