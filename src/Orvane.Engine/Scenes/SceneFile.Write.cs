/*
 * Turns scene-object trees into indented JSON that the reading half of this class accepts. The
 * public methods all end in one Writer run, which flattens the trees, notes what lies inside them,
 * collects which of those objects are referred to, hands out ids to just these, and then writes
 * the trees recursively. The ids must be complete before writing starts, since an object's id is
 * written with the object while references to it may come earlier or later. Remembered asset paths
 * let references to assets outside the trees be written too.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Orvane.Engine;

public static partial class SceneFile
{
    /// <summary>
    /// Keys are held weakly and compared by reference, so remembering a path does not keep an asset
    /// alive.
    /// </summary>
    private static readonly ConditionalWeakTable<EngineObject, string> AssetPaths = new();

    /// <summary>Remembers the path an asset was loaded from, so written files can name it as {"asset": path}.</summary>
    public static void RememberAssetPath(EngineObject asset, string path)
    {
        ArgumentNullException.ThrowIfNull(asset);
        ArgumentException.ThrowIfNullOrEmpty(path);
        AssetPaths.AddOrUpdate(asset, path);
    }

    /// <summary>The path an asset was loaded from, or null.</summary>
    public static string? AssetPathOf(EngineObject asset) => AssetPaths.TryGetValue(asset, out var p) ? p : null;

    /// <summary>Writes the root objects of <paramref name="scene"/> as a scene file.</summary>
    public static byte[] Write(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return Write(scene.name, scene.RootList);
    }

    /// <summary>Writes a template file holding the tree under <paramref name="root"/>.</summary>
    public static byte[] WriteTemplate(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        // A null name leaves the "name" key out of the file.
        return Write(null, [root]);
    }

    /// <summary>
    /// Writes scene objects with their components and stored fields. References must point inside the written
    /// trees (or at assets with a known path); anything else is refused with an error naming the field.
    /// </summary>
    public static byte[] Write(string? name, IReadOnlyList<SceneObject> roots)
    {
        ArgumentNullException.ThrowIfNull(roots);
        var writer = new Writer();
        return writer.Run(name, roots);
    }

    /// <summary>
    /// Holds the state of one run. Ids are unique only within one file, so each write gets a new
    /// Writer.
    /// </summary>
    private sealed class Writer
    {
        private readonly Dictionary<EngineObject, string> _ids = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// Everything being written: objects, their placements and their other components. Only
        /// members of this set can be given an id.
        /// </summary>
        private readonly HashSet<EngineObject> _inside = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// The part of the inside set that some stored field points at; objects nobody refers to
        /// get no id, which keeps files short.
        /// </summary>
        private readonly HashSet<EngineObject> _referenced = new(ReferenceEqualityComparer.Instance);

        public byte[] Run(string? name, IReadOnlyList<SceneObject> roots)
        {
            var all = new List<SceneObject>();
            foreach (var r in roots) SceneWalker.Flatten(r, all);
            // This loop must finish before references are collected, or a reference to an object
            // later in the list would look like one to the outside.
            foreach (var so in all)
            {
                _inside.Add(so);
                foreach (var c in so.ComponentList) if (!c._destroyed) _inside.Add(c);
            }
            foreach (var so in all)
                foreach (var c in so.ComponentList)
                    if (!c._destroyed)
                        foreach (var f in StoredFields.Of(c.GetType())) CollectRefs(f.Field.GetValue(c), f.Field.FieldType, 0);
            // Objects and components share one counter, so a file may hold o0, c1, o2. The numbers
            // follow the flattened order, so an unchanged tree gets the same ids again.
            var n = 0;
            foreach (var so in all)
            {
                // a placement is written inside its object, so a reference to it names the object
                if (_referenced.Contains(so) || _referenced.Contains(so.placement))
                {
                    _ids[so] = $"o{n++}";
                    _ids[so.placement] = _ids[so];
                }
                // Placements are left out here because they already share their object's id.
                foreach (var c in so.ComponentList)
                    if (c is not Placement && _referenced.Contains(c)) _ids[c] = $"c{n++}";
            }

            using var buffer = new MemoryStream();
            // The writer has its own block because it must be disposed, and so flushed, before the
            // buffer is read. The relaxed encoder leaves characters such as & and + readable
            // instead of escaping them.
            using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            {
                w.WriteStartObject();
                if (name is not null) w.WriteString("name", name);
                w.WriteStartArray("objects");
                foreach (var r in roots) WriteObject(w, r);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            return buffer.ToArray();
        }

        private void CollectRefs(object? value, Type type, int depth)
        {
            // Stopping quietly is enough here: WriteValue counts depth in the same way and throws
            // for the same value.
            if (value is null || depth > 32) return;
            switch (StoredFields.KindOf(type))
            {
                case ValueKind.Reference:
                    // Destroyed and outside targets are passed over without an error; WriteValue
                    // decides later whether they become null, an asset path or a failure.
                    if (value is EngineObject e && EngineObject.IsAlive(e) && _inside.Contains(e)) _referenced.Add(e);
                    break;
                case ValueKind.Array or ValueKind.List:
                    var et = StoredFields.ElementType(type);
                    foreach (var item in (IEnumerable)value) CollectRefs(item, et, depth + 1);
                    break;
                case ValueKind.Plain:
                    foreach (var f in StoredFields.Of(value.GetType())) CollectRefs(f.Field.GetValue(value), f.Field.FieldType, depth + 1);
                    break;
            }
        }

        private void WriteObject(Utf8JsonWriter w, SceneObject so)
        {
            var path = so.HierarchyPath();
            w.WriteStartObject();
            w.WriteString("name", so.name);
            if (_ids.TryGetValue(so, out var id)) w.WriteString("id", id);
            // The keys "active", "rect", "id" and "enabled" are written only when they carry news.
            // The reader leaves a new object as it was created when a key is missing.
            if (!so.activeSelf) w.WriteBoolean("active", false);
            if (so.placement is RectPlacement) w.WriteBoolean("rect", true);
            w.WritePropertyName("placement");
            WriteFields(w, so.placement, path);
            var comps = so.ComponentList;
            if (comps.Count > 1)
            {
                w.WriteStartArray("components");
                // Index 0 is the placement, already written under its own key; the reader refuses
                // placements in this list.
                for (var i = 1; i < comps.Count; i++)
                {
                    var c = comps[i];
                    if (c._destroyed) continue;
                    w.WriteStartObject();
                    w.WriteString("type", c.GetType().FullName);
                    if (_ids.TryGetValue(c, out var cid)) w.WriteString("id", cid);
                    if (c is Behaviour { enabled: false }) w.WriteBoolean("enabled", false);
                    if (StoredFields.Of(c.GetType()).Length > 0)
                    {
                        w.WritePropertyName("fields");
                        WriteFields(w, c, path);
                    }
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }
            var kids = so.placement.ChildList;
            if (kids.Count > 0)
            {
                w.WriteStartArray("children");
                foreach (var k in kids) WriteObject(w, k.sceneObject);
                w.WriteEndArray();
            }
            w.WriteEndObject();
        }

        private void WriteFields(Utf8JsonWriter w, object target, string path)
        {
            w.WriteStartObject();
            foreach (var f in StoredFields.Of(target.GetType()))
            {
                w.WritePropertyName(f.Key);
                // WriteValue knows only the value, so the object path and field are added here.
                // Nested values recurse through WriteValue and not through this method, so a
                // message is wrapped just once.
                try { WriteValue(w, f.Field.GetValue(target), f.Field.FieldType, 0); }
                catch (InvalidOperationException e)
                {
                    throw new InvalidOperationException($"Cannot write object \"{path}\", field {target.GetType().Name}.{f.Key}: {e.Message}", e);
                }
            }
            w.WriteEndObject();
        }

        private void WriteValue(Utf8JsonWriter w, object? value, Type type, int depth)
        {
            if (value is null) { w.WriteNullValue(); return; }
            // Plain objects that refer to each other in a ring would recurse for ever without this
            // limit. Depth 32 is still written; 33 fails.
            if (depth > 32) throw new InvalidOperationException("values nest deeper than 32 levels (a cycle?).");
            switch (StoredFields.KindOf(type))
            {
                case ValueKind.Primitive:
                    switch (value)
                    {
                        case bool b: w.WriteBooleanValue(b); break;
                        case char ch: w.WriteStringValue(ch.ToString()); break;
                        case float fl: w.WriteNumberValue(fl); break;
                        case double d: w.WriteNumberValue(d); break;
                        case decimal m: w.WriteNumberValue(m); break;
                        // Has its own case because values above long.MaxValue would overflow the
                        // Int64 conversion that the remaining integer types go through.
                        case ulong ul: w.WriteNumberValue(ul); break;
                        default: w.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture)); break;
                    }
                    break;
                case ValueKind.String: w.WriteStringValue((string)value); break;
                case ValueKind.Enum:
                    // A value without a name of its own is written as a number: with only 1 and 2
                    // defined, 3 becomes 3. The reader takes either form.
                    if (Enum.IsDefined(type, value)) w.WriteStringValue(value.ToString());
                    else w.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                    break;
                case ValueKind.Vector2: { var v = (Vector2)value; Floats(w, v.x, v.y); break; }
                case ValueKind.Vector3: { var v = (Vector3)value; Floats(w, v.x, v.y, v.z); break; }
                case ValueKind.Quaternion: { var q = (Quaternion)value; Floats(w, q.x, q.y, q.z, q.w); break; }
                case ValueKind.Color: { var c = (Color)value; Floats(w, c.r, c.g, c.b, c.a); break; }
                case ValueKind.Rect: { var r = (Rect)value; Floats(w, r.x, r.y, r.width, r.height); break; }
                case ValueKind.Reference:
                {
                    var e = (EngineObject)value;
                    // A reference to a destroyed object is written as null instead of failing the
                    // file.
                    if (!EngineObject.IsAlive(e)) { w.WriteNullValue(); break; }
                    w.WriteStartObject();
                    // The id is tried first, so an object inside the trees is referred to by id
                    // even if it also has a remembered path.
                    if (_ids.TryGetValue(e, out var id)) w.WriteString("ref", id);
                    else if (AssetPathOf(e) is { } p) w.WriteString("asset", p);
                    else throw new InvalidOperationException($"it refers to {e} outside the written objects, which a file cannot hold.");
                    w.WriteEndObject();
                    break;
                }
                case ValueKind.Array or ValueKind.List:
                {
                    var et = StoredFields.ElementType(type);
                    w.WriteStartArray();
                    foreach (var item in (IEnumerable)value) WriteValue(w, item, et, depth + 1);
                    w.WriteEndArray();
                    break;
                }
                case ValueKind.Plain:
                    w.WriteStartObject();
                    foreach (var f in StoredFields.Of(value.GetType()))
                    {
                        w.WritePropertyName(f.Key);
                        WriteValue(w, f.Field.GetValue(value), f.Field.FieldType, depth + 1);
                    }
                    w.WriteEndObject();
                    break;
                default:
                    throw new InvalidOperationException($"{type.Name} values cannot be stored.");
            }
        }

        private static void Floats(Utf8JsonWriter w, params float[] values)
        {
            w.WriteStartArray();
            foreach (var v in values) w.WriteNumberValue(v);
            w.WriteEndArray();
        }
    }
}
