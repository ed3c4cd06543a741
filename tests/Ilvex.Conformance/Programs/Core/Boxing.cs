/*
 * Exercises boxing and unboxing of primitives, structs, enums and nullables, and returns the
 * observations as labelled text. Run appends the results in order, Id forces a value through an
 * object parameter, and Try reduces an exception to its type name.
 */
using System.Text;

enum Suit : byte { Clubs = 1, Diamonds, Hearts, Spades }

struct Pair
{
    public int A, B;
    public Pair(int a, int b) { A = a; B = b; }
    public override string ToString() => A + "/" + B;
    public override bool Equals(object obj) => obj is Pair p && p.A == A && p.B == B;
    public override int GetHashCode() => A * 31 + B;
}

interface IShape { int Area(); }
struct Square : IShape { public int Side; public int Area() => Side * Side; }

public static class Program
{
    static object Id(object o) => o;

    public static string Run()
    {
        var sb = new StringBuilder();
        object i = 42, l = 42L, d = 4.5, c = 'z', t = true;
        sb.AppendLine("unbox: " + ((int)i + 1) + " " + ((long)l + 1) + " " + ((double)d * 2) + " " + (char)c + " " + (bool)t);
        // Equals compares type and value, so 42L does not match; == on two objects compares
        // references, and Id(42) is a separate box, so it gives False.
        sb.AppendLine("equals: " + i.Equals(42) + " " + i.Equals(42L) + " " + (i == Id(42)) + " " + Equals(i, 42) + " " + i.GetHashCode());
        sb.AppendLine("wrong unbox: " + Try(() => (long)i) + " | " + Try(() => (int)(object)null));
        sb.AppendLine("is: " + (i is int) + " " + (i is long) + " " + (i is IComparable) + " " + (i is ValueType) + " " + (i is int n && n > 40));

        object boxedPair = new Pair(1, 2);
        var unboxed = (Pair)boxedPair;
        // Changes only the unboxed copy: the box still prints 1/2 and hashes to 1 * 31 + 2 = 33.
        unboxed.A = 100;
        sb.AppendLine("struct box: " + boxedPair + " " + unboxed + " " + boxedPair.Equals(new Pair(1, 2)) + " " + boxedPair.Equals(unboxed) + " " + boxedPair.GetHashCode());
        object again = unboxed;
        sb.AppendLine("independent boxes: " + ReferenceEquals(again, boxedPair) + " " + again);

        object suit = Suit.Hearts;
        // A boxed enum keeps its own type, so it is not a byte and does not equal (byte)3, though
        // its value is 3.
        sb.AppendLine("enum box: " + (int)(Suit)suit + " " + (suit is Suit) + " " + (suit is byte) + " " + suit.Equals(Suit.Hearts) + " " + suit.Equals((byte)3));
        Suit s = (Suit)suit;
        sb.AppendLine("enum unbox: " + (s == Suit.Hearts) + " " + (byte)s);

        IShape shape = new Square { Side = 4 };
        var sq = (Square)shape;
        // The box keeps Side 4, so the areas are 16 and 100.
        sq.Side = 10;
        sb.AppendLine("interface box: " + shape.Area() + " " + sq.Area() + " " + (shape is Square) + " " + (shape as IShape != null));

        object[] mixed = { 1, "two", 3.0, new Pair(4, 4), Suit.Spades, null, 'c' };
        foreach (var o in mixed)
        {
            // Type patterns never match null, so null reaches its own arm; the char falls through
            // to "other".
            string kind = o switch
            {
                int x => "int " + x,
                string x => "string " + x,
                double x => "double " + x,
                Pair x => "pair " + x.A,
                Suit x => "suit " + (int)x,
                null => "null",
                _ => "other",
            };
            sb.Append(kind).Append("; ");
        }
        sb.AppendLine();

        int? ni = 5;
        // A nullable boxes as its plain int, or as a null reference when it has no value.
        object bn = ni;
        int? nn = null;
        object bnull = nn;
        sb.AppendLine("nullable box: " + (bn is int) + " " + (bnull == null) + " " + ((int?)bn).Value + " " + ((int?)bnull).HasValue);

        ValueType vt = 3;
        IComparable cmp = 5;
        sb.AppendLine("box as base: " + vt + " " + cmp.CompareTo(4) + " " + cmp.CompareTo(6));
        return sb.ToString();
    }

    static string Try(Func<object> f)
    {
        try { return f().ToString(); }
        catch (Exception e) { return e.GetType().Name; }
    }
}
