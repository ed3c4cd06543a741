/*
 * Turns JSON bytes into detached trees of scene objects in two passes. Read guards against endless
 * template nesting and calls ReadOnce, which parses the text and hands its root element to a new
 * Reader. The Reader first walks the objects, creating them and their components, recording ids
 * and queueing field values; only then does it convert and assign the queue. A bad value starts as
 * a ValueError, gathers its position on the way up and leaves as a SceneFormatException. The
 * resolvers live in EngineState.Current, while found types are cached for the process and nesting
 * is counted per thread.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Orvane.Engine;

/// <summary>
/// Reads scene and template files. A file is JSON:
/// <code>
/// { "name": "Init",                       // optional; defaults to the file name
///   "objects": [                          // root scene objects (a template has exactly one)
///     { "name": "Canvas", "id": "canvas", "active": true, "rect": true,
///       "placement": { "localPosition": [0, 0, 0], "sizeDelta": [800, 600] },
///       "components": [ { "type": "Game.Hud", "id": "hud", "enabled": true,
///                         "fields": { "speed": 2.5, "target": { "ref": "player" }, "icon": { "asset": "Textures/icon" } } } ],
///       "children": [ ... ] } ] }
/// </code>
/// Component types are resolved by full name in the loaded assemblies. Values: numbers, booleans and
/// strings as JSON; enums by name or number; vectors, quaternions and rects as arrays; colours as
/// "#RRGGBB[AA]" or [r, g, b, a]; arrays and lists as arrays; plain data as objects; references to objects
/// and components of the same file as {"ref": id} (a reference to a scene object stored in a component
/// field means that object's first component of the field's type); assets as {"asset": path}; null as null.
/// An object with "template": path starts as a copy of that template (its name defaults to the template's);
/// its own keys then override the placement and active flag, add components and children, and with
/// "overrides": [{ "path": "Child", "type": "Full.Name", "fields": {...} }] set fields of components inside the copy.
/// Any fault fails the whole load with a <see cref="SceneFormatException"/> and leaves nothing behind.
/// </summary>
public static partial class SceneFile
{
    /// <summary>
    /// Types found in the loaded assemblies, by full name. Answers from TypeResolver are not stored
    /// here, so a resolver is asked afresh each time and can change its answer.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Type> TypeCache = new();

    /// <summary>Resolves assets named by {"asset": path} fields; the default loads them with <see cref="Resources.Load(string, Type)"/>.</summary>
    public static Func<string, Type, EngineObject?> AssetResolver
    {
        get => EngineState.Current.AssetResolver;
        // Null is refused here because ReadOnce passes this delegate on as the fallback and the
        // Reader calls it without a check.
        set => EngineState.Current.AssetResolver = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Extra type resolution tried before the loaded assemblies (a script domain's host-side types, for example).</summary>
    public static Func<string, Type?>? TypeResolver
    {
        get => EngineState.Current.TypeResolver;
        // Unlike AssetResolver this may be null, which means that only the cache and the loaded
        // assemblies are searched.
        set => EngineState.Current.TypeResolver = value;
    }

    /// <summary>The file name a scene takes when its file names none: the file name without ".scene.json", ".json" or other extension.</summary>
    public static string DefaultName(string path)
    {
        var leaf = Path.GetFileName(path);
        // The first match wins, so the compound extensions must stand before ".json":
        // "Init.scene.json" gives "Init", where ".json" first would leave "Init.scene". The
        // comparison ignores case.
        foreach (var ext in new[] { ".scene.json", ".template.json", ".json" })
            if (leaf.EndsWith(ext, StringComparison.OrdinalIgnoreCase)) return leaf[..^ext.Length];
        // Other names lose only their last extension, so "level.one.txt" gives "level.one".
        return Path.GetFileNameWithoutExtension(leaf);
    }

    /// <summary>A parsed file: its name and its root objects, built but not live.</summary>
    internal sealed class Built(string? name, List<SceneObject> roots)
    {
        /// <summary>
        /// Null when the file has no "name" key; the Reader does not fill in a default itself.
        /// </summary>
        public string? Name { get; } = name;
        public List<SceneObject> Roots { get; } = roots;

        public void Discard()
        {
            // Only roots are listed, as children hang below them, so destroying each root's tree
            // covers all that the read built.
            foreach (var r in Roots) Lifecycle.DestroyTree(r);
        }
    }

    /// <summary>Reads a file into detached scene objects. Throws <see cref="SceneFormatException"/> for any fault.</summary>
    internal static Built Read(ReadOnlySpan<byte> json, string fileName, Func<string, Type, EngineObject?>? assets = null)
    {
        // A template that uses itself, directly or through others, would read files without end until the stack
        // overflows; nesting is counted per thread because reading a template reads the templates it names.
        if (_templateNesting >= MaxTemplateNesting)
            throw new SceneFormatException(fileName, null, null, $"templates nest more than {MaxTemplateNesting} deep; a template probably uses itself, directly or through other templates.");
        // Counted only after the check has passed, and taken back in the finally, so a read that
        // throws does not leave the thread with a raised count.
        _templateNesting++;
        try { return ReadOnce(json, fileName, assets); }
        finally { _templateNesting--; }
    }

    /// <summary>
    /// The number of reads that may be open at once on one thread. The outermost read sees a count
    /// of 0 and the sixteenth sees 15, so both pass; a seventeenth sees 16 and is refused.
    /// </summary>
    internal const int MaxTemplateNesting = 16;

    /// <summary>
    /// Starts at zero on every thread. It has no initializer because one on a thread-static field
    /// would run on a single thread only.
    /// </summary>
    [ThreadStatic] private static int _templateNesting;

    private static Built ReadOnce(ReadOnlySpan<byte> json, string fileName, Func<string, Type, EngineObject?>? assets)
    {
        JsonDocument doc;
        try
        {
            // JsonDocument keeps hold of its input, which a span does not allow, hence the copy to
            // an array. Each level of children uses two levels of JSON depth, the array and the
            // object in it: a root object sits at depth 3, its child at 5, a grandchild at 7.
            // MaxDepth therefore also limits how deep a hierarchy can go.
            doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 128 });
        }
        catch (JsonException e)
        {
            // The exception counts lines and bytes from zero, so one is added to match what
            // editors show. The position is in bytes, so it runs ahead of the column after
            // non-ASCII characters.
            throw new SceneFormatException(fileName, null, null, $"not valid JSON (line {e.LineNumber + 1}, position {e.BytePositionInLine + 1}): {e.Message}", e);
        }
        using (doc)
        {
            // The resolver is picked once per file, so all templates and assets of this file go
            // through the same one.
            var reader = new Reader(fileName, assets ?? AssetResolver);
            return reader.ReadDocument(doc.RootElement);
        }
    }

    /// <summary>
    /// Asks TypeResolver, then the cache, then each loaded assembly in turn; the first assembly
    /// that has the name wins. Returns null when nothing knows the name, and the callers turn that
    /// into a load error.
    /// </summary>
    internal static Type? ResolveType(string fullName)
    {
        if (TypeResolver?.Invoke(fullName) is { } t) return t;
        if (TypeCache.TryGetValue(fullName, out var cached)) return cached;
        // only hits are kept: an assembly loaded later (the game's scripts, a plug-in) may bring a type that is missing now
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            Type? found;
            // Passing false makes a missing type come back as null, but GetType can still throw,
            // for instance when a dependency cannot be loaded. Such an assembly is skipped so that
            // it does not stop the search in the others.
            try { found = asm.GetType(fullName, false); }
            catch { continue; }
            // GetOrAdd returns the entry already stored if another thread got there first, so both
            // threads end up with the same type.
            if (found is not null) return TypeCache.GetOrAdd(fullName, found);
        }
        return null;
    }

    /// <summary>
    /// Holds the state of reading one file. A new one is made for each document, so ids and queued
    /// fields do not mix between a file and the templates it names.
    /// </summary>
    private sealed class Reader(string file, Func<string, Type, EngineObject?> assets)
    {
        /// <summary>
        /// Scene objects and components share this one table, so an id must be unique across both.
        /// Ids are case-sensitive.
        /// </summary>
        private readonly Dictionary<string, EngineObject> _ids = new(StringComparer.Ordinal);
        /// <summary>
        /// Field values in file order, waiting until the whole tree exists. If a field is given
        /// twice, the later value is assigned last and stays.
        /// </summary>
        private readonly List<PendingField> _pending = new();
        private readonly List<SceneObject> _roots = new();

        /// <summary>
        /// Carries the object path and field name along with the value, because a fault in the
        /// value is found only after the walk has left that object.
        /// </summary>
        private readonly record struct PendingField(EngineObject Target, StoredField Field, JsonElement Value, string ObjectPath, string FieldName);

        /// <summary>
        /// Runs both passes and owns the cleanup: whatever is thrown in either pass, the roots made
        /// so far are destroyed before the exception leaves.
        /// </summary>
        public Built ReadDocument(JsonElement root)
        {
            try
            {
                if (root.ValueKind != JsonValueKind.Object) throw Fail(null, null, "the file must hold one JSON object with an \"objects\" array.");
                string? name = null;
                foreach (var p in root.EnumerateObject())
                {
                    switch (p.Name)
                    {
                        case "name":
                            if (p.Value.ValueKind != JsonValueKind.String) throw Fail(null, null, "\"name\" must be a string.");
                            name = p.Value.GetString();
                            break;
                        case "objects":
                            if (p.Value.ValueKind != JsonValueKind.Array) throw Fail(null, null, "\"objects\" must be an array of scene objects.");
                            var i = 0;
                            // The index gives a nameless object its fallback name, so the first
                            // entry without a "name" is called "#0" when it is at the start of the
                            // array.
                            foreach (var o in p.Value.EnumerateArray()) ReadObject(o, null, $"#{i++}");
                            break;
                        // Accepted with any value and not read, so a file carrying this key does
                        // not fail as having an unknown one.
                        case "format":
                            break;
                        default:
                            throw Fail(null, null, $"unknown key \"{p.Name}\" (expected \"name\" and \"objects\").");
                    }
                }
                // Checked after the loop because the keys may come in any order. An empty array
                // passes and gives a file with no roots.
                if (!root.TryGetProperty("objects", out _)) throw Fail(null, null, "there is no \"objects\" array.");
                // The second pass. It must follow the whole walk, since Reference looks ids up in
                // a table that is complete only now.
                foreach (var f in _pending) SetField(f);
                return new Built(name, _roots);
            }
            catch (InvalidOperationException e) when (e.TargetSite?.DeclaringType?.Assembly == typeof(JsonDocument).Assembly)
            {
                // strings are decoded only when read: bad UTF-8 or an escaped lone surrogate shows up here
                foreach (var r in _roots) Lifecycle.DestroyTree(r);
                // The filter on this catch lets through only errors thrown from inside the JSON
                // library. An InvalidOperationException from elsewhere goes to the general catch
                // below and keeps its own message.
                throw Fail(null, null, $"a name or string in the file is not valid text (bad UTF-8 or a lone surrogate escape); save the file as UTF-8. {e.Message}", e);
            }
            catch
            {
                foreach (var r in _roots) Lifecycle.DestroyTree(r);
                throw;
            }
        }

        /// <summary>
        /// Returns the exception instead of throwing it, so callers can write "throw Fail(...)"
        /// after ?? or in a conditional, and the compiler sees that the path ends there.
        /// </summary>
        private SceneFormatException Fail(string? path, string? field, string problem, Exception? inner = null) => new(file, path, field, problem, inner);

        /// <summary>
        /// Creates one object, hooks it into the tree and then applies its keys, calling itself for
        /// children. Name, rect and template are looked up before the loop because the object
        /// cannot be made without them, wherever they stand in the JSON.
        /// </summary>
        private SceneObject ReadObject(JsonElement e, SceneObject? parent, string fallbackName)
        {
            var parentPath = parent?.HierarchyPath();
            // A path for errors raised before the real name is known. The third child of "Canvas"
            // is reported as "Canvas/#2" until its "name" has been read.
            var provisional = parentPath is null ? fallbackName : parentPath + "/" + fallbackName;
            if (e.ValueKind != JsonValueKind.Object) throw Fail(provisional, null, "a scene object must be a JSON object.");
            var name = fallbackName;
            if (e.TryGetProperty("name", out var n))
            {
                if (n.ValueKind != JsonValueKind.String) throw Fail(provisional, null, "\"name\" must be a string.");
                name = n.GetString()!;
            }
            var path = parentPath is null ? name : parentPath + "/" + name;
            var rect = false;
            if (e.TryGetProperty("rect", out var r))
            {
                if (r.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Fail(path, null, "\"rect\" must be true or false.");
                rect = r.GetBoolean();
            }
            // "rect" takes effect only for a new object; a template copy keeps the kind of
            // placement its template has. Whether a "name" key exists is passed separately,
            // because by now name may hold just the "#n" fallback, which must not replace the
            // template's name.
            var so = e.TryGetProperty("template", out var t) ? Instantiate(t, name, e.TryGetProperty("name", out _), path) : new SceneObject(name, null, rect);
            // Attached before any key is applied, so that a child is reached through its root
            // during cleanup and HierarchyPath gives its own children their full path.
            if (parent is not null) parent.placement.AttachChildRaw(so.placement);
            else _roots.Add(so); // tracked at once so a failure below still discards it
            {
                foreach (var p in e.EnumerateObject())
                {
                    switch (p.Name)
                    {
                        case "name" or "rect" or "template":
                            break;
                        case "id":
                            Register(p.Value, so, path);
                            break;
                        case "active":
                            if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Fail(path, null, "\"active\" must be true or false.");
                            so.SetActiveSelfRaw(p.Value.GetBoolean());
                            break;
                        case "placement":
                            // The placement goes through the same code as a component's fields, so
                            // its values are queued too and are not yet set while the children are
                            // read.
                            ReadFields(p.Value, so.placement, path, "placement");
                            break;
                        case "components":
                            if (p.Value.ValueKind != JsonValueKind.Array) throw Fail(path, null, "\"components\" must be an array.");
                            foreach (var c in p.Value.EnumerateArray()) ReadComponent(c, so, path);
                            break;
                        case "children":
                            if (p.Value.ValueKind != JsonValueKind.Array) throw Fail(path, null, "\"children\" must be an array.");
                            var i = 0;
                            foreach (var c in p.Value.EnumerateArray()) ReadObject(c, so, $"#{i++}");
                            break;
                        case "overrides":
                            // Looks at the whole object rather than at the keys seen so far, so
                            // "overrides" may stand before "template".
                            if (!e.TryGetProperty("template", out _)) throw Fail(path, null, "\"overrides\" only applies to an object made from a template.");
                            if (p.Value.ValueKind != JsonValueKind.Array) throw Fail(path, null, "\"overrides\" must be an array of { path, type, fields }.");
                            foreach (var o in p.Value.EnumerateArray()) ReadOverride(o, so, path);
                            break;
                        default:
                            throw Fail(path, null, $"unknown key \"{p.Name}\" (expected name, id, template, overrides, active, rect, placement, components, children).");
                    }
                }
            }
            return so;
        }

        /// <summary>A copy of a template as this object: its tree, components and fields; the entry's own keys then add to it or override it.</summary>
        private SceneObject Instantiate(JsonElement t, string name, bool hasName, string path)
        {
            if (t.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(t.GetString())) throw Fail(path, null, "\"template\" must be the path of a template.");
            EngineObject? found;
            // Templates come from the same resolver as assets, asked for a SceneObject. A fault
            // inside the template is wrapped, so the message names the object in this file that
            // uses it and the inner exception keeps the details.
            try { found = assets(t.GetString()!, typeof(SceneObject)); }
            catch (Exception ex) { throw Fail(path, null, $"the template \"{t.GetString()}\" could not be loaded: {ex.Message}", ex); }
            // Nothing found, an asset of another type and a template that has been destroyed all
            // end in the same message.
            if (found is not SceneObject template || !EngineObject.IsAlive(template)) throw Fail(path, null, $"there is no template at \"{t.GetString()}\".");
            // The rest of the entry changes this object, so it works on a copy and not on the
            // template the resolver returned. The map compares keys by identity, so only the very
            // same instance counts as equal.
            var copy = SceneCloner.BuildDetached(template, new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance));
            if (hasName) copy.name = name;
            return copy;
        }

        /// <summary>New field values for a component inside a template copy: { "path": "Child/Grandchild", "type": "Full.Name", "fields": {...} }.</summary>
        private void ReadOverride(JsonElement o, SceneObject instance, string path)
        {
            if (o.ValueKind != JsonValueKind.Object) throw Fail(path, null, "an override must be an object with \"type\" and \"fields\".");
            // Without a path, or with an empty one, the override applies to the root of the copy.
            var target = instance;
            var where = path;
            if (o.TryGetProperty("path", out var rel) && rel.ValueKind == JsonValueKind.String && rel.GetString() is { Length: > 0 } relPath)
            {
                // The path is relative to the copy and leaves out the copy's own name: for a copy
                // named "Enemy", "Body/Arm" looks below it and errors then report
                // "Enemy/Body/Arm".
                target = instance.placement.Find(relPath)?.sceneObject ?? throw Fail(path, null, $"the template has no object at \"{relPath}\" to override.");
                where = path + "/" + relPath;
            }
            if (!o.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String) throw Fail(where, null, "an override has no \"type\".");
            var typeName = t.GetString()!;
            var type = ResolveType(typeName) ?? throw Fail(where, typeName, $"unknown component type \"{typeName}\".");
            // An override only changes a component that the object has; it does not add one. New
            // components belong under "components".
            var component = target.GetComponent(type) ?? throw Fail(where, typeName, $"the object has no {type.Name} to override.");
            if (o.TryGetProperty("enabled", out var en))
            {
                // One message covers both faults: a component that is not a Behaviour and a value
                // that is not a boolean.
                if (component is not Behaviour b || en.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Fail(where, typeName + ".enabled", "must be true or false on a behaviour.");
                b._enabledSelf = en.GetBoolean();
            }
            // The new values are queued, so they are assigned after the copy was made and replace
            // what it took from the template.
            if (o.TryGetProperty("fields", out var f)) ReadFields(f, component, where, type.Name);
        }

        private void Register(JsonElement id, EngineObject obj, string path)
        {
            if (id.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(id.GetString())) throw Fail(path, null, "\"id\" must be a non-empty string.");
            // TryAdd leaves the first owner in place and reports the repeat, so a reference cannot
            // silently mean the wrong one of two objects.
            if (!_ids.TryAdd(id.GetString()!, obj)) throw Fail(path, null, $"the id \"{id.GetString()}\" is used twice in this file.");
        }

        private void ReadComponent(JsonElement e, SceneObject so, string path)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Fail(path, null, "a component must be a JSON object with a \"type\".");
            if (!e.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(t.GetString()))
                throw Fail(path, null, "a component has no \"type\" (the full name of its class).");
            var typeName = t.GetString()!;
            var type = ResolveType(typeName) ?? throw Fail(path, typeName, $"unknown component type \"{typeName}\"; use the full name of a class in a loaded assembly.");
            // AddComponent needs a concrete class, so abstract classes and generic types with open
            // parameters are refused here with a clear message.
            if (!type.IsAssignableTo(typeof(Component)) || type.IsAbstract || type.ContainsGenericParameters)
                throw Fail(path, typeName, $"\"{typeName}\" is not a component class that can be added.");
            // An object already has its placement by this point, created with it or copied from
            // the template, so a second one is not accepted as a component.
            if (type.IsAssignableTo(typeof(Placement)))
                throw Fail(path, typeName, "placements are not listed as components; use the object's \"placement\" and \"rect\" keys.");
            Component c;
            // Creating a component can run code of its class, so whatever it throws is reported
            // with the object's path and the type name.
            try { c = so.AddComponent(type); }
            catch (Exception ex) { throw Fail(path, typeName, $"the component could not be created: {ex.Message}", ex); }
            foreach (var p in e.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "type":
                        break;
                    case "id":
                        Register(p.Value, c, path);
                        break;
                    case "enabled":
                        if (c is not Behaviour b) throw Fail(path, typeName + ".enabled", "only behaviours can be disabled.");
                        if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Fail(path, typeName + ".enabled", "must be true or false.");
                        b._enabledSelf = p.Value.GetBoolean();
                        break;
                    case "fields":
                        ReadFields(p.Value, c, path, type.Name);
                        break;
                    default:
                        throw Fail(path, typeName, $"unknown key \"{p.Name}\" in a component (expected type, id, enabled, fields).");
                }
            }
        }

        /// <summary>
        /// Checks the names now and leaves the values for SetField. A misspelt field therefore
        /// fails during the walk, while a value of the wrong type fails in the second pass.
        /// </summary>
        private void ReadFields(JsonElement e, Component target, string path, string label)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Fail(path, label, "fields must be a JSON object of name: value.");
            // Uses the runtime type of the target, since the parameter is only known as Component
            // and the stored fields depend on the actual class.
            var fields = StoredFields.Of(target.GetType());
            foreach (var p in e.EnumerateObject())
            {
                var f = Find(fields, p.Name) ?? throw Fail(path, $"{label}.{p.Name}", $"{target.GetType().FullName} has no stored field \"{p.Name}\".");
                // References may point forward in the file, so every field is set once all objects exist.
                _pending.Add(new PendingField(target, f, p.Value.Clone(), path, $"{label}.{p.Name}"));
            }
        }

        /// <summary>
        /// Two passes, so that a current name beats a former one. If one field was once called
        /// "speed" and another is called "speed" today, the key "speed" finds today's field
        /// whatever their order in the array.
        /// </summary>
        private static StoredField? Find(StoredField[] fields, string key)
        {
            foreach (var f in fields) if (f.Key == key || f.Field.Name == key) return f;
            foreach (var f in fields) if (f.FormerKey == key) return f;
            return null;
        }

        /// <summary>
        /// Converts and assigns one queued value. This is where a ValueError, which knows only its
        /// place inside the value, gains the object path and the field name.
        /// </summary>
        private void SetField(in PendingField p)
        {
            object? value;
            try { value = Convert(p.Value, p.Field.Field.FieldType, 0); }
            catch (ValueError ve) { throw Fail(p.ObjectPath, p.FieldName, ve.Message); }
            try { p.Field.Field.SetValue(p.Target, value); }
            catch (Exception ex) { throw Fail(p.ObjectPath, p.FieldName, ex.Message, ex); }
        }

        /// <summary>
        /// Carries only a message while conversion unwinds, and each level puts its position in
        /// front. If the third item of a list has a bad "speed", the text grows from "expected a
        /// number" to "speed: expected a number" and then "[2]: speed: expected a number".
        /// </summary>
        private sealed class ValueError(string message) : Exception(message);

        /// <summary>
        /// Builds a value of the given type from JSON, choosing by the kind StoredFields reports.
        /// Arrays, lists and plain objects call back into it with depth one higher, starting from 0
        /// in SetField.
        /// </summary>
        private object? Convert(JsonElement v, Type type, int depth)
        {
            // Depth 32 is still accepted and 33 fails. This stops a plain type that contains
            // itself from being followed without limit.
            if (depth > 32) throw new ValueError("values nest deeper than 32 levels.");
            var kind = StoredFields.KindOf(type) ?? throw new ValueError($"{type.Name} values cannot be stored.");
            // Settled here for all kinds, so the cases below do not meet a null. Strings, arrays,
            // lists, plain classes and references accept it; value types do not.
            if (v.ValueKind == JsonValueKind.Null)
            {
                if (type.IsValueType) throw new ValueError($"null is not a {type.Name}.");
                return null;
            }
            switch (kind)
            {
                case ValueKind.Primitive:
                    return Primitive(v, type);
                case ValueKind.String:
                    return v.ValueKind == JsonValueKind.String ? v.GetString() : throw new ValueError($"expected a string, found {Describe(v)}.");
                case ValueKind.Enum:
                    // Names are case-sensitive. TryParse also accepts digits in a string and
                    // comma-separated names, so IsDefined is needed to keep only values that the
                    // enum declares.
                    if (v.ValueKind == JsonValueKind.String && Enum.TryParse(type, v.GetString(), false, out var ev) && Enum.IsDefined(type, ev!))
                        return ev;
                    // A number is converted without a check against the declared members, which
                    // allows a combination of flags such as 3 for members 1 and 2.
                    if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n)) return Enum.ToObject(type, n);
                    throw new ValueError($"expected one of {string.Join(", ", Enum.GetNames(type))}, found {Describe(v)}.");
                case ValueKind.Vector2:
                {
                    var a = Floats(v, 2, "[x, y]");
                    return new Vector2(a[0], a[1]);
                }
                case ValueKind.Vector3:
                {
                    var a = Floats(v, 3, "[x, y, z]");
                    return new Vector3(a[0], a[1], a[2]);
                }
                case ValueKind.Quaternion:
                {
                    var a = Floats(v, 4, "[x, y, z, w]");
                    return new Quaternion(a[0], a[1], a[2], a[3]);
                }
                case ValueKind.Rect:
                {
                    var a = Floats(v, 4, "[x, y, width, height]");
                    return new Rect(a[0], a[1], a[2], a[3]);
                }
                case ValueKind.Color:
                    // A string must parse as an HTML colour. The array form needs all four
                    // numbers, so alpha cannot be left out there.
                    if (v.ValueKind == JsonValueKind.String)
                        return Color.TryParseHtml(v.GetString(), out var col) ? col : throw new ValueError($"\"{v.GetString()}\" is not a colour; use \"#RRGGBB\" or \"#RRGGBBAA\".");
                    {
                        var a = Floats(v, 4, "[r, g, b, a] or \"#RRGGBBAA\"");
                        return new Color(a[0], a[1], a[2], a[3]);
                    }
                case ValueKind.Reference:
                    return Reference(v, type);
                case ValueKind.Array:
                {
                    if (v.ValueKind != JsonValueKind.Array) throw new ValueError($"expected an array, found {Describe(v)}.");
                    var et = type.GetElementType()!;
                    var arr = Array.CreateInstance(et, v.GetArrayLength());
                    var i = 0;
                    // Arguments are evaluated from left to right, so Item gets the index before
                    // i++ raises it and SetValue stores at that same index.
                    foreach (var item in v.EnumerateArray()) arr.SetValue(Item(item, et, depth, i), i++);
                    return arr;
                }
                case ValueKind.List:
                {
                    if (v.ValueKind != JsonValueKind.Array) throw new ValueError($"expected an array, found {Describe(v)}.");
                    var et = type.GetGenericArguments()[0];
                    // The number passed is the capacity, not the count, so the list starts empty
                    // and Add fills it from index 0. IList lets it be filled without knowing the
                    // item type at compile time.
                    var list = (IList)Activator.CreateInstance(type, v.GetArrayLength())!;
                    var i = 0;
                    foreach (var item in v.EnumerateArray()) list.Add(Item(item, et, depth, i++));
                    return list;
                }
                case ValueKind.Plain:
                {
                    if (v.ValueKind != JsonValueKind.Object) throw new ValueError($"expected an object for {type.Name}, found {Describe(v)}.");
                    // A non-public parameterless constructor is accepted as well. Fields that the
                    // JSON does not name keep the values the constructor gave them.
                    var obj = Activator.CreateInstance(type, nonPublic: true)!;
                    var fields = StoredFields.Of(type);
                    foreach (var p in v.EnumerateObject())
                    {
                        var f = Find(fields, p.Name) ?? throw new ValueError($"{type.FullName} has no stored field \"{p.Name}\".");
                        object? fv;
                        try { fv = Convert(p.Value, f.Field.FieldType, depth + 1); }
                        catch (ValueError ve) { throw new ValueError($"{p.Name}: {ve.Message}"); }
                        // For a struct, obj is a boxed copy and SetValue writes into that box, so
                        // the value must stay typed as object until it is returned.
                        f.Field.SetValue(obj, fv);
                    }
                    return obj;
                }
                default:
                    throw new ValueError($"{type.Name} values cannot be stored.");
            }
        }

        /// <summary>
        /// Converts one element and puts its index in front of any error, so a fault deep in nested
        /// arrays reads like "[1]: [4]: ...".
        /// </summary>
        private object? Item(JsonElement item, Type et, int depth, int index)
        {
            try { return Convert(item, et, depth + 1); }
            catch (ValueError ve) { throw new ValueError($"[{index}]: {ve.Message}"); }
        }

        /// <summary>
        /// Handles both forms of reference. If an object has both keys, "ref" is used and "asset"
        /// is not looked at.
        /// </summary>
        private object? Reference(JsonElement v, Type type)
        {
            if (v.ValueKind != JsonValueKind.Object) throw new ValueError($"expected {{\"ref\": id}}, {{\"asset\": path}} or null for a {type.Name}, found {Describe(v)}.");
            if (v.TryGetProperty("ref", out var id))
            {
                if (id.ValueKind != JsonValueKind.String) throw new ValueError("\"ref\" must be the id of an object or component in this file.");
                var key = id.GetString()!;
                if (!_ids.TryGetValue(key, out var target)) throw new ValueError($"dangling reference: no object or component in this file has the id \"{key}\".");
                // An exact fit is taken first, so an id on a component selects that very component
                // even if its object has several of the same type.
                if (type.IsInstanceOfType(target)) return target;
                // Otherwise the search moves to the scene object that was named or that owns the
                // named component. A SceneObject field can thus take a component's id, and a
                // component field can take the id of a sibling component on the same object.
                var so = target as SceneObject ?? (target as Component)?.sceneObject;
                if (so is not null)
                {
                    if (type.IsAssignableTo(typeof(Component)) && so.GetComponent(type) is { } c) return c;
                    if (type == typeof(SceneObject)) return so;
                }
                throw new ValueError($"the id \"{key}\" names a {target.GetType().Name}, which is not a {type.Name}.");
            }
            if (v.TryGetProperty("asset", out var ap))
            {
                if (ap.ValueKind != JsonValueKind.String) throw new ValueError("\"asset\" must be a path.");
                EngineObject? asset;
                try { asset = assets(ap.GetString()!, type); }
                catch (Exception e) { throw new ValueError($"the asset \"{ap.GetString()}\" could not be loaded: {e.Message}"); }
                if (asset is null) throw new ValueError($"there is no {type.Name} asset at \"{ap.GetString()}\".");
                // The resolver is a replaceable delegate that returns any EngineObject, so the
                // type is checked here before the value reaches the field.
                if (!type.IsInstanceOfType(asset)) throw new ValueError($"the asset \"{ap.GetString()}\" is a {asset.GetType().Name}, not a {type.Name}.");
                // The path is recorded only when none is known yet, so an asset reached through a
                // second path keeps the first.
                if (AssetPathOf(asset) is null) RememberAssetPath(asset, ap.GetString()!);
                return asset;
            }
            throw new ValueError($"expected {{\"ref\": id}} or {{\"asset\": path}} for a {type.Name}.");
        }

        /// <summary>
        /// Reads exactly count finite numbers. The shape text serves only the error message, which
        /// shows the expected form.
        /// </summary>
        private static float[] Floats(JsonElement v, int count, string shape)
        {
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count) throw new ValueError($"expected {shape}, found {Describe(v)}.");
            var a = new float[count];
            var i = 0;
            foreach (var item in v.EnumerateArray())
            {
                // A number such as 1e999 can be read as infinity instead of failing, so the finite
                // check is needed besides TryGetSingle.
                if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out a[i]) || !float.IsFinite(a[i])) throw new ValueError($"expected {shape} of finite numbers, found {Describe(v)}.");
                i++;
            }
            return a;
        }

        private static object Primitive(JsonElement v, Type type)
        {
            if (type == typeof(bool))
                return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw new ValueError($"expected true or false, found {Describe(v)}.");
            // Length counts UTF-16 units, so a character that needs a surrogate pair, as most
            // emoji do, is refused.
            if (type == typeof(char))
                return v.ValueKind == JsonValueKind.String && v.GetString() is { Length: 1 } s ? s[0] : throw new ValueError($"expected a one-character string, found {Describe(v)}.");
            if (v.ValueKind != JsonValueKind.Number) throw new ValueError($"expected a number ({type.Name}), found {Describe(v)}.");
            // Parsing the raw text lets each type apply its own range and format. An integer field
            // refuses 2.5, 1.0 and 1e3, and a byte refuses 300 with "300 is not a valid Byte." The
            // invariant culture keeps the dot as decimal separator on every machine.
            var raw = v.GetRawText();
            try
            {
                // Parsing a float that is too large gives infinity rather than an exception, so
                // the overflow is thrown by hand and ends in the same message as for the integer
                // types.
                if (type == typeof(float)) { var f = float.Parse(raw, NumberStyles.Float, CultureInfo.InvariantCulture); return float.IsFinite(f) ? f : throw new OverflowException(); }
                if (type == typeof(double)) return double.Parse(raw, NumberStyles.Float, CultureInfo.InvariantCulture);
                if (type == typeof(decimal)) return decimal.Parse(raw, NumberStyles.Float, CultureInfo.InvariantCulture);
                if (type == typeof(int)) return int.Parse(raw, NumberStyles.Integer, CultureInfo.InvariantCulture);
                if (type == typeof(long)) return long.Parse(raw, NumberStyles.Integer, CultureInfo.InvariantCulture);
                if (type == typeof(short)) return short.Parse(raw, NumberStyles.Integer, CultureInfo.InvariantCulture);
                if (type == typeof(byte)) return byte.Parse(raw, NumberStyles.Integer, CultureInfo.InvariantCulture);
                if (type == typeof(sbyte)) return sbyte.Parse(raw, NumberStyles.Integer, CultureInfo.InvariantCulture);
                if (type == typeof(uint)) return uint.Parse(raw, NumberStyles.Integer, CultureInfo.InvariantCulture);
                if (type == typeof(ulong)) return ulong.Parse(raw, NumberStyles.Integer, CultureInfo.InvariantCulture);
                if (type == typeof(ushort)) return ushort.Parse(raw, NumberStyles.Integer, CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                throw new ValueError($"{raw} is not a valid {type.Name}.");
            }
            throw new ValueError($"{type.Name} values cannot be stored.");
        }

        /// <summary>
        /// Words for the "found ..." part of error messages. Arrays give only their length and
        /// objects no content, so a large value does not flood the message.
        /// </summary>
        private static string Describe(JsonElement v) => v.ValueKind switch
        {
            JsonValueKind.String => $"the string \"{Truncate(v.GetString()!)}\"",
            JsonValueKind.Number => $"the number {v.GetRawText()}",
            JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
            JsonValueKind.Array => $"an array of {v.GetArrayLength()}",
            JsonValueKind.Object => "an object",
            _ => "null",
        };

        /// <summary>
        /// A string of 40 characters is shown whole; one of 41 shows its first 40 and an ellipsis.
        /// </summary>
        private static string Truncate(string s) => s.Length <= 40 ? s : s[..40] + "…";
    }
}
