/*
 * Turns object graphs into JSON text and JSON text back into objects by reflection. Writing passes
 * each nested value through WriteValue, which tracks the path of values being written, then
 * through WriteNested, which tries an exporter, then a built-in form, then the public members.
 * Reading walks a forward-only token reader in ReadValue, which sends scalars to Import and hands
 * arrays and objects to methods that call back into it. Both directions look up exporters and
 * importers in the static context at the moment of use. Mapping errors collect their location as
 * they climb out of nested reads.
 */
using System.Buffers;
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Orvane.Json;

/// <summary>Writes a value of type <typeparamref name="T"/> in place of the mapper's own form.</summary>
public delegate void ExporterFunc<in T>(T obj, JsonWriter writer);

/// <summary>Turns a value as read from JSON (<typeparamref name="TJson"/>) into a member value.</summary>
public delegate TValue ImporterFunc<in TJson, out TValue>(TJson input);

/// <summary>
/// Maps objects to and from JSON by their public fields and properties. Exporters and importers live in the current
/// <see cref="JsonMapperContext"/>, which every mapper consults; the static methods use its <see cref="Shared"/>
/// mapper, which a host may replace with a subclass that knows further kinds of type (how to tell the type of a value,
/// create an instance or list the members). <see cref="ResetContext"/> installs a fresh context.
/// Values read from JSON are, before any importer: string, int, long, ulong, double or bool.
/// </summary>
public class JsonMapper
{
    /// <summary>
    /// Mappers hold no reference to the context but read this field on each lookup. Replacing it
    /// therefore changes the exporters and importers seen by mappers that already exist, and drops
    /// a Shared mapper that a host had set.
    /// </summary>
    private static JsonMapperContext _context = new();

    /// <summary>
    /// Reading is more lenient than writing: comments and trailing commas are accepted though the
    /// mapper emits neither. Malformed text and nesting beyond 128 raise the reader's own
    /// exception, which the catch blocks for mapping errors further down do not add a location to.
    /// </summary>
    private static readonly JsonReaderOptions ReaderOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 128,
    };

    /// <summary>
    /// Member lists are cached per mapper, not globally, because a subclass may describe the same
    /// type differently. Keys are held weakly, so the cache does not keep an unloadable type alive
    /// even though its members refer back to it. Once cached, a description stays fixed for this
    /// mapper.
    /// </summary>
    private readonly ConditionalWeakTable<Type, JsonMember[]> _members = new();
    private readonly ConditionalWeakTable<Type, JsonMember[]>.CreateValueCallback _describe;

    /// <summary>
    /// The delegate is stored so that a lookup allocates nothing. It calls the virtual
    /// DescribeMembers when a type is first needed, not during construction, so a subclass is
    /// complete by then. Spreading into an array runs the lazy iterator once instead of on each
    /// use.
    /// </summary>
    public JsonMapper() => _describe = t => [.. DescribeMembers(t)];

    /// <summary>The registrations every mapper consults and the mapper behind the static methods.</summary>
    public static JsonMapperContext Context => _context;

    /// <summary>Installs a fresh context: no exporters, no importers and a plain <see cref="Shared"/> mapper.</summary>
    public static void ResetContext() => _context = new JsonMapperContext();

    /// <summary>The mapper behind the static methods (<see cref="JsonMapperContext.Shared"/> of the current context).</summary>
    public static JsonMapper Shared
    {
        get => _context.Shared;
        set => _context.Shared = value;
    }

    /// <summary>Deepest nesting written; deeper values (a cycle, usually) fail instead of overflowing the stack.</summary>
    public int MaxDepth { get; init; } = 100;

    // ---- registrations of the current context -------------------------------------------------------

    /// <inheritdoc cref="JsonMapperContext.RegisterExporter{T}(ExporterFunc{T})"/>
    public static void RegisterExporter<T>(ExporterFunc<T> exporter) => _context.RegisterExporter(exporter);

    /// <inheritdoc cref="JsonMapperContext.RegisterExporter(Type, Action{object, JsonWriter})"/>
    public static void RegisterExporter(Type type, Action<object, JsonWriter> exporter) => _context.RegisterExporter(type, exporter);

    /// <inheritdoc cref="JsonMapperContext.RegisterImporter{TJson, TValue}(ImporterFunc{TJson, TValue})"/>
    public static void RegisterImporter<TJson, TValue>(ImporterFunc<TJson, TValue> importer) => _context.RegisterImporter(importer);

    /// <inheritdoc cref="JsonMapperContext.RegisterImporter(Type, Type, Func{object, object?})"/>
    public static void RegisterImporter(Type jsonType, Type valueType, Func<object, object?> importer) => _context.RegisterImporter(jsonType, valueType, importer);

    public static void UnregisterExporters() => _context.UnregisterExporters();

    public static void UnregisterImporters() => _context.UnregisterImporters();

    // ---- static façade --------------------------------------------------------------------------------

    public static string ToJson(object? value, bool indented = false) => Shared.Write(value, indented);

    /// <summary>
    /// The text "null" gives null for a reference type in spite of the non-nullable return type.
    /// For a plain value type Read throws before the cast is reached, and for JsonData it gives an
    /// empty JsonData, not null.
    /// </summary>
    public static T ToObject<T>(string json) => (T)Shared.Read(json, typeof(T))!;

    public static T ToObject<T>(ReadOnlySpan<byte> utf8Json) => (T)Shared.Read(utf8Json, typeof(T))!;

    public static object? ToObject(string json, Type type) => Shared.Read(json, type);

    /// <summary>Reads any JSON text as untyped data.</summary>
    public static JsonData ToObject(string json) => (JsonData)Shared.Read(json, typeof(JsonData))!;

    // ---- writing --------------------------------------------------------------------------------------

    public string Write(object? value, bool indented = false)
    {
        using var writer = new JsonWriter(indented);
        WriteValue(value, writer);
        return writer.ToString();
    }

    // The objects being written, outermost first, per thread so that exporters calling back in keep the path.
    [ThreadStatic] private static List<object>? _writePath;

    /// <summary>Writes <paramref name="value"/> into <paramref name="writer"/>; exporters call it for nested values.</summary>
    public void WriteValue(object? value, JsonWriter writer)
    {
        // On each entry to the private overload the depth equals the number of values on the path.
        // An exporter that calls back while its value is at depth 2 finds three entries and goes
        // on at depth 3, so both the depth limit and the check for self-reference span exporter
        // calls. The path belongs to the thread, not to the mapper or writer, so a nested Write
        // continues it as well.
        ArgumentNullException.ThrowIfNull(writer);
        var path = _writePath ??= [];
        WriteValue(value, writer, path.Count, path);
    }

    private void WriteValue(object? value, JsonWriter writer, int depth, List<object> path)
    {
        // Null is written before anything else, so an exporter never receives it.
        if (value is null) { writer.WriteNull(); return; }
        // The outermost value has depth 0, so with the default limit of 100 a value at depth 100
        // is still written and one at depth 101 fails.
        if (depth > MaxDepth)
            throw new JsonMappingException($"the value nests deeper than {MaxDepth} levels; it probably refers to itself");
        // Only values still being written count, so the same object may appear twice side by side
        // and is written twice. Value types are skipped because each boxing gives a new reference,
        // and strings because they contain nothing and one instance is often shared.
        if (!value.GetType().IsValueType && value is not string)
            foreach (var outer in path)
                if (ReferenceEquals(outer, value))
                    throw new JsonMappingException($"the {TypeOf(value).FullName} being written refers to itself, so it has no JSON form; mark the member that leads back with [JsonIgnore]");
        // The entry must come off even when an exporter or getter throws. The list outlives the
        // call, and a leftover would make later writes on this thread start too deep or report a
        // self-reference that is not there.
        path.Add(value);
        try { WriteNested(value, writer, depth, path); }
        finally { path.RemoveAt(path.Count - 1); }
    }

    private void WriteNested(object value, JsonWriter writer, int depth, List<object> path)
    {
        var type = TypeOf(value);
        // Exporters come before the built-in forms, so one may replace even the form of a string
        // or an int. It must write the complete value, since nothing is added after it returns.
        if (_context.FindExporter(type) is { } exporter) { exporter(value, writer); return; }

        // The order of the cases matters. A string is also a sequence, and an IDictionary is also
        // an IEnumerable, so both must be matched before the sequence case or they would become
        // arrays. A class that implements IEnumerable is written as an array of its elements, and
        // its public members are left out.
        switch (value)
        {
            case JsonData data: WriteData(data, writer); return;
            case string s: writer.Write(s); return;
            case bool b: writer.Write(b); return;
            case int i: writer.Write(i); return;
            case long l: writer.Write(l); return;
            case double d: writer.Write(d); return;
            case float f: writer.Write(f); return;
            case decimal m: writer.Write(m); return;
            case byte or sbyte or short or ushort or uint: writer.Write(Convert.ToInt64(value, CultureInfo.InvariantCulture)); return;
            case ulong ul: writer.Write(ul); return;
            case char c: writer.Write(c.ToString()); return;
            case Enum: WriteEnum(value, writer); return;
            // The date, time and Guid forms pair with the parsing in Import: "O" keeps full
            // precision and the kind or offset, and "c" is the exact format expected for a
            // TimeSpan. Changing one side alone breaks the round trip.
            case DateTime dt: writer.Write(dt.ToString("O", CultureInfo.InvariantCulture)); return;
            case DateTimeOffset dto: writer.Write(dto.ToString("O", CultureInfo.InvariantCulture)); return;
            case TimeSpan ts: writer.Write(ts.ToString("c", CultureInfo.InvariantCulture)); return;
            case Guid g: writer.Write(g.ToString()); return;
            case IDictionary dictionary:
                writer.WriteObjectStart();
                foreach (DictionaryEntry entry in dictionary)
                {
                    // Keys are formatted without regard to culture so that ImportKey can parse
                    // them: a double key 1.5 becomes "1.5" even where the decimal separator is a
                    // comma.
                    writer.WritePropertyName(entry.Key as string ?? Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? "");
                    WriteValue(entry.Value, writer, depth + 1, path);
                }
                writer.WriteObjectEnd();
                return;
            case IEnumerable sequence:
                writer.WriteArrayStart();
                foreach (var element in sequence) WriteValue(element, writer, depth + 1, path);
                writer.WriteArrayEnd();
                return;
        }

        writer.WriteObjectStart();
        foreach (var member in MembersOf(type))
        {
            if (member.Get is null) continue;
            // The value is fetched once and used for both the check and the output. The check may
            // call the getter a second time, so a getter with side effects can run twice.
            var memberValue = member.Get(value);
            if (member.Set is null && IsComputedValueOnPath(memberValue, path, member.Get, value)) continue;
            writer.WritePropertyName(member.Name);
            WriteValue(memberValue, writer, depth + 1, path);
        }
        writer.WriteObjectEnd();
    }

    /// <summary>
    /// A read-only member giving a value of a type already being written is usually computed from the outer value,
    /// not stored in it (a vector's normalized copy, a struct's flipped twin, a class's <c>Doubled =&gt; new(...)</c>):
    /// writing it would nest without end, or with two such members grow exponentially up to the depth limit, and
    /// reading skips read-only members anyway, so it is left out. For classes only a getter that hands out a new
    /// object on each call counts as computed; one returning a stored reference (a getter-only parent link) is data.
    /// </summary>
    private static bool IsComputedValueOnPath(object? memberValue, List<object> path, Func<object, object?> get, object owner)
    {
        // Strings, primitives and enums cannot nest, so they are always written. For the rest, an
        // equal runtime type must already be on the path, which includes the owner itself: a
        // vector struct with a read-only normalized vector has its own type there, so that member
        // is left out.
        if (memberValue is null or string) return false;
        var type = memberValue.GetType();
        if (type.IsPrimitive || type.IsEnum) return false;
        var typeOnPath = false;
        foreach (var outer in path)
            if (outer.GetType() == type) { typeOnPath = true; break; }
        if (!typeOnPath) return false;
        // For a class the getter is called again. A different object means it is computed and gets
        // left out; the same object means it is stored and gets written, where WriteValue throws
        // if that object is itself on the path.
        return type.IsValueType || !ReferenceEquals(get(owner), memberValue);
    }

    /// <summary>
    /// Enums are written as numbers, which Import turns back with Enum.ToObject. An enum over ulong
    /// takes its own branch because values above long.MaxValue would overflow the conversion to
    /// long.
    /// </summary>
    private static void WriteEnum(object value, JsonWriter writer)
    {
        if (Type.GetTypeCode(Enum.GetUnderlyingType(value.GetType())) == TypeCode.UInt64)
            writer.Write(Convert.ToUInt64(value, CultureInfo.InvariantCulture));
        else
            writer.Write(Convert.ToInt64(value, CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Recurses into itself instead of going through WriteValue, so exporters are looked up for the
    /// root of the tree only and the nodes below it are not placed on the write path.
    /// </summary>
    private static void WriteData(JsonData data, JsonWriter writer)
    {
        switch (data.JsonType)
        {
            case JsonType.None: writer.WriteNull(); break;
            case JsonType.String: writer.Write((string)data); break;
            case JsonType.Boolean: writer.Write((bool)data); break;
            case JsonType.Int: writer.Write((int)data); break;
            case JsonType.Long: writer.Write((long)data); break;
            case JsonType.Double: writer.Write((double)data); break;
            case JsonType.Array:
                writer.WriteArrayStart();
                foreach (var element in data.Elements) WriteData(element, writer);
                writer.WriteArrayEnd();
                break;
            case JsonType.Object:
                writer.WriteObjectStart();
                foreach (var (key, member) in data.Members)
                {
                    writer.WritePropertyName(key);
                    WriteData(member, writer);
                }
                writer.WriteObjectEnd();
                break;
        }
    }

    // ---- reading --------------------------------------------------------------------------------------

    public object? Read(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(json);
        // The rented size is an upper bound for the encoded length, so encoding cannot run out of
        // room. The buffer may be longer than the text and hold old bytes, which is why only the
        // first length bytes are parsed. Strings are copied out by the reader, so no result refers
        // to the buffer after its return to the pool.
        var buffer = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(json.Length));
        try
        {
            int length = Encoding.UTF8.GetBytes(json, buffer);
            return Read(buffer.AsSpan(0, length), type);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    public object? Read(ReadOnlySpan<byte> utf8Json, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var reader = new Utf8JsonReader(utf8Json, ReaderOptions);
        if (!reader.Read()) throw new JsonMappingException("the JSON text is empty");
        var result = ReadValue(ref reader, type);
        // One more read makes the reader examine the rest of the text: white space and comments
        // pass, anything else is an error.
        if (reader.Read()) throw new JsonMappingException("the JSON text goes on after its value");
        return result;
    }

    /// <summary>
    /// On entry the reader stands on the first token of the value, and on return on its last, which
    /// the loops in ReadArray and ReadObject rely on to step to the next item. The reader is a
    /// struct and must go by reference, or the caller's position would not move.
    /// </summary>
    private object? ReadValue(ref Utf8JsonReader reader, Type target)
    {
        // Tested first so that a JSON null becomes a JsonData as well, and so that no importer is
        // consulted anywhere inside untyped data.
        if (target == typeof(JsonData)) return ReadData(ref reader);
        var underlying = Nullable.GetUnderlyingType(target);
        switch (reader.TokenType)
        {
            case JsonTokenType.Null:
                // Null is settled here and never reaches an importer. An int? accepts it, an int
                // does not; other scalars are imported as the underlying type, so an importer for
                // int also serves int?.
                if (target.IsValueType && underlying is null)
                    throw new JsonMappingException($"null cannot be stored in a {target.FullName}");
                return null;
            case JsonTokenType.String:
                return Import(ReadText(ref reader), underlying ?? target);
            case JsonTokenType.Number:
                return Import(ReadNumber(ref reader), underlying ?? target);
            case JsonTokenType.True:
                return Import(true, underlying ?? target);
            case JsonTokenType.False:
                return Import(false, underlying ?? target);
            case JsonTokenType.StartArray:
                // With object as the target, arrays and objects become JsonData, while scalars go
                // through Import and normally stay a plain string, number or bool.
                return target == typeof(object) ? ReadData(ref reader) : ReadArray(ref reader, target);
            case JsonTokenType.StartObject:
                return target == typeof(object) ? ReadData(ref reader) : ReadObject(ref reader, target);
            default:
                throw new JsonMappingException($"unexpected {reader.TokenType} in the JSON text");
        }
    }

    /// <summary>The string or property name under the reader; one that is not text (bad UTF-8, a lone surrogate escape) is refused.</summary>
    private static string ReadText(ref Utf8JsonReader reader)
    {
        try { return reader.GetString()!; }
        catch (InvalidOperationException e)
        {
            throw new JsonMappingException($"the JSON text holds a string that is not valid text (bad UTF-8 or a lone surrogate escape) near byte {reader.TokenStartIndex}", null, e);
        }
    }

    private static object ReadNumber(ref Utf8JsonReader reader)
    {
        // The spelling decides the type, not the value: 1 is an int, 1.0 and 1e2 are doubles.
        // Whole numbers take the first type that holds them: 3000000000 is a long,
        // 9223372036854775808 a ulong, and anything beyond ulong falls back to a double with loss
        // of precision.
        if (reader.ValueSpan.IndexOfAny((byte)'.', (byte)'e', (byte)'E') >= 0) return reader.GetDouble();
        if (reader.TryGetInt32(out var i)) return i;
        if (reader.TryGetInt64(out var l)) return l;
        if (reader.TryGetUInt64(out var ul)) return ul;
        return reader.GetDouble();
    }

    private object ReadArray(ref Utf8JsonReader reader, Type target)
    {
        if (target.IsArray)
        {
            var elementType = target.GetElementType()!;
            // The length is unknown until the closing bracket, so the items are gathered first and
            // then copied into an array of the exact size.
            var items = new List<object?>();
            int index = 0;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                items.Add(ReadElement(ref reader, elementType, index++));
            var array = CreateArray(elementType, items.Count);
            for (int i = 0; i < items.Count; i++) array.SetValue(items[i], i);
            return array;
        }

        // An interface that List<T> satisfies is read into a list: IEnumerable<int> or
        // IReadOnlyList<int> gives a List<int>. ISet<int> is not satisfied, stays as it is and is
        // refused by the IList test below, as is a HashSet<int>.
        var listType = target.IsInterface && GenericArgument(target, typeof(IEnumerable<>)) is { } t
            && typeof(List<>).MakeGenericType(t).IsAssignableTo(target)
                ? typeof(List<>).MakeGenericType(t)
                : target;
        if (!typeof(IList).IsAssignableFrom(listType))
            throw new JsonMappingException($"a JSON array cannot be stored in a {target.FullName}");
        var list = (IList)CreateInstance(listType);
        // A list type without a generic IList<T> takes its items as object, so nested arrays and
        // objects in it become JsonData.
        var itemType = GenericArgument(listType, typeof(IList<>)) ?? typeof(object);
        int n = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            list.Add(ReadElement(ref reader, itemType, n++));
        return list;
    }

    private object? ReadElement(ref Utf8JsonReader reader, Type type, int index)
    {
        // The index is attached while the exception climbs, and each enclosing array, dictionary
        // or member adds its own step, so the location is built from the inside out at no cost to
        // a successful read.
        try { return ReadValue(ref reader, type); }
        catch (JsonMappingException e) { throw e.Under("[" + index.ToString(CultureInfo.InvariantCulture) + "]"); }
    }

    private object ReadObject(ref Utf8JsonReader reader, Type target)
    {
        // IReadOnlyDictionary<string, int> cannot be instantiated, so a Dictionary<string, int> is
        // created in its place. Concrete types pass through unchanged.
        var dictionaryType = target.IsInterface && GenericArguments(target, typeof(IReadOnlyDictionary<,>)) is { } kv
            && typeof(Dictionary<,>).MakeGenericType(kv).IsAssignableTo(target)
                ? typeof(Dictionary<,>).MakeGenericType(kv)
                : target;
        if (typeof(IDictionary).IsAssignableFrom(dictionaryType))
        {
            var dictionary = (IDictionary)CreateInstance(dictionaryType);
            var types = GenericArguments(dictionaryType, typeof(IDictionary<,>)) ?? [typeof(string), typeof(object)];
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                var name = ReadText(ref reader);
                reader.Read();
                object? value;
                try { value = ReadValue(ref reader, types[1]); }
                catch (JsonMappingException e) { throw e.Under(name); }
                // Assigning through the indexer lets a repeated key replace the earlier value,
                // where Add would throw.
                dictionary[ImportKey(name, types[0])] = value;
            }
            return dictionary;
        }

        // Without this guard an empty JSON object read as an int would quietly give 0, because the
        // type can be instantiated and offers no members to fill.
        if (target.IsPrimitive || target == typeof(string) || target.IsEnum)
            throw new JsonMappingException($"a JSON object cannot be stored in a {target.FullName}");
        // Members missing from the JSON keep what the constructor gave them. A struct is boxed
        // here, and the setters receive that same box, so it is the box that must be returned.
        var instance = CreateInstance(target);
        var members = MembersOf(target);
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            JsonMember? member = null;
            if (reader.ValueIsEscaped) _ = ReadText(ref reader); // an escaped name that is not valid text is refused before matching
            // Names are compared by exact case against the cached UTF-8 form, without creating a
            // string. Read-only members are passed over, so their values are skipped like unknown
            // names. The match has to finish before the next read, which replaces the name under
            // the reader.
            foreach (var candidate in members)
                if (candidate.Set is not null && reader.ValueTextEquals(candidate.Utf8Name)) { member = candidate; break; }
            reader.Read();
            // Skip moves to the end of a nested array or object and stays put on a scalar, so the
            // loop next sees a property name or the closing brace.
            if (member is null) { reader.Skip(); continue; }
            object? value;
            try { value = ReadValue(ref reader, member.Type); }
            catch (JsonMappingException e) { throw e.Under(member.Name); }
            member.Set!(instance, value);
        }
        return instance;
    }

    private static JsonData ReadData(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Null: return new JsonData();
            case JsonTokenType.String: return new JsonData(ReadText(ref reader));
            case JsonTokenType.True: return new JsonData(true);
            case JsonTokenType.False: return new JsonData(false);
            case JsonTokenType.Number:
                // The arms cover the four types ReadNumber returns. A ulong is above long.MaxValue
                // here and is stored as a double, so its last digits may be lost.
                return ReadNumber(ref reader) switch
                {
                    int i => new JsonData(i),
                    long l => new JsonData(l),
                    ulong ul => new JsonData((double)ul),
                    var d => new JsonData((double)d),
                };
            case JsonTokenType.StartArray:
                var array = JsonData.NewArray();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray) array.Add(ReadData(ref reader));
                return array;
            case JsonTokenType.StartObject:
                var obj = JsonData.NewObject();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    var name = ReadText(ref reader);
                    reader.Read();
                    obj[name] = ReadData(ref reader);
                }
                return obj;
            default:
                throw new JsonMappingException($"unexpected {reader.TokenType} in the JSON text");
        }
    }

    /// <summary>A value as read from JSON, turned into <paramref name="target"/>: importers first, then the built-in conversions.</summary>
    private object? Import(object value, Type target)
    {
        var jsonType = value.GetType();
        // The lookup uses the runtime type of the value as read: for a member written as 1 it asks
        // for an importer from int, for 1.0 one from double. Importers precede even the direct
        // assignment below, so a string-to-string importer takes effect.
        if (_context.FindImporter(jsonType, target) is { } importer)
        {
            // A JsonException from the importer passes unchanged; other failures are wrapped so
            // that the message names the value and both types.
            try { return importer(value); }
            catch (Exception e) when (e is not JsonException)
            {
                throw new JsonMappingException($"the importer from {jsonType.Name} to {target.FullName} failed on {Describe(value)}: {e.Message}", null, e);
            }
        }
        if (target.IsAssignableFrom(jsonType)) return value;
        if (target == typeof(JsonData)) return value switch
        {
            string s => new JsonData(s),
            bool b => new JsonData(b),
            int i => new JsonData(i),
            long l => new JsonData(l),
            _ => new JsonData(Convert.ToDouble(value, CultureInfo.InvariantCulture)),
        };
        try
        {
            // Enums must be tested before numbers, because the type code of an enum is that of its
            // underlying type and IsNumeric would accept it.
            if (target.IsEnum)
            {
                // Enum.TryParse also takes numbers given as text, so a leading digit or minus is
                // refused first: "3" fails instead of becoming the value 3. Case must match, and a
                // comma-separated list of names is accepted as a combination.
                if (value is string name)
                    return name.Length > 0 && !char.IsAsciiDigit(name[0]) && name[0] != '-' && Enum.TryParse(target, name, ignoreCase: false, out var member)
                        ? member
                        : throw new JsonMappingException($"{Describe(value)} is not a member of {target.FullName}");
                // Numbers are taken whether or not a member with that value is defined, so
                // combined flags can be read back.
                if (value is int or long or ulong) return Enum.ToObject(target, value);
            }
            else if (IsNumeric(target) && value is int or long or ulong or double)
            {
                // ChangeType would round a fraction, so 1.5 for an int is refused here, while 1e2
                // passes and gives 100. Values out of range, such as 300 for a byte, overflow in
                // ChangeType and are reported by the catch below.
                if (value is double d && !IsFloating(target) && d != Math.Floor(d))
                    throw new JsonMappingException($"{Describe(value)} is not a whole number, so it cannot be stored in a {target.FullName}");
                return Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
            }
            else if (value is string text)
            {
                if (target == typeof(char) && text.Length == 1) return text[0];
                if (target == typeof(DateTime)) return DateTime.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
                if (target == typeof(DateTimeOffset)) return DateTimeOffset.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
                if (target == typeof(TimeSpan)) return TimeSpan.ParseExact(text, "c", CultureInfo.InvariantCulture);
                if (target == typeof(Guid)) return Guid.Parse(text);
            }
        }
        catch (Exception e) when (e is OverflowException or FormatException)
        {
            throw new JsonMappingException($"{Describe(value)} does not fit a {target.FullName}: {e.Message}", null, e);
        }
        throw new JsonMappingException($"{Describe(value)} cannot be stored in a {target.FullName}; register an importer from {jsonType.Name} to {target.Name}");
    }

    /// <summary>Object keys are text; a dictionary with numeric keys gets them parsed back (they were written as numbers' text).</summary>
    private object ImportKey(string key, Type keyType)
    {
        // Parsing text as a number is allowed for keys only: the key "5" gives 5 in a
        // Dictionary<int, T>, while the value "5" for an int member is refused by Import. A
        // registered importer from string to the key type takes precedence.
        if (IsNumeric(keyType) && _context.FindImporter(typeof(string), keyType) is null)
        {
            try { return Convert.ChangeType(key, keyType, CultureInfo.InvariantCulture); }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                throw new JsonMappingException($"the key \"{key}\" is not a {keyType.FullName}", null, e);
            }
        }
        // An importer may return null, which cannot serve as a dictionary key.
        return Import(key, keyType) ?? throw new JsonMappingException($"the key \"{key}\" gives no {keyType.FullName}");
    }

    private static string Describe(object value) => value switch
    {
        string s => "the text \"" + (s.Length > 40 ? s[..40] + "…" : s) + "\"",
        bool b => b ? "true" : "false",
        _ => "the number " + Convert.ToString(value, CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// Relies on the order of TypeCode, where SByte to Decimal are the integer and floating types
    /// without a gap. Boolean and Char come before that range and DateTime after it.
    /// </summary>
    private static bool IsNumeric(Type t) => Type.GetTypeCode(t) is >= TypeCode.SByte and <= TypeCode.Decimal;
    private static bool IsFloating(Type t) => Type.GetTypeCode(t) is TypeCode.Single or TypeCode.Double or TypeCode.Decimal;

    private static Type? GenericArgument(Type type, Type openInterface) => GenericArguments(type, openInterface)?[0];

    private static Type[]? GenericArguments(Type type, Type openInterface)
    {
        // GetInterfaces does not list the type itself, so an interface passed as the type needs
        // this separate test. When a type implements the open interface several times, the first
        // one reported is used.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == openInterface) return type.GetGenericArguments();
        foreach (var i in type.GetInterfaces())
            if (i.IsGenericType && i.GetGenericTypeDefinition() == openInterface) return i.GetGenericArguments();
        return null;
    }

    // ---- what a subclass may change ------------------------------------------------------------------

    /// <summary>The type whose exporter and members describe <paramref name="value"/>.</summary>
    protected virtual Type TypeOf(object value) => value.GetType();

    /// <summary>A new instance of <paramref name="type"/> to read a JSON object or array into.</summary>
    protected virtual object CreateInstance(Type type)
    {
        try
        {
            return Activator.CreateInstance(type)
                ?? throw new JsonMappingException($"{type.FullName} has no instance to read into");
        }
        catch (Exception e) when (e is MissingMethodException or MemberAccessException or NotSupportedException or ArgumentException)
        {
            // Abstract types, interfaces and classes without a public parameterless constructor
            // end here. An exception thrown inside the constructor arrives as a
            // TargetInvocationException and is not translated.
            throw new JsonMappingException($"{type.FullName} cannot be created for reading: it needs a public parameterless constructor", null, e);
        }
    }

    /// <summary>A new array of <paramref name="elementType"/>.</summary>
    protected virtual Array CreateArray(Type elementType, int length) => Array.CreateInstance(elementType, length);

    /// <summary>The members read and written for <paramref name="type"/>: public instance fields, then public properties, without [JsonIgnore].</summary>
    protected virtual IEnumerable<JsonMember> DescribeMembers(Type type)
    {
        // The order of the yields is the order in which members are written. Indexers are left out
        // because their getters need arguments.
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            if (!Ignored(field)) yield return JsonMember.From(field);
        foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            if (property.GetIndexParameters().Length == 0 && !Ignored(property)) yield return JsonMember.From(property);
    }

    private JsonMember[] MembersOf(Type type) => _members.GetValue(type, _describe);

    private static bool Ignored(MemberInfo member)
    {
        try { return member.IsDefined(typeof(JsonIgnoreAttribute), inherit: true); }
        // Reflection types of other kinds (script types, say) may carry no attribute data at all.
        catch (Exception e) when (e is NotSupportedException or NotImplementedException or InvalidOperationException) { return false; }
    }
}
