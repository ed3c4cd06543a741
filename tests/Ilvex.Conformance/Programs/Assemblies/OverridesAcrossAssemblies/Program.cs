// references: Lib
using Lib;

/// <summary>
/// IShape is listed again so that the explicit Name below takes over the interface slot. Base.Name
/// still gives "square".
/// </summary>
class Square : Base, IScale<Square>, IShape
{
    public double Side = 2;
    readonly int[] _cells = new int[4];
    public override string Name => "square";
    public override double Area() => Side * Side;
    public override Square Clone() => new Square { Side = Side + 1 };
    /// <summary>
    /// The setter stores ten times the value, so writing 4 reads back as 40.
    /// </summary>
    public override int this[int i] { get => _cells[i]; set => _cells[i] = value * 10; }
    public override string Label { get => "sq:" + base.Label; set => base.Label = value.ToUpper(); }
    /// <summary>
    /// With the meter at 3, calls rises by 13. "hello" succeeds with 5, while "x" is too short and
    /// fails.
    /// </summary>
    protected override bool TryParse(string s, out int value, ref int calls, in Meter meter) { calls += 10 + meter.Sum; value = s.Length; return s.Length > 2; }
    /// <summary>
    /// Asks the base for one extra element, so a request for 2 returns 3.
    /// </summary>
    public override T[] Repeat<T>(T item, int n) => base.Repeat(item, n + 1);
    Square IScale<Square>.Scaled(double k) => new Square { Side = Side * k };
    string IShape.Name => "explicit square";
    public void Touch() => Raise();
}

class BigCircle : Circle
{
    public override string Name => "big " + base.Name;
}

public static class Program
{
    public static string Run()
    {
        var lines = new List<string>();
        var sq = new Square();
        Base b = sq;
        lines.Add("names " + b.Name + " | " + Shapes.Describe(sq) + " | " + Shapes.Describe(new BigCircle { R = 1 }));
        // The covariant override gives a Square without a cast, with Side 3. Through Base the same
        // override runs, so the area is 9.
        lines.Add("covariant " + sq.Clone().Side + " " + b.Clone().Area() + " " + new Circle().Clone().Name);
        b[1] = 4;
        lines.Add("indexer " + b[1] + " " + new Circle()[7]);
        b.Label = "tag";
        // The setter upper-cases and the getter adds a prefix, giving "sq:TAG", while the plain
        // circle keeps "base".
        lines.Add("property " + b.Label + " " + new Circle().Label);
        lines.Add("out ref in " + b.Run("hello") + " | " + b.Run("x") + " | " + new Circle().Run("12"));
        lines.Add("generic override " + string.Join(",", b.Repeat("s", 2)) + " " + new Circle().Repeat("c", 2).Length);
        lines.Add("explicit generic interface " + Shapes.Grow(sq).Side + " " + Shapes.Grow(new Circle { R = 1 }).R);
        var m = new Meter();
        // Feed sums 1 to 3 on a copy, so it returns 6 while m stays 0. FeedRef adds 1 to 4 to m
        // itself, giving 10 twice.
        lines.Add("constrained on a lib struct " + Shapes.Feed(m, 3) + " " + m.Sum + " " + Shapes.FeedRef(ref m, 4) + " " + m.Sum);
        // Boxing copies m, so the later 100 makes the box 110 and leaves m at 10.
        IAccumulate boxed = m;
        boxed.Add(100);
        lines.Add("boxed " + boxed.Sum + " " + m.Sum + " " + m.CompareTo(new Meter()));
        var fired = 0;
        EventHandler h = (s, e) => fired++;
        // The same handler is attached twice, so the first Touch fires it twice. After one removal
        // the second Touch fires it once: 3 in total, with 1 subscriber left.
        sq.Changed += h; sq.Changed += h;
        sq.Touch();
        sq.Changed -= h;
        sq.Touch();
        lines.Add("custom event " + fired + " subscribers " + sq.Subscribers);
        var values = new[] { 1, 2, 3 };
        // slot aliases values[2], so adding 40 turns the array into 1,2,43.
        ref var slot = ref b.Slot(values, 2);
        slot += 40;
        lines.Add("ref return " + string.Join(",", values));
        lines.Add("types " + typeof(Circle).FullName + " " + typeof(Circle).Namespace + " " + (b.GetType() == typeof(Square)) + " " + (new BigCircle() is IScale<Circle>) + " " + typeof(IScale<Square>).Name);
        return string.Join("\n", lines);
    }
}
