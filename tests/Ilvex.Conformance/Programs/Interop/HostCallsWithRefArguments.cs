/*
 * Passes variables to host methods by ref, out and in, and prints them afterwards to show that the
 * host's writes arrived. Run works through the places such an argument can name, such as locals,
 * fields, statics, array elements and captured variables, and then through numbers, structs,
 * references and dictionaries. Many variables are reused from one section to the next, so the
 * order of the calls affects the printed values.
 */
using System;
using System.Collections.Generic;
using System.Drawing;
using System.Text;
using Ilvex.Conformance.HostLibrary;

/// <summary>
/// Name is null in a default Spot, so ToString prints "none" for it.
/// </summary>
struct Spot
{
    public int X;
    public string Name;
    public override string ToString() => (Name ?? "none") + "@" + X;
}

class Tag
{
    public string Name = "";
    public override string ToString() => "tag " + Name;
}

class Holder
{
    public int Count = 4;
    public Spot Spot;
    public Point Where = new Point(1, 2);
    /// <summary>
    /// Starts as NaN for the later check that a value the host leaves alone stays NaN.
    /// </summary>
    public float Ratio = float.NaN;
}

public static class Program
{
    static int s_count = 9;
    /// <summary>
    /// Passed by reference in Run and never reset, so a second Run in the same process starts from
    /// what the first one left.
    /// </summary>
    static Point s_point = new Point(5, 6);

    public static string Run()
    {
        var sb = new StringBuilder();
        var h = new Holder();
        var arr = new[] { 1, 2, 3 };
        var points = new[] { new Point(1, 1), new Point(2, 2) };
        var pairs = new[] { (1, 2), (3, 4) };

        // every kind of location an out argument can name
        int local;
        // Operands are evaluated left to right, so the variable is read after the call has written
        // it. The lines below depend on the same order.
        sb.AppendLine(int.TryParse("42", out local) + " local " + local);
        sb.AppendLine(int.TryParse("7", out h.Count) + " field " + h.Count);
        sb.AppendLine(int.TryParse("8", out s_count) + " static " + s_count);
        sb.AppendLine(int.TryParse("9", out arr[1]) + " element " + string.Join(",", arr));
        // The target is a field of a struct stored inside an object; the write must reach h itself
        // and not a copy of Spot, giving "none@10".
        sb.AppendLine(int.TryParse("10", out h.Spot.X) + " script struct field " + h.Spot);
        var pair = (5, 6);
        sb.AppendLine(int.TryParse("11", out pair.Item2) + " host struct field " + pair);
        // Prints both elements to show that only the second changed: (1, 2) and (12, 4).
        sb.AppendLine(int.TryParse("12", out pairs[1].Item1) + " host struct field in an element " + pairs[0] + pairs[1]);
        var stock = new Stock();
        sb.AppendLine(int.TryParse("13", out stock.Field) + " host object field " + stock.Field);
        var captured = 0;
        Func<int> read = () => captured;
        // The lambda shares the variable itself, so read() sees 14 although it was created
        // earlier.
        sb.AppendLine(int.TryParse("14", out captured) + " captured " + read());
        // A failed parse still assigns its out argument, replacing the earlier 42 with 0.
        sb.AppendLine(int.TryParse("nope", out local) + " failed parse resets " + local);

        // numbers of every width, assigned by the host
        byte b = 1; sbyte sbt = 1; bool flag = false; char c = 'a'; short s = 1; ushort us = 1; uint u = 1; ulong ul = 1;
        ByRefMembers.Edges(ref b, ref sbt, ref flag, ref c, ref s, ref us, ref u, ref ul);
        // The char prints as a number because it may have no visible form. The last two values
        // show that u is still handled as unsigned.
        sb.AppendLine($"edges {b} {sbt} {flag} {(int)c} {s} {us} {u} {ul} {u == uint.MaxValue} {(long)u}");
        long l = 5; nint n = 3; nuint un = nuint.MaxValue - 1;
        ByRefMembers.Widen(ref l, ref n, ref un, out var day);
        sb.AppendLine($"wide {l} {n} {un == nuint.MaxValue} {day}");
        sb.AppendLine(double.TryParse("NaN", out var nan) + " nan " + double.IsNaN(nan));
        sb.AppendLine(Enum.TryParse<DayOfWeek>("Friday", out var friday) + " enum " + friday);

        // a zero of the other sign is a change; a NaN the host leaves is not
        float f = -0f; double d = 0.0;
        ByRefMembers.Zeroes(ref f, ref d);
        // Zeroes of either sign compare equal, but dividing 1 by them gives infinities of opposite
        // sign, which makes the sign visible.
        sb.AppendLine($"zeroes {1 / f} {1 / d}");
        var text = "kept";
        var i = 3;
        var lp = new Point(7, 8);
        ByRefMembers.Leave(ref h.Ratio, ref d, ref i, ref text, ref lp);
        sb.AppendLine($"left {float.IsNaN(h.Ratio)} {1 / d} {i} {text} {lp}");

        // host structs by reference: locals, statics, fields, elements
        ByRefMembers.Grow(ref lp, 1);
        ByRefMembers.Grow(ref s_point, 2);
        ByRefMembers.Grow(ref h.Where, 3);
        ByRefMembers.Grow(ref points[1], 4);
        // Point is a struct, so this copy must not follow the second Grow of lp.
        var copy = lp;
        ByRefMembers.Grow(ref lp, 10);
        sb.AppendLine($"points {lp} {copy} {s_point} {h.Where} {points[0]} {points[1]}");
        sb.AppendLine("in " + ByRefMembers.Measure(in lp) + " " + ByRefMembers.Measure(points[0]));

        // references: text, objects, script objects, arrays
        string? t2 = null;
        ByRefMembers.Append(ref t2, "a");
        // The second call starts from whatever the first left in t2, so a lost write would show in
        // the text.
        ByRefMembers.Append(ref t2, "b");
        object? o = new Tag { Name = "x" };
        ByRefMembers.Describe(ref o);
        object? none = null;
        ByRefMembers.Describe(ref none);
        sb.AppendLine($"refs {t2} {o} {none}");
        var spot = new Spot { X = 1, Name = "given" };
        ByRefMembers.Take(out var taken, spot);
        // The struct was passed by value, so this change can reach spot but not taken.
        spot.X = 2;
        sb.AppendLine($"script struct out {taken} {spot}");
        var tag = new Tag { Name = "same" };
        object? held = tag;
        ByRefMembers.Take(out held, tag);
        // Tests identity, not equal content: the object must come back as the same instance.
        sb.AppendLine("same object back " + ReferenceEquals(held, tag));
        var items = new[] { 1, 2 };
        ByRefMembers.Resize(ref items, 4);
        sb.AppendLine("resized " + string.Join(",", items));

        // the result is stored after the variables the call assigned
        var x = 5;
        // x is both a ref argument and the target of the result, and the assignment happens last,
        // so the result wins. The call with y stores its result elsewhere, so y still shows what
        // the host wrote.
        x = ByRefMembers.Twice(ref x, out var w);
        var y = 2;
        var r = ByRefMembers.Twice(ref y, out var z);
        sb.AppendLine($"order {x} {w} {y} {z} {r}");

        // instance methods
        sb.AppendLine($"take {stock.TryTake("apple", out var left)} {left} {stock.TryTake("pear", out left)} {left} {stock.TryTake("fig", out left)} {left}");
        int p1 = 1, p2 = 2;
        stock.Swap(ref p1, ref p2);
        // One call takes references to an array element and an object field, two different kinds
        // of location.
        stock.Swap(ref arr[0], ref h.Count);
        sb.AppendLine($"swap {p1} {p2} {string.Join(",", arr)} {h.Count}");

        // dictionaries over host and script types
        var counts = new Dictionary<int, int> { [1] = 10 };
        for (var k = 0; k < 3; k++)
        {
            // Only key 1 exists at the start, so it goes from 10 to 11, while keys 0 and 2 are
            // added as 0 and 200.
            if (counts.TryGetValue(k, out var v)) counts[k] = v + 1;
            else counts.Add(k, k * 100);
        }
        sb.AppendLine("ints " + counts[0] + " " + counts[1] + " " + counts[2]);
        var tags = new Dictionary<string, Tag> { ["a"] = new Tag { Name = "A" } };
        sb.AppendLine($"tags {tags.TryGetValue("a", out var ta)} {ta} {tags.TryGetValue("b", out var tb)} {tb is null}");
        var spots = new Dictionary<int, Spot> { [1] = new Spot { X = 5, Name = "five" } };
        spots.TryGetValue(1, out var found);
        // Changes only the copy that TryGetValue handed out; the dictionary still holds "five@5".
        found.X = 50;
        sb.AppendLine($"spots {found} {spots[1]} {spots.TryGetValue(2, out var missing)} {missing}");
        var names = new Dictionary<string, string>();
        var word = "init";
        // A missed lookup overwrites word with null, so "init" does not survive.
        sb.AppendLine($"strings {names.TryGetValue("w", out word)} {word is null}");
        return sb.ToString();
    }
}
