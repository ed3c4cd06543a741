/*
 * Run evaluates a series of expressions, many of which fault, and records each outcome as a line.
 * Each expression is wrapped in a lambda so that it runs inside Try, which returns either "ok"
 * with the value or the exception's type name and message.
 */
using System.Text;

class Animal { public int Legs; }
class Dog : Animal { }
class Cat : Animal { }
struct Point { public int X; }

public static class Program
{
    static string Try(Func<object> f)
    {
        try { return "ok " + f(); }
        catch (Exception e) { return e.GetType().Name + ": " + e.Message; }
    }

    public static string Run()
    {
        var sb = new StringBuilder();
        object dog = new Dog();
        object point = new Point();
        Animal nobody = null;
        var animals = new Animal[2];
        // A variable is needed because the compiler rejects division by a constant zero.
        int zero = 0;
        long big = long.MaxValue;
        sb.AppendLine(Try(() => (Cat)dog));
        sb.AppendLine(Try(() => (Point)dog));
        // Unboxing needs the exact type, so this fails even though Point holds a single int.
        sb.AppendLine(Try(() => (int)point));
        // Unboxing null to a value type raises NullReferenceException, not InvalidCastException.
        sb.AppendLine(Try(() => (Point)(object)null));
        sb.AppendLine(Try(() => nobody.Legs));
        sb.AppendLine(Try(() => animals[2]));
        sb.AppendLine(Try(() => animals[-1]));
        sb.AppendLine(Try(() => (new int[3])[zero + 5]));
        sb.AppendLine(Try(() => 10 / zero));
        sb.AppendLine(Try(() => 10 % zero));
        sb.AppendLine(Try(() => checked((int)big)));
        sb.AppendLine(Try(() => checked((uint)(zero - 1))));
        sb.AppendLine(Try(() => new int[zero - 1]));
        // The array is really a Dog[], so storing a Dog passes the covariance check and prints "ok
        // Dog".
        sb.AppendLine(Try(() => ((Animal[])new Dog[1])[0] = new Dog()));
        sb.AppendLine(Try(() => dog as Cat ?? (object)"as gives null"));
        return sb.ToString();
    }
}
