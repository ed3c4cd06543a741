/*
 * Each probe works through its type parameter, so the answer follows from the type the call is
 * instantiated with rather than from the argument alone. Nested also wraps its value in a List of
 * T and hands that on to Inner, so a constructed type has to survive a second generic call.
 */
namespace Ilvex.Conformance.HostLibrary;

/// <summary>Host generic code that looks at its type argument: what it is, and what values are instances of it.</summary>
public static class TypeProbe
{
    public static string Name<T>() => typeof(T).Name;

    public static bool Is<T>(object? value) => value is T;

    public static T? As<T>(object? value) where T : class => value as T;

    public static T Cast<T>(object? value) => (T)value!;

    public static T? Default<T>() => default;

    /// <summary>
    /// Text of the default value: int gives "0", while a reference or nullable type has a null
    /// default and gives "null".
    /// </summary>
    public static string DefaultText<T>() => default(T)?.ToString() ?? "null";

    public static T Make<T>() where T : new() => new T();

    public static T Pick<T>(T first, T second) => first;

    public static int CountOf<T>(IEnumerable<object> items) => items.Count(i => i is T);

    public static string Describe<T>(T value) => $"{typeof(T).Name} {value is T} {value?.GetType().Name}";

    /// <summary>
    /// Exact comparison: an instance of a derived class gives false here although Is gives true for
    /// it.
    /// </summary>
    public static bool SameType<T>(object value) => value.GetType() == typeof(T);

    public static List<T> Filter<T>(IEnumerable<object> items) => items.OfType<T>().ToList();

    public static string Nested<T>(object value) => Inner<List<T>>(new List<T> { (T)value });

    private static string Inner<TList>(TList list) => typeof(TList).Name + " " + typeof(TList).GetGenericArguments()[0].Name;

    public static string OfEnum<TEnum>(TEnum value) where TEnum : struct, Enum =>
        $"{typeof(TEnum).Name} {value} {Convert.ToInt64(value)} {Enum.GetName(value)} {string.Join(",", Enum.GetValues<TEnum>())}";

    public static TEnum Parse<TEnum>(string text) where TEnum : struct, Enum => Enum.Parse<TEnum>(text);
}
