namespace Orvane.Core;

/// <summary>
/// The client executable's way into the launch flow. Scene files name the framework's components by type
/// name, which the engine finds only in assemblies already loaded: call <see cref="Prepare"/> before the
/// launch scene "Init" is loaded.
/// </summary>
public static class LaunchEntry
{
    public static void Prepare() => AssetMgr.InstallPackagedFileLoader();
}
