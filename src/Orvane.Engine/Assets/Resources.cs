namespace Orvane.Engine;

/// <summary>
/// Built-in data: files under <see cref="Root"/> loaded by a path relative to it, written with "/" and
/// usually without extension ("Prefabs/Pop", "Textures/logo"). Loaded assets are cached per path and type.
/// Kinds: <see cref="SceneObject"/> templates ("name.template.json" or "name.json"), <see cref="Texture2D"/>
/// and <see cref="Sprite"/> (png, jpg, bmp, tga), <see cref="RawAsset"/> (any file).
/// </summary>
public static class Resources
{
    private static readonly string[] ImageExtensions = [".png", ".jpg", ".jpeg", ".bmp", ".tga"];
    private static readonly string[] TemplateExtensions = [".template.json", ".json"];

    private static ResourceStore S => EngineState.Current.ResourceStore;

    /// <summary>The data root folder (default: "Data" beside the executable). Changing it clears the cache.</summary>
    public static string Root
    {
        get => S.Root;
        set
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(value);
            var store = S;
            store.Root = Path.GetFullPath(value);
            store.Cache.Clear();
        }
    }

    /// <summary>Loaders for further asset types, keyed by the requested type; each gets the full path without extension and returns null when nothing matches.</summary>
    internal static Dictionary<Type, Func<string, string, EngineObject?>> Loaders => S.Loaders;

    /// <summary>Loads the asset at <paramref name="path"/> as <typeparamref name="T"/>; null (with a logged warning) when there is none. Malformed files throw.</summary>
    public static T? Load<T>(string path) where T : EngineObject => (T?)Load(path, typeof(T));

    /// <summary>Loads the asset at <paramref name="path"/> as <paramref name="type"/>; null (with a logged warning) when there is none.</summary>
    public static EngineObject? Load(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var relative = Normalise(path);
        var key = (relative, type);
        var store = S;
        if (store.Cache.TryGetValue(key, out var hit) && EngineObject.IsAlive(hit)) return hit;
        var full = Path.Combine(store.Root, relative.Replace('/', Path.DirectorySeparatorChar));
        var asset = LoadFresh(full, relative, type);
        if (asset is null)
        {
            EngineLog.Warning($"Resources.Load: no {type.Name} at \"{relative}\" under {store.Root}.");
            return null;
        }
        store.Cache[key] = asset;
        if (SceneFile.AssetPathOf(asset) is null) SceneFile.RememberAssetPath(asset, relative);
        return asset;
    }

    private static EngineObject? LoadFresh(string full, string relative, Type type)
    {
        if (type == typeof(RawAsset) || type == typeof(EngineObject))
            return FindFile(full, null) is { } f ? new RawAsset(File.ReadAllBytes(f)) { name = LeafName(relative) } : null;
        if (type == typeof(Texture2D))
            return FindFile(full, ImageExtensions) is { } f ? Texture2D.Decode(File.ReadAllBytes(f), f) : null;
        if (type == typeof(Sprite))
            return Load(relative, typeof(Texture2D)) is Texture2D t ? new Sprite(t) : null;
        if (type == typeof(SceneObject))
            return FindFile(full, TemplateExtensions) is { } f ? Templates.Read(f, relative) : null;
        if (Loaders.TryGetValue(type, out var loader)) return loader(full, relative);
        throw new NotSupportedException($"Resources.Load cannot load assets of type {type.FullName}.");
    }

    /// <summary>
    /// The full file path of the data path <paramref name="path"/> under <see cref="Root"/>, as written (an extension it
    /// has stays). Throws <see cref="ArgumentException"/> for a path that is empty, rooted or has empty, "." or ".." parts.
    /// </summary>
    public static string FullPath(string path) => Path.Combine(S.Root, Normalise(path).Replace('/', Path.DirectorySeparatorChar));

    /// <summary>
    /// The file <see cref="Load(string, Type)"/> reads for <paramref name="path"/> as <paramref name="type"/>, or null when
    /// there is none (or <paramref name="type"/> is not one of the built-in kinds). Throws <see cref="ArgumentException"/> for
    /// a path <see cref="FullPath"/> refuses.
    /// </summary>
    public static string? FileOf(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var full = FullPath(path);
        if (type == typeof(RawAsset) || type == typeof(EngineObject)) return FindFile(full, null);
        if (type == typeof(Texture2D) || type == typeof(Sprite)) return FindFile(full, ImageExtensions);
        if (type == typeof(SceneObject)) return FindFile(full, TemplateExtensions);
        return null;
    }

    /// <summary>Finds the file for a path without extension (or with one), trying <paramref name="extensions"/> in order, or any extension when null.</summary>
    internal static string? FindFile(string fullWithoutExtension, string[]? extensions)
    {
        var dir = Path.GetDirectoryName(fullWithoutExtension)!;
        if (!Directory.Exists(dir)) return null;
        if (extensions is not null)
        {
            foreach (var ext in extensions)
                if (File.Exists(fullWithoutExtension + ext)) return fullWithoutExtension + ext;
            var ownExt = Path.GetExtension(fullWithoutExtension);
            return ownExt.Length > 0 && extensions.Contains(ownExt, StringComparer.OrdinalIgnoreCase) && File.Exists(fullWithoutExtension) ? fullWithoutExtension : null;
        }
        if (File.Exists(fullWithoutExtension)) return fullWithoutExtension;
        var leaf = Path.GetFileName(fullWithoutExtension) + ".";
        string? best = null;
        foreach (var f in Directory.EnumerateFiles(dir, leaf + "*"))
            if (best is null || string.CompareOrdinal(f, best) < 0) best = f;
        return best;
    }

    internal static string[] TemplateFileExtensions => TemplateExtensions;

    /// <summary>Checks and normalises a data path: relative, "/" separated, no empty, "." or ".." parts.</summary>
    internal static string Normalise(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("The resource path is empty.", nameof(path));
        var p = path.Replace('\\', '/').Trim();
        if (p.StartsWith('/') || Path.IsPathRooted(p))
            throw new ArgumentException($"Resource path \"{path}\" must be relative to the data root.", nameof(path));
        var parts = p.Split('/');
        foreach (var part in parts)
            if (part.Length == 0 || part == "." || part == ".." || part.IndexOfAny(['\0', ':']) >= 0)
                throw new ArgumentException($"Resource path \"{path}\" has an invalid part \"{part}\"; use names separated by single slashes.", nameof(path));
        return string.Join('/', parts);
    }

    private static string LeafName(string relative)
    {
        var leaf = relative[(relative.LastIndexOf('/') + 1)..];
        var dot = leaf.IndexOf('.');
        return dot > 0 ? leaf[..dot] : leaf;
    }

    /// <summary>Drops cached assets so the next load reads the files again.</summary>
    public static void ClearCache() => S.Cache.Clear();

    /// <summary>The assets loaded and still cached.</summary>
    internal static IEnumerable<EngineObject> LoadedAssets()
    {
        foreach (var a in S.Cache.Values)
            if (EngineObject.IsAlive(a)) yield return a;
    }
}

/// <summary>The data folder of one engine run, the assets loaded from it and the loaders of further asset types.</summary>
internal sealed class ResourceStore
{
    public string Root = Path.Combine(AppContext.BaseDirectory, "Data");
    public readonly Dictionary<(string Path, Type Type), EngineObject> Cache = new();
    public readonly Dictionary<Type, Func<string, string, EngineObject?>> Loaders = new();
}
