using System.Globalization;
using Orvane.Engine;
using Orvane.Packages;

namespace Orvane.Core;

public static partial class AssetMgr
{
    /// <summary>
    /// Creates the package when needed, makes the main package the default and initialises it once for the
    /// update mode. Gives the initialisation's error when it failed, else none.
    /// </summary>
    private static async Task<(string Text, PackageFailure Kind)?> SetUpPackage(string packageName)
    {
        if (BeginSetUp(packageName) is not { } initialization) return null;
        await initialization;
        return Outcome(initialization);
    }

    /// <summary>The initialisation <see cref="SetUpPackage"/> waits for, or none when the package is set up already.</summary>
    private static InitializationOperation? BeginSetUp(string packageName)
    {
        // A configuration without a fallback server leaves it blank: the default server alone.
        var resourceUrl = PackageLayout.PackageUrl(Updater.ResourceUrl, GetPlatform, packageName);
        var fallbackUrl = PackageLayout.PackageUrl(Updater.FallbackUrl, GetPlatform, packageName);

        var manager = Manager;
        var package = manager.TryGetPackage(packageName) ?? manager.CreatePackage(packageName);
        if (packageName == Updater.MainPackageName) manager.SetDefaultPackage(package);
        if (package.InitializeStatus == OperationStatus.Succeeded)
        {
            // the configuration asked again may name other servers than those of the first set-up
            if (Updater.Mode == Updater.UpdateMode.Remote) package.UseHostServers(resourceUrl, fallbackUrl);
            return null;
        }

        InitializeParameters parameters = Updater.Mode switch
        {
            Updater.UpdateMode.Simulate => new SimulatedModeParameters(manager.SimulateBuild(packageName)),
            Updater.UpdateMode.Standalone => new OfflineModeParameters(),
            Updater.UpdateMode.Remote => new HostModeParameters(resourceUrl, fallbackUrl, new QueryStreamingAssetsFileServices()),
            var other => throw new NotSupportedException($"Update mode {(byte)other} is unknown; use Simulate, Standalone or Remote."),
        };
        return package.InitializeAsync(parameters);
    }

    private static (string Text, PackageFailure Kind)? Outcome(InitializationOperation initialization) =>
        initialization.Status == OperationStatus.Failed ? (initialization.Error, initialization.ErrorKind) : null;

    /// <summary>
    /// Sets <paramref name="packageName"/> (and the main package) up without asking any server, waiting for it here,
    /// and tells whether a version of both is complete on this machine, so the game can start with it when the
    /// servers cannot help. The set-up reads only this machine's cache: the wait is short and bounded.
    /// </summary>
    internal static bool HasPlayableVersionNow(string packageName)
    {
        try
        {
            foreach (var name in new[] { packageName, Updater.MainPackageName }.Distinct())
            {
                if (BeginSetUp(name) is not { } initialization) continue;
                if (!initialization.Task.Wait(TimeSpan.FromSeconds(10)))
                {
                    Log.PrintWarning($"Package {name} on this machine could not be checked within 10 s.");
                    return false;
                }
                if (Outcome(initialization) is { } failed)
                {
                    Log.PrintWarning($"Package {name} on this machine cannot be used: {failed.Text}");
                    return false;
                }
            }
        }
        catch (Exception e) when (e is PackageException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.PrintWarning($"Package {packageName} on this machine cannot be checked: {e.Message}");
            return false;
        }
        return HasPlayableVersion(packageName);
    }

    /// <summary>
    /// Brings <paramref name="packageName"/> up to date: in Remote mode asks the servers for its version and
    /// manifest and, after the user agreed in a message box, downloads what is missing. Progress and the
    /// result go to <paramref name="updater"/>. The task ends when the dialogs are over.
    /// </summary>
    public static async Task UpdatePackage(string packageName, IUpdater? updater = null)
    {
        var initializationError = await SetUpPackage(packageName);
        MessageBox.Dispose();
        var update = new PackageUpdate(packageName, updater, "v" + App.version);
        await update.RunAsync(initializationError);
    }

    /// <summary>The state of one running update and its dialog flow.</summary>
    private sealed class PackageUpdate(string packageName, IUpdater? updater, string version)
    {
        private static int TimeoutSeconds => RequestTimeoutSeconds;
        private readonly TaskCompletionSource<bool> _done = new();
        private string _version = version;
        private PackageDownloader? _downloader;
        private int _totalCount;
        private long _totalBytes;
        private readonly TransferRate _rate = new(Clock);

        public async Task RunAsync((string Text, PackageFailure Kind)? initializationError)
        {
            var package = Manager.GetPackage(packageName);
            if (initializationError is { } failed)
            {
                // A package that could not initialise has nothing to load: reporting it ready would only fail later.
                Log.PrintError($"Package {packageName} could not be set up: {failed.Text}");
                ServerFailure("游戏资源准备失败：" + UpdateFailureText.ForSetUp(failed.Kind));
                await _done.Task;
                return;
            }

            var remote = Updater.Mode == Updater.UpdateMode.Remote;
            if (remote)
            {
                var versionRequest = package.RequestPackageVersionAsync(true, TimeoutSeconds);
                await versionRequest;
                ManifestRequestOperation? manifestRequest = null;
                if (versionRequest.Status == OperationStatus.Succeeded)
                {
                    _version = versionRequest.PackageVersion;
                    manifestRequest = package.UpdatePackageManifestAsync(_version, TimeoutSeconds);
                    await manifestRequest;
                }
                if (versionRequest.Status != OperationStatus.Succeeded || manifestRequest!.Status != OperationStatus.Succeeded)
                {
                    PackageOperation request = manifestRequest is { Error.Length: > 0 } ? manifestRequest : versionRequest;
                    Log.PrintError($"The version information of package {packageName} could not be fetched from the resource servers ({Updater.ResourceUrl}, {Updater.FallbackUrl}): {request.Error} "
                        + "Check that the servers are reachable and that the published version is complete and signed with the key this client trusts; the player may try again.");
                    ServerFailure("无法获取服务器资源信息：" + UpdateFailureText.ForServer(request.ErrorKind));
                    await _done.Task;
                    return;
                }
            }

            updater?.OnVersion(_version);
            if (!remote)
            {
                Finish();
                return;
            }

            _downloader = package.CreateResourceDownloader(10, 3, TimeoutSeconds);
            if (_downloader.TotalDownloadCount == 0)
            {
                Finish();
                return;
            }
            _totalCount = _downloader.TotalDownloadCount;
            _totalBytes = _downloader.TotalDownloadBytes;
            var size = Tools.GetDisplaySize(_totalBytes);
            updater?.OnMessage("需要更新, 大小: " + size);
            var question = string.Format(CultureInfo.CurrentCulture, "发现{0}个资源有更新，总计需要下载 {1}", _totalCount, size);
            if (AcceptUpdatesAutomatically)
            {
                EngineLog.Info(question + " (accepted without asking)");
                await Download();
                await _done.Task;
                return;
            }
            var ask = MessageBox.Show("提示", question, "下载", "返回");
            ask.onComplete = answer =>
            {
                if (answer == MessageBox.EventId.No)
                {
                    updater?.OnUpdateFinish(false);
                    _done.TrySetResult(true);
                }
                else
                {
                    // The answer arrives in a button handler: a failure of the download ends the update's task.
                    Download().ContinueWith(static (t, done) => ((TaskCompletionSource<bool>)done!).TrySetException(t.Exception!.InnerExceptions),
                        _done, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
                }
            };
            await _done.Task;
        }

        private async Task Download()
        {
            var downloader = _downloader!;
            downloader.OnDownloadProgress = OnProgress;
            downloader.OnDownloadError = OnError;
            downloader.BeginDownload();
            await downloader;
            if (downloader.Status == OperationStatus.Succeeded)
            {
                Finish();
                _done.TrySetResult(true);
                return;
            }
            Log.PrintError($"The download of package {packageName} version {_version} failed: {downloader.Error} The player may try again; files already verified are kept.");
            var box = MessageBox.Show("错误", "下载失败：" + UpdateFailureText.ForDownload(downloader.ErrorKind), "返回", "退出");
            updater?.OnUpdateFinish(false);
            box.onComplete = LeaveOrQuit;
        }

        private void OnProgress(int totalDownloadCount, int currentDownloadCount, long totalDownloadBytes, long currentDownloadBytes)
        {
            _rate.Add(currentDownloadBytes);
            updater?.OnMessage(ProgressLine(currentDownloadCount, _totalCount, currentDownloadBytes, _totalBytes)
                + _rate.Describe(currentDownloadBytes, _totalBytes));
            updater?.OnProgress(ProgressOf(currentDownloadBytes, _totalBytes));
        }

        private void OnError(string fileName, string error)
        {
            var text = "下载" + fileName + "失败：" + error;
            updater?.OnMessage(text);
            Log.PrintError(text);
        }

        /// <summary>The player reads the cause in one sentence; the package manager's own text went to the log.</summary>
        private void ServerFailure(string content)
        {
            var box = MessageBox.Show("错误", content, "返回", "退出");
            box.onComplete = LeaveOrQuit;
        }

        private void LeaveOrQuit(MessageBox.EventId answer)
        {
            if (answer == MessageBox.EventId.Ok)
            {
                updater?.OnUpdateFinish(false);
                _done.TrySetResult(true);
            }
            else
            {
                Updater.Quit();
            }
        }

        private void Finish()
        {
            if (updater is null) return;
            updater.OnProgress(1);
            updater.OnMessage("下载完成");
            updater.OnUpdateFinish(true);
        }
    }

    /// <summary>
    /// When set, an update that needs a download starts it without asking the player (development mode,
    /// tests, screenshots and automation); the question goes to the log instead.
    /// </summary>
    public static bool AcceptUpdatesAutomatically { get; set; }

    /// <summary>The time-out of the version and manifest requests and the silence time-out of a download, in seconds.</summary>
    internal static int RequestTimeoutSeconds { get; set; } = 60;

    /// <summary>The clock that download speeds are measured with.</summary>
    internal static TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>
    /// "正在下载第{0}/{1}个文件，总进度{2}/{3}": the file being downloaded counts from 1 (the downloader counts
    /// finished files), and stays at the total once all are done.
    /// </summary>
    internal static string ProgressLine(int finishedFiles, int totalFiles, long bytesDone, long bytesTotal) =>
        string.Format(CultureInfo.CurrentCulture, "正在下载第{0}/{1}个文件，总进度{2}/{3}",
            Math.Min(finishedFiles + 1, totalFiles), totalFiles, Tools.GetDisplaySize(bytesDone), Tools.GetDisplaySize(bytesTotal));

    /// <summary>Bytes done over bytes in all, to two decimals (halves to the even hundredth).</summary>
    internal static float ProgressOf(long current, long total) => (float)Math.Round((double)current / total, 2, MidpointRounding.ToEven);
}
