using Orvane.Engine;

namespace Orvane.Core;

/// <summary>
/// Content the running game asks for and this machine cannot give: the player is told in one sentence and may go
/// the launch road again (which checks the cached files, fetches what is damaged or missing and takes a newer
/// version) or quit, instead of being left in a scene that waits for what never comes.
/// </summary>
internal static class GameContentFault
{
    internal const string SceneFailedText = "游戏场景无法打开,资源可能缺失或已损坏。";
    private static MessageBox? _shown;

    /// <summary>True once the script assembly loaded (their entry methods included): a load asked for then is the game's, not the launch road's.</summary>
    public static bool ScriptsMayAsk => InitOrvane.Success;

    /// <summary>The scene at <paramref name="path"/> that the running game asked for could not be loaded.</summary>
    public static void SceneFailed(string path, string error)
    {
        var canStartAgain = UpdateScreen.LaunchScenePath is { } launch && File.Exists(launch);
        EngineLog.Error($"The running game asked for the scene \"{path}\", which could not be loaded: {error} "
            + (canStartAgain
                ? "The player may start again from the launch scene, which repairs damaged files and takes a newer version, or quit."
                : "Publish a version of the package that holds the scene."));
        // one dialog at a time, however often the game asks again
        if (_shown is { } open && MessageBox.Showed.Contains(open)) return;
        var box = MessageBox.Show("错误", SceneFailedText, canStartAgain ? UpdateScreen.RetryCaption : "确定", UpdateScreen.QuitCaption);
        _shown = box;
        box.onComplete = answer =>
        {
            _shown = null;
            if (answer == MessageBox.EventId.No) Updater.Quit();
            else if (canStartAgain) Engine.Engine.RunOnMainThread(InitOrvane.Restart);
        };
    }
}
