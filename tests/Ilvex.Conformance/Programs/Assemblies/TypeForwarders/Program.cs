// references: Lib
using Lib;

class Gadget : Widget
{
    public override string Show() => "gadget over " + base.Show();
}

public static class Program
{
    public static string Run()
    {
        var lines = new List<string>();
        var w = new Widget();
        // Creating the Gadget also runs the Widget constructor, and Made is read after both, so it
        // shows 2.
        lines.Add(w.Show() + " " + new Gadget().Show() + " made " + Widget.Made);
        lines.Add("nested " + new Widget.Part().Size);
        var g = new Gauge { Level = 5 };
        g.Level++;
        // The increment changes g in place from 5 to 6 before Doubled reads it.
        lines.Add("struct " + g.Doubled());
        // Boxing g in Box<Gauge> stores a copy whose Level is 6.
        lines.Add("generic " + new Box<int>(3) + " " + new Box<Gauge>(g).Item.Level + " " + new Box<Widget>(w).Item.Name);
        lines.Add("type " + typeof(Widget).FullName + " " + typeof(Box<string>).Name);
        lines.Add(Stays.Where());
        return string.Join("\n", lines);
    }
}
