// Reflection as service and mapping code uses it over script types: names, properties with attributes, setting values,
// Activator.CreateInstance with and without arguments, generic definitions, interfaces, enums and methods by name.
using System.ComponentModel;
using System.Reflection;

/// <summary>
/// Names the row column that Mapper.FromRow reads for a property. The name is positional, while Key
/// is init-only and so is given as a named argument.
/// </summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class ColumnAttribute(string name) : Attribute { public string Name { get; } = name; public bool Key { get; init; } }

public interface IEntity { int Id { get; set; } }

public class Player : IEntity
{
    [Column("player_id", Key = true)] public int Id { get; set; }
    [Column("display")] [Description("Shown in lists")] public string Name { get; set; } = "";
    public int Level { get; set; } = 1;
    /// <summary>
    /// With no setter, CanWrite is false and FromRow passes over this property.
    /// </summary>
    public List<string> Tags { get; } = new();
    /// <summary>
    /// Shared by the whole process and raised once per construction: the two-argument constructor
    /// chains to the parameterless one, and building a Boss runs that one as well.
    /// </summary>
    public static int Created;
    public Player() { Created++; }
    public Player(string name, int level) : this() { Name = name; Level = level; }
    public string Greet(string other) => $"{Name} greets {other}";
    private int Secret() => 7;
}

public sealed class Boss : Player { public int Phase { get; set; } = 3; }

public sealed class Repository<T> where T : IEntity, new()
{
    private readonly Dictionary<int, T> _items = new();
    /// <summary>
    /// The new() constraint allows the construction and IEntity supplies the Id setter. Reusing an
    /// id replaces the stored item, so Count does not grow.
    /// </summary>
    public T Create(int id) { var t = new T { Id = id }; _items[id] = t; return t; }
    public int Count => _items.Count;
}

public enum Mode { Off, On, [Description("Automatic")] Auto }

/// <summary>
/// The ulong base is needed for Top, since bit 63 does not fit a positive long.
/// </summary>
[Flags] public enum Perm : ulong { None = 0, Read = 1, Write = 2, Top = 1UL << 63 }

public static class Limits
{
    public const int Max = 99;
    public const string Label = "limits";
    public const Mode Default = Mode.On;
    /// <summary>
    /// Computed when the type is initialised, so reflection sees an init-only field, whereas the
    /// const members above are literals held in metadata.
    /// </summary>
    public static readonly int Computed = Max * 2;
}

public static class Mapper
{
    /// <summary>
    /// Builds a T and fills it property by property from the row. A column missing from the row
    /// leaves the value set by the constructor or initialiser, such as Level 1; a value that cannot
    /// be converted makes ChangeType throw.
    /// </summary>
    public static T FromRow<T>(IReadOnlyDictionary<string, object> row) where T : new()
    {
        var t = new T();
        foreach (var p in typeof(T).GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite))
        {
            // The attribute's name wins; otherwise the lower-cased property name is the key, so
            // Level looks up "level".
            var column = p.GetCustomAttribute<ColumnAttribute>()?.Name ?? p.Name.ToLowerInvariant();
            // SetValue does not turn a long or a string into an int, so the value is first
            // converted to the property's type: 5L becomes 5 and "12" becomes 12.
            if (row.TryGetValue(column, out var v)) p.SetValue(t, Convert.ChangeType(v, p.PropertyType));
        }
        return t;
    }

    /// <summary>
    /// Sorts by name because reflection promises no property order. The mapped player gives
    /// Id:Int32=5, Level:Int32=12, Name:String=ann, Tags:List`1=[].
    /// </summary>
    public static string Describe(object o) => string.Join(", ",
        o.GetType().GetProperties().OrderBy(p => p.Name).Select(p => $"{p.Name}:{p.PropertyType.Name}={Format(p.GetValue(o))}"));

    /// <summary>
    /// A string is itself a sequence of characters, so without the exclusion "ann" would print as
    /// [a,n,n].
    /// </summary>
    static string Format(object? v) => v switch { null => "null", System.Collections.IEnumerable e and not string => "[" + string.Join(",", e.Cast<object>()) + "]", _ => v.ToString()! };
}

public static class Program
{
    public static string Run()
    {
        var lines = new List<string>();
        var p = Mapper.FromRow<Player>(new Dictionary<string, object> { ["player_id"] = 5L, ["display"] = "ann", ["level"] = "12" });
        lines.Add($"{p.Id} {p.Name} {p.Level} | {Mapper.Describe(p)}");
        var t = typeof(Player);
        lines.Add($"{t.Name} {t.FullName} {t.IsClass} {t.IsSealed} {typeof(Boss).BaseType!.Name} {typeof(Boss).IsSubclassOf(t)} {t.IsAssignableFrom(typeof(Boss))} {typeof(IEntity).IsAssignableFrom(t)} {string.Join(",", t.GetInterfaces().Select(i => i.Name))}");
        var keys = t.GetProperties().Where(pr => pr.GetCustomAttribute<ColumnAttribute>() is { Key: true }).Select(pr => pr.Name);
        // DeclaredOnly leaves out what Boss inherits from Player, so just Phase is listed.
        lines.Add($"keys {string.Join(",", keys)} described {t.GetProperty("Name")!.GetCustomAttribute<DescriptionAttribute>()?.Description} declared {string.Join(",", typeof(Boss).GetProperties(BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.Instance).Select(x => x.Name))}");
        // The constructor is picked from the runtime types of the arguments, here string and int.
        var made = (Player)Activator.CreateInstance(t, "bob", 3)!;
        var plain = (Player)Activator.CreateInstance(typeof(Boss))!;
        // Created is 3 by now: one from FromRow, one for bob and one for the Boss.
        lines.Add($"{made.Name} {made.Level} {plain.GetType().Name} {((Boss)plain).Phase} created {Player.Created}");
        var greet = t.GetMethod("Greet")!;
        // Secret is private, so the lookup needs NonPublic together with Instance; the default
        // flags would return null.
        lines.Add($"{greet.Invoke(made, ["cy"])} {greet.ReturnType.Name} {string.Join(",", greet.GetParameters().Select(x => x.ParameterType.Name + " " + x.Name))} {t.GetMethod("Secret", BindingFlags.NonPublic | BindingFlags.Instance)!.Invoke(made, null)}");
        var ctors = t.GetConstructors().Select(c => c.GetParameters().Length).Order();
        lines.Add($"ctors {string.Join(",", ctors)} fields {string.Join(",", t.GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => f.Name))} {t.GetField("Created")!.GetValue(null)}");
        var repo = new Repository<Player>();
        repo.Create(1); repo.Create(2);
        var rt = repo.GetType();
        // Name carries the arity and not the argument, so the closed type, its definition and the
        // Boss version print as Repository`1.
        lines.Add($"{rt.Name} {rt.IsGenericType} {rt.GetGenericTypeDefinition().Name} {rt.GetGenericArguments()[0].Name} {repo.Count} {typeof(Repository<>).MakeGenericType(typeof(Boss)).Name}");
        var boxed = Activator.CreateInstance(typeof(Repository<>).MakeGenericType(typeof(Boss)))!;
        lines.Add(boxed.GetType().GetGenericArguments()[0].Name + " " + boxed.GetType().GetProperty("Count")!.GetValue(boxed));
        // The true argument makes parsing ignore case, so "auto" gives Auto. The cast of 7 is
        // legal and prints as 7, because no member has that value.
        lines.Add($"{string.Join(",", Enum.GetNames<Mode>())} {Enum.Parse<Mode>("auto", true)} {Enum.IsDefined(Mode.On)} {(Mode)7} {typeof(Mode).GetField(nameof(Mode.Auto))!.GetCustomAttribute<DescriptionAttribute>()!.Description} {typeof(Mode).IsEnum} {Enum.GetUnderlyingType(typeof(Mode)).Name}");
        lines.Add($"{p.GetType() == typeof(Player)} {plain.GetType() == typeof(Boss)} {typeof(Player).GetProperty("Tags")!.PropertyType.Name} {typeof(List<Player>).Name} {typeof(Player[]).Name} {typeof(Player).MakeArrayType().Name}");
        // Static fields are the enum members. The plain GetFields call also returns the public
        // instance field that holds the value, so three members give a length of 4.
        lines.Add(string.Join(",", typeof(Mode).GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => $"{f.Name}={f.GetValue(null)}/{f.GetRawConstantValue()}/{f.IsLiteral}")) + " " + typeof(Mode).GetFields().Length);
        lines.Add(string.Join(",", typeof(Perm).GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => $"{f.Name}={f.GetValue(null)}")));
        lines.Add(string.Join(",", typeof(Limits).GetFields().OrderBy(f => f.Name).Select(f => $"{f.Name}:{f.FieldType.Name}={f.GetValue(null)} {f.IsLiteral} {f.IsInitOnly}")));
        // A const has no storage to write, so SetValue throws and the message is recorded.
        try { typeof(Limits).GetField("Max")!.SetValue(null, 1); } catch (FieldAccessException e) { lines.Add(e.Message); }
        // The raw constant is read from metadata, which exists for literals alone; a static
        // readonly field throws instead.
        try { typeof(Limits).GetField("Computed")!.GetRawConstantValue(); } catch (InvalidOperationException e) { lines.Add(e.GetType().Name); }
        return string.Join("\n", lines);
    }
}
