using Orvane.Core;
using Orvane.Engine;

public partial class InitOrvane
{
    // The roots kept across loads when the boot began (the launch flow's updater, pooled dialogs, the window's
    // own objects): everything kept after that was made by the boot or by script code.
    private static HashSet<SceneObject> _keptBeforeBoot = [];

    private static void RememberKeptObjects() =>
        _keptBeforeBoot = [.. Scenes.KeptScene?.GetRootObjects() ?? []];

    /// <summary>
    /// Ends the running scripts so that the game can boot again in this process with a fresh script state.
    /// Script components get their destroy callbacks while the domain still runs them: every loaded scene
    /// is unloaded and every object kept across loads since the boot began is destroyed (the lifecycle,
    /// routine and binding managers, script-made persistent objects, this boot component). Then the queued
    /// main-thread and worker calls, the event listeners and the pending delayed calls are dropped, and the
    /// domain is released. Objects kept before the boot (the launch flow's) stay. Call on the main thread,
    /// between frames; a teardown without a boot does nothing but the clearing.
    /// </summary>
    public static void TearDown()
    {
        ThreadMgr.Deactivate();
        RoutineMgr.Instance?.StopAllRoutines();

        foreach (var scene in Scenes.LoadedScenes.ToArray()) Scenes.Unload(scene);
        if (Scenes.KeptScene is { } kept)
        {
            foreach (var root in kept.GetRootObjects())
            {
                if (_keptBeforeBoot.Contains(root) && !ReferenceEquals(root, Instance?.sceneObject)) continue;
                try { EngineObject.DestroyImmediate(root); }
                catch (Exception e) { EngineLog.Exception(e, root); }
            }
        }
        _keptBeforeBoot = [];

        ThreadMgr.ResetForTests();
        ClassBindMgr.ResetForTests();
        EventCenter.RemoveAllListeners();
        RegisterMethodRedirection.ForgetPendingCalls();

        if (Instance is { } boot) boot.ReleaseStreams();
        Instance = null;
        Appdomain?.Dispose();
        Appdomain = null;
        Success = false;
        UpdateScreen.BootBroken = false;
    }

    /// <summary>
    /// Tears the scripts down (<see cref="TearDown"/>) and starts the launch road again from the launch scene's
    /// file: the configuration is asked, the main package brought up to date, the game scene loaded and the
    /// scripts booted, as at the client's start. Fails when the client did not start from a launch scene file.
    /// </summary>
    public static void Restart()
    {
        var launch = UpdateScreen.LaunchScenePath;
        if (launch is null || !File.Exists(launch))
            throw new InvalidOperationException("The game cannot be restarted in place: it was not started from a launch scene file (\"Init\").");
        TearDown();
        Scenes.Load(launch);
    }

    /// <summary>
    /// True while the launch road is on its way to the game: the scripts have not booted through, and no dialog
    /// waits for the player (a failure, a question). A restart then would cut into the road's pending work (a
    /// download, a scene load, the boot), so callers that restart on their own wait until this is false.
    /// Main thread only.
    /// </summary>
    public static bool LaunchInProgress =>
        !(Success && !UpdateScreen.BootBroken) && MessageBox.Showed.Count == 0 && EngineObject.FindFirst<PopUI>() is null;

    private void ReleaseStreams()
    {
        _fs?.Dispose();
        _pdb?.Dispose();
        foreach (var stream in _libraryStreams) stream.Dispose();
        _fs = null;
        _pdb = null;
        _libraryStreams.Clear();
    }
}
