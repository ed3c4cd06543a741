/*
 * Checks which member body runs when calls go through base types, constructors, interfaces,
 * generic bases and delegates. Constructors and event accessors write to the static Base.Log,
 * which all instances share, so Run clears it between checks to keep each printed line to its own
 * calls. The other results are returned directly and joined into the text.
 */
using System.Text;

class Base
{
    public static StringBuilder Log = new();
    protected int baseField = 1;
    /// <summary>
    /// Dispatch already uses the most derived override here: building a Final logs
    /// "final/derived(initialised)" before the body of Derived's constructor has run.
    /// </summary>
    public Base() { Log.Append("Base.ctor sees " + Describe() + "; "); }
    public virtual string Describe() => "base";
    public string Hidden() => "Base.Hidden";
    public virtual int Value { get => baseField; set => baseField = value; }
    public virtual string this[int i] => "base" + i;
    public virtual event Action Fired { add => Log.Append("base add; "); remove { } }
}

class Derived : Base
{
    /// <summary>
    /// Field initialisers run before the base constructor, so Base's constructor sees this value.
    /// Assigned in the constructor body instead, it would still be null there and print
    /// "derived(null)".
    /// </summary>
    private readonly string name = "initialised";
    public Derived() { Log.Append("Derived.ctor sees " + Describe() + "; "); }
    public override string Describe() => "derived(" + (name ?? "null") + ")";
    public new string Hidden() => "Derived.Hidden";
    /// <summary>
    /// Setting 4 stores 5 in baseField, and reading gives 5 * 10 = 50, through either variable
    /// type.
    /// </summary>
    public override int Value { get => base.Value * 10; set => base.Value = value + 1; }
    public override string this[int i] => "derived" + base[i];
    /// <summary>
    /// Logs "derived add" first, then "base add" through the base accessor; the handler itself is
    /// not stored.
    /// </summary>
    public override event Action Fired { add { Log.Append("derived add; "); base.Fired += value; } remove { } }
}

sealed class Final : Derived
{
    public sealed override string Describe() => "final/" + base.Describe();
}

abstract class Repo<T>
{
    public abstract string Store<U>(T key, U value);
    public virtual string Kind() => "repo of " + typeof(T).Name;
    /// <summary>
    /// Both calls here are virtual, and U is passed on to Store. For NameRepo, Both("k", 5) gives
    /// "names, repo of String: k=5:Int32".
    /// </summary>
    public string Both<U>(T key, U value) => Kind() + ": " + Store(key, value);
}

class NameRepo : Repo<string>
{
    public override string Store<U>(string key, U value) => key + "=" + value + ":" + typeof(U).Name;
    public override string Kind() => "names, " + base.Kind();
}

class Shadow<T> : Repo<T>
{
    public override string Store<U>(T key, U value) => "shadow " + key + " " + value;
}

interface IAnimal { string Speak(); }
class Dog : IAnimal { public virtual string Speak() => "woof"; }
class Puppy : Dog { public override string Speak() => "yip"; }
/// <summary>
/// Naming IAnimal again lets the explicit method take over the interface call, so Loud says "WOOF"
/// through IAnimal but "woof" when called directly.
/// </summary>
class Loud : Dog, IAnimal { string IAnimal.Speak() => "WOOF"; }

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        new Derived();
        sb.AppendLine("virtual call from base constructor: " + Base.Log);
        Base.Log.Clear();
        Base f = new Final();
        sb.AppendLine("sealed override chain: " + f.Describe() + " | " + Base.Log);
        Base.Log.Clear();
        Derived d = new Derived();
        Base asBase = d;
        // Hidden is not virtual, so the variable's declared type picks the method.
        sb.AppendLine("hiding: " + d.Hidden() + " " + asBase.Hidden());
        asBase.Value = 4;
        sb.AppendLine("virtual property: " + asBase.Value + " " + d.Value);
        sb.AppendLine("virtual indexer: " + asBase[3]);
        Base.Log.Clear();
        asBase.Fired += () => { };
        sb.AppendLine("virtual event: " + Base.Log);
        Repo<string> repo = new NameRepo();
        sb.AppendLine("generic virtual in generic base: " + repo.Both("k", 5) + " | " + repo.Both("j", 2.5));
        Repo<int> shadow = new Shadow<int>();
        sb.AppendLine("generic derived: " + shadow.Both(1, "x"));
        IAnimal[] animals = { new Dog(), new Puppy(), new Loud() };
        sb.AppendLine("interface over virtuals: " + string.Join(",", animals.Select(a => a.Speak())) + " direct " + new Loud().Speak());
        Func<string> bound = new Puppy().Speak;
        // The cast changes only the static type; the delegate still binds to Puppy's override and
        // returns "yip".
        Func<string> viaBase = ((Dog)new Puppy()).Speak;
        sb.AppendLine("delegates to virtuals: " + bound() + " " + viaBase());
        return sb.ToString();
    }
}
