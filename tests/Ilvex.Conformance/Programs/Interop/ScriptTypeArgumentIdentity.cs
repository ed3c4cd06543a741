/*
 * Checks that host generics built over different script types stay distinct at run time, through
 * type tests, typeof equality, names, casts and hashing of Type objects.
 */
using System.Text;

class Animal { }
class Dog : Animal { }
class Cat : Animal { }
struct Tag { public int Id; }

public static class Program
{
    /// <summary>
    /// Appends the arguments' simple names one level deep, for example List`1&lt;Dog&gt;.
    /// </summary>
    static string Name<T>() => typeof(T).Name + (typeof(T).IsGenericType ? "<" + string.Join(",", typeof(T).GetGenericArguments().Select(a => a.Name)) + ">" : "");

    public static string Run()
    {
        var sb = new StringBuilder();
        object dogs = new List<Dog> { new Dog() };
        // Expected True False True False False: the class List<T> is invariant, while
        // IEnumerable<T> is covariant, so a dog list counts as a sequence of Animal but not of
        // Cat.
        sb.AppendLine("is checks: " + (dogs is List<Dog>) + " " + (dogs is List<Cat>) + " " + (dogs is IEnumerable<Animal>) + " " + (dogs is IEnumerable<Cat>) + " " + (dogs is List<object>));
        sb.AppendLine("type identity: " + (typeof(List<Dog>) == typeof(List<Cat>)) + " " + (dogs.GetType() == typeof(List<Dog>)) + " " + (typeof(Dictionary<string, Dog>) == typeof(Dictionary<string, Cat>)));
        sb.AppendLine("names: " + Name<List<Dog>>() + " " + Name<Dictionary<Tag, Cat>>() + " " + dogs.GetType().GetGenericArguments()[0].Name);
        // The catch is the expected path; reaching the count would mean the two lists had been
        // confused.
        try { var cats = (List<Cat>)dogs; sb.AppendLine("cast succeeded " + cats.Count); }
        catch (InvalidCastException) { sb.AppendLine("cast to List<Cat> rejected"); }
        IEnumerable<Animal> animals = (List<Dog>)dogs;
        sb.AppendLine("covariance: " + animals.Count() + " " + (animals.First() is Dog));
        object tags = new Tag[] { new Tag { Id = 1 } };
        // Array covariance covers reference types only, so a Tag[] is not an object[].
        sb.AppendLine("struct arrays: " + (tags is Tag[]) + " " + (tags is object[]) + " " + (tags is IEnumerable<Tag>));
        // The repeated List<Dog> must collapse into one entry, leaving 2.
        var set = new HashSet<Type> { typeof(List<Dog>), typeof(List<Cat>), typeof(List<Dog>) };
        sb.AppendLine("distinct types: " + set.Count);
        return sb.ToString();
    }
}
