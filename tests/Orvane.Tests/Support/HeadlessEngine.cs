using Orvane.Engine;

namespace Orvane.Tests.Support;

/// <summary>A fresh headless engine for the duration of a test; everything is torn down on disposal.</summary>
internal sealed class HeadlessEngine : IDisposable
{
    public HeadlessEngine()
    {
        Orvane.Engine.Engine.Reset();
        Orvane.Engine.Engine.InstallMainThread();
    }

    public void Dispose() => Orvane.Engine.Engine.Reset();
}

/// <summary>Points the simulated-mode file reads at another project folder while alive.</summary>
internal sealed class ProjectFolder : IDisposable
{
    private readonly string _previous;

    private ProjectFolder(string folder)
    {
        _previous = Core.DllMgr.ProjectFolder;
        Core.DllMgr.ProjectFolder = folder;
    }

    public static ProjectFolder Use(string folder) => new(folder);

    public void Dispose() => Core.DllMgr.ProjectFolder = _previous;
}
