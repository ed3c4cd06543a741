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
        return Load(bytes, path, mode, Path.GetFullPath(path));
    }

    /// <summary>Loads a scene from <paramref name="stream"/>; <paramref name="name"/> names it in errors and when the file names no scene.</summary>
    public static Scene Load(Stream stream, string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        using var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        return Load(buffer.ToArray(), name, mode, null);
    }

    /// <summary>Loads a scene from the bytes of a scene file; <paramref name="name"/> names it in errors and when the file names no scene.</summary>
    public static Scene Load(byte[] bytes, string name, SceneLoadMode mode = SceneLoadMode.Single) => Load(bytes, name, mode, null);

    private static Scene Load(byte[] bytes, string fileName, SceneLoadMode mode, string? fullPath)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (mode is not (SceneLoadMode.Single or SceneLoadMode.Additive)) throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown scene load mode.");
        var built = SceneFile.Read(bytes, fileName);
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
