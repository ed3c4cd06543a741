// Which member an interface call reaches on a derived class: a class that does not list the interface again keeps
// its base class's implementation, even when it declares a `new` member of the same name and signature; listing it
// again (directly or through a derived interface) maps it anew; overrides always take part.
interface INamed { string Name { get; } string Describe() => "named " + Name; }
interface ITitled : INamed { string Title { get; } }
interface IBox<T> { T Get(); }

class Base : INamed, IBox<int>, IDisposable
{
    public List<string> Log = new();
    public string Name => "base";
    public virtual string Virtual() => "base.virtual";
    public int Get() => 1;
    public void Dispose() => Log.Add("base.dispose");
}

class HidesPlain : Base
{
    public new string Name => "hides";
    public new int Get() => 2;
    public new void Dispose() => Log.Add("hides.dispose");
}

class HidesVirtual : Base
{
    public new virtual string Name => "hides-virtual";
}

class Relists : HidesVirtual, INamed
{
    public override string Name => "relists";
}

class ViaDerivedInterface : Base, ITitled
{
    public new string Name => "titled";
    public string Title => "sir";
}

class Virtuals : INamed
{
    public virtual string Name => "virtuals";
    public virtual string Describe() => "own " + Name;
}

class OverridesVirtuals : Virtuals
{
    public override string Name => "overrides";
}

class HidesDefault : Virtuals
{
    public new string Describe() => "hidden describe";
}

// a base's explicit implementation gives way to the public member of a class that lists the interface again
interface ICounted { int Count(); int Twice() => Count() * 2; }
class Tally : ICounted { int ICounted.Count() => 1; public virtual int Twice() => 10; }
class Recount : Tally, ICounted { public int Count() => 2; }
class Unlisted : Tally { public int Count() => 3; }
class RecountAgain : Recount { public new int Count() => 4; }

record Point(int X) : IBox<int> { public int Get() => X; }
record Point3(int X, int Z) : Point(X) { public new int Get() => Z; }

public static class Program
{
    static string Of(INamed n) => n.Name + "/" + n.Describe();

    public static string Run()
    {
        var lines = new List<string>
        {
            Of(new Base()) + " " + Of(new HidesPlain()) + " " + Of(new HidesVirtual()) + " " + Of(new Relists()) + " " + Of(new ViaDerivedInterface()),
            Of(new Virtuals()) + " " + Of(new OverridesVirtuals()) + " " + Of(new HidesDefault()),
            $"{((IBox<int>)new HidesPlain()).Get()} {new HidesPlain().Get()} {((Base)new HidesPlain()).Get()} {((IBox<int>)new Point3(4, 5)).Get()} {new Point3(4, 5).Get()}",
            $"{new HidesPlain().Name} {((Base)new HidesPlain()).Name} {((ITitled)new ViaDerivedInterface()).Title}",
        };
        lines.Add(string.Join(",", new ICounted[] { new Tally(), new Recount(), new Unlisted(), new RecountAgain() }.Select(c => c.Count() + "/" + c.Twice())));
        var h = new HidesPlain();
        using (h) { }
        ((IDisposable)h).Dispose();
        h.Dispose();
        lines.Add(string.Join(",", h.Log));
        var names = new List<INamed> { new HidesPlain(), new Relists(), new OverridesVirtuals() };
        lines.Add(string.Join(",", names.Select(n => n.Name)) + " " + string.Join(",", names.OfType<Base>().Select(b => b.Name)));
        return string.Join("\n", lines);
    }
}
