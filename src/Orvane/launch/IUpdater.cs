namespace Orvane.Core;

/// <summary>Receives the progress of one package update.</summary>
public interface IUpdater
{
    /// <summary>A line of status text for the user.</summary>
    void OnMessage(string msg);
    /// <summary>Download progress, 0 to 1.</summary>
    void OnProgress(float progress);
    /// <summary>The version of the package being brought up to date.</summary>
    void OnVersion(string ver);
    /// <summary>The update has ended; true when the package is ready.</summary>
    void OnUpdateFinish(bool result);
}

/// <summary>A progress receiver made of delegates, for script code; unset delegates are skipped.</summary>
public class BaseUpdater : IUpdater
{
    public Action<string>? onMessage;
    public Action<float>? onProgress;
    public Action<string>? onVersion;
    public Action<float>? onLoadSceneProgress;
    public Action<bool>? onUpdateFinish;
    public Action? onLoadSceneFinish;

    public BaseUpdater(Action<string>? onMessage = null, Action<float>? onProgress = null, Action<string>? onVersion = null,
        Action<float>? onLoadSceneProgress = null, Action? onLoadSceneFinish = null, Action<bool>? onUpdateFinish = null)
    {
        this.onMessage = onMessage;
        this.onProgress = onProgress;
        this.onVersion = onVersion;
        this.onLoadSceneProgress = onLoadSceneProgress;
        this.onLoadSceneFinish = onLoadSceneFinish;
        this.onUpdateFinish = onUpdateFinish;
    }

    public void OnMessage(string msg) => onMessage?.Invoke(msg);
    public void OnProgress(float progress) => onProgress?.Invoke(progress);
    public void OnVersion(string ver) => onVersion?.Invoke(ver);
    public void OnLoadSceneProgress(float progress) => onLoadSceneProgress?.Invoke(progress);
    public void OnUpdateFinish(bool result) => onUpdateFinish?.Invoke(result);
    public void OnLoadSceneFinish() => onLoadSceneFinish?.Invoke();
}

internal static class TaskLogging
{
    /// <summary>For tasks that nobody awaits: a failure goes to the engine log instead of vanishing.</summary>
    public static void LogFailure(this Task task, string what)
    {
        task.ContinueWith(static (t, state) =>
            Orvane.Engine.EngineLog.Error($"{state} failed: {t.Exception!.GetBaseException()}"),
            what, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }
}
