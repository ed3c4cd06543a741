// The values of an enum read through the untyped Array that Enum.GetValues(Type) returns: elements are enum values
// (names in their text, their own type, equal to the typed values), in every way code reaches them.
using System;
using System.Collections;
using System.Collections.Generic;
using System.Linq;

/// <summary>
/// The jump to 5 makes index and value differ: Hearts is at index 2 but has the value 5.
/// </summary>
public enum Suit { Clubs, Diamonds, Hearts = 5, Spades }
[Flags] public enum Perm : byte { None = 0, Read = 1, Write = 2 }
/// <summary>
/// Has a negative member and one too large for 32 bits, to exercise order and width.
/// </summary>
public enum Size : long { Small = -1, Big = 1L << 40 }

public static class Program
{
    public static string Run()
    {
        var lines = new List<string>();
        var values = Enum.GetValues(typeof(Suit));
        lines.Add($"{values.GetType()} {values.Length} {values.GetValue(2)} {values.GetValue(2)!.GetType().Name} {((IList)values)[0]}");
        // The cast unboxes to Suit before converting to int. A boxed Suit is an Enum but not an
        // int, so the last test is false.
        foreach (var v in values) lines.Add($"{v}:{v is Suit}:{(int)(Suit)v}:{v is Enum}:{v is int}");
        foreach (Suit v in values) lines.Add(v.ToString());
        lines.Add(string.Join(",", values.Cast<object>()) + " " + string.Join(",", values.OfType<Suit>().Where(x => x > Suit.Diamonds)));
        var copy = new object[values.Length];
        // Copying into an object array boxes each element as a Suit, so the joined text shows
        // names.
        values.CopyTo(copy, 0);
        lines.Add(string.Join("|", copy) + " " + Array.IndexOf(values, Suit.Hearts) + " " + ((IEnumerable)values).Cast<object>().Last());

        object first = values.GetValue(0)!;
        // Equals needs the same enum type on both sides, yet unboxing straight to the underlying
        // int is allowed. HasFlag is true here because Clubs is zero.
        lines.Add($"{first.Equals(Suit.Clubs)} {Suit.Clubs.Equals(first)} {(int)first} {Convert.ToInt32(first)} "
            + $"{first.GetHashCode() == Suit.Clubs.GetHashCode()} {((Enum)first).HasFlag(Suit.Clubs)} {first is Suit s && s == Suit.Clubs} {values.GetValue(1) is Suit.Diamonds}");

        var typed = (Suit[])Enum.GetValues(typeof(Suit));
        // The writes reach only this array, which becomes Spades, Hearts, Hearts, Spades; the next
        // GetValues call yields the declared values again.
        typed[0] = Suit.Spades;
        ref var r = ref typed[1];
        r = Suit.Hearts;
        lines.Add($"{string.Join(",", typed)} {Array.IndexOf(typed, Suit.Spades)} {typed.Contains(Suit.Hearts)} {string.Join(",", typed.OrderBy(x => x))} {typed.Max()}");

        var byName = new Dictionary<Suit, int>();
        // Doubling the value, not the index, gives 0, 2, 10 and 12.
        foreach (Suit v in Enum.GetValues(typeof(Suit))) byName[v] = (int)v * 2;
        lines.Add(string.Join(",", byName.Select(kv => kv.Key + "=" + kv.Value)));

        var flags = Enum.GetValues(typeof(Perm));
        var boxes = new List<object>();
        foreach (var o in flags) boxes.Add(o);
        lines.Add($"{string.Join(",", flags.Cast<object>())} {string.Join(",", flags.Cast<Perm>())} {string.Join("|", boxes)} {flags.GetValue(2)!.GetType().GetEnumUnderlyingType().Name}");
        // GetValues sorts by unsigned magnitude, so Small, which is -1, comes after Big, and index
        // 1 converts to -1.
        lines.Add($"{string.Join(",", Enum.GetValues(typeof(Size)).Cast<object>())} {(long)(Size)Enum.GetValues(typeof(Size)).GetValue(1)!} {typeof(Suit).GetEnumValues().GetValue(3)}");

        // These elements are plain Int32 numbers, so the text is 0,1,5,6 and not names.
        lines.Add($"{string.Join(",", Enum.GetValuesAsUnderlyingType(typeof(Suit)).Cast<object>())} {Enum.GetValuesAsUnderlyingType(typeof(Suit)).GetValue(0)!.GetType().Name}");
        var generic = Enum.GetValues<Suit>();
        lines.Add($"{string.Join(",", generic)} {generic[2]} {(object)generic[1]} {generic.Length}");
        return string.Join("\n", lines);
    }
}
