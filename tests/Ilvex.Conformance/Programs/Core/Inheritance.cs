/*
 * Covers virtual dispatch, hiding, base calls, abstract members and casts across small class
 * hierarchies. Run builds an array of animals that share one log, so the log shows the order in
 * which constructors ran, and then calls their members through Animal references. The shapes and
 * templates repeat the idea with abstract bases, where a non-virtual base method calls members
 * that subclasses supply.
 */
using System.Text;

class Animal
{
    protected readonly StringBuilder Log;
    public string Name;
    /// <summary>
    /// Describe is virtual, so a subclass override runs here before the subclass constructor body;
    /// Name must be assigned first because the overrides read it.
    /// </summary>
    public Animal(StringBuilder log, string name) { Log = log; Name = name; log.Append("Animal(" + Describe() + ") "); }
    public virtual string Sound() => "...";
    public virtual string Describe() => "animal " + Name;
    public string Greet() => Name + " says " + Sound();
    public virtual int Legs => 4;
    public string Kind() => "animal";
    public override string ToString() => "Animal:" + Name;
}

class Dog : Animal
{
    /// <summary>
    /// Field initializers run before the base constructor, so breed is already "mutt" when Animal
    /// calls Describe, and the fallback text there is not used.
    /// </summary>
    private readonly string breed = "mutt";
    public Dog(StringBuilder log, string name) : base(log, name) { log.Append("Dog() "); }
    public override string Sound() => "woof";
    public override string Describe() => "dog " + Name + " of breed " + (breed ?? "<not yet set>");
    /// <summary>
    /// Hides the base method without overriding it, so the type of the reference decides: "dog"
    /// through Dog, "animal" through Animal, even for the same Puppy.
    /// </summary>
    public new string Kind() => "dog";
}

class Puppy : Dog
{
    public Puppy(StringBuilder log, string name) : base(log, name) { }
    /// <summary>
    /// The base call skips dispatch and gives "yip (woof)"; sealed stops further overrides below
    /// Puppy.
    /// </summary>
    public sealed override string Sound() => "yip (" + base.Sound() + ")";
    public override int Legs => base.Legs;
}

class Bird : Animal
{
    public Bird(StringBuilder log) : base(log, "tweety") { }
    public override string Sound() => "tweet";
    public override int Legs => 2;
    public override string ToString() => "Bird/" + base.ToString();
}

abstract class Shape
{
    public abstract double Area();
    public virtual string Label => "shape";
    public string Report() => Label + " " + Area().ToString("F2");
}

class Circle : Shape
{
    public double R;
    public override double Area() => Math.PI * R * R;
    public override string Label => "circle";
}

class Rect : Shape
{
    public double W, H;
    /// <summary>
    /// Label is not overridden, so a 2 by 3 Rect reports "shape 6.00".
    /// </summary>
    public override double Area() => W * H;
}

sealed class Square : Rect
{
    public override string Label => "square";
}

abstract class Template
{
    /// <summary>
    /// Fixes the order of the steps while subclasses supply them: Concrete gives [one|default2] and
    /// Concrete2 gives [uno|two].
    /// </summary>
    public string Run() => "[" + Step1() + "|" + Step2() + "]";
    protected abstract string Step1();
    protected virtual string Step2() => "default2";
}

class Concrete : Template { protected override string Step1() => "one"; }
class Concrete2 : Concrete { protected override string Step2() => "two"; protected override string Step1() => "uno"; }

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        var log = new StringBuilder();
        Animal[] zoo = { new Animal(log, "generic"), new Dog(log, "rex"), new Puppy(log, "bit"), new Bird(log) };
        sb.AppendLine("construction: " + log);
        foreach (var a in zoo) sb.AppendLine(a.Greet() + " legs=" + a.Legs + " kind=" + a.Kind() + " describe=" + a.Describe() + " str=" + a.ToString());
        Dog d = (Dog)zoo[2];
        sb.AppendLine("hidden: " + d.Kind() + " " + ((Animal)d).Kind());
        object o = zoo[3];
        sb.AppendLine("object virtual: " + o.ToString() + " " + o);

        var shapes = new List<Shape> { new Circle { R = 1 }, new Rect { W = 2, H = 3 }, new Square { W = 2, H = 2 } };
        foreach (var s in shapes) sb.AppendLine(s.Report());
        sb.AppendLine("template: " + new Concrete().Run() + " " + new Concrete2().Run());

        sb.AppendLine("casts: " + (zoo[1] is Dog) + " " + (zoo[1] is Puppy) + " " + (zoo[2] is Dog) + " " + (zoo[3] as Dog == null) + " " + (shapes[2] is Rect r ? r.W : -1));
        // The element is a Dog, which is not a Bird, so the cast throws and "no" is not appended.
        try { var bad = (Bird)zoo[1]; sb.AppendLine("no"); }
        catch (InvalidCastException) { sb.AppendLine("invalid cast caught"); }
        return sb.ToString();
    }
}
