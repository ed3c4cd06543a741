namespace Orvane.Engine;

/// <summary>
/// Templates: scene-object trees stored like scenes (a file with exactly one root object). A loaded template
/// is never live — its behaviours get no callbacks — and is meant to be cloned.
/// </summary>
public static class Templates
{
    /// <summary>Reads a template from a file.</summary>
    public static SceneObject Read(string path, string? displayName = null)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneFormatException(displayName ?? path, null, null, $"the file cannot be read: {e.Message}", e);
        }
        return Read(bytes, displayName ?? path);
    }

    /// <summary>Reads a template from the bytes of a template file; <paramref name="name"/> names it in errors.</summary>
    public static SceneObject Read(byte[] bytes, string name) => Read(bytes, name, null);

    /// <summary>Reads a template, resolving the assets it names with <paramref name="assets"/> (default <see cref="SceneFile.AssetResolver"/>).</summary>
    public static SceneObject Read(byte[] bytes, string name, Func<string, Type, EngineObject?>? assets)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var built = SceneFile.Read(bytes, name, assets);
        if (built.Roots.Count != 1)
        {
            built.Discard();
            throw new SceneFormatException(name, null, null, $"a template must hold exactly one root object; this file has {built.Roots.Count}.");
        }
        var root = built.Roots[0];
        root._isTemplate = true;
        return root;
    }
}
