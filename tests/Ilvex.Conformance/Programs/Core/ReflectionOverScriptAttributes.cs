// Custom attributes written on script types and members, read through reflection (generic and plain forms, inherited
// and not, host and script attribute classes, named arguments); constructors with their parameters and defaults, and
// the script assembly of a type with its types.
using System.ComponentModel;
using System.Reflection;

public enum Life { Transient, Scoped, Singleton }

/// <summary>
/// Inherited = false means a class derived from a marked one does not report this attribute, even
/// when the lookup asks for inherited ones.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ServiceAttribute : Attribute
{
    public ServiceAttribute(Life life = Life.Transient) => Life = life;
    /// <summary>
    /// Without a setter this can be given through the constructor alone, while As and Note are
    /// writable and public, as named arguments require.
    /// </summary>
    public Life Life { get; }
    public Type As { get; set; }
    public string Note;
}

/// <summary>
/// AllowMultiple lets Store carry two tags. Inherited is left at its default of true, which lets
/// Child report the tag of Base.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public sealed class TagAttribute(string value) : Attribute { public string Value { get; } = value; }

[Service(Life.Scoped, As = typeof(IDisposable), Note = "n"), Tag("a"), Tag("b"), Description("described")]
public class Store { }

[Tag("base")]
public class Base { }
/// <summary>
/// Carries no attribute itself, so whatever a lookup finds here comes from Base.
/// </summary>
public sealed class Child : Base { }

[AttributeUsage(AttributeTargets.Constructor | AttributeTargets.Property | AttributeTargets.Method)]
public sealed class MarkAttribute(int weight) : Attribute { public int Weight { get; } = weight; }

public sealed class Widget
{
    public Widget() => Made = "none";
    /// <summary>
    /// Made records the arguments received, so a caller can tell which constructor ran and with
    /// what values.
    /// </summary>
    [Mark(2)] public Widget(string name, int count = 3, Life life = Life.Scoped) => Made = $"{name} {count} {life}";
    [Mark(5), Description("the label")] public string Label { get; set; } = "";
    public string Made { get; }
    [Mark(7)] public void Poke() { }
}

public static class Program
{
    public static string Run()
    {
        var r = new List<string>();
        var s = typeof(Store).GetCustomAttribute<ServiceAttribute>();
        r.Add(s.Life + " " + s.As.Name + " " + s.Note);
        r.Add(string.Join(",", typeof(Store).GetCustomAttributes<TagAttribute>().Select(t => t.Value)));
        r.Add(typeof(Store).GetCustomAttribute<DescriptionAttribute>().Description);
        // Child gives False for the service, as neither it nor Base is marked, and True for the
        // tag, since Attribute.IsDefined searches base classes by default.
        r.Add(typeof(Store).IsDefined(typeof(ServiceAttribute), false) + " " + typeof(Child).IsDefined(typeof(ServiceAttribute), true) + " " + Attribute.IsDefined(typeof(Child), typeof(TagAttribute)));
        // The same class gives "base" when ancestors are searched and a length of 0 when they are
        // not.
        r.Add(string.Join(",", typeof(Child).GetCustomAttributes<TagAttribute>(true).Select(t => t.Value)) + "|" + typeof(Child).GetCustomAttributes(typeof(TagAttribute), false).Length);
        // Names are sorted because attribute order is not guaranteed; TagAttribute shows up twice.
        r.Add(string.Join(",", typeof(Store).GetCustomAttributes(false).Select(a => a.GetType().Name).Order()));
        // Sorting by parameter count fixes the positions, so ctors[1] below is the three-parameter
        // constructor whatever order reflection returns.
        var ctors = typeof(Widget).GetConstructors().OrderBy(c => c.GetParameters().Length).ToArray();
        r.Add(ctors.Length + " " + string.Join(",", ctors.Select(c => c.IsDefined(typeof(MarkAttribute), false))) + " " + ctors[1].GetCustomAttribute<MarkAttribute>().Weight);
        // Parameters with a default add it after an equals sign:
        // name:String,count:Int32=3,life:Life=Scoped.
        r.Add(string.Join(",", ctors[1].GetParameters().Select(p => p.Name + ":" + p.ParameterType.Name + (p.HasDefaultValue ? "=" + p.DefaultValue : ""))));
        // Invoke does not fill in C# default values here, so all three arguments are passed,
        // giving "w 4 Singleton"; the parameterless path gives "none".
        r.Add(((Widget)ctors[1].Invoke(new object[] { "w", 4, Life.Singleton })).Made + " | " + ((Widget)Activator.CreateInstance(typeof(Widget))).Made);
        r.Add(typeof(Widget).GetConstructor(new[] { typeof(string), typeof(int), typeof(Life) }) is not null ? "found" : "missing");
        var label = typeof(Widget).GetProperty("Label");
        r.Add(label.GetCustomAttribute<MarkAttribute>().Weight + " " + label.GetCustomAttribute<DescriptionAttribute>().Description + " " + label.GetCustomAttributes(false).Length);
        r.Add(typeof(Widget).GetMethod("Poke").GetCustomAttribute<MarkAttribute>().Weight + " " + typeof(Widget).GetMethod("ToString").GetCustomAttributes(true).Length);
        var assembly = typeof(Widget).Assembly;
        // The types have no namespace, so the bare name finds Widget. Passing false matters:
        // AttributeUsage is inherited from Attribute, and true would also match attribute classes
        // that do not declare it.
        r.Add((assembly == typeof(Store).Assembly) + " " + (assembly.GetType("Widget") == typeof(Widget)) + " " + string.Join(",", assembly.GetTypes().Where(t => t.IsDefined(typeof(AttributeUsageAttribute), false)).Select(t => t.Name).Order()));
        r.Add(string.Join(",", assembly.GetTypes().Where(t => t.GetCustomAttribute<ServiceAttribute>() is not null).Select(t => t.Name)));
        return string.Join("\n", r);
    }
}
