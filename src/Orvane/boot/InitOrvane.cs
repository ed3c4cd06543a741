using Orvane.Engine;

/// <summary>
/// The boot component: turns the encrypted script assembly into a running game. It creates the live
/// script domain, loads the assembly through <see cref="Orvane.Core.OrvStream"/>, registers every bridge,
/// starts the runtime managers and calls the script entry methods "SetupGame" and "RunGame".
/// The newest boot component is <see cref="Instance"/> and survives scene loads.
/// </summary>
public partial class InitOrvane : Behaviour
{
    /// <summary>The current boot component (the newest one wins).</summary>
    public static InitOrvane? Instance { get; private set; }

    public const string DllName = Orvane.Core.ScriptContract.AssemblyName;
    public const string HotMainType = Orvane.Core.ScriptContract.EntryType;
    public const string SetupGameMethod = Orvane.Core.ScriptContract.SetupGameMethod;
    public const string RunGameMethod = Orvane.Core.ScriptContract.RunGameMethod;

    /// <summary>The assembly key, set per scene; script code may read and write it.</summary>
    public string key = "";

    protected override void OnCreate()
    {
        var earlier = Instance;
        if (earlier is not null && !ReferenceEquals(earlier, this) && earlier != null)
            EngineObject.Destroy(earlier.sceneObject);
        Instance = this;
        Scenes.KeepAcrossLoads(sceneObject);
    }
}
