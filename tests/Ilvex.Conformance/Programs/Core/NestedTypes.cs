/*
 * Checks access and naming across nested types: inner classes reading the enclosing class's
 * private members, a protected nested class used by a subclass, and types nested in a generic
 * class. Run creates them through their qualified names and returns the values as three labelled
 * lines.
 */
using System.Text;

class Outer
{
    private static int secret = 42;
    private int instanceSecret = 7;

    public class Inner
    {
        public int Peek() => secret;
        /// <summary>
        /// A nested object holds no implicit reference to an Outer, so the instance must be passed
        /// in; private access is still allowed.
        /// </summary>
        public int PeekAt(Outer o) => o.instanceSecret;

        public class Deepest
        {
            public string Where() => "deep " + secret;
        }
    }

    /// <summary>
    /// Private, so it can be used inside Outer alone; UseHidden exposes just the resulting int, 5 +
    /// 7 = 12.
    /// </summary>
    private struct Hidden { public int V; }

    public enum Mode { Off, On }

    public int UseHidden()
    {
        var h = new Hidden { V = 5 };
        h.V += instanceSecret;
        return h.V;
    }

    public Mode Current = Mode.On;

    protected class Counter
    {
        private int n;
        public int Next() => ++n;
    }

    /// <summary>
    /// Uses a new Counter per call, so the result equals k, or 0 when k is 0 or less.
    /// </summary>
    public int CountTo(int k) { var c = new Counter(); int r = 0; for (int i = 0; i < k; i++) r = c.Next(); return r; }
}

class Generic<T>
{
    public class Item
    {
        public T Value;
        public Item(T v) { Value = v; }
    }

    /// <summary>
    /// Combines the enclosing T with its own U, so Generic&lt;int&gt;.Pair&lt;string&gt; holds an
    /// int and a string and prints 1&amp;one.
    /// </summary>
    public class Pair<U>
    {
        public T First; public U Second;
        public override string ToString() => First + "&" + Second;
    }

    public Item Make(T v) => new Item(v);
}

class Derived : Outer
{
    /// <summary>
    /// Counter is protected in Outer, so a derived class can create it; the third Next returns 3.
    /// </summary>
    public int Count3() { var c = new Counter(); c.Next(); c.Next(); return c.Next(); }
}

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        var inner = new Outer.Inner();
        sb.AppendLine("inner: " + inner.Peek() + " " + inner.PeekAt(new Outer()) + " " + new Outer.Inner.Deepest().Where());
        var o = new Outer();
        sb.AppendLine("hidden: " + o.UseHidden() + " mode " + (int)o.Current + " " + (o.Current == Outer.Mode.On) + " count " + o.CountTo(4) + " " + new Derived().Count3());
        var g = new Generic<string>();
        var item = g.Make("x");
        var pair = new Generic<int>.Pair<string> { First = 1, Second = "one" };
        sb.AppendLine("generic nested: " + item.Value + " " + pair + " " + new Generic<double>.Item(2.5).Value);
        return sb.ToString();
    }
}
