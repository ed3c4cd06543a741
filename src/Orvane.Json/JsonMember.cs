using System.Reflection;
using System.Text;

namespace Orvane.Json;

/// <summary>One public field or property as the mapper reads and writes it.</summary>
public sealed class JsonMember
{
    public JsonMember(string name, Type type, Func<object, object?>? get, Action<object, object?>? set)
    {
        Name = name;
        Utf8Name = Encoding.UTF8.GetBytes(name);
        Type = type;
        Get = get;
        Set = set;
    }

    public string Name { get; }
    internal byte[] Utf8Name { get; }
    public Type Type { get; }
    /// <summary>Reads the member; none when it cannot be read (never written to JSON).</summary>
    public Func<object, object?>? Get { get; }
    /// <summary>Writes the member; none when it is read-only (skipped when reading JSON).</summary>
    public Action<object, object?>? Set { get; }

    public static JsonMember From(FieldInfo field) => new(field.Name, field.FieldType, field.GetValue,
        field.IsInitOnly || field.IsLiteral ? null : field.SetValue);

    public static JsonMember From(PropertyInfo property) => new(property.Name, property.PropertyType,
        property.GetMethod is { IsPublic: true } ? property.GetValue : null,
        property.SetMethod is { IsPublic: true } ? property.SetValue : null);
}
