/*
 * Uses classes declared here as type arguments for Assert and TypeProbe, covering exact, derived
 * and unrelated types. Run adds a labelled line per case and returns the text. Several cases are
 * meant to fail, and Try puts the exception's type and first message line in the text in place of
 * a result.
 */
using System.Text;
using Ilvex.Conformance.HostLibrary;
using Xunit;

class NotFound : Exception { public NotFound() : base("nothing here") { } }
/// <summary>
/// Inherits the message "nothing here", so only the type tells it apart from its base.
/// </summary>
class Gone : NotFound { }
class Animal { public virtual string Sound => "..."; }
class Dog : Animal { public override string Sound => "woof"; }
class Cat : Animal { }
/// <summary>
/// The initial 7 shows whether an instance was really constructed, since a zeroed object would give
/// 0.
/// </summary>
class Counter { public int Count = 7; }

public static class Program
{
    static string Try(Func<object> f)
    {
        try { return f()?.ToString() ?? "null"; }
        catch (Exception e) { return e.GetType().Name + ": " + e.Message.Split('\n')[0]; }
    }

    public static string Run()
    {
        var sb = new StringBuilder();
        // The cast to Action picks the overload, because a lambda that only throws also fits
        // delegates that return a value.
        sb.AppendLine("throws: " + Try(() => Assert.Throws<NotFound>((Action)(() => throw new NotFound())).Message));
        // Throws wants the exact type, so Gone fails the assertion here, while ThrowsAny below
        // accepts it and yields "Gone".
        sb.AppendLine("throws derived: " + Try(() => Assert.Throws<NotFound>((Action)(() => throw new Gone())).Message));
        sb.AppendLine("throws any: " + Try(() => Assert.ThrowsAny<NotFound>((Action)(() => throw new Gone())).GetType().Name));
        sb.AppendLine("throws host: " + Try(() => Assert.Throws<InvalidOperationException>((Action)(() => throw new NotFound())).Message));
        sb.AppendLine("is type: " + Try(() => Assert.IsType<Dog>(new Dog()).Sound));
        // IsType is exact too, so a Dog is rejected as Animal. IsAssignableFrom on the next line
        // takes it and prints "woof".
        sb.AppendLine("is type wrong: " + Try(() => Assert.IsType<Animal>(new Dog()).Sound));
        sb.AppendLine("assignable: " + Try(() => Assert.IsAssignableFrom<Animal>(new Dog()).Sound));
        sb.AppendLine("not type: " + Try(() => { Assert.IsNotType<Cat>(new Dog()); return "ok"; }));
        sb.AppendLine("name: " + Try(() => TypeProbe.Name<Dog>() + " " + TypeProbe.Name<List<Dog>>() + " " + TypeProbe.Name<Animal>()));
        sb.AppendLine("is: " + Try(() => TypeProbe.Is<Dog>(new Dog()) + " " + TypeProbe.Is<Dog>(new Cat()) + " " + TypeProbe.Is<Animal>(new Dog()) + " " + TypeProbe.Is<Dog>(null)));
        sb.AppendLine("as: " + Try(() => (TypeProbe.As<Dog>(new Cat()) == null) + " " + TypeProbe.As<Animal>(new Dog())?.Sound));
        // The inner Try keeps a failed cast to Dog from replacing the first half of the line.
        sb.AppendLine("cast: " + Try(() => TypeProbe.Cast<Animal>(new Dog()).Sound + " " + Try(() => TypeProbe.Cast<Dog>(new Cat()))));
        sb.AppendLine("default: " + Try(() => (TypeProbe.Default<Dog>() == null) + " " + TypeProbe.DefaultText<Counter>()));
        sb.AppendLine("new: " + Try(() => TypeProbe.Make<Counter>().Count));
        var mixed = new List<object> { new Dog(), new Cat(), new Dog(), "text" };
        sb.AppendLine("count: " + Try(() => TypeProbe.CountOf<Dog>(mixed) + " " + TypeProbe.CountOf<Animal>(mixed)));
        // The first call infers Dog as its type argument and the second names Animal, though both
        // objects are Dogs.
        sb.AppendLine("describe: " + Try(() => TypeProbe.Describe(new Dog()) + " / " + TypeProbe.Describe<Animal>(new Dog())));
        sb.AppendLine("same type: " + Try(() => TypeProbe.SameType<Dog>(new Dog()) + " " + TypeProbe.SameType<Animal>(new Dog())));
                sb.AppendLine("nested: " + Try(() => TypeProbe.Nested<Dog>(new Dog())));
        return sb.ToString();
    }
}
