using Orvane.Engine;

namespace Orvane.Core;

/// <summary>
/// The update settings of the shell, set in the launch scene. The first updater registers itself and
/// survives scene loads; a later one removes itself. Only the update mode is here so far: the boot
/// sequence reads it to choose between the project folder and the asset packages.
/// </summary>
public class Updater : Behaviour
{
    public enum UpdateMode : byte
    {
        /// <summary>Packages are simulated from the project's source assets (development only).</summary>
        Simulate = 0,
        /// <summary>Packages come only from the data built into the application.</summary>
        Standalone = 1,
        /// <summary>Packages are compared with and downloaded from the resource servers.</summary>
        Remote = 2,
    }

    public UpdateMode mode = UpdateMode.Simulate;

    private static Updater? _instance;

    /// <summary>The registered updater; the launch scene provides it before anything reads the settings.</summary>
    public static Updater Instance => _instance is not null && _instance != null
        ? _instance
        : throw new InvalidOperationException("No Updater is registered: the launch scene must hold one before anything reads the update settings.");

    public static UpdateMode Mode => Instance.mode;

    protected override void OnCreate()
    {
        if (_instance is not null && _instance != null && !ReferenceEquals(_instance, this))
        {
            EngineObject.DestroyImmediate(sceneObject);
            return;
        }
        _instance = this;
        Scenes.KeepAcrossLoads(sceneObject);
    }
}
