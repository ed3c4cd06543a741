namespace Orvane.Engine;

public static partial class Scenes
{
    /// <summary>Loads the scene file at <paramref name="path"/>. Throws <see cref="SceneFormatException"/> (nothing is loaded) when the file is faulty.</summary>
    public static Scene Load(string path, SceneLoadMode mode = SceneLoadMode.Single)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneFormatException(path, null, null, $"the file cannot be read: {e.Message}", e);
        }
        return LoadCore(bytes, path, mode, Path.GetFullPath(path));
    }

    /// <summary>Loads a scene from <paramref name="stream"/>; <paramref name="name"/> names it in errors and when the file names no scene.</summary>
    public static Scene Load(Stream stream, string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        using var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        return LoadCore(buffer.ToArray(), name, mode, null);
    }

    /// <summary>Loads a scene from the bytes of a scene file; <paramref name="name"/> names it in errors and when the file names no scene.</summary>
    public static Scene Load(byte[] bytes, string name, SceneLoadMode mode = SceneLoadMode.Single) => LoadCore(bytes, name, mode, null);

    /// <summary>Loads a scene from bytes, resolving the assets it names with <paramref name="assets"/> (for example from an asset package) instead of <see cref="SceneFile.AssetResolver"/>.</summary>
    public static Scene Load(byte[] bytes, string name, SceneLoadMode mode, Func<string, Type, EngineObject?> assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        return LoadCore(bytes, name, mode, null, assets);
    }

    private static Scene LoadCore(byte[] bytes, string fileName, SceneLoadMode mode, string? fullPath, Func<string, Type, EngineObject?>? assets = null)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (mode is not (SceneLoadMode.Single or SceneLoadMode.Additive)) throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown scene load mode.");
        var built = SceneFile.Read(bytes, fileName, assets);
        var scene = new Scene(built.Name ?? SceneFile.DefaultName(fileName), fullPath);
        foreach (var root in built.Roots)
        {
            root._scene = scene;
            scene.RootList.Add(root);
        }
        Attach(scene, mode);
        return scene;
    }
}
