// assembly: Json
#nullable enable
using System.Collections;
using System.Globalization;
using System.Text;

namespace Quill.Json;

/// <summary>
/// Models a JSON document as a mutable tree: JsonValue holds the leaves, JsonArray and JsonObject
/// hold children, and the base class supplies shared operations such as paths, equality, conversion
/// and writing. A node belongs to at most one container; the containers pass incoming nodes through
/// Attach, which sets Parent, and clear Parent when a node leaves. Path relies on those links,
/// climbing to the root and asking each container for the child's name or position. Code can index
/// through JsonNode without casts, because the base indexers throw for node kinds that do not
/// support them. An absent value may be a null reference or a node of kind Null, and DeepEquals
/// treats the two alike.
/// </summary>
public enum JsonKind { Null, Boolean, Number, String, Array, Object }

/// <summary>A node of a JSON document. Nodes are mutable; <see cref="DeepEquals"/> compares documents by value.</summary>
public abstract class JsonNode
{
    public abstract JsonKind Kind { get; }

    /// <summary>
    /// Null for a root or a detached node. The containers maintain it, and Attach uses it to refuse
    /// a node that is already placed somewhere.
    /// </summary>
    public JsonNode? Parent { get; internal set; }

    /// <summary>
    /// JsonObject overrides this indexer and JsonArray the integer one, so using the wrong kind of
    /// key ends in these exceptions.
    /// </summary>
    public virtual JsonNode? this[string name]
    {
        get => throw new InvalidOperationException($"A {Kind} node has no properties.");
        set => throw new InvalidOperationException($"A {Kind} node has no properties.");
    }

    public virtual JsonNode? this[int index]
    {
        get => throw new InvalidOperationException($"A {Kind} node has no elements.");
        set => throw new InvalidOperationException($"A {Kind} node has no elements.");
    }

    /// <summary>
    /// Computed on each read and not cached, so it stays right after siblings are inserted or
    /// removed. The second element under "dims" gets "$.dims" from its parent and adds "[1]". Each
    /// level costs a linear search in the container.
    /// </summary>
    public string Path
    {
        get
        {
            if (Parent is null) return "$";
            var segment = Parent switch
            {
                JsonObject o => "." + o.NameOf(this),
                JsonArray a => $"[{a.IndexOf(this)}]",
                _ => "",
            };
            return Parent.Path + segment;
        }
    }

    /// <summary>
    /// Arrays and objects have no scalar form and throw; the conversion rules live in JsonValue.As.
    /// </summary>
    public T GetValue<T>() => this is JsonValue v ? v.As<T>() : throw new InvalidOperationException($"Cannot read a {Kind} node as {typeof(T).Name}.");

    public abstract JsonNode DeepClone();

    /// <summary>
    /// Arrays compare by position, objects by name regardless of order. The count checks matter:
    /// Zip stops at the shorter array, and {"a":1} would otherwise match {"a":1,"b":null}, since
    /// only the left side's properties are looked up.
    /// </summary>
    public static bool DeepEquals(JsonNode? a, JsonNode? b) => (a, b) switch
    {
        (null, null) => true,
        (null, JsonValue { Kind: JsonKind.Null }) or (JsonValue { Kind: JsonKind.Null }, null) => true,
        (JsonValue x, JsonValue y) => x.Kind == y.Kind && x.Equals(y),
        (JsonArray x, JsonArray y) => x.Count == y.Count && x.Zip(y).All(p => DeepEquals(p.First, p.Second)),
        (JsonObject x, JsonObject y) => x.Count == y.Count && x.All(p => y.TryGetPropertyValue(p.Key, out var other) && DeepEquals(p.Value, other)),
        _ => false,
    };

    public string ToJsonString(JsonWriterOptions? options = null)
    {
        var writer = new JsonWriter(options ?? JsonWriterOptions.Default);
        writer.Write(this);
        return writer.ToString();
    }

    public override string ToString() => ToJsonString();

    public static implicit operator JsonNode(int value) => new JsonValue(value);
    public static implicit operator JsonNode(long value) => new JsonValue(value);
    public static implicit operator JsonNode(double value) => new JsonValue(value);
    public static implicit operator JsonNode(decimal value) => new JsonValue(value);
    public static implicit operator JsonNode(bool value) => new JsonValue(value);
    /// <summary>
    /// A null string becomes a node of kind Null, not a null reference.
    /// </summary>
    public static implicit operator JsonNode(string? value) => value is null ? JsonValue.Null : new JsonValue(value);

    public static explicit operator int(JsonNode node) => node.GetValue<int>();
    /// <summary>
    /// JSON null reads as a null string; other kinds go through GetValue, so a number throws
    /// instead of being formatted.
    /// </summary>
    public static explicit operator string?(JsonNode node) => node.Kind == JsonKind.Null ? null : node.GetValue<string>();
    public static explicit operator double(JsonNode node) => node.GetValue<double>();
    public static explicit operator bool(JsonNode node) => node.GetValue<bool>();
}

public sealed class JsonValue : JsonNode, IEquatable<JsonValue>
{
    /// <summary>
    /// Holds null, a string, a bool, a decimal or a double, in step with _kind. Numbers have two
    /// possible storage types, which As and Equals must both handle.
    /// </summary>
    private readonly object? _value;
    private readonly JsonKind _kind;

    /// <summary>
    /// Returns a new node on each access, since a node can have only one parent and a shared
    /// instance could be placed only once.
    /// </summary>
    public static JsonValue Null => new(null, JsonKind.Null);

    private JsonValue(object? value, JsonKind kind) { _value = value; _kind = kind; }
    public JsonValue(string value) : this(value ?? throw new ArgumentNullException(nameof(value)), JsonKind.String) { }
    public JsonValue(bool value) : this(value, JsonKind.Boolean) { }
    /// <summary>
    /// Decimal represents any long exactly. Ints arrive here too, by widening.
    /// </summary>
    public JsonValue(long value) : this((decimal)value, JsonKind.Number) { }
    /// <summary>
    /// NaN and the infinities are rejected because JSON has no notation for them; finite values
    /// stay doubles.
    /// </summary>
    public JsonValue(double value) : this(double.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "JSON has no NaN or infinity."), JsonKind.Number) { }
    public JsonValue(decimal value) : this((object)value, JsonKind.Number) { }

    public override JsonKind Kind => _kind;

    internal object? Raw => _value;

    /// <summary>
    /// Chooses the conversion from the stored type and the requested type together; the first
    /// matching arm wins. A stored null satisfies reference types and nullable value types, while
    /// As&lt;int&gt;() on it falls through to the final throw. A double reads as int only when
    /// whole: 1e2 gives 100, 1.5e0 throws FormatException.
    /// </summary>
    public T As<T>()
    {
        object? result = (_value, typeof(T)) switch
        {
            (null, var t) when !t.IsValueType || Nullable.GetUnderlyingType(t) is not null => null,
            (string s, var t) when t == typeof(string) => s,
            (string s, var t) when t == typeof(char) && s.Length == 1 => s[0],
            (string s, var t) when t == typeof(Guid) => Guid.Parse(s),
            (string s, var t) when t == typeof(DateTime) => DateTime.Parse(s, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind),
            (bool b, var t) when t == typeof(bool) || t == typeof(bool?) => b,
            (decimal d, var t) when t == typeof(int) || t == typeof(int?) => checked((int)d),
            (decimal d, var t) when t == typeof(long) || t == typeof(long?) => checked((long)d),
            (decimal d, var t) when t == typeof(double) || t == typeof(double?) => (double)d,
            (decimal d, var t) when t == typeof(decimal) || t == typeof(decimal?) => d,
            (double d, var t) when t == typeof(double) || t == typeof(double?) => d,
            (double d, var t) when t == typeof(decimal) => (decimal)d,
            (double d, var t) when t == typeof(int) => d == Math.Floor(d) ? checked((int)d) : throw new FormatException($"{d} is not an integer."),
            (var v, var t) when t == typeof(object) => v,
            _ => throw new InvalidOperationException($"Cannot read the {Kind} value {this} as {typeof(T).Name}."),
        };
        // Unboxing needs the exact type, so the arms above convert first: a boxed decimal could
        // not be unboxed as int, while a boxed int unboxes as int or int?.
        return (T)result!;
    }

    /// <summary>
    /// Runs As and maps its conversion failures to false, with value set to the default of T.
    /// </summary>
    public bool TryGetValue<T>(out T value)
    {
        try { value = As<T>(); return true; }
        catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException) { value = default!; return false; }
    }

    /// <summary>
    /// A decimal and a double are compared as doubles, so 1 equals 1e0. Two decimals ignore scale,
    /// so 1 equals 1.0. The kind check keeps the string "1" apart from the number 1.
    /// </summary>
    public bool Equals(JsonValue? other) => other is not null && _kind == other._kind && (_value, other._value) switch
    {
        (decimal a, double b) => (double)a == b,
        (double a, decimal b) => a == (double)b,
        var (a, b) => Equals(a, b),
    };

    public override bool Equals(object? obj) => obj is JsonValue v && Equals(v);

    public override int GetHashCode() => HashCode.Combine(_kind, _value is double d ? (object)(decimal)d : _value);

    /// <summary>
    /// The stored value is immutable and can be shared; the new node starts without a parent.
    /// </summary>
    public override JsonNode DeepClone() => new JsonValue(_value, _kind);
}

public sealed class JsonArray : JsonNode, IList<JsonNode?>
{
    private readonly List<JsonNode?> _items = new();

    public JsonArray() { }

    public JsonArray(params JsonNode?[] items) { foreach (var item in items) Add(item); }

    public override JsonKind Kind => JsonKind.Array;

    public int Count => _items.Count;

    public bool IsReadOnly => false;

    public override JsonNode? this[int index]
    {
        get => _items[index];
        // The old element is detached first, so assigning a node to the slot it already occupies
        // passes the parent check.
        set { Detach(_items[index]); _items[index] = Attach(value); }
    }

    /// <summary>
    /// Forwards to the override above, so callers that use the list interface get the same parent
    /// handling.
    /// </summary>
    JsonNode? IList<JsonNode?>.this[int index] { get => this[index]; set => this[index] = value; }

    /// <summary>
    /// Attach runs before the list grows, so a refused node leaves the array unchanged.
    /// </summary>
    public void Add(JsonNode? item) => _items.Add(Attach(item));

    public void Insert(int index, JsonNode? item) => _items.Insert(index, Attach(item));

    /// <summary>
    /// Matches by reference: a different node with an equal value is not removed, and null removes
    /// the first null element.
    /// </summary>
    public bool Remove(JsonNode? item)
    {
        var index = IndexOf(item);
        if (index < 0) return false;
        RemoveAt(index);
        return true;
    }

    /// <summary>
    /// Reading the element first makes a bad index throw before anything changes.
    /// </summary>
    public void RemoveAt(int index) { Detach(_items[index]); _items.RemoveAt(index); }

    /// <summary>
    /// Elements must be detached before they are dropped, or they could not be added to another
    /// container.
    /// </summary>
    public void Clear() { foreach (var item in _items) Detach(item); _items.Clear(); }

    public bool Contains(JsonNode? item) => IndexOf(item) >= 0;

    /// <summary>
    /// Compares references and not values because Path depends on it: in [1,1] value equality would
    /// report the second element at position 0.
    /// </summary>
    public int IndexOf(JsonNode? item)
    {
        for (var i = 0; i < _items.Count; i++) if (ReferenceEquals(_items[i], item)) return i;
        return -1;
    }

    public void CopyTo(JsonNode?[] array, int arrayIndex) => _items.CopyTo(array, arrayIndex);

    /// <summary>
    /// Runs lazily, so a failed conversion surfaces only when that element is reached. A null
    /// element gives the default of T, such as 0 for int.
    /// </summary>
    public IEnumerable<T> GetValues<T>() { foreach (var item in _items) yield return item is null ? default! : item.GetValue<T>(); }

    public IEnumerator<JsonNode?> GetEnumerator() => _items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public override JsonNode DeepClone() => new JsonArray(_items.Select(i => i?.DeepClone()).ToArray());

    /// <summary>
    /// Enforces the single-parent rule. The error names the node's current path, for example
    /// $.name, and a caller that wants the node in both places must clone it.
    /// </summary>
    private JsonNode? Attach(JsonNode? node)
    {
        if (node is null) return null;
        if (node.Parent is not null) throw new InvalidOperationException($"The node already has a parent at {node.Path}; clone it first.");
        node.Parent = this;
        return node;
    }

    private static void Detach(JsonNode? node) { if (node is not null) node.Parent = null; }
}

public sealed class JsonObject : JsonNode, IEnumerable<KeyValuePair<string, JsonNode?>>
{
    /// <summary>
    /// Keeps the properties in insertion order, while _index maps each name to its position in this
    /// list. The two must change together.
    /// </summary>
    private readonly List<KeyValuePair<string, JsonNode?>> _properties = new();
    private readonly Dictionary<string, int> _index;

    public JsonObject(IEqualityComparer<string>? comparer = null) => _index = new Dictionary<string, int>(comparer ?? StringComparer.Ordinal);

    public override JsonKind Kind => JsonKind.Object;

    public int Count => _properties.Count;

    public IEnumerable<string> Names => _properties.Select(p => p.Key);

    public override JsonNode? this[string name]
    {
        // A missing name and a property holding a null reference both return null; ContainsKey or
        // TryGetPropertyValue tells them apart.
        get => _index.TryGetValue(name, out var i) ? _properties[i].Value : null;
        set
        {
            if (_index.TryGetValue(name, out var i))
            {
                // Clearing the old parent first lets the same node be assigned again. The property
                // keeps its position but takes the spelling just used, so with a case-insensitive
                // comparer writing "KEY" over "Key" changes the listed name.
                if (_properties[i].Value is { } old) old.Parent = null;
                _properties[i] = new(name, Attach(value));
            }
            else Add(name, value);
        }
    }

    public void Add(string name, JsonNode? value)
    {
        // Null throws ArgumentNullException and an empty name ArgumentException. Duplicates are
        // judged by the object's comparer.
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_index.ContainsKey(name)) throw new ArgumentException($"The object already has a property named '{name}'.", nameof(name));
        _index[name] = _properties.Count;
        _properties.Add(new(name, Attach(value)));
    }

    public bool ContainsKey(string name) => _index.ContainsKey(name);

    public bool TryGetPropertyValue(string name, out JsonNode? value)
    {
        if (_index.TryGetValue(name, out var i)) { value = _properties[i].Value; return true; }
        value = null;
        return false;
    }

    public bool Remove(string name)
    {
        if (!_index.Remove(name, out var i)) return false;
        if (_properties[i].Value is { } old) old.Parent = null;
        _properties.RemoveAt(i);
        // Removal shifts later properties down by one, so their stored positions are rewritten.
        // Removing "name" from id, name, dims, meta moves dims from 2 to 1 and meta from 3 to 2.
        for (var j = i; j < _properties.Count; j++) _index[_properties[j].Key] = j;
        return true;
    }

    /// <summary>
    /// Searches by reference, since several properties may hold equal values. First throws if the
    /// node is absent, so callers must pass a child of this object.
    /// </summary>
    internal string NameOf(JsonNode node) => _properties.First(p => ReferenceEquals(p.Value, node)).Key;

    public IEnumerator<KeyValuePair<string, JsonNode?>> GetEnumerator() => _properties.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public override JsonNode DeepClone()
    {
        // Passing on the comparer keeps name lookup the same in the copy, and adding in list order
        // keeps the property order.
        var clone = new JsonObject(_index.Comparer);
        foreach (var (name, value) in _properties) clone.Add(name, value?.DeepClone());
        return clone;
    }

    private JsonNode? Attach(JsonNode? node)
    {
        if (node is null) return null;
        if (node.Parent is not null) throw new InvalidOperationException($"The node already has a parent at {node.Path}; clone it first.");
        node.Parent = this;
        return node;
    }
}
