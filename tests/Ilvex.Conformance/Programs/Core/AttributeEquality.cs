// Attribute instances compare by the values of their fields, as Attribute.Equals and GetHashCode define it: written
// by constructor arguments, named properties and fields, arrays element by element, through script base classes.
using System.Reflection;

enum Level { Low, High }

/// <summary>
/// AllowMultiple lets one class carry several tags, including identical ones.
/// </summary>
[AttributeUsage(AttributeTargets.All, AllowMultiple = true)]
class TagAttribute(string name) : Attribute
{
    public string Name { get; } = name;
    public int Weight { get; set; }
    public Level Level;
}

[AttributeUsage(AttributeTargets.All, AllowMultiple = true)]
sealed class SubTagAttribute(string name, params int[] codes) : TagAttribute(name)
{
    public int[] Codes { get; } = codes;
    public Type? Kind { get; set; }
}

[AttributeUsage(AttributeTargets.All, AllowMultiple = true)]
sealed class NamedAttribute(string name) : Attribute
{
    public string Name { get; } = name;
    /// <summary>
    /// Replaces the inherited comparison with one on the name alone, ignoring case.
    /// </summary>
    public override bool Equals(object? obj) => obj is NamedAttribute n && string.Equals(n.Name, Name, StringComparison.OrdinalIgnoreCase);
    /// <summary>
    /// Must ignore case just as Equals does, or "x" and "X" would be equal with different hashes
    /// and break hash sets.
    /// </summary>
    public override int GetHashCode() => StringComparer.OrdinalIgnoreCase.GetHashCode(Name);
}

/// <summary>
/// With no fields to compare, only the type tells these two classes apart.
/// </summary>
sealed class EmptyAttribute : Attribute { }
sealed class OtherEmptyAttribute : Attribute { }

[Tag("a", Weight = 1)] [Tag("a", Weight = 1)] [Tag("a", Weight = 2)] [Tag("b")] [Tag("a", Weight = 1, Level = Level.High)]
class Tagged { }

[SubTag("s", 1, 2)] [SubTag("s", 1, 2)] [SubTag("s", 1, 3)] [SubTag("s")] [SubTag("s", 1, 2, Kind = typeof(Tagged))] [SubTag("s", 1, 2, Kind = typeof(Tagged))]
[Named("x")] [Named("X")] [Empty] [OtherEmpty]
class SubTagged { }

public static class Program
{
    /// <summary>
    /// Writes one row per attribute, with 1 where it equals the column's attribute. Two equal items
    /// and one different give "110 110 001".
    /// </summary>
    static string Matrix(Attribute[] xs) => string.Join(" ", xs.Select(a => string.Concat(xs.Select(b => a.Equals(b) ? "1" : "0"))));

    /// <summary>
    /// Only meaningful for items that are equal, since unequal ones may share a hash.
    /// </summary>
    static string Hashes(Attribute[] xs) => string.Join(" ", xs.Select(a => string.Concat(xs.Select(b => a.GetHashCode() == b.GetHashCode() ? "1" : "0"))));

    public static string Run()
    {
        // Reflection promises no attribute order, so sorting keeps the matrix stable: two equal
        // tags, the High one, weight 2, then "b". The rows are 11000 11000 00100 00010 00001.
        var tags = typeof(Tagged).GetCustomAttributes<TagAttribute>(false).Cast<Attribute>().OrderBy(t => t.ToString()).ThenBy(t => ((TagAttribute)t).Name).ThenBy(t => ((TagAttribute)t).Weight).ThenBy(t => ((TagAttribute)t).Level).ToArray();
        // Puts the tag without codes first, then 1,2 without a Kind, 1,2 with a Kind, and 1,3.
        // Each of the two middle groups holds an equal pair.
        var subs = typeof(SubTagged).GetCustomAttributes<SubTagAttribute>(false).OrderBy(s => s.Codes.Length).ThenBy(s => string.Join(",", s.Codes)).ThenBy(s => s.Kind is null ? 0 : 1).Cast<Attribute>().ToArray();
        var named = typeof(SubTagged).GetCustomAttributes<NamedAttribute>(false).Cast<Attribute>().ToArray();
        var empties = typeof(SubTagged).GetCustomAttributes(false).OfType<Attribute>().Where(a => a is EmptyAttribute or OtherEmptyAttribute).OrderBy(a => a.GetType().Name).ToArray();
        // The third has the same name as the first two but another type and weight, so only the
        // first two are equal.
        var made = new Attribute[] { new TagAttribute("n") { Weight = 3 }, new TagAttribute("n") { Weight = 3 }, new SubTagAttribute("n"), new TagAttribute("m") };
        // Match falls back to Equals, and IsDefaultAttribute is False unless overridden. Both sets
        // drop one or two duplicates and end with 4 members, and the "b" tag is found at index 4.
        var lines = new List<string>
        {
            "tags " + Matrix(tags) + " | " + Hashes(tags[..2]),
            "subs " + Matrix(subs),
            "named " + Matrix(named) + " " + Hashes(named),
            "empty " + Matrix(empties) + " " + empties[0].Equals(new EmptyAttribute()) + " " + (empties[0].GetHashCode() == new EmptyAttribute().GetHashCode()),
            "made " + Matrix(made) + " " + Hashes(made[..2]) + " " + made[0].Equals(null) + " " + made[0].Equals("n"),
            "match " + made[0].Match(made[1]) + " " + made[0].IsDefaultAttribute(),
            "set " + new HashSet<Attribute>(tags).Count + " " + new HashSet<Attribute>(subs).Count + " " + tags.Distinct().Count(),
            "index " + Array.IndexOf(tags, new TagAttribute("b")) + " " + tags.Contains(new TagAttribute("a") { Weight = 2 }),
        };
        return string.Join("\n", lines);
    }
}
