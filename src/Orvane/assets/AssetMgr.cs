namespace Orvane.Core;

/// <summary>The shell's façade over the asset package manager.</summary>
public static partial class AssetMgr
{
    /// <summary>True unless the update mode is <see cref="Updater.UpdateMode.Simulate"/>; read by the boot sequence.</summary>
    public static bool RuntimeMode => Updater.Mode != Updater.UpdateMode.Simulate;

    /// <summary>Platform name used in the resource server paths.</summary>
    public static string GetPlatform => "Android";
}
