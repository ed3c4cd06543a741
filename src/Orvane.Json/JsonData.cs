/*
 * Holds one JSON node as a kind tag plus a boxed payload, and nests nodes inside one another to
 * form a document tree. Implicit conversions wrap C# values into nodes, and explicit casts unwrap
 * them, throwing when the kind does not fit. Keyed and indexed access, Add, Remove and Keys go
 * through AsObject or AsArray, which give an empty node its container kind before use.
 * ContainsKey, TryGetValue, Clear, Count and enumeration check the kind themselves and leave an
 * empty node empty. Text output is handed to JsonMapper.
 */
using System.Collections;
using System.Globalization;

namespace Orvane.Json;

public enum JsonType
{
    /// <summary>
    /// Must stay the zero value: the parameterless constructor sets no kind and relies on the
    /// default being this one.
    /// </summary>
    None,
    Object,
    Array,
    String,
    Int,
    Long,
    Double,
    Boolean,
}

/// <summary>
/// Untyped JSON: a value, an array of nodes or an object whose keys keep their order. Reading a missing key is
/// an error; setting one adds it. A node made with the parameterless constructor is JSON null until it is first
/// used as an object or an array, and then takes that kind.
/// </summary>
public sealed class JsonData : IEquatable<JsonData>, IEnumerable<JsonData>
{
    /// <summary>
    /// Changes together with _value, because the casts and container accessors unbox the payload on
    /// the strength of this tag alone.
    /// </summary>
    private JsonType _type;
    private object? _value; // string, int, long, double, bool, List<JsonData> or OrderedDictionary<string, JsonData>

    public JsonData() { }
    public JsonData(bool value) { _type = JsonType.Boolean; _value = value; }
    public JsonData(int value) { _type = JsonType.Int; _value = value; }
    public JsonData(long value) { _type = JsonType.Long; _value = value; }
    public JsonData(double value) { _type = JsonType.Double; _value = value; }
    public JsonData(string value) { ArgumentNullException.ThrowIfNull(value); _type = JsonType.String; _value = value; }

    /// <summary>
    /// Keys compare ordinally, so "Id" and "id" are two members; AsObject creates its dictionary
    /// with the same comparer.
    /// </summary>
    public static JsonData NewObject() => new() { _type = JsonType.Object, _value = new OrderedDictionary<string, JsonData>(StringComparer.Ordinal) };
    public static JsonData NewArray() => new() { _type = JsonType.Array, _value = new List<JsonData>() };

    public JsonType JsonType => _type;
    public bool IsObject => _type == JsonType.Object;
    public bool IsArray => _type == JsonType.Array;
    public bool IsString => _type == JsonType.String;
    public bool IsInt => _type == JsonType.Int;
    public bool IsLong => _type == JsonType.Long;
    public bool IsDouble => _type == JsonType.Double;
    public bool IsBoolean => _type == JsonType.Boolean;

    /// <summary>Members of an object, or elements of an array.</summary>
    public int Count => _type switch
    {
        JsonType.Object => Members.Count,
        JsonType.Array => Elements.Count,
        _ => throw NotA("an object or an array"),
    };

    /// <summary>
    /// Reading this on an empty node turns the node into an object with no members.
    /// </summary>
    public IEnumerable<string> Keys => AsObject().Keys;

    public bool ContainsKey(string key) => _type == JsonType.Object && Members.ContainsKey(key);

    public bool TryGetValue(string key, out JsonData? value)
    {
        // Assigned up front because the && below skips the lookup, and with it the out assignment,
        // when the node is not an object.
        value = null;
        return _type == JsonType.Object && Members.TryGetValue(key, out value);
    }

    public JsonData this[string key]
    {
        // On an empty node this throws for the missing key, yet the node has already become an
        // object.
        get => AsObject().TryGetValue(key, out var value) ? value
            : throw new KeyNotFoundException($"The JSON object has no member \"{key}\".");
        // A null reference is stored as an empty node, so readers of the member get a node they
        // can call.
        set => AsObject()[key] = value ?? new JsonData();
    }

    public JsonData this[int index]
    {
        get => AsArray()[index];
        // Replaces an existing element only; an index equal to Count throws, so growing an array
        // takes Add.
        set => AsArray()[index] = value ?? new JsonData();
    }

    public void Add(JsonData? element) => AsArray().Add(element ?? new JsonData());

    public bool Remove(string key) => AsObject().Remove(key);

    public void Clear()
    {
        // Empties the container but keeps its kind: a cleared object still refuses Add.
        if (_type == JsonType.Object) Members.Clear();
        else if (_type == JsonType.Array) Elements.Clear();
        else throw NotA("an object or an array");
    }

    public static implicit operator JsonData(bool value) => new(value);
    public static implicit operator JsonData(int value) => new(value);
    public static implicit operator JsonData(long value) => new(value);
    public static implicit operator JsonData(double value) => new(value);
    /// <summary>
    /// A null string throws here instead of becoming JSON null.
    /// </summary>
    public static implicit operator JsonData(string value) => new(value);

    public static explicit operator bool(JsonData data) => data._type == JsonType.Boolean ? (bool)data._value! : throw data.NotA("a boolean");
    public static explicit operator string(JsonData data) => data._type == JsonType.String ? (string)data._value! : throw data.NotA("a string");
    /// <summary>
    /// Each arm unboxes to the exact stored type before widening, since a boxed int cannot be
    /// unboxed as a double. Longs beyond 2^53 may lose precision.
    /// </summary>
    public static explicit operator double(JsonData data) => data._type switch
    {
        JsonType.Double => (double)data._value!,
        JsonType.Int => (int)data._value!,
        JsonType.Long => (long)data._value!,
        _ => throw data.NotA("a number"),
    };
    /// <summary>
    /// A double is refused even when whole, so a node holding 3.0 throws.
    /// </summary>
    public static explicit operator long(JsonData data) => data._type switch
    {
        JsonType.Int => (int)data._value!,
        JsonType.Long => (long)data._value!,
        _ => throw data.NotA("an integer"),
    };
    /// <summary>
    /// The checked cast makes a long outside the int range throw OverflowException; 3000000000
    /// would otherwise wrap to -1294967296.
    /// </summary>
    public static explicit operator int(JsonData data) => data._type switch
    {
        JsonType.Int => (int)data._value!,
        JsonType.Long => checked((int)(long)data._value!),
        _ => throw data.NotA("an integer"),
    };

    /// <summary>The scalar value (string, int, long, double, bool), or none for a container or an empty node.</summary>
    public object? Value => _type is JsonType.Object or JsonType.Array ? null : _value;

    public string ToJson(bool indented = false) => JsonMapper.ToJson(this, indented);

    /// <summary>
    /// A string comes back raw, without quotes or escapes, so only containers are sure to give JSON
    /// text here; a boolean gives "True" or "False".
    /// </summary>
    public override string ToString() => _type switch
    {
        JsonType.String => (string)_value!,
        JsonType.None => "",
        JsonType.Object or JsonType.Array => ToJson(),
        _ => Convert.ToString(_value, CultureInfo.InvariantCulture)!,
    };

    public bool Equals(JsonData? other)
    {
        if (other is null) return false;
        if (ReferenceEquals(this, other)) return true;
        // Kinds must match exactly, so int 1 and long 1 are unequal although both cast to the same
        // long. Below, arrays compare in order, while objects ignore member order.
        if (_type != other._type) return false;
        return _type switch
        {
            JsonType.None => true,
            JsonType.Array => Elements.SequenceEqual(other.Elements),
            JsonType.Object => Members.Count == other.Members.Count
                && Members.All(m => other.Members.TryGetValue(m.Key, out var v) && m.Value.Equals(v)),
            _ => Equals(_value, other._value),
        };
    }

    public override bool Equals(object? obj) => obj is JsonData other && Equals(other);

    /// <summary>
    /// Containers hash only kind and count, which agrees with Equals ignoring member order. Adding
    /// an element changes the hash, so a node used as a dictionary key must not be modified.
    /// </summary>
    public override int GetHashCode() => _type switch
    {
        JsonType.Object or JsonType.Array => HashCode.Combine(_type, Count),
        _ => HashCode.Combine(_type, _value),
    };

    /// <summary>The elements of an array, or the member values of an object.</summary>
    public IEnumerator<JsonData> GetEnumerator() => _type switch
    {
        JsonType.Array => Elements.GetEnumerator(),
        JsonType.Object => Members.Values.GetEnumerator(),
        _ => throw NotA("an object or an array"),
    };

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>
    /// Valid only while the kind is Object; callers check _type first.
    /// </summary>
    internal OrderedDictionary<string, JsonData> Members => (OrderedDictionary<string, JsonData>)_value!;
    internal List<JsonData> Elements => (List<JsonData>)_value!;

    private OrderedDictionary<string, JsonData> AsObject()
    {
        // The new kind sticks even if the caller's operation then fails, and AsArray will refuse
        // the node from then on.
        if (_type == JsonType.None) { _type = JsonType.Object; _value = new OrderedDictionary<string, JsonData>(StringComparer.Ordinal); }
        return _type == JsonType.Object ? Members : throw NotA("an object");
    }

    private List<JsonData> AsArray()
    {
        if (_type == JsonType.None) { _type = JsonType.Array; _value = new List<JsonData>(); }
        return _type == JsonType.Array ? Elements : throw NotA("an array");
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can use it in throw
    /// expressions inside switch arms and conditionals.
    /// </summary>
    private InvalidOperationException NotA(string what) => new($"This JSON value is {Describe(_type)}, not {what}.");

    private static string Describe(JsonType type) => type switch
    {
        JsonType.None => "empty",
        JsonType.Object => "an object",
        JsonType.Array => "an array",
        JsonType.String => "a string",
        JsonType.Int or JsonType.Long => "an integer",
        JsonType.Double => "a number",
        _ => "a boolean",
    };
}
