/*
 * Covers interface dispatch: implicit, explicit, inherited, re-implemented and generic
 * implementations, on classes and on a struct. Run calls the same objects through class and
 * interface references, because the type of the reference can decide which method runs. It then
 * drives ArrayStack through IStack, compares values through the IComparable constraint of Max, and
 * finishes with type tests and a boxed struct.
 */
using System.Text;

interface INamed { string Name { get; } }
interface IGreeter : INamed { string Greet(string whom); }
interface ILoud { string Greet(string whom); }
interface IReset { void Reset(); int State { get; } }

class Person : IGreeter, ILoud, IReset
{
    private int state = 3;
    public string Name => "pat";
    public string Greet(string whom) => "hi " + whom + " from " + Name;
    /// <summary>
    /// Reachable only through an ILoud reference; a Person or IGreeter reference runs the public
    /// Greet, so one object answers in two ways.
    /// </summary>
    string ILoud.Greet(string whom) => "HI " + whom.ToUpperInvariant() + "!";
    void IReset.Reset() => state = 0;
    int IReset.State => state;
    /// <summary>
    /// Raises the same field that IReset.State reads, so the printed state goes from 3 to 4, and
    /// then to 0 after Reset.
    /// </summary>
    public void Poke() => state++;
}

class Robot : IGreeter
{
    public virtual string Name => "robo";
    public virtual string Greet(string whom) => "beep " + whom;
}

class FancyRobot : Robot
{
    public override string Name => "fancy";
    public override string Greet(string whom) => "bzzt " + whom + " (" + base.Greet(whom) + ")";
}

// re-implements the interface: the interface map points at the new method
class Reimpl : Robot, IGreeter
{
    /// <summary>
    /// Hides Robot.Greet without overriding it. IGreeter calls arrive here because the class names
    /// the interface again; otherwise they would still run the "beep" version. Name still comes
    /// from Robot.
    /// </summary>
    public new string Greet(string whom) => "reimpl " + whom;
}

interface IStack<T>
{
    void Push(T item);
    T Pop();
    int Count { get; }
}

class ArrayStack<T> : IStack<T>
{
    /// <summary>
    /// The starting length must not be zero, since Push grows the array by doubling. Five pushes
    /// take it from 2 to 4 to 8.
    /// </summary>
    private T[] items = new T[2];
    private int count;
    public void Push(T item)
    {
        if (count == items.Length) Array.Resize(ref items, count * 2);
        items[count++] = item;
    }
    /// <summary>
    /// The check comes before the decrement, so a failed Pop leaves count at 0 and the stack still
    /// usable.
    /// </summary>
    public T Pop() => count == 0 ? throw new InvalidOperationException("empty stack") : items[--count];
    public int Count => count;
}

struct Meter : INamed, IComparable<Meter>
{
    public int Value;
    public string Name => "meter" + Value;
    public int CompareTo(Meter other) => Value.CompareTo(other.Value);
}

public static class Program
{
    static string Names(params INamed[] all)
    {
        var sb = new StringBuilder();
        foreach (var n in all) sb.Append(n.Name).Append(' ');
        return sb.ToString();
    }

    /// <summary>
    /// On a tie the first argument wins.
    /// </summary>
    static T Max<T>(T a, T b) where T : IComparable<T> => a.CompareTo(b) >= 0 ? a : b;

    public static string Run()
    {
        var sb = new StringBuilder();
        var p = new Person();
        IGreeter g = p;
        ILoud loud = p;
        IReset reset = p;
        sb.AppendLine(p.Greet("al") + " | " + g.Greet("bo") + " | " + loud.Greet("cy"));
        p.Poke();
        sb.AppendLine("state " + reset.State);
        reset.Reset();
        sb.AppendLine("reset " + reset.State);

        IGreeter[] greeters = { new Robot(), new FancyRobot(), new Reimpl(), p };
        // Prints "beep z", "bzzt z (beep z)", "reimpl z" and "hi z from pat", each with its name.
        foreach (var x in greeters) sb.AppendLine(x.Greet("z") + " / " + x.Name);
        sb.AppendLine("names: " + Names(p, new Robot(), new Meter { Value = 3 }));

        IStack<string> s = new ArrayStack<string>();
        foreach (var w in "a b c d e".Split(' ')) s.Push(w);
        sb.Append("stack: ");
        while (s.Count > 0) sb.Append(s.Pop());
        sb.AppendLine();
        IStack<int> si = new ArrayStack<int>();
        // Pushes the squares 0 to 81; popping until 3 remain adds 81 down to 9, giving 280.
        for (int i = 0; i < 10; i++) si.Push(i * i);
        int total = 0;
        while (si.Count > 3) total += si.Pop();
        sb.AppendLine("int stack: " + total + " left " + si.Count);
        try { new ArrayStack<double>().Pop(); }
        catch (InvalidOperationException e) { sb.AppendLine("pop: " + e.Message); }

        sb.AppendLine("max: " + Max(new Meter { Value = 4 }, new Meter { Value = 9 }).Name + " " + Max(3, 8) + " " + Max("pear", "apple"));
        // Robot has a matching Greet but does not declare ILoud, so the third test is false.
        sb.AppendLine("is: " + (p is INamed) + " " + (p is ILoud) + " " + (new Robot() is ILoud) + " " + ((object)new Meter() is INamed));
        INamed boxedMeter = new Meter { Value = 1 };
        sb.AppendLine("struct via interface: " + boxedMeter.Name);
        return sb.ToString();
    }
}
