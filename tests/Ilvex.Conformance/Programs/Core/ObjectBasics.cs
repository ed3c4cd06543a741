/*
 * Checks what types inherit from object and report through reflection: default ToString, type
 * names, equality, hash codes, boxing and array conversions. The Game.Model types are deliberately
 * plain, since adding an override or moving one to another namespace would change the printed
 * text. Run creates instances of them and returns labelled lines.
 */
using System.Text;

namespace Game.Model
{
    public class Unit { public int Hp = 10; }
    public struct Coord { public int X, Y; }
    public class Holder<T> { public T Item; public class Slot { } }
    public class Outer { public class Inner { } public struct Pair { public int A; } }
    public enum Mood { Calm, Angry }
    /// <summary>
    /// base.ToString() reports the runtime type, so the text is LOUD Game.Model.Loud, not Unit.
    /// </summary>
    public class Loud : Unit { public override string ToString() => "LOUD " + base.ToString(); }
}

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        object u = new Game.Model.Unit(), c = new Game.Model.Coord { X = 1 }, h = new Game.Model.Holder<int>(), inner = new Game.Model.Outer.Inner();
        object pair = new Game.Model.Outer.Pair(), slot = new Game.Model.Holder<string>.Slot(), mood = Game.Model.Mood.Angry, loud = new Game.Model.Loud();
        // Nested types print with a plus sign, as in Game.Model.Outer+Inner, generic ones with
        // their arity and type arguments, and the enum prints its member name.
        sb.AppendLine("default ToString: " + u + " | " + c + " | " + h + " | " + inner + " | " + pair + " | " + slot + " | " + mood + " | " + loud);
        sb.AppendLine("GetType names: " + u.GetType().Name + " " + u.GetType().FullName + " " + u.GetType().Namespace + " " + c.GetType().Name + " " + h.GetType().Name + " " + inner.GetType().FullName);
        // GetType gives the exact runtime type, so a Loud does not equal Unit; its BaseType does.
        sb.AppendLine("GetType checks: " + (u.GetType() == typeof(Game.Model.Unit)) + " " + (loud.GetType() == typeof(Game.Model.Unit)) + " " + (loud.GetType().BaseType == typeof(Game.Model.Unit)) + " " + c.GetType().IsValueType + " " + mood.GetType().IsEnum);
        var a = new Game.Model.Unit();
        var b = new Game.Model.Unit();
        // Classes compare by reference by default, so two units with equal Hp are unequal.
        sb.AppendLine("default equality: " + a.Equals(b) + " " + a.Equals(a) + " " + ReferenceEquals(a, b) + " " + (a == b) + " " + object.Equals(a, null));
        var p1 = new Game.Model.Coord { X = 1, Y = 2 };
        var p2 = new Game.Model.Coord { X = 1, Y = 2 };
        var p3 = new Game.Model.Coord { X = 2, Y = 1 };
        // Structs compare field by field, so p1 equals p2, also when boxed, and equal values must
        // share a hash code; p3 has the numbers swapped and differs.
        sb.AppendLine("struct equality: " + p1.Equals(p2) + " " + p1.Equals(p3) + " " + p1.Equals((object)p2) + " " + (p1.GetHashCode() == p2.GetHashCode()));
        sb.AppendLine("stable hash within a run: " + (a.GetHashCode() == a.GetHashCode()));
        object boxed = p1;
        // A failed as cast gives null where a direct cast would throw.
        sb.AppendLine("boxed struct: " + (boxed is Game.Model.Coord) + " " + ((Game.Model.Coord)boxed).Y + " " + (boxed as Game.Model.Unit == null));
        // Array covariance makes a Unit array an object array; this holds for reference types, not
        // for structs such as Coord.
        sb.AppendLine("arrays of script types: " + new Game.Model.Coord[3].Length + " " + (new Game.Model.Unit[1] is object[]));
        return sb.ToString();
    }
}
