namespace Orvane.Packages;

/// <summary>How a package scene joins the scenes already loaded.</summary>
public enum SceneMode
{
    /// <summary>Replaces every loaded scene.</summary>
    Single = 0,
    /// <summary>Adds the scene beside those loaded.</summary>
    Additive = 1,
}
