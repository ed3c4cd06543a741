namespace Orvane.Packages;

/// <summary>What an asset is, which decides how its content file is turned into an object.</summary>
public enum AssetKind
{
    /// <summary>Raw bytes (for example the encrypted script assembly).</summary>
    Raw = 0,
    /// <summary>UTF-8 text.</summary>
    Text = 1,
    /// <summary>A scene file, loaded through the engine's scene loader.</summary>
    Scene = 2,
    /// <summary>A template: a scene-object tree stored like a scene.</summary>
    Template = 3,
    /// <summary>An image loaded as a texture.</summary>
    Texture = 4,
    /// <summary>An image loaded as a sprite.</summary>
    Sprite = 5,
}

public static class AssetKinds
{
    /// <summary>The kind an asset gets from its file extension when the package builder meets it.</summary>
    public static AssetKind FromExtension(string fileName)
    {
        var lower = fileName.ToLowerInvariant();
        if (lower.EndsWith(".scene.json", StringComparison.Ordinal)) return AssetKind.Scene;
        if (lower.EndsWith(".template.json", StringComparison.Ordinal) || lower.EndsWith(".prefab.json", StringComparison.Ordinal)) return AssetKind.Template;
        var ext = Path.GetExtension(lower);
        return ext switch
        {
            ".scene" => AssetKind.Scene,
            ".template" or ".prefab" => AssetKind.Template,
            ".png" or ".jpg" or ".jpeg" or ".bmp" or ".tga" => InSpriteFolder(fileName) ? AssetKind.Sprite : AssetKind.Texture,
            ".txt" or ".json" or ".xml" or ".csv" or ".md" or ".yaml" or ".yml" => AssetKind.Text,
            _ => AssetKind.Raw,
        };
    }

    // Images under a folder named "Sprite" or "Sprites" become sprites; other images are textures.
    private static bool InSpriteFolder(string path)
    {
        var segments = path.Split('/', '\\');
        for (int i = 0; i < segments.Length - 1; i++)
            if (segments[i].Equals("Sprite", StringComparison.OrdinalIgnoreCase) || segments[i].Equals("Sprites", StringComparison.OrdinalIgnoreCase))
                return true;
        return false;
    }
}
