/*
 * Builds a C# program as text, drawing its choices from a Random seeded by the caller. Write emits
 * structs, classes, optional dispatch types and helpers, and last Program with its methods M0, M1
 * and so on, and Run, which calls them in order. While a method is written, lists record the
 * storage, strings and closures in scope; statement writers pick from them, expression writers
 * turn the picks into text, and Fill puts in indexes. PushScope and PopScope keep those lists in
 * step with the emitted braces. Types must be written before methods, because writing them records
 * facts that the expressions rely on.
 */
using System.Text;

namespace Ilvex.Conformance.Generator;

/// <summary>
/// Writes a random, well-typed C# program from a seed: script classes and structs with fields, properties,
/// indexers and ref-returning methods, and methods whose bodies assign, compound-assign and increment every kind of
/// storage (locals, ref locals and parameters, fields, properties, indexers, array elements, statics, ref returns,
/// captured locals, fields of structs held in any of those), copy structs, build strings, fill collections, call
/// generic code over script and host types, and throw and catch exceptions through finally blocks; in half the seeds,
/// a class hierarchy whose members reach interface calls in every form C# allows (<see cref="DispatchFamily"/>). Every value the
/// program computes goes into its output, so a wrong value anywhere shows as a difference.
/// The program is deterministic and terminates: loops have constant bounds, recursion a bounded depth, and every
/// index that could leave an array is masked, except inside a try that catches what it throws.
/// </summary>
public sealed class ProgramGenerator
{
    /// <summary>
    /// An instance serves one program: its text buffer, name counter and type tables are filled
    /// once and not reset.
    /// </summary>
    public static string Generate(int seed) => new ProgramGenerator(seed).Write();

    /// <summary>
    /// The order of draws decides the program, so a draw added, dropped or moved changes what a
    /// given seed produces from that point on.
    /// </summary>
    private readonly Random _rng;
    /// <summary>
    /// Created by a field initializer, so it exists when the constructor hands it to the dispatch
    /// family; both writers append to this buffer in turn.
    /// </summary>
    private readonly StringBuilder _out = new();
    private int _indent;
    /// <summary>
    /// Runs on through the whole program and is not reset between methods, so generated names
    /// cannot clash with one another in nested scopes, where C# forbids redeclaring a local.
    /// </summary>
    private int _names;

    private readonly int _classCount;
    private readonly int _structCount;
    private readonly bool[] _derived; // class k derives from class k - 1
    private readonly bool[] _comparable; // struct k implements IComparable<S{k}>

    private readonly DispatchFamily? _dispatch;

    private ProgramGenerator(int seed)
    {
        // the dispatch family draws from its own sequence, so the rest of a seed's program is the same with or without it
        _dispatch = new Random(unchecked(seed * 31 + 7)).Next(2) == 0 ? new DispatchFamily(seed, _out) : null;
        // Must be set before the first Chance or Next below, which draw from it.
        _rng = new Random(seed);
        _classCount = _rng.Next(1, 4);
        _structCount = _rng.Next(1, 3);
        _derived = new bool[_classCount];
        // Starts at 1, so C0 is always a root class and each derived class has a predecessor to
        // name as its base.
        for (var k = 1; k < _classCount; k++) _derived[k] = Chance(0.4);
        // Only sized here; WriteStruct decides each entry as it writes the declaration.
        _comparable = new bool[_structCount];
    }

    // ---------- the program's shape ----------

    private string Write()
    {
        Line("using System.Text;");
        Line("");
        Line("public sealed class GenEx : Exception { public readonly int Code; public GenEx(int code) : base(\"gen \" + code) { Code = code; } }");
        Line("public struct Pt { public int X; public int Y; public override string ToString() => $\"<{X},{Y}>\"; }");
        Line("public interface IHas { int Val { get; set; } }");
        // Each constructed type has its own Count, so Counter<int> and Counter<string> are
        // separate storage, and mixing them up changes logged values.
        Line("public static class Counter<T> { public static int Count; }");
        Line("");
        // Writing structs fills _comparable and writing classes fills _fieldStructTypes; method
        // bodies read both, so these loops have to run before WriteProgram.
        for (var k = 0; k < _structCount; k++) WriteStruct(k);
        for (var k = 0; k < _classCount; k++) WriteClass(k);
        _dispatch?.WriteTypes();
        _dispatch?.WriteHelpers();
        WriteHelpers();
        WriteProgram();
        return _out.ToString();
    }

    private void WriteStruct(int k)
    {
        var name = $"S{k}";
        var comparable = _comparable[k] = Chance(0.5);
        Line($"public struct {name}{(comparable ? $" : IComparable<{name}>" : "")}");
        Open();
        Line("public int F0; public int F1; public long L; public Pt In;");
        // The second form stores value ^ 1, so a skipped or repeated setter call shows: from 5,
        // P++ passes 6 and stores 7, while from 4 it passes 5 and stores 4 again.
        Line(Chance(0.5) ? "public int P { get; set; }" : "private int _p; public int P { get => _p; set => _p = value ^ 1; }");
        // Q has no storage of its own and shares F1, with integer division on the way in: with F1
        // at 3, Q reads 6, and Q++ writes 7 / 2, leaving F1 at 3.
        Line("public int Q { get => F1 * 2; set => F1 = value / 2; }");
        // The field In is not assigned, so it starts as <0,0>.
        Line($"public {name}(int a) {{ F0 = a; F1 = a + {Small()}; L = a * {Small()}L; P = a - 1; }}");
        // Changes the struct it is called on, so a call on a copy and a call on the variable
        // itself give different logs later; Sum is readonly and leaves it alone.
        Line($"public int Bump(int by) {{ F0 += by; P++; return F0; }}");
        Line("public readonly int Sum() => F0 + F1 + P;");
        if (comparable) Line($"public int CompareTo({name} other) => F0.CompareTo(other.F0);");
        Line($"public override string ToString() => $\"{name}({{F0}},{{F1}},{{L}},{{P}},{{In}})\";");
        Close();
    }

    private void WriteClass(int k)
    {
        var name = $"C{k}";
        var baseName = _derived[k] ? $"C{k - 1}" : null;
        // A derived class gets IHas through its root, so a cast to IHas works for each generated
        // class.
        Line($"public class {name}{(baseName is null ? " : IHas" : " : " + baseName)}");
        Open();
        // A derived class declares F0 and F1 again, which hides the base's fields without
        // replacing them: the object holds both pairs, and the static type of the reference
        // decides which one is named.
        Line($"public int F0{(Chance(0.5) ? $" = {Small()}" : "")}; public int F1 = {Small()}; public long L{k} = {Small()};");
        // Remembered because AddObject later needs the struct type of St to register its fields
        // under the right S type.
        _fieldStructTypes[k] = _rng.Next(_structCount);
        Line($"public S{_fieldStructTypes[k]} St;");
        // Four elements match the & 3 masks used for indexes; a shorter array would make masked
        // indexes fail at run time.
        Line($"public int[] Arr{k} = {{ {Small()}, {Small()}, {Small()}, {Small()} }};");
        Line($"public int P{k} {{ get; set; }} = {Small()};");
        // In the first form the setter adds one, so Q++ from 5 passes 6 and stores 7; a getter or
        // setter run the wrong number of times changes the result.
        Line(Chance(0.5)
            ? $"private int _q{k}; public int Q{k} {{ get => _q{k}; set => _q{k} = value + 1; }}"
            : $"public int Q{k} {{ get; set; }}");
        Line($"public int this[int i] {{ get => Arr{k}[i & 3]; set => Arr{k}[i & 3] = value; }}");
        // Returns the element itself, so the call can stand on the left of an assignment or be
        // passed by ref.
        Line($"public ref int RefAt{k}(int i) => ref Arr{k}[i & 3];");
        Line($"public static int SF{k} = {Small()};");
        Line($"public static int SP{k} {{ get; set; }} = {Small()};");
        // An override builds on the base result using its own F1. With 3 in the root's F0 and 4 in
        // the derived F1, V(5) is (5 + 3) * 2 - 4 = 12.
        if (baseName is null) Line($"public virtual int V(int x) => x + F0;");
        // Declared in root classes only, so on a derived object it works on the root's F1, not the
        // hidden one's namesake. The setter takes one off, so Val++ reads 4, passes 5 and stores 4
        // again.
        if (baseName is null) Line("public int Val { get => F1; set => F1 = value - 1; }");
        else Line($"public override int V(int x) => base.V(x) * 2 - F1;");
        Line($"public override string ToString() => $\"{name}({{F0}},{{F1}},{{L{k}}},{{St}},{{P{k}}},{{Q{k}}},{{string.Join(\",\", Arr{k})}})\";");
        Close();
    }

    private void WriteHelpers()
    {
        Line("public sealed class Box<T>");
        Open();
        // Field is a variable and Value a property, a difference that matters when T is a struct:
        // a mutating call through Field changes the box, and one through Value changes a returned
        // copy.
        Line("public T Field;");
        Line("public T Value { get; set; }");
        Line("public Box(T v) { Field = v; Value = v; }");
        Line("public override string ToString() => $\"Box({Field},{Value})\";");
        Close();
        Line("public static class Helpers");
        Open();
        Line("public static int SF;");
        Line("public static ref int StaticRef() => ref SF;");
        // The mask accepts an arbitrary int, negative ones included: -1 & 3 is 3. The array needs
        // at least four elements.
        Line("public static ref int Pick(int[] a, int i) => ref a[i & 3];");
        Line("public static void Swap<T>(ref T a, ref T b) { var t = a; a = b; b = t; }");
        Line("public static T Id<T>(T x) => x;");
        Line("public static T Choose<T>(bool first, T a, T b) => first ? a : b;");
        Line("public static T Max<T>(T a, T b) where T : IComparable<T> => a.CompareTo(b) >= 0 ? a : b;");
        Line("public static int Bump(ref int x, int by) { x += by; return x; }");
        // Throws OverflowException once a * b reaches 32768, since 32768 * 65536 is one past
        // int.MaxValue; 32767 still fits. Expressions use it only where the context says a
        // surrounding try catches everything.
        Line("public static int CheckedScale(int a, int b) => checked(a * b * 65536);");
        // Times and remainder go left to right before the addition: Rec(1) is 1 + 2 = 3 and Rec(2)
        // is 2 + 6 = 8. The caller in IntExpr masks n to 0..7, which bounds the recursion.
        Line("public static int Rec(int n) => n <= 0 ? 1 : n + Rec(n - 1) * 2 % 1000;");
        Line("public static string Show<T>(IEnumerable<T> items) => string.Join(\",\", items);");
        // Yields n & 7 items, so at most seven: for 10 it gives 0 and 10. Being an iterator, it
        // raises the counter as items are consumed, not when it is called.
        Line("public static IEnumerable<int> Upto(int n) { for (var i = 0; i < (n & 7); i++) { Counter<long>.Count++; yield return i * n; } }");
        Line("public static int ReadIn<T>(in T value, Func<T, int> read) => read(value);");
        Close();
    }

    private void WriteProgram()
    {
        var methods = _rng.Next(2, 6);
        Line("public static class Program");
        Open();
        Line("static readonly StringBuilder Out = new StringBuilder();");
        // Overload resolution sends int, long, double and string to their own methods, with a
        // suffix or quotes to tell them apart; structs and class instances go to the object
        // overload, where structs are boxed.
        Line("static void Log(int v) => Out.Append(v).Append(' ');");
        Line("static void Log(long v) => Out.Append(v).Append(\"L \");");
        Line("static void Log(double v) => Out.Append(v.ToString(\"R\")).Append(\"D \");");
        Line("static void Log(string v) => Out.Append('\"').Append(v).Append(\"\\\" \");");
        Line("static void Log(object v) => Out.Append(v).Append(' ');");
        // Kept because Run is written after the methods and has to pass the arguments each of them
        // was declared with.
        var signatures = new List<Param[]>();
        for (var m = 0; m < methods; m++)
        {
            var parameters = ChooseParameters();
            signatures.Add(parameters);
            WriteMethod(m, parameters);
        }
        Line("public static string Run()");
        Open();
        // The names declared here are the ones that the Argument texts in ChooseParameters refer
        // to, so the two must change together.
        for (var k = 0; k < _classCount; k++) Line($"var c{k} = new C{k}();");
        for (var k = 0; k < _structCount; k++)
        {
            Line($"var s{k} = new S{k}({Small()});");
            // Four elements, as the masked indexes require, one of them a default value whose
            // constructor never ran.
            Line($"var sa{k} = new S{k}[] {{ new S{k}({Small()}), new S{k}({Small()}), default, new S{k}({Small()}) }};");
        }
        Line($"var arr = new int[] {{ {Small()}, {Small()}, {Small()}, {Small()} }};");
        Line($"var list = new List<int> {{ {Small()}, {Small()}, {Small()}, {Small()} }};");
        Line($"var box = new Box<int>({Small()});");
        Line("int x = 1;");
        // The methods share these objects and variables, so what one method leaves behind is the
        // input of the next.
        for (var m = 0; m < methods; m++)
        {
            var args = string.Join(", ", signatures[m].Select(p => p.Argument));
            Line($"Out.Append(\"M{m}: \");");
            // The arguments are part of the guarded call. A GenEx that leaves the method is logged
            // and the run goes on; another type of exception leaves Run.
            Line($"try {{ Log(M{m}({args})); }} catch (GenEx e) {{ Log(\"escaped \" + e.Code); }}");
            Line("Out.AppendLine();");
        }
        // Logs the shared state once more, so a wrong store that no method happened to read still
        // reaches the output.
        for (var k = 0; k < _classCount; k++) Line($"Log(c{k}); Log(C{k}.SF{k}); Log(C{k}.SP{k});");
        for (var k = 0; k < _structCount; k++) Line($"Log(s{k}); Log(Helpers.Show(sa{k}));");
        Line("Log(Helpers.Show(arr)); Log(Helpers.Show(list)); Log(box); Log(x); Log(Helpers.SF);");
        // Passing Line lets the dispatch family write its calls into Run at this generator's
        // current indentation.
        _dispatch?.WriteCalls(Line);
        Line("return Out.ToString();");
        Close();
        Close();
    }

    // ---------- methods ----------

    /// <summary>A parameter of a generated method and the argument Run passes for it.</summary>
    private sealed record Param(string Declaration, string Argument, Action<ProgramGenerator> Introduce);

    /// <summary>
    /// The type numbers are drawn even when their parameter is then left out. Introduce only runs
    /// later, in WriteMethod, once the tables of the previous method are cleared.
    /// </summary>
    private Param[] ChooseParameters()
    {
        var all = new List<Param>();
        var c = _rng.Next(_classCount);
        // Each method has this parameter, and its fixed name matters: IntExpr looks for places
        // that start with "c." before it writes c.V.
        all.Add(new Param($"C{c} c", $"c{c}", g => g.AddObject("c", c, capturable: true)));
        var s = _rng.Next(_structCount);
        if (Chance(0.6)) all.Add(new Param($"S{s} s", $"s{s}", g => g.AddStruct("s", s, refable: true, capturable: true)));
        var rs = _rng.Next(_structCount);
        // May name the same variable of Run that s copies, so a write through rs changes Run's
        // variable and leaves s as it was. Ref parameters are marked not capturable because C#
        // does not let a lambda use them.
        if (Chance(0.6)) all.Add(new Param($"ref S{rs} rs", $"ref s{rs}", g => g.AddStruct("rs", rs, refable: true, capturable: false)));
        if (Chance(0.7)) all.Add(new Param("ref int r", "ref x", g => g.AddInt("r", refable: true, capturable: false)));
        if (Chance(0.5)) all.Add(new Param("int v", $"{Small()}", g => g.AddInt("v", refable: true, capturable: true)));
        if (Chance(0.7)) all.Add(new Param("int[] arr", "arr", g => g.AddArray("arr")));
        var sa = _rng.Next(_structCount);
        if (Chance(0.5)) all.Add(new Param($"S{sa}[] sarr", $"sa{sa}", g => g.AddStructArray("sarr", sa)));
        if (Chance(0.5)) all.Add(new Param("List<int> list", "list", g => g.AddList("list")));
        if (Chance(0.4)) all.Add(new Param("Box<int> box", "box", g => g.AddBox("box")));
        // Points into Run's arr, so when arr is passed too, r2 and arr[2] are the same storage
        // under two names.
        if (Chance(0.3)) all.Add(new Param("ref int r2", "ref arr[2]", g => g.AddInt("r2", refable: true, capturable: false)));
        return all.ToArray();
    }

    private void WriteMethod(int m, Param[] parameters)
    {
        // The tables describe one method's scope. An entry left over from the previous method
        // would put an undeclared name into this one.
        _places.Clear();
        _structs.Clear();
        _scopeMarks.Clear();
        _loopVars.Clear();
        _closures.Clear();
        _strings.Clear();
        // Between 8 and 39 full statements, nested ones included; after that Statement writes only
        // simple ones, which limits the size of a method.
        _statementBudget = _rng.Next(8, 40);
        Line($"static int M{m}({string.Join(", ", parameters.Select(p => p.Declaration))})");
        Open();
        // arithmetic wraps, as it does by default (and constant expressions may overflow)
        Line("unchecked");
        Open();
        // Registers the parameters as storage before the first statement, so that one already has
        // something to work on.
        foreach (var p in parameters) p.Introduce(this);
        var ctx = new Ctx();
        var top = _rng.Next(3, 9);
        for (var k = 0; k < top; k++) Statement(ctx, depth: 0);
        // everything the method can see goes into the output before it returns
        foreach (var place in _places.Where(p => p.Kind != Kind.Nullable && !p.Text.Contains("{i}")).OrderBy(_ => _rng.Next()).Take(12).ToList())
            Line($"Log({place.Text});");
        // Runs at the method's outer level, so the strings still listed are those declared outside
        // nested blocks; the first three are logged.
        foreach (var s in _strings.Take(3)) Line($"Log({s});");
        // Written after the logs above, so side effects inside the returned expression do not
        // alter what those lines print.
        Line($"return {IntExpr(ctx, 2)};");
        Close();
        Close();
    }

    // ---------- storage ----------

    private enum Kind { Int, Long, Double, Nullable }

    /// <summary>
    /// Storage a statement can assign. "{i}" in the text stands for an index in 0..3. Refable storage can be passed by
    /// reference or aliased by a ref local; capturable storage can be read inside a lambda. Heap storage (in an object,
    /// an array or a static) outlives the method, so a ref local can be pointed at another one later.
    /// </summary>
    private sealed record Place(string Text, Kind Kind, bool Refable, bool Capturable, bool Heap = false);

    /// <summary>A variable of struct type S{Type}: its fields can be assigned, and it can be copied.</summary>
    private sealed record StructVar(string Text, int Type, bool Refable, bool Capturable, bool Heap = false);

    /// <summary>
    /// The lists hold what is in scope at the point being written. Within a method they only grow
    /// at the end, which lets PopScope restore them by count.
    /// </summary>
    private readonly List<Place> _places = new();
    private readonly List<StructVar> _structs = new();
    private readonly List<string> _loopVars = new();
    /// <summary>
    /// Func is read by IntExpr, which may call the function later, after the captured variables
    /// have changed.
    /// </summary>
    private readonly List<(string Func, string Action)> _closures = new();
    private readonly List<string> _strings = new();
    private readonly Stack<(int Places, int Structs, int Loops, int Closures, int Strings)> _scopeMarks = new();
    private int _statementBudget;

    /// <summary>
    /// Must be paired with a PopScope once the matching block has been written; entries that
    /// outlive their braces would produce code that does not compile.
    /// </summary>
    private void PushScope() => _scopeMarks.Push((_places.Count, _structs.Count, _loopVars.Count, _closures.Count, _strings.Count));

    private void PopScope()
    {
        // The tail beyond each mark is exactly what the inner scope added: with 14 places at the
        // push and 17 now, RemoveRange(14, 3) drops the three inner ones.
        var (p, s, l, c, t) = _scopeMarks.Pop();
        _places.RemoveRange(p, _places.Count - p);
        _structs.RemoveRange(s, _structs.Count - s);
        _loopVars.RemoveRange(l, _loopVars.Count - l);
        _closures.RemoveRange(c, _closures.Count - c);
        _strings.RemoveRange(t, _strings.Count - t);
    }

    private void AddInt(string name, bool refable, bool capturable) => _places.Add(new Place(name, Kind.Int, refable, capturable));

    /// <summary>
    /// Fields, array elements and ref returns are variables and so marked refable; properties and
    /// indexers are not, since C# rejects ref to them. The storage is in the object or static,
    /// hence the heap flag throughout.
    /// </summary>
    private void AddObject(string name, int k, bool capturable)
    {
        _places.Add(new Place($"{name}.F0", Kind.Int, true, capturable, true));
        _places.Add(new Place($"{name}.F1", Kind.Int, true, capturable, true));
        _places.Add(new Place($"{name}.L{k}", Kind.Long, true, capturable, true));
        _places.Add(new Place($"{name}.P{k}", Kind.Int, false, capturable, true));
        _places.Add(new Place($"{name}.Q{k}", Kind.Int, false, capturable, true));
        // In an interpolated string the doubled braces give the literal text {i}, which Fill later
        // replaces with an index.
        _places.Add(new Place($"{name}[{{i}}]", Kind.Int, false, capturable, true));
        _places.Add(new Place($"{name}.Arr{k}[{{i}}]", Kind.Int, true, capturable, true));
        _places.Add(new Place($"{name}.RefAt{k}({{i}})", Kind.Int, true, capturable, true));
        _places.Add(new Place($"C{k}.SF{k}", Kind.Int, true, true, true));
        _places.Add(new Place($"C{k}.SP{k}", Kind.Int, false, true, true));
        _places.Add(new Place($"((IHas){name}).Val", Kind.Int, false, capturable, true));
        // The type argument is drawn once when the parameter is introduced, so throughout a method
        // this place means the same counter.
        _places.Add(new Place($"Counter<{Pick("int", "string", $"C{k}", $"S{_rng.Next(_structCount)}")}>.Count", Kind.Int, true, true, true));
        // a field of a base class through a derived reference
        if (k > 0 && _derived[k]) _places.Add(new Place($"{name}.P{k - 1}", Kind.Int, false, capturable, true));
        var st = StructTypeOfField(k);
        // Registers St both as a whole struct and through its fields, so it can be copied or
        // swapped as well as changed piece by piece.
        AddStruct(new StructVar($"{name}.St", st, true, capturable, true));
    }

    // the struct type of C{k}.St, read back from the declaration written with the same generator state
    private readonly Dictionary<int, int> _fieldStructTypes = new();
    /// <summary>
    /// WriteClass has set an entry for each class before methods are written. The fallback 0 names
    /// a struct that always exists, because at least one is generated.
    /// </summary>
    private int StructTypeOfField(int k) => _fieldStructTypes.TryGetValue(k, out var t) ? t : 0;

    private void AddStruct(string name, int type, bool refable, bool capturable) => AddStruct(new StructVar(name, type, refable, capturable));

    private void AddStruct(StructVar s)
    {
        _structs.Add(s);
        AddStructFields(s);
    }

    private void AddStructFields(StructVar s)
    {
        // A field can be passed by ref when its struct can, while P and Q never can, being
        // properties. If the text holds {i}, so does each field's, and every use draws its own
        // index.
        _places.Add(new Place($"{s.Text}.F0", Kind.Int, s.Refable, s.Capturable, s.Heap));
        _places.Add(new Place($"{s.Text}.F1", Kind.Int, s.Refable, s.Capturable, s.Heap));
        _places.Add(new Place($"{s.Text}.L", Kind.Long, s.Refable, s.Capturable, s.Heap));
        _places.Add(new Place($"{s.Text}.P", Kind.Int, false, s.Capturable, s.Heap));
        _places.Add(new Place($"{s.Text}.Q", Kind.Int, false, s.Capturable, s.Heap));
        _places.Add(new Place($"{s.Text}.In.X", Kind.Int, s.Refable, s.Capturable, s.Heap));
        _places.Add(new Place($"{s.Text}.In.Y", Kind.Int, s.Refable, s.Capturable, s.Heap));
    }

    private void AddArray(string name) => _places.Add(new Place($"{name}[{{i}}]", Kind.Int, true, true, true));

    private void AddStructArray(string name, int type)
    {
        AddStruct(new StructVar($"{name}[{{i}}]", type, true, true, true));
    }

    /// <summary>
    /// Not refable, because the list's indexer returns a value and not a variable. Indexes 0..3 are
    /// valid since Run fills the list with four items and the statements written for methods do not
    /// resize it.
    /// </summary>
    private void AddList(string name) => _places.Add(new Place($"{name}[{{i}}]", Kind.Int, false, true, true));

    private void AddBox(string name)
    {
        _places.Add(new Place($"{name}.Field", Kind.Int, true, true, true));
        _places.Add(new Place($"{name}.Value", Kind.Int, false, true, true));
    }

    // ---------- statements ----------

    /// <summary>Where a statement is written: inside a loop, a try that catches everything, a finally, a lambda.</summary>
    private sealed record Ctx(bool InLoop = false, bool CatchesAll = false, bool InFinally = false, bool InSwitch = false);

    private void Statement(Ctx ctx, int depth)
    {
        // The count is tested and then lowered: with a budget of 8, the eighth statement sees 1
        // and is free, and the ninth sees 0 and is simple.
        if (_statementBudget-- <= 0) { SimpleStatement(ctx); return; }
        // The first twelve outcomes never recurse into Statement, so limiting the draw to them
        // from depth 3 on bounds the nesting.
        var nested = depth < 3;
        switch (_rng.Next(nested ? 20 : 12))
        {
            case 0: case 1: case 2: CompoundAssignment(ctx); break;
            case 3: Increment(ctx); break;
            case 4: Assignment(ctx); break;
            case 5: DeclareLocal(ctx); break;
            case 6: DeclareRefLocal(ctx); break;
            case 7: StructStatement(ctx); break;
            case 8: if (Chance(0.5)) OtherKinds(ctx); else Loops(ctx); break;
            case 9: CallStatement(ctx); break;
            case 10: Closure(ctx); break;
            case 11: Collections(ctx); break;
            case 12: case 13: If(ctx, depth); break;
            case 14: case 15: For(ctx, depth); break;
            case 16: Try(ctx, depth); break;
            case 17: Switch(ctx, depth); break;
            case 18: While(ctx, depth); break;
            default: Jump(ctx); break;
        }
    }

    private void SimpleStatement(Ctx ctx)
    {
        // Neither form opens a block or declares a name, so it can stand wherever a statement is
        // allowed, finally blocks included.
        if (Chance(0.5)) CompoundAssignment(ctx);
        else Line($"Log({IntExpr(ctx, 1)});");
    }

    private static readonly string[] IntCompound = ["+=", "-=", "*=", "^=", "&=", "|=", "<<=", ">>=", "/=", "%="];

    private void CompoundAssignment(Ctx ctx)
    {
        var place = PickPlace(ctx, p => p.Kind is Kind.Int or Kind.Long or Kind.Double or Kind.Nullable);
        // With no storage in scope an expression is logged instead, so the statement still
        // produces output.
        if (place is null) { Line($"Log({IntExpr(ctx, 2)});"); return; }
        var target = Fill(place.Text, ctx);
        switch (place.Kind)
        {
            case Kind.Double:
                // Only these operators are used for doubles, and * 0.5 makes the right side a
                // double with possible halves.
                Line($"{target} {Pick("+=", "-=", "*=")} {IntExpr(ctx, 1)} * 0.5;");
                return;
            case Kind.Nullable:
                // When the variable is null, += leaves it null, while ??= stores the value; when
                // it has a value, += adds and ??= does nothing, not even evaluate its right side.
                Line(Chance(0.5) ? $"{target} += {IntExpr(ctx, 1)};" : $"{target} ??= {IntExpr(ctx, 1)};");
                return;
        }
        // Shift counts are masked to 0..7 and divisors are constants other than zero, so this
        // statement's own operator cannot throw in the unchecked body.
        var op = IntCompound[_rng.Next(IntCompound.Length)];
        var value = op switch
        {
            "<<=" or ">>=" => $"({IntExpr(ctx, 1)} & 7)",
            "/=" or "%=" => Divisor(),
            _ => IntExpr(ctx, 2),
        };
        Line($"{target} {op} {value};");
    }

    private void Increment(Ctx ctx)
    {
        var place = PickPlace(ctx, p => p.Kind is Kind.Int or Kind.Long or Kind.Nullable);
        if (place is null) return;
        var target = Fill(place.Text, ctx);
        Line(_rng.Next(4) switch { 0 => $"{target}++;", 1 => $"++{target};", 2 => $"{target}--;", _ => $"--{target};" });
    }

    private void Assignment(Ctx ctx)
    {
        var place = PickPlace(ctx, p => p.Kind is Kind.Int or Kind.Long);
        if (place is null) return;
        var target = Fill(place.Text, ctx);
        // chained assignment: the value of an assignment is the value stored
        if (Chance(0.2))
        {
            // Both targets must be of one kind, since a long cannot be assigned to an int
            // implicitly. The outer target gets the assigned value, not a fresh read: x = c.Q0 = 5
            // leaves 5 in x even when Q0's setter stores 6.
            var other = PickPlace(ctx, p => p.Kind == place.Kind);
            if (other is not null) { Line($"{target} = {Fill(other.Text, ctx)} = {IntExpr(ctx, 2)};"); return; }
        }
        Line($"{target} = {IntExpr(ctx, 2)};");
    }

    private void DeclareLocal(Ctx ctx)
    {
        // In each arm the variable is registered after its line is written, so its initializer
        // cannot mention it. Heap stays false, which keeps longer-lived ref locals from being
        // pointed at it.
        var name = Name("l");
        switch (_rng.Next(6))
        {
            case 0:
                Line($"long {name} = {IntExpr(ctx, 2)} * {Small()}L;");
                _places.Add(new Place(name, Kind.Long, true, true));
                break;
            case 1:
                Line($"double {name} = {IntExpr(ctx, 1)} / 4.0;");
                _places.Add(new Place(name, Kind.Double, true, true));
                break;
            case 2:
                Line($"int? {name} = {(Chance(0.5) ? "null" : IntExpr(ctx, 1))};");
                _places.Add(new Place(name, Kind.Nullable, true, true));
                break;
            case 3:
                Line($"var {name} = \"{(char)('a' + _rng.Next(26))}\" + {IntExpr(ctx, 1)};");
                _strings.Add(name);
                break;
            default:
                Line($"int {name} = {IntExpr(ctx, 2)};");
                _places.Add(new Place(name, Kind.Int, true, true));
                break;
        }
    }

    private void DeclareRefLocal(Ctx ctx)
    {
        // If no refable struct is in scope the pattern fails, and the method goes on to alias an
        // int instead.
        if (Chance(0.3) && _structs.Where(s => s.Refable).ToList() is { Count: > 0 } refableStructs)
        {
            var s = refableStructs[_rng.Next(refableStructs.Count)];
            var name = Name("rs");
            Line($"ref S{s.Type} {name} = ref {Fill(s.Text, ctx)};");
            // The alias inherits the heap flag of what it points to, because that decides whether
            // another ref local may later be pointed at it. Lambdas cannot use ref locals, so it
            // is not capturable.
            AddStruct(new StructVar(name, s.Type, true, false, s.Heap));
            return;
        }
        var place = PickPlace(ctx, p => p.Refable && p.Kind == Kind.Int);
        if (place is null) return;
        var r = Name("ref");
        Line($"ref int {r} = ref {Fill(place.Text, ctx)};");
        _places.Add(new Place(r, Kind.Int, true, false, place.Heap));
        // a ref local is pointed at other storage now and then (heap storage only: it lives as long as any)
        if (place.Heap && Chance(0.3) && PickPlace(ctx, p => p.Refable && p.Heap && p.Kind == Kind.Int) is { } other)
        {
            // Writes through the alias before it moves, so the old target must show this change,
            // and later writes must land in the new one.
            Line($"{r} += {IntExpr(ctx, 1)};");
            Line($"{r} = ref {Fill(other.Text, ctx)};");
        }
    }

    private void StructStatement(Ctx ctx)
    {
        if (_structs.Count == 0) { DeclareStructLocal(ctx, 0); return; }
        var s = _structs[_rng.Next(_structs.Count)];
        // Filled once, so a statement that mentions the variable twice uses the same index text
        // both times.
        var text = Fill(s.Text, ctx);
        switch (_rng.Next(6))
        {
            case 0:
                // a copy is a value of its own
                DeclareStructLocal(ctx, s.Type, text);
                break;
            case 1:
                // Called on the variable itself, so the change must persist there; a call made on
                // a hidden copy would show when the struct is next logged.
                Line($"Log({text}.Bump({IntExpr(ctx, 1)}));");
                break;
            case 2:
                Line($"{text} = new S{s.Type}({IntExpr(ctx, 1)});");
                break;
            case 3:
                // Both ref arguments need the same struct type and must be variables; when no such
                // partner exists, the sum is logged instead.
                if (_structs.Where(o => o.Type == s.Type && o.Refable && o != s).ToList() is { Count: > 0 } same && s.Refable)
                    Line($"Helpers.Swap(ref {text}, ref {Fill(same[_rng.Next(same.Count)].Text, ctx)});");
                else Line($"Log({text}.Sum());");
                break;
            case 4:
                // a mutating call on a copy held by a generic box leaves the box alone
                Line($"{{ var b = new Box<S{s.Type}>({text}); b.Field.Bump(1); b.Value.Bump(2); Log(b.Field.F0 - b.Value.F0); {text} = b.Field; }}");
                break;
            default:
                Line($"Log({text});");
                break;
        }
    }

    private void DeclareStructLocal(Ctx ctx, int type, string? from = null)
    {
        var name = Name("sv");
        Line($"var {name} = {from ?? $"new S{type}({IntExpr(ctx, 1)})"};");
        AddStruct(name, type, refable: true, capturable: true);
        // Changing the new variable at once separates it from its source, so a copy that wrongly
        // shared storage would alter the source's later logs.
        Line($"{name}.F0 += {IntExpr(ctx, 1)};");
    }

    private void OtherKinds(Ctx ctx)
    {
        switch (_rng.Next(6))
        {
            case 0:
                Line($"Helpers.StaticRef() += {IntExpr(ctx, 1)};");
                break;
            // The pick serves only as a test that the parameter arr exists, yet it consumes a
            // random draw, so swapping it for a plain check would change the program of many
            // seeds.
            case 1 when PickPlace(ctx, p => p.Kind == Kind.Int && p.Text.StartsWith("arr", StringComparison.Ordinal)) is not null:
                Line($"Helpers.Pick(arr, {IntExpr(ctx, 1)}) {Pick("+=", "-=", "*=")} {IntExpr(ctx, 1)};");
                break;
            case 2:
            {
                var name = Name("t");
                Line($"(int A, long B) {name} = ({IntExpr(ctx, 1)}, {Small()});");
                // Tuple elements are fields, so they can be passed by ref and incremented like
                // other variables.
                _places.Add(new Place($"{name}.A", Kind.Int, true, true));
                _places.Add(new Place($"{name}.B", Kind.Long, true, true));
                break;
            }
            case 3 when _strings.Count > 0:
            {
                var s = _strings[_rng.Next(_strings.Count)];
                // The last form halves the text and adds a dash: "a-123" has length 5, so it is
                // cut at 2 and becomes "123-". Substring also accepts the empty string here, as
                // its start is then 0.
                Line(_rng.Next(3) switch
                {
                    0 => $"{s} += {IntExpr(ctx, 1)};",
                    1 => $"{s} = $\"{{{s}.Length}}:{{{IntExpr(ctx, 1)}}}\";",
                    _ => $"{s} = {s}.Substring({s}.Length / 2) + '-';",
                });
                break;
            }
            case 4:
            {
                var name = Name("sb");
                Line($"var {name} = new StringBuilder();");
                // The expression is written once but evaluated on each of the three passes, so
                // side effects inside it repeat and the parts may differ.
                Line($"for (var k = 0; k < 3; k++) {name}.Append({IntExpr(ctx, 1)}).Append(k == 2 ? \"\" : \",\");");
                Line($"Log({name}.ToString());");
                break;
            }
            default:
                // The braces confine bx, so this statement can occur several times in one scope
                // under the same name.
                Line($"{{ var bx = new Box<int>({IntExpr(ctx, 1)}); bx.Value += {IntExpr(ctx, 1)}; bx.Field++; Log(bx.Value * 3 + bx.Field); }}");
                break;
        }
    }

    private void Loops(Ctx ctx)
    {
        switch (_rng.Next(4))
        {
            // Tests for the parameter by its registered text, so the name arr and the form "arr["
            // must match ChooseParameters and AddArray.
            case 0 when _places.Any(p => p.Text.StartsWith("arr[", StringComparison.Ordinal)):
                Line($"foreach (ref var e in arr.AsSpan()) e {Pick("+=", "*=", "^=")} {Literal()};");
                break;
            case 1 when _places.Any(p => p.Text.StartsWith("sarr[", StringComparison.Ordinal)):
                // The span starts at element 1, so element 0 must stay unchanged while the other
                // three are modified through the reference.
                Line($"foreach (ref var e in sarr.AsSpan(1)) {{ e.F0 += {Small()}; e.In.Y--; }}");
                break;
            case 2:
            {
                var sum = Name("sum");
                Line($"var {sum} = 0;");
                Line($"foreach (var e in Helpers.Upto({IntExpr(ctx, 1)})) {sum} += e;");
                _places.Add(new Place(sum, Kind.Int, true, true));
                break;
            }
            default:
            {
                // a tuple assignment evaluates every target and value before it stores any
                var a = PickPlace(ctx, p => p.Kind == Kind.Int);
                var b = PickPlace(ctx, p => p.Kind == Kind.Int);
                // Writes nothing when no int storage is in scope.
                if (a is null || b is null) break;
                var ta = Fill(a.Text, ctx);
                var tb = Fill(b.Text, ctx);
                // With 3 and 5 and an added 1, the targets become 5 and 4, because the sum uses
                // the old 3. Both picks may be the same place; then the second store wins.
                Line($"({ta}, {tb}) = ({tb}, {ta} + {IntExpr(ctx, 1)});");
                break;
            }
        }
    }

    private void CallStatement(Ctx ctx)
    {
        // Drawn before the form is chosen, and so consumed even when the default arm ignores it.
        var refable = PickPlace(ctx, p => p.Refable && p.Kind == Kind.Int);
        switch (_rng.Next(3))
        {
            case 0 when refable is not null:
                // The reference is taken before the amount is evaluated, so if the amount changes
                // the same variable, Bump adds to the changed value.
                Line($"Log(Helpers.Bump(ref {Fill(refable.Text, ctx)}, {IntExpr(ctx, 1)}));");
                break;
            case 1 when refable is not null && PickPlace(ctx, p => p.Refable && p.Kind == Kind.Int) is { } other:
                Line($"Helpers.Swap(ref {Fill(refable.Text, ctx)}, ref {Fill(other.Text, ctx)});");
                break;
            default:
                Line($"Log({IntExpr(ctx, 3)});");
                break;
        }
    }

    private void Closure(Ctx ctx)
    {
        var cap = Name("cap");
        var f = Name("f");
        var a = Name("a");
        var x = Name("x");
        Line($"int {cap} = {IntExpr(ctx, 1)};");
        // Registered as ordinary storage, so later statements modify it too, and the lambdas must
        // see that: they capture the variable and not its value.
        _places.Add(new Place(cap, Kind.Int, true, true));
        var inner = CaptureExpr(ctx);
        Line($"Func<int, int> {f} = {x} => {x} * {Small()} + {cap} - {inner};");
        // Places with {i} are left out here because their text is inserted without Fill. The pick
        // may be the new cap variable itself, in which case the action changes it twice.
        var captured = PickPlace(ctx, p => p.Capturable && p.Kind == Kind.Int && !p.Text.Contains("{i}"));
        Line($"Action {a} = () => {{ {cap} += {Small()}; {(captured is null ? "" : $"{captured.Text}++; ")}}};");
        _closures.Add((f, a));
        // Runs the action at once: if cap starts at 5 and the action adds 2, a later call of the
        // function must use 7, or more if something else has raised it.
        Line($"{a}();");
    }

    private string CaptureExpr(Ctx ctx)
    {
        var p = PickPlace(ctx, p => p.Capturable && p.Kind == Kind.Int && !p.Text.Contains("{i}"));
        // Falls back to a constant, so the lambda compiles even when nothing capturable is in
        // scope.
        return p?.Text ?? Small().ToString();
    }

    private void Collections(Ctx ctx)
    {
        // The collections are not registered as storage, so each arm logs its own results before
        // it ends.
        switch (_rng.Next(5))
        {
            case 0:
            {
                var name = Name("ls");
                Line($"var {name} = new List<int>();");
                // The expression is evaluated anew for each item, and adding k makes the items
                // differ even when it has no side effects.
                Line($"for (var k = 0; k < {_rng.Next(1, 6)}; k++) {name}.Add({IntExpr(ctx, 1)} + k);");
                Line($"{name}.Sort();");
                Line($"Log(Helpers.Show({name}.Where(e => e % 2 == 0).Select(e => e * {Small()})));");
                Line($"Log({name}.Sum() + {name}.Count);");
                break;
            }
            case 1:
            {
                var name = Name("d");
                Line($"var {name} = new Dictionary<string, int> {{ [\"a\"] = {Small()}, [\"b\"] = {Small()} }};");
                Line($"{name}[\"a\"] += {IntExpr(ctx, 1)};");
                Line($"{name}[\"b\"]++;");
                // With a at 3, b at 4 and 2 added, a and b both reach 5 and c becomes 0. The
                // assignment adds the key c, where the lines before it update existing keys.
                Line($"{name}[\"c\"] = {name}[\"a\"] - {name}[\"b\"];");
                Line($"Log(Helpers.Show({name}.Select(kv => kv.Key + \"=\" + kv.Value)));");
                break;
            }
            case 2:
            {
                var type = _rng.Next(_structCount);
                var name = Name("sl");
                Line($"var {name} = new List<S{type}> {{ new S{type}({IntExpr(ctx, 1)}), new S{type}({Small()}), new S{type}({Small()}) }};");
                // The operands are reversed, which sorts by F0 from high to low.
                Line($"{name}.Sort((p, q) => q.F0.CompareTo(p.F0));");
                // The list returns a copy of the struct, so raising F1 leaves element 0 as it was;
                // element 1 then receives the changed copy.
                Line($"var {name}_first = {name}[0]; {name}_first.F1 += {Small()}; {name}[1] = {name}_first;");
                Line($"Log(Helpers.Show({name}));");
                break;
            }
            case 3:
            {
                var type = _rng.Next(_classCount);
                var name = Name("cl");
                Line($"var {name} = new List<C{type}> {{ new C{type}(), new C{type} {{ F0 = {IntExpr(ctx, 1)} }} }};");
                // Elements are references here, so the changes made through the indexer stay in
                // the objects, unlike in the struct list above.
                Line($"{name}[1].P{type} += {name}[0].F1;");
                Line($"{name}[0].F0 -= {name}[1].P{type};");
                Line($"Log({name}.Sum(o => o.F0 + o.P{type}));");
                Line($"Log({name}.OrderBy(o => o.F0).First().F0);");
                break;
            }
            default:
            {
                var name = Name("q");
                Line($"var {name} = new Queue<(int, string)>();");
                Line($"{name}.Enqueue(({IntExpr(ctx, 1)}, \"x\")); {name}.Enqueue(({Small()}, \"y\"));");
                Line($"var ({name}_n, {name}_s) = {name}.Dequeue();");
                // Starts with a string, so the numbers are appended as text: x, 5 and one
                // remaining item give x51.
                Line($"Log({name}_s + {name}_n + {name}.Count);");
                break;
            }
        }
    }

    private void If(Ctx ctx, int depth)
    {
        Line($"if ({Condition(ctx)})");
        Block(ctx, depth);
        if (Chance(0.5))
        {
            Line("else");
            Block(ctx, depth);
        }
    }

    private void For(Ctx ctx, int depth)
    {
        var i = Name("i");
        // Runs between zero and five times: from 1 with bound 1 the body never executes, and from
        // -1 with bound 4 it executes for -1, 0, 1, 2 and 3.
        Line($"for (var {i} = {_rng.Next(-1, 2)}; {i} < {_rng.Next(1, 5)}; {i}++)");
        PushScope();
        // Listed as a loop variable and not as a place, so expressions can read it but no
        // generated statement assigns it, which keeps the loop finite.
        _loopVars.Add(i);
        // The scope pushed above already covers the body along with the variable, so Block must
        // not add its own. InSwitch is cleared because a break in here now belongs to this loop.
        Block(ctx with { InLoop = true, InSwitch = false }, depth, scoped: false);
        PopScope();
    }

    private void While(Ctx ctx, int depth)
    {
        var w = Name("w");
        Line($"var {w} = 0;");
        // the step is in the condition: deleting statements of the body (as shrinking does) keeps the loop bounded
        Line($"while ({w}++ < {_rng.Next(1, 4)})");
        Open();
        PushScope();
        _loopVars.Add(w);
        var n = _rng.Next(1, 4);
        for (var k = 0; k < n; k++) Statement(ctx with { InLoop = true, InSwitch = false }, depth + 1);
        PopScope();
        Close();
    }

    private void Try(Ctx ctx, int depth)
    {
        var catchesAll = Chance(0.7);
        Line("try");
        // An inner try without a catch-all may still contain throwing code when an outer one
        // catches everything, so the flag is inherited.
        Block(ctx with { CatchesAll = catchesAll || ctx.CatchesAll }, depth);
        var e = Name("e");
        if (Chance(0.5))
        {
            // When the filter rejects the code, the exception goes on to the general catch if
            // there is one, or else outward after the finally block.
            Line($"catch (GenEx {e}) when ({e}.Code % {_rng.Next(2, 4)} == 0)");
            Open();
            Line($"Log(\"caught \" + {e}.Code);");
            Close();
        }
        if (catchesAll)
        {
            var e2 = Name("e");
            Line($"catch (Exception {e2})");
            PushScope();
            Open();
            Line($"Log({e2}.GetType().Name);");
            // Uses the outer context, because an exception raised inside a handler is not caught
            // by the same try.
            if (Chance(0.3)) Statement(ctx, depth + 1);
            Close();
            PopScope();
        }
        // Without a catch-all the finally is mandatory: the GenEx handler is optional, and a try
        // with neither catch nor finally does not compile.
        if (!catchesAll || Chance(0.5))
        {
            Line("finally");
            PushScope();
            Open();
            var n = _rng.Next(1, 3);
            // C# forbids return, and jumps that leave the block, in a finally, so InFinally makes
            // Jump write simple statements. Clearing CatchesAll keeps throwing expressions out
            // unless a nested try turns it on again.
            for (var k = 0; k < n; k++) Statement(ctx with { InFinally = true, InLoop = false, InSwitch = false, CatchesAll = false }, depth + 1);
            Close();
            PopScope();
        }
    }

    private void Switch(Ctx ctx, int depth)
    {
        // The mask limits the value to 0..3, negative inputs included, since -1 & 3 is 3.
        Line($"switch ({IntExpr(ctx, 1)} & 3)");
        Open();
        // Inside a section a break would leave the switch and not the loop, so Jump writes neither
        // break nor continue while this is set.
        var inner = ctx with { InSwitch = true };
        // The first set handles each value, with 3 going to the default; the second has no section
        // for 0 and 2, so the switch then does nothing.
        foreach (var label in Chance(0.5) ? new[] { "case 0:", "case 1: case 2:", "default:" } : ["case 1:", "case 3:"])
        {
            Line(label);
            PushScope();
            Open();
            var n = _rng.Next(1, 3);
            for (var k = 0; k < n; k++) Statement(inner, depth + 1);
            // C# does not allow a section to fall through, and jumps written before this one are
            // conditional, so the end must be closed off.
            Line("break;");
            Close();
            PopScope();
        }
        Close();
    }

    private void Jump(Ctx ctx)
    {
        if (ctx.InFinally) { SimpleStatement(ctx); return; }
        // Each jump sits behind a condition, so the statements after it still compile as reachable
        // in the ordinary case. The condition is drawn even when a simple statement is written
        // instead.
        var cond = Condition(ctx);
        // A throw is written only where an enclosing try catches everything, so it cannot end the
        // method's run early.
        if (ctx.CatchesAll && Chance(0.4)) Line($"if ({cond}) throw new GenEx({IntExpr(ctx, 1)});");
        else if (ctx.InLoop && !ctx.InSwitch && Chance(0.5)) Line($"if ({cond}) {Pick("break", "continue")};");
        else if (Chance(0.2)) Line($"if ({cond}) return {IntExpr(ctx, 1)};");
        else SimpleStatement(ctx);
    }

    private void Block(Ctx ctx, int depth, bool scoped = true)
    {
        Open();
        if (scoped) PushScope();
        // One to three statements at the next depth, so a block is never empty and the depth limit
        // in Statement applies to its contents.
        var n = _rng.Next(1, 4);
        for (var k = 0; k < n; k++) Statement(ctx, depth + 1);
        if (scoped) PopScope();
        Close();
    }

    // ---------- expressions ----------

    private string Condition(Ctx ctx) => _rng.Next(6) switch
    {
        0 => $"({IntExpr(ctx, 1)} & 1) == 0",
        1 => $"{IntExpr(ctx, 1)} < {IntExpr(ctx, 1)}",
        2 => $"{IntExpr(ctx, 1)} != {Small()} && {IntExpr(ctx, 1)} >= 0",
        3 => $"!({IntExpr(ctx, 1)} > {Small()}) || {IntExpr(ctx, 0)} == 3",
        4 => $"{IntExpr(ctx, 1)} % 3 == 1",
        _ => $"{IntExpr(ctx, 1)} <= {IntExpr(ctx, 1)}",
    };

    private string IntExpr(Ctx ctx, int depth)
    {
        // Depth bounds direct nesting, but a condition starts its operands again at 1. Recursion
        // through it still dies out, as just two of the 24 cases use a condition and three in ten
        // expressions end here first.
        if (depth <= 0 || Chance(0.3)) return Leaf(ctx);
        var d = depth - 1;
        switch (_rng.Next(24))
        {
            case 0: case 1: case 2: return $"({IntExpr(ctx, d)} {Pick("+", "-", "*", "^", "&", "|")} {IntExpr(ctx, d)})";
            // The mask keeps the count in 0..7 whatever the inner expression yields.
            case 3: return $"({IntExpr(ctx, d)} << ({IntExpr(ctx, d)} & 7))";
            case 4: return $"({IntExpr(ctx, d)} {Pick("/", "%")} {Divisor()})";
            // The parentheses are needed: a minus placed directly before the literal -3 would read
            // as the -- operator.
            case 5: return $"{Pick("-", "~")}({IntExpr(ctx, d)})";
            case 6: return $"({Condition(ctx)} ? {IntExpr(ctx, d)} : {IntExpr(ctx, d)})";
            case 7:
            {
                var p = PickPlace(ctx, q => q.Kind is Kind.Int);
                if (p is null) return Leaf(ctx);
                var t = Fill(p.Text, ctx);
                // These change storage in the middle of an expression, so the result depends on
                // operands being evaluated left to right and on ++ after the name giving the old
                // value.
                return _rng.Next(4) switch { 0 => $"{t}++", 1 => $"++{t}", 2 => $"{t}--", _ => $"({t} += {IntExpr(ctx, d)})" };
            }
            case 8:
            {
                var p = PickPlace(ctx, q => q.Kind == Kind.Long);
                // The remainder is smaller in size than the divisor, at most 99999, so the cast to
                // int loses nothing.
                return p is null ? Leaf(ctx) : $"(int)({Fill(p.Text, ctx)} % {_rng.Next(100, 100000)})";
            }
            case 9:
            {
                var p = PickPlace(ctx, q => q.Kind == Kind.Nullable);
                return p is null ? Leaf(ctx) : $"({Fill(p.Text, ctx)} ?? {Small()})";
            }
            case 10:
            {
                var p = PickPlace(ctx, q => q.Kind == Kind.Double);
                // The remainder brings a finite double between -1000 and 1000 before the cast, so
                // it fits an int.
                return p is null ? Leaf(ctx) : $"(int)({Fill(p.Text, ctx)} % 1000.0)";
            }
            case 11: return $"Helpers.Id({IntExpr(ctx, d)})";
            case 12: return $"Helpers.Choose({Condition(ctx)}, {IntExpr(ctx, d)}, {IntExpr(ctx, d)})";
            case 13: return $"Helpers.Max({IntExpr(ctx, d)}, {IntExpr(ctx, d)})";
            case 14: return $"Helpers.Rec({IntExpr(ctx, d)} & 7)";
            case 15:
            {
                var p = PickPlace(ctx, q => q.Refable && q.Kind == Kind.Int);
                return p is null ? Leaf(ctx) : $"Helpers.Bump(ref {Fill(p.Text, ctx)}, {IntExpr(ctx, d)})";
            }
            case 16:
                if (_closures.Count == 0) return Leaf(ctx);
                // Calls the function with the captured variables as they stand now, including
                // changes made since it was created.
                return $"{_closures[_rng.Next(_closures.Count)].Func}({IntExpr(ctx, d)})";
            case 17:
                if (_structs.Count == 0) return $"new S0({IntExpr(ctx, d)}).Q";
                var s = _structs[_rng.Next(_structs.Count)];
                // The third form needs IComparable for Helpers.Max, so it is offered only for
                // structs declared with it.
                return _rng.Next(_comparable[s.Type] ? 3 : 2) switch
                {
                    0 => $"{Fill(s.Text, ctx)}.Sum()",
                    1 => $"Helpers.Id({Fill(s.Text, ctx)}).F1",
                    _ => $"Helpers.Max({Fill(s.Text, ctx)}, new S{s.Type}({IntExpr(ctx, d)})).F0",
                };
            case 18:
            {
                if (!_places.Any(p => p.Text.StartsWith("c.", StringComparison.Ordinal))) return Leaf(ctx);
                return $"c.V({IntExpr(ctx, d)})";
            }
            case 19:
                if (_strings.Count == 0) return Leaf(ctx);
                return $"{_strings[_rng.Next(_strings.Count)]}.Length";
            case 20:
                return $"Math.{Pick("Max", "Min")}({IntExpr(ctx, d)}, {IntExpr(ctx, d)})";
            // The three forms can fail by overflow, by a zero divisor and by an index outside an
            // array of one to four elements. Without a catch-all the guard fails and the default
            // sum is written.
            case 21 when ctx.CatchesAll:
                // may throw: caught by the enclosing try
                return _rng.Next(3) switch
                {
                    0 => $"Helpers.CheckedScale({IntExpr(ctx, d)}, {IntExpr(ctx, d)})",
                    1 => $"({IntExpr(ctx, d)} / Helpers.Id({IntExpr(ctx, d)}))", // a zero divisor only at run time
                    _ => $"(new int[{_rng.Next(1, 5)}])[{IntExpr(ctx, d)}]",
                };
            case 22:
                return _rng.Next(3) switch
                {
                    0 => $"(\"k\" + {IntExpr(ctx, d)}).Length",
                    1 => $"({IntExpr(ctx, d)} switch {{ 0 => {IntExpr(ctx, d)}, 1 or 2 => {Literal()}, < 0 => {IntExpr(ctx, d)}, _ => {Literal()} }})",
                    _ when _structs.Count > 0 => $"Helpers.ReadIn({Fill(_structs[_rng.Next(_structs.Count)].Text, ctx)}, q => q.In.X + q.P)",
                    _ => Literal(),
                };
            default:
                return $"({IntExpr(ctx, d)} {Pick("+", "-")} {IntExpr(ctx, d)})";
        }
    }

    private string Leaf(Ctx ctx)
    {
        // Three rolls in ten give a literal and one a loop variable, if there is any; the rest
        // read int storage. Fill may call back here for an index, at most about a third of the
        // time, so the recursion ends.
        var roll = _rng.Next(10);
        if (roll < 3) return Literal();
        if (roll < 4 && _loopVars.Count > 0) return _loopVars[_rng.Next(_loopVars.Count)];
        var p = PickPlace(ctx, q => q.Kind == Kind.Int);
        return p is null ? Literal() : Fill(p.Text, ctx);
    }

    /// <summary>
    /// Two in twelve are the limits of int, to provoke wrapping; most others are small, from -3 to
    /// 19, so that comparisons and masks vary.
    /// </summary>
    private string Literal() => _rng.Next(12) switch
    {
        0 => "int.MaxValue",
        1 => "int.MinValue",
        2 => $"{_rng.Next(1000, 100000)}",
        _ => $"{_rng.Next(-3, 20)}",
    };

    /// <summary>
    /// Zero is absent because it would throw, and so is -1, because int.MinValue divided by -1 can
    /// throw even in unchecked code.
    /// </summary>
    private string Divisor() => Pick("3", "7", "-5", "2", "11");

    // ---------- helpers ----------

    private Place? PickPlace(Ctx ctx, Func<Place, bool> where)
    {
        var candidates = _places.Where(where).ToList();
        // Each candidate is equally likely. An empty result gives null without consuming a draw,
        // and callers must handle it.
        return candidates.Count == 0 ? null : candidates[_rng.Next(candidates.Count)];
    }

    /// <summary>Puts an index into a place's text: a constant, or an expression masked to 0..3.</summary>
    private string Fill(string text, Ctx ctx)
    {
        if (!text.Contains("{i}")) return text;
        // A loop variable can be negative, so it is masked as well: -1 & 3 selects element 3.
        var index = _rng.Next(4) switch
        {
            0 or 1 => _rng.Next(4).ToString(),
            2 when _loopVars.Count > 0 => $"{_loopVars[_rng.Next(_loopVars.Count)]} & 3",
            _ => $"({Leaf(ctx)}) & 3",
        };
        // Text with {i} must pass through here before it is written, since the marker itself is
        // not a valid index.
        return text.Replace("{i}", index);
    }

    private bool Chance(double p) => _rng.NextDouble() < p;

    private string Pick(params string[] options) => options[_rng.Next(options.Length)];

    /// <summary>
    /// From -2 to 9, as the upper bound of Next is exclusive.
    /// </summary>
    private int Small() => _rng.Next(-2, 10);

    private string Name(string prefix) => $"{prefix}{_names++}";

    private void Line(string text)
    {
        // Blank lines get no trailing spaces. The indentation follows Open and Close, so those
        // must stay balanced.
        if (text.Length > 0) _out.Append(' ', _indent * 4);
        _out.AppendLine(text);
    }

    /// <summary>
    /// The brace takes the outer indentation and the contents the deeper one; Close lowers the
    /// level first, so both braces line up.
    /// </summary>
    private void Open() { Line("{"); _indent++; }

    private void Close() { _indent--; Line("}"); }
}
