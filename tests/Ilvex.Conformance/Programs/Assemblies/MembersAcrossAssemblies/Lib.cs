/*
 * Supplies the types a calling program uses across a library boundary: enums, a mutable struct,
 * delegates, an exception, a static registry and an observable store. Registry keeps one log and
 * counter for the whole process, filled by its static constructor. Each Store keeps its own values
 * and raises events whenever a key is set.
 */
namespace Lib;

[Flags] public enum Access : byte { None = 0, Read = 1, Write = 2, Exec = 4 }
public enum Level : long { Low = -1, Mid = 10, High = 1L << 40 }

public struct Vec
{
    public int X, Y;
    public Vec(int x, int y) { X = x; Y = y; }
    public readonly int Length2 => X * X + Y * Y;
    public void Scale(int k) { X *= k; Y *= k; }
    public static Vec operator +(Vec a, Vec b) => new(a.X + b.X, a.Y + b.Y);
    public override string ToString() => $"({X},{Y})";
}

public delegate int Combine(int a, int b);
public delegate void Notify(string what);

public class LibFailure : Exception
{
    public int Code { get; }
    public LibFailure(string message, int code) : base(message) => Code = code;
}

public static class Registry
{
    public static readonly List<string> Log = new();
    public static int Counter;
    public const string Version = "v3";
    public static readonly Vec Origin;
    /// <summary>
    /// Runs after the field initializers, so Log already exists here, and before the first access
    /// to a static field or method. The const Version does not trigger it.
    /// </summary>
    static Registry() { Log.Add("registry ready"); Origin = new Vec(1, 1); Counter = 100; }
    public static int Bump() => ++Counter;
    /// <summary>
    /// The struct arrives by value, so the caller's Vec keeps its old X.
    /// </summary>
    public static Vec Shift(Vec v) { v.X += 1000; return v; }
    public static void Fail(int code) => throw new LibFailure("lib failed " + code, code);
    public static int Apply(Combine c, int a, int b) => c(a, b);
    public static T Guard<T>(Func<T> f, T fallback) { try { return f(); } catch (LibFailure) { return fallback; } finally { Log.Add("guarded"); } }
}

public class Store
{
    readonly Dictionary<string, int> _values = new();
    public event Notify Changed;
    public event EventHandler<int> Counted;
    public int this[string key]
    {
        get => _values.TryGetValue(key, out var v) ? v : -1;
        // Events fire after the write, so Counted reports the new size. Overwriting a key leaves
        // that size unchanged.
        set { _values[key] = value; Changed?.Invoke(key + "=" + value); Counted?.Invoke(this, _values.Count); }
    }
    public string Owner { get; set; } = "nobody";
    public Vec Position;
    public Vec[] Path = new Vec[2];
    public Access Rights { get; set; } = Access.Read;
    public int Total { get; private set; }
    public int Add(int v) => Total += v;
}
