/*
 * Records the order in which static initialization happens. Static constructors and field
 * initializers append to the shared Log.Text, and Run touches the types in a fixed sequence, then
 * returns the trace. An argument is evaluated before Log.Write appends, so initialization it
 * triggers is logged ahead of its own entry. The trace depends on the types being untouched
 * beforehand, because a static constructor runs at most once per type and the log is not cleared.
 */
using System.Text;

static class Log
{
    public static readonly StringBuilder Text = new StringBuilder();
    public static void Write(string s) => Text.Append(s).Append(' ');
}

class First
{
    public static int Value;
    static First() { Log.Write("First.cctor"); Value = 10; }
    public static int Get() { Log.Write("First.Get"); return Value; }
}

class Second
{
    /// <summary>
    /// Initializers run before the constructor body, so this read runs First's constructor first:
    /// Derived is 10 * 2 = 20.
    /// </summary>
    public static readonly int Derived = First.Value * 2;
    static Second() { Log.Write("Second.cctor(First=" + First.Value + ")"); }
}

class Parent
{
    public static string Tag = Init("Parent.field");
    static Parent() { Log.Write("Parent.cctor"); }
    public Parent() { Log.Write("Parent.ctor"); }
    protected static string Init(string s) { Log.Write(s); return s; }
}

class Child : Parent
{
    /// <summary>
    /// Calling the inherited Init initializes Parent, so new Child() logs Parent.field,
    /// Parent.cctor, Child.field, Child.cctor, Parent.ctor, Child.ctor.
    /// </summary>
    public static string ChildTag = Init("Child.field");
    static Child() { Log.Write("Child.cctor"); }
    public Child() { Log.Write("Child.ctor"); }
    public static void Touch() { Log.Write("Child.Touch"); }
}

class Lazy
{
    static Lazy() { Log.Write("Lazy.cctor"); }
    public static void Never() { }
    public const int Constant = 7; // reading a const does not run the constructor
}

class PerType<T>
{
    /// <summary>
    /// Statics exist per constructed type, so the counts end as 2 for int, 5 for string and 0 for
    /// Child.
    /// </summary>
    public static int Count;
    public static readonly string Name;
    static PerType() { Name = typeof(T).Name; Log.Write("PerType<" + Name + ">.cctor"); }
}

class CycleA
{
    public static int A = CycleB.B + 1;
    static CycleA() { Log.Write("CycleA.cctor(A=" + A + ")"); }
}

class CycleB
{
    /// <summary>
    /// When CycleA starts first, its A is still 0 here, so B becomes 10 and A then becomes 11.
    /// </summary>
    public static int B = CycleA.A + 10;
    static CycleB() { Log.Write("CycleB.cctor(B=" + B + ")"); }
}

class Throwing
{
    public static int X;
    static Throwing() { Log.Write("Throwing.cctor"); throw new InvalidOperationException("static init failed"); }
}

struct Settings
{
    public static int Count;
    static Settings() { Log.Write("Settings.cctor"); Count = 3; }
    public int Instance;
}

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        Log.Write("start");
        Log.Write("const=" + Lazy.Constant);
        Log.Write("second=" + Second.Derived);
        Log.Write("first=" + First.Get());
        Log.Write("--");
        var c = new Child();
        Log.Write("--");
        Child.Touch();
        Log.Write("tags=" + Parent.Tag + "," + Child.ChildTag);
        Log.Write("--");
        PerType<int>.Count++;
        PerType<string>.Count += 5;
        PerType<int>.Count++;
        Log.Write("counts=" + PerType<int>.Count + "," + PerType<string>.Count + "," + PerType<Child>.Count + "," + PerType<int>.Name);
        Log.Write("--");
        Log.Write("cycle=" + CycleA.A + "," + CycleB.B);
        Log.Write("--");
        // Making a default value does not run the static constructor; reading Settings.Count below
        // does.
        var s = new Settings();
        Log.Write("struct default made");
        s.Instance = Settings.Count;
        Log.Write("settings=" + s.Instance);
        for (int i = 0; i < 2; i++)
        {
            // The constructor is not retried: "Throwing.cctor" is logged once, yet both passes
            // catch the exception.
            try { Throwing.X = 1; }
            catch (TypeInitializationException e) { Log.Write("TIE(" + e.TypeName + ":" + e.InnerException.GetType().Name + ":" + e.InnerException.Message + ")"); }
        }
        sb.Append(Log.Text);
        return sb.ToString();
    }
}
