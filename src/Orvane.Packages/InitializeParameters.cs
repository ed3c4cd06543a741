namespace Orvane.Packages;

public enum PlayMode
{
    /// <summary>Content read straight from the project folder through a simulated build; development only.</summary>
    Simulated,
    /// <summary>Only the package data built into the application.</summary>
    Offline,
    /// <summary>Versions compared with and downloaded from resource servers, kept in the local cache.</summary>
    Host,
}

/// <summary>How a package is initialised; one subclass per mode.</summary>
public abstract class InitializeParameters
{
    public abstract PlayMode Mode { get; }
}

public sealed class SimulatedModeParameters(string simulatedManifestPath) : InitializeParameters
{
    public override PlayMode Mode => PlayMode.Simulated;
    /// <summary>The manifest written by <see cref="PackageManager.SimulateBuild"/>.</summary>
    public string SimulatedManifestPath { get; } = simulatedManifestPath;
}

public sealed class OfflineModeParameters : InitializeParameters
{
    public override PlayMode Mode => PlayMode.Offline;
}

/// <summary>Tells whether a file exists in the application's built-in data (path relative to the built-in folder).</summary>
public interface IBuiltinFileQuery
{
    bool Exists(string relativePath);
}

public sealed class HostModeParameters(string defaultHostServer, string fallbackHostServer, IBuiltinFileQuery? builtinFiles = null) : InitializeParameters
{
    public override PlayMode Mode => PlayMode.Host;
    /// <summary>The package's base URL on the main server, e.g. "http://127.0.0.1:7888/Android/Main".</summary>
    public string DefaultHostServer { get; } = defaultHostServer;
    /// <summary>Tried when the default server fails.</summary>
    public string FallbackHostServer { get; } = fallbackHostServer;
    /// <summary>Answers which content files ship inside the application; none means the built-in folder is looked at directly.</summary>
    public IBuiltinFileQuery? BuiltinFiles { get; } = builtinFiles;
}
