namespace Orvane.Engine;

/// <summary>Marks a non-public field as stored in scene and template files and copied by cloning.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class StoredAttribute : Attribute;

/// <summary>
/// An older key of a stored field: files that still use it read into the field. Files are always written with the
/// current key.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class FormerlyStoredAsAttribute(string key) : Attribute
{
    public string Key { get; } = key;
}

/// <summary>Keeps a public field out of scene and template files and out of cloning.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotStoredAttribute : Attribute;

/// <summary>Options of message sending.</summary>
public enum MessageOptions
{
    /// <summary>A message that no behaviour receives is reported as an error.</summary>
    RequireReceiver = 0,
    /// <summary>A message that no behaviour receives is silently dropped.</summary>
    DontRequireReceiver = 1,
}

/// <summary>The screen size in pixels. The window sets it; headless it defaults to 1280×720.</summary>
public static class Screen
{
    public static int width
    {
        get => EngineState.Current.ScreenWidth;
        set => EngineState.Current.ScreenWidth = value;
    }

    public static int height
    {
        get => EngineState.Current.ScreenHeight;
        set => EngineState.Current.ScreenHeight = value;
    }
}
