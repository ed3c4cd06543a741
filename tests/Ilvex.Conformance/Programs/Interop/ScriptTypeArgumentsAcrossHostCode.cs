/*
 * Checks how host generics built over script types answer type tests, casts and reflection, with
 * variance applied as the runtime defines it. Run works through groups of cases over a shared list
 * of three dogs and writes one labelled line for each. Describe spells out constructed types and
 * Of reports a single type test, so a wrong answer shows up as a differing character in the
 * output. Script classes that implement host interfaces are tested next to the host's own
 * collections.
 */
using System.Collections;
using System.Text;
using Ilvex.Conformance.HostLibrary;

/// <summary>
/// Starts as an empty string so that the length test in named also works on an animal without a
/// name.
/// </summary>
class Animal { public string Name = ""; }
class Dog : Animal { }
class Cat : Animal { }
struct Tag { public int Id; }

class Kennel : IEnumerable<Dog>
{
    readonly List<Dog> _dogs = new() { new Dog { Name = "rex" } };
    public IEnumerator<Dog> GetEnumerator() => _dogs.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>
/// Implements IList&lt;Dog&gt; but not IReadOnlyList&lt;Dog&gt;; the script list line counts on
/// that gap.
/// </summary>
class Pack : IList<Dog>
{
    readonly List<Dog> _dogs = new();
    public Dog this[int index] { get => _dogs[index]; set => _dogs[index] = value; }
    public int Count => _dogs.Count;
    public bool IsReadOnly => false;
    public void Add(Dog item) => _dogs.Add(item);
    public void Clear() => _dogs.Clear();
    public bool Contains(Dog item) => _dogs.Contains(item);
    public void CopyTo(Dog[] array, int arrayIndex) => _dogs.CopyTo(array, arrayIndex);
    public IEnumerator<Dog> GetEnumerator() => _dogs.GetEnumerator();
    public int IndexOf(Dog item) => _dogs.IndexOf(item);
    public void Insert(int index, Dog item) => _dogs.Insert(index, item);
    public bool Remove(Dog item) => _dogs.Remove(item);
    public void RemoveAt(int index) => _dogs.RemoveAt(index);
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>
/// Examined only through reflection, which looks up Dogs and Cats by name. Renaming either makes
/// the lookup return null and the next access throw.
/// </summary>
class Pound
{
    public List<Dog> Dogs = new();
    public Dictionary<string, Cat> Cats(Dog[] keys) => new();
}

public static class Program
{
    static T Make<T>() where T : new() => new T();

    /// <summary>
    /// Recurses into the type arguments, so a list of dog lists reads
    /// List`1&lt;List`1&lt;Dog&gt;&gt;.
    /// </summary>
    static string Describe(Type t) =>
        t.Name + (t.IsGenericType ? "<" + string.Join(",", t.GetGenericArguments().Select(Describe)) + ">" : "");

    /// <summary>
    /// Prints the bare type name with + or - for the test. The arguments are left out, so IList`1
    /// over Dog and over Animal look alike and only their position on the line tells them apart.
    /// </summary>
    static string Of<T>(object o) => typeof(T).Name + (o is T ? "+" : "-");

    public static string Run()
    {
        var sb = new StringBuilder();
        var dogs = new List<Dog> { new Dog { Name = "a" }, new Dog { Name = "b" }, new Dog { Name = "c" } };

        // results of host methods are the instantiation script code asked for
        object copied = dogs.ToList();
        object range = dogs.GetRange(0, 2);
        object nested = new List<List<Dog>> { dogs };
        sb.AppendLine("results: " + (copied is List<Dog>) + " " + (copied is List<Cat>) + " " + Describe(copied.GetType())
            + " " + (range is List<Cat>) + " " + (((List<List<Dog>>)nested)[0] is List<Dog>) + " " + Describe(nested.GetType()));

        // interfaces of host generics, with their variance
        object map = new Dictionary<string, Dog> { ["d"] = dogs[0] };
        // Expected + - + - +. IDictionary is invariant, and KeyValuePair is a struct, so a pair
        // holding a Dog does not convert to one holding an Animal even inside the covariant
        // IEnumerable.
        sb.AppendLine("dictionary: " + Of<IReadOnlyDictionary<string, Dog>>(map) + " " + Of<IDictionary<string, Animal>>(map) + " "
            + Of<IEnumerable<KeyValuePair<string, Dog>>>(map) + " " + Of<IEnumerable<KeyValuePair<string, Animal>>>(map) + " " + Of<IDictionary>(map));
        // Expected + - + + +: the read-only interfaces are covariant, IList<T> is not.
        sb.AppendLine("list: " + Of<IReadOnlyList<Animal>>(dogs) + " " + Of<IList<Animal>>(dogs) + " " + Of<ICollection<Dog>>(dogs) + " "
            + Of<IEnumerable<object>>(dogs) + " " + Of<IList>(dogs));

        // script classes implementing host generic interfaces over script types
        object kennel = new Kennel();
        // Kennel declares only IEnumerable<Dog>, so Animal and object pass by covariance while Cat
        // and IList<object> fail.
        sb.AppendLine("script class: " + Of<IEnumerable<Dog>>(kennel) + " " + Of<IEnumerable<Animal>>(kennel) + " " + Of<IEnumerable<Cat>>(kennel)
            + " " + Of<IEnumerable<object>>(kennel) + " " + Of<IList<object>>(kennel));
        // The collection initializer fills the pack through its Add method, hence the count of 1.
        object pack = new Pack { new Dog() };
        // GetInterfaces promises no order, so the names are sorted ordinally to keep the line
        // stable.
        sb.AppendLine("script list: " + Of<ICollection<Dog>>(pack) + " " + Of<ICollection<Animal>>(pack) + " " + Of<ICollection<object>>(pack) + " "
            + Of<IList<object>>(pack) + " " + Of<IEnumerable<object>>(pack) + " " + Of<IReadOnlyList<Dog>>(pack) + " " + ((ICollection<Dog>)pack).Count
            + " " + string.Join(",", typeof(Pack).GetInterfaces().Where(i => i.IsGenericType).Select(Describe).OrderBy(n => n, StringComparer.Ordinal)));

        // arrays made by script code and the generic collection interfaces
        object dogArray = new Dog[] { new Dog() };
        object tags = new Tag[1];
        object plain = new object[] { new Dog() };
        // Expected + - - + - +. A Dog[] converts to IList<Animal> by array covariance, a Tag[]
        // holds structs and does not convert to a sequence of object, and an object[] is judged by
        // its element type even though it contains a dog.
        sb.AppendLine("arrays: " + Of<IList<Animal>>(dogArray) + " " + Of<IReadOnlyList<Cat>>(dogArray) + " " + Of<IEnumerable<object>>(tags) + " "
            + Of<IList<Tag>>(tags) + " " + Of<IEnumerable<Dog>>(plain) + " " + Of<IEnumerable<object>>(plain));

        // delegates over script types
        Func<Animal, bool> named = a => a.Name.Length > 0;
        object predicate = named;
        // Func is contravariant in its argument, so Dog passes and object fails. The Cat case
        // fails on the result: bool is a value type and has no variant conversion to object.
        sb.AppendLine("delegates: " + Of<Func<Dog, bool>>(predicate) + " " + Of<Func<Animal, bool>>(predicate) + " " + Of<Func<Cat, object>>(predicate)
            + " " + Of<Func<object, bool>>(predicate) + " " + Callbacks.CountWhere(dogs, named));

        // reflection over the constructed types
        var listType = typeof(List<Dog>);
        // Type tests through reflection should match those made with is: True for Animal and False
        // for Cat, then True and False for the instance tests.
        sb.AppendLine("reflection: " + listType + " " + (listType.GetGenericTypeDefinition() == typeof(List<>)) + " " + listType.IsConstructedGenericType
            + " " + string.Join(",", listType.GetInterfaces().Where(i => i.IsGenericType).Select(Describe).OrderBy(n => n, StringComparer.Ordinal))
            + " " + typeof(IEnumerable<Animal>).IsAssignableFrom(listType) + " " + typeof(IEnumerable<Cat>).IsAssignableFrom(listType)
            + " " + typeof(List<Dog>).IsInstanceOfType(dogs) + " " + typeof(List<Cat>).IsInstanceOfType(dogs));

        // types and instances made through reflection
        var made = Activator.CreateInstance(typeof(List<Dog>));
        // The 8 selects the constructor taking a capacity, which the next line reads back.
        var sized = (List<Dog>)Activator.CreateInstance(typeof(List<Dog>), new object[] { 8 });
        object generic = Make<List<Dog>>();
        // MakeGenericType must give the same Type object as typeof, for a script argument and for
        // purely host arguments.
        sb.AppendLine("made: " + (typeof(List<>).MakeGenericType(typeof(Dog)) == typeof(List<Dog>)) + " " + (typeof(Dictionary<,>).MakeGenericType(typeof(string), typeof(int)) == typeof(Dictionary<string, int>))
            + " " + (made is List<Dog>) + " " + (made is List<Cat>) + " " + sized.Capacity + " " + (generic is List<Cat>) + " " + Describe(generic.GetType()));
        var pound = typeof(Pound);
        var catsMethod = pound.GetMethod("Cats")!;
        sb.AppendLine("members: " + (pound.GetField("Dogs")!.FieldType == typeof(List<Dog>)) + " " + Describe(catsMethod.ReturnType) + " " + catsMethod.GetParameters()[0].ParameterType.Name
            + " " + typeof(Kennel).GetInterfaces().Contains(typeof(IEnumerable<Dog>)));

        // arrays made by host code for script code
        object copiedArray = dogs.ToArray();
        // The array takes its element type from Cast<Animal>, so it is an Animal[] although it
        // holds only dogs.
        object animalsArray = dogs.Cast<Animal>().ToArray();
        sb.AppendLine("host arrays: " + (copiedArray is Dog[]) + " " + (copiedArray is Cat[]) + " " + copiedArray.GetType().Name + " " + (animalsArray is Animal[])
            + " " + (animalsArray is Dog[]) + " " + animalsArray.GetType().Name);

        // host generic methods that test their type argument
        var zoo = new List<Animal> { new Dog { Name = "d" }, new Cat { Name = "c" }, new Dog { Name = "e" } };
        // Holds a string too, which OfType<Animal> skips, counting 2.
        object mixed = new List<object> { new Dog(), "text", new Cat() };
        // Leaves the line open; either branch of the try below completes it.
        sb.Append("type tests: " + zoo.OfType<Dog>().Count() + " " + zoo.OfType<Cat>().Count() + " " + zoo.OfType<Animal>().Count()
            + " " + ((List<object>)mixed).OfType<Animal>().Count() + " " + zoo.Cast<Animal>().Count());
        // Cast is lazy, so the exception comes from ToList when it reaches the cat, the second
        // element.
        try { sb.AppendLine(" " + zoo.Cast<Dog>().ToList().Count); }
        catch (InvalidCastException e) { sb.AppendLine(" Cast<Dog> rejected a cat: " + e.Message); }

        // host code hands the objects back unchanged
        var box = new HostBox<List<Dog>>(dogs);
        object back = box.Value;
        sb.AppendLine("through host code: " + ReferenceEquals(back, dogs) + " " + (back is List<Dog>) + " " + (back is List<Cat>) + " " + Describe(box.GetType()));
        // IList<T> is invariant and the object is a dog list, so the cast must fail and the catch
        // writes the line.
        try { var cats = (IList<Cat>)back; sb.AppendLine("cast " + cats.Count); }
        catch (InvalidCastException e) { sb.AppendLine("cast to IList<Cat> rejected: " + e.Message); }
        return sb.ToString();
    }
}
