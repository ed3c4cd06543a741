namespace Orvane.Engine;

/// <summary>A loaded scene: a name, the file it came from and its root scene objects in order.</summary>
public sealed class Scene
{
    private static int _nextHandle;

    internal readonly List<SceneObject> RootList = new();
    internal bool _live;

    internal Scene(string name, string? path)
    {
        this.name = name;
        this.path = path ?? "";
        handle = Interlocked.Increment(ref _nextHandle);
    }

    /// <summary>The scene's name (the file name without extension for scenes loaded from a file).</summary>
    public string name { get; }

    /// <summary>The file the scene was loaded from, or "" for scenes built in code or read from a stream.</summary>
    public string path { get; }

    /// <summary>A unique number for this scene instance.</summary>
    public int handle { get; }

    /// <summary>True while the scene is part of the live scene graph.</summary>
    public bool isLoaded => _live;

    /// <summary>Number of root scene objects.</summary>
    public int rootCount => RootList.Count;

    /// <summary>The root scene objects in order.</summary>
    public SceneObject[] GetRootObjects() => RootList.ToArray();

    public override string ToString() => string.IsNullOrEmpty(path) ? name : $"{name} ({path})";
}
