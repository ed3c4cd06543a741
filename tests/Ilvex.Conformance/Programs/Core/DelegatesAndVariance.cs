// Delegates and events as everyday code uses them: variance of Func/Action and of own generic delegate types over
// script classes, multicast invocation lists, removal, custom event accessors, method groups, closures over loop
// variables, static lambdas and local functions.
public class Animal { public virtual string Sound => "..."; public override string ToString() => GetType().Name; }
public class Dog : Animal { public override string Sound => "woof"; }
public sealed class Puppy : Dog { public override string Sound => "yip"; }

/// <summary>
/// The out modifier lets a Factory&lt;Puppy&gt; serve as a Factory&lt;Animal&gt;; in on Handler
/// allows the reverse direction, from Animal to Dog.
/// </summary>
public delegate TResult Factory<out TResult>();
public delegate void Handler<in T>(T item);

public sealed class Shelter
{
    /// <summary>
    /// Null while nobody is subscribed, which is why Admit and Subscribers both test for it.
    /// </summary>
    private EventHandler<Animal>? _arrived;
    public List<string> Log { get; } = new();
    public event EventHandler<Animal> Arrived
    {
        // The accessors are written out so that each subscription and removal also leaves an entry
        // in Log.
        add { Log.Add("add"); _arrived += value; }
        remove { Log.Add("remove"); _arrived -= value; }
    }
    public void Admit(Animal a) => _arrived?.Invoke(this, a);
    public int Subscribers => _arrived?.GetInvocationList().Length ?? 0;
}

public static class Program
{
    static string Describe(Animal a) => $"{a}:{a.Sound}";
    static Dog MakeDog() => new Dog();

    public static string Run()
    {
        var lines = new List<string>();
        Func<Dog> makeDog = MakeDog;
        // A variant conversion keeps the same delegate object, so the later test for Func<Dog> on
        // makeAnimal is true.
        Func<Animal> makeAnimal = makeDog;
        Factory<Puppy> puppies = () => new Puppy();
        Factory<Animal> animals = puppies;
        Action<Animal> describeAll = a => lines.Add("animal " + Describe(a));
        Action<Puppy> describePuppy = describeAll;
        Handler<Animal> handleAnimal = a => lines.Add("handled " + a);
        Handler<Dog> handleDog = handleAnimal;
        describePuppy(new Puppy());
        handleDog(new Dog());
        lines.Add($"{makeAnimal()} {animals()} {makeAnimal is Func<Dog>} {animals is Factory<Puppy>} {(object)describePuppy is Action<Animal>} {handleDog is Handler<Puppy>}");
        Func<Animal, string> f = Describe;
        // Both directions apply at once: a Dog is accepted where an Animal is expected, and the
        // string result is seen as an object.
        Func<Dog, object> g = f;
        lines.Add(g(new Puppy()).ToString()!);

        var counter = 0;
        Action a1 = () => counter += 1;
        Action a2 = () => counter += 10;
        Action a3 = () => counter += 100;
        // Calling this list adds 1 + 10 + 100 + 10 = 121 to counter.
        var all = a1 + a2 + a3 + a2;
        all();
        // Subtraction removes the last matching entry and builds a new list, so all keeps four
        // entries; fewer adds 111 and counter ends at 232.
        var fewer = all - a2;
        fewer();
        // Removing a list equal to the whole leaves null, not an empty delegate.
        var none = all - (a1 + a2 + a3 + a2);
        lines.Add($"{counter} {all.GetInvocationList().Length} {fewer.GetInvocationList().Length} {none is null} {(a1 + a2) == (a1 + a2)} {Delegate.Remove(all, a3)!.GetInvocationList().Length}");

        Func<int> first = () => 1, second = () => 2;
        var both = first + second;
        // Calling a combined delegate returns only the last result, 2; calling its entries one by
        // one yields 1 and 2.
        lines.Add($"last wins {both()} results {string.Join(",", both.GetInvocationList().Cast<Func<int>>().Select(d => d()))}");

        var shelter = new Shelter();
        EventHandler<Animal> h1 = (s, a) => lines.Add("first saw " + a);
        EventHandler<Animal> h2 = (s, a) => lines.Add("second saw " + a.Sound);
        shelter.Arrived += h1;
        shelter.Arrived += h2;
        shelter.Admit(new Dog());
        // Removal needs a delegate equal to the one added, hence the variable h1. The Puppy then
        // reaches only h2.
        shelter.Arrived -= h1;
        shelter.Admit(new Puppy());
        lines.Add(string.Join(",", shelter.Log) + " subscribers " + shelter.Subscribers);

        var actions = new List<Func<int>>();
        // The three lambdas share one i, which is 3 once the loop ends, so each returns 9; the
        // foreach below has a fresh j per pass and gives 5 and 6.
        for (var i = 0; i < 3; i++) actions.Add(() => i * i);
        foreach (var j in new[] { 5, 6 }) actions.Add(() => j);
        lines.Add(string.Join(",", actions.Select(x => x())));
        static int Twice(int v) => v * 2;
        int AddCounter(int v) => v + counter;
        // Reads counter when called: 3 doubled plus 232 is 238.
        Func<int, int> composed = v => AddCounter(Twice(v));
        Func<int, int> staticLambda = static v => v - 1;
        lines.Add($"{composed(3)} {staticLambda(3)} {((Func<int, int>)Twice).Method.Name.Contains("Twice")} {composed.Target is not null}");
        Predicate<Animal> isDog = a => a is Dog;
        var pets = new List<Animal> { new Animal(), new Dog(), new Puppy() };
        lines.Add($"{pets.FindAll(isDog).Count} {pets.ConvertAll(Describe).Last()} {pets.Exists(new Predicate<Animal>(isDog))} {Array.ConvertAll(pets.ToArray(), p => p.Sound).Length}");
        // Ordinal order puts "..." before "woof" before "yip", so the pets sort as Animal, Dog,
        // Puppy.
        Comparison<Animal> bySound = (x, y) => string.CompareOrdinal(x.Sound, y.Sound);
        pets.Sort(bySound);
        lines.Add(string.Join(",", pets));
        return string.Join("\n", lines);
    }
}
