// references: Lib
using Lib;

class Square : Rect
{
    public Square(double side) : base("square", side, side) { }
    /// <summary>
    /// The base text calls back into Area of this object, giving "square! square" with area 4.
    /// </summary>
    public override string Describe() => "square! " + base.Describe();
    protected override int Corners => base.Corners + 0;
}

class Circle : Shape
{
    readonly double _r;
    public Circle(double r) : base("circle") => _r = r;
    public override double Area() => 3.0 * _r * _r;
}

class Person : INamed { public string Name { get; init; } = ""; }
/// <summary>
/// The explicit Greet replaces the interface default and is reached through INamed; Person keeps
/// the default greeting.
/// </summary>
class Robot : INamed { public string Name => "robot"; string INamed.Greet() => "beep " + Name; }

class Steps : ICounter
{
    int _n;
    public int Next() => _n += 3;
    /// <summary>
    /// Reachable through ICounter, hence the cast where Run reads it.
    /// </summary>
    int ICounter.Peek => _n * 100;
}

class Parse : IConvert<string, int> { public int Convert(string s) => int.Parse(s) + 1; }

struct Token : IMake<Token>
{
    public int Value;
    public static Token Make(int seed) => new Token { Value = seed * 7 };
}

class Printer : Visitor<string>
{
    /// <summary>
    /// Passes the same TNode on to the base, so for 42 the text is "printer 42 base visit Int32
    /// seed".
    /// </summary>
    public override string Visit<TNode>(TNode node, string state) => "printer " + node + " " + base.Visit(node, state);
    public override string Seed() => "seed";
}

public static class Program
{
    public static string Run()
    {
        var lines = new List<string>();
        Shape[] shapes = { new Rect(2, 3), new Square(2), new Circle(1) };
        // Describe runs directly and through the library and must give the same text; the corners
        // are 4, 4 and 0, as Circle keeps the base value.
        foreach (var s in shapes) lines.Add(s.Describe() + " | " + Tools.Area(s) + " | " + s + " | " + s.CornerText());
        lines.Add("created " + Shape.Created);
        lines.Add("is " + (shapes[1] is Rect) + " " + (shapes[2] is Rect) + " " + (shapes[1] as Shape != null));

        // Gives "hello ann" from the interface default and "beep robot" from the explicit body.
        lines.Add(Tools.NameAll(new INamed[] { new Person { Name = "ann" }, new Robot() }));
        INamed named = new Person { Name = "bo" };
        lines.Add(named.Greet() + " " + named.Name);
        var steps = new Steps();
        // Three steps reach 9 and Peek is then 900, so Drain returns 909; the second Peek runs
        // afterwards and still reads 900.
        lines.Add("drain " + Tools.Drain(steps, 3) + " " + ((ICounter)steps).Peek);
        lines.Add("convert " + Tools.Through(new Parse(), "41"));
        // Make multiplies the seed 6 by 7, giving 42.
        lines.Add("static abstract " + Tools.MakeOne<Token>(6).Value);
        lines.Add(Tools.VisitWith(new Printer()));
        return string.Join("\n", lines);
    }
}
