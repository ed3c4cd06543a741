/*
 * Runs AssetMgr.UpdatePackage from start to end in its Standalone, Simulate and Remote modes, with
 * real package builds, a loopback server and the engine's message boxes. A typical test builds a
 * rig, starts the update, steps frames until a dialog or the end, clicks a button and compares the
 * calls recorded by the receiver. The order of those calls is part of what is checked. Progress
 * rounding and the built-in file query are tested on their own at the end.
 */
using Orvane.Core;
using Orvane.Engine;
using Orvane.Engine.UI;
using Orvane.Packages;
using Orvane.Tests.Launch;

namespace Orvane.Tests.Assets;

public class PackageUpdateTests : LaunchTest
{
    /// <summary>
    /// The fixed seed gives the same bytes in each run, and the size of 3000 enters the download
    /// sizes expected below.
    /// </summary>
    private static readonly byte[] Big = RandomBytes(3000, 1);

    private static byte[] RandomBytes(int size, int seed)
    {
        var bytes = new byte[size];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Packs three files as version 1 and serves them to a manager whose cache is still empty, so
    /// an update has all three to download. The updater must exist before UpdatePackage is called.
    /// The caller owns the rig and disposes it, which also stops the server.
    /// </summary>
    private static PackageRig RemoteRig()
    {
        var rig = new PackageRig();
        rig.Write("Data/a.txt", "alpha").Write("Data/big.bytes", Big).Write("Data/c.txt", "gamma");
        rig.Pack();
        var url = rig.StartServer();
        rig.UseNewManager();
        PackageRig.AddUpdater(Updater.UpdateMode.Remote, url);
        return rig;
    }

    /// <summary>
    /// The path follows the box's object tree. A box without a scene object, or a path that is not
    /// there, makes this throw.
    /// </summary>
    private static string TextAt(MessageBox box, string path) => box.SceneObject!.placement.Find(path)!.sceneObject.GetComponent<Text>()!.text;

    private static MessageBox WaitForBox(string title)
    {
        // A pooled box keeps the name of its first use; its title text is the current one.
        FramesUntil(() => MessageBox.Showed.Any(b => TextAt(b, "Title") == title), $"a message box \"{title}\"");
        // Single also fails the test when two boxes with this title are open at once.
        return MessageBox.Showed.Single(b => TextAt(b, "Title") == title);
    }

    /// <summary>
    /// Clicks the button in the scene, so the box's own click handling is tested as well. Any id
    /// other than Ok presses No.
    /// </summary>
    private static void Answer(MessageBox box, MessageBox.EventId id) =>
        box.SceneObject!.placement.Find(id == MessageBox.EventId.Ok ? "Buttons/Ok" : "Buttons/No")!.sceneObject.GetComponent<Button>()!.Click();

    /// <summary>
    /// The calls expected, in this order, when a package is ready without a download. After a
    /// download the last three are the same, but the version comes earlier, before the question.
    /// </summary>
    private static string[] Sequence(string version) => ["version " + version, "progress 1", "message 下载完成", "finish True"];

    [Fact]
    public void Standalone_uses_built_in_data_without_asking_and_reports_the_application_version()
    {
        using var rig = new PackageRig();
        rig.Write("Data/a.txt", "alpha").Pack(builtin: true);
        rig.UseNewManager();
        PackageRig.AddUpdater(Updater.UpdateMode.Standalone, "http://127.0.0.1:9/unused");
        var receiver = new RecordingUpdater();

        var update = AssetMgr.UpdatePackage("Main", receiver);
        FramesUntil(() => update.IsCompleted, "the update");

        Assert.True(update.IsCompletedSuccessfully);
        // The build is package version 1, yet the receiver gets the application's version with a
        // "v" in front; the package version is reported in Remote mode.
        Assert.Equal(Sequence("v" + App.version), receiver.Calls);
        Assert.Empty(MessageBox.Showed);
        Assert.Equal("alpha", AssetMgr.Load<string>(PackageRig.Location("Data/a.txt")));
    }

    [Fact]
    public void Simulate_reads_the_project_folder_and_reports_the_application_version()
    {
        using var rig = new PackageRig();
        // Nothing is packed and no server runs: Simulate reads the file straight from the project
        // folder.
        rig.Write("Data/a.txt", "from the project");
        rig.UseNewManager();
        PackageRig.AddUpdater(Updater.UpdateMode.Simulate, "http://127.0.0.1:9/unused");
        var receiver = new RecordingUpdater();

        var update = AssetMgr.UpdatePackage("Main", receiver);
        FramesUntil(() => update.IsCompleted, "the update");

        Assert.True(update.IsCompletedSuccessfully, update.Exception?.ToString());
        Assert.Equal(Sequence("v" + App.version), receiver.Calls);
        Assert.Equal("from the project", AssetMgr.Load<string>(PackageRig.Location("Data/a.txt")));
    }

    [Fact]
    public void Remote_asks_before_downloading_then_reports_progress_and_the_server_version()
    {
        using var rig = RemoteRig();
        var receiver = new RecordingUpdater();

        var update = AssetMgr.UpdatePackage("Main", receiver);
        var ask = WaitForBox("提示");

        // The three files have 5 + 3000 + 5 = 3010 bytes, and 3010 / 1024 gives 2.94 KB.
        Assert.Equal("发现3个资源有更新，总计需要下载 2.94KB", TextAt(ask, "Content/Text"));
        Assert.Equal("下载", TextAt(ask, "Buttons/Ok/Text"));
        Assert.Equal("返回", TextAt(ask, "Buttons/No/Text"));
        // The version and the size are reported before the player answers, while the cache stays
        // empty and the task stays open.
        Assert.Equal(["version 1", "message 需要更新, 大小: 2.94KB"], receiver.Calls);
        Assert.Empty(rig.CachedFiles());
        Assert.False(update.IsCompleted);

        Answer(ask, MessageBox.EventId.Ok);
        FramesUntil(() => update.IsCompleted, "the download");

        Assert.True(update.IsCompletedSuccessfully, update.Exception?.ToString());
        // The version entry is cut off because it was reported before the question; the other
        // three must be the last calls.
        Assert.Equal(Sequence("1")[1..], receiver.Calls[^3..]);
        var progressLines = receiver.Calls.Where(c => c.StartsWith("message 正在下载第", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(progressLines);
        // The counter starts at file 1, so a line naming file 0 would mean the finished files were
        // shown instead of the one in progress.
        Assert.DoesNotContain(progressLines, l => l.Contains("第0/", StringComparison.Ordinal));
        Assert.StartsWith("message 正在下载第3/3个文件，总进度2.94KB/2.94KB", progressLines[^1]);
        Assert.All(receiver.Progress, p => Assert.InRange(p, 0f, 1f));
        Assert.Equal(3, rig.CachedFiles().Length);
        Assert.Equal("alpha", AssetMgr.Load<string>(PackageRig.Location("Data/a.txt")));
    }

    [Fact]
    public void Remote_without_a_fallback_server_updates_from_the_default_server_alone()
    {
        using var rig = new PackageRig();
        rig.Write("Data/a.txt", "alpha").Pack();
        var url = rig.StartServer();
        rig.UseNewManager();
        // The empty string reaches the updater as it is, because AddUpdater puts in the main URL
        // just for null.
        PackageRig.AddUpdater(Updater.UpdateMode.Remote, url, fallbackUrl: "");

        var update = AssetMgr.UpdatePackage("Main");
        Answer(WaitForBox("提示"), MessageBox.EventId.Ok);
        FramesUntil(() => update.IsCompleted, "the update");

        Assert.True(update.IsCompletedSuccessfully, update.Exception?.ToString());
        Assert.Equal("alpha", AssetMgr.Load<string>(PackageRig.Location("Data/a.txt")));
    }

    [Fact]
    public void Remote_with_everything_current_reports_the_server_version_without_a_dialog()
    {
        using var rig = RemoteRig();
        var first = AssetMgr.UpdatePackage("Main");
        Answer(WaitForBox("提示"), MessageBox.EventId.Ok);
        FramesUntil(() => first.IsCompleted, "the first update");

        // A new manager on the same cache folder stands for a restarted client: the files are
        // already there, so no question is asked.
        rig.UseNewManager();
        var receiver = new RecordingUpdater();
        var again = AssetMgr.UpdatePackage("Main", receiver);
        FramesUntil(() => again.IsCompleted, "the second update");

        Assert.Equal(Sequence("1"), receiver.Calls);
        Assert.Empty(MessageBox.Showed);
    }

    [Fact]
    public void Declining_the_download_ends_the_update_unsuccessfully_and_downloads_nothing()
    {
        using var rig = RemoteRig();
        var receiver = new RecordingUpdater();

        var update = AssetMgr.UpdatePackage("Main", receiver);
        Answer(WaitForBox("提示"), MessageBox.EventId.No);
        FramesUntil(() => update.IsCompleted, "the update");

        // Declining is a normal end, not a fault: the task succeeds and the refusal reaches the
        // receiver as "finish False".
        Assert.True(update.IsCompletedSuccessfully);
        Assert.Equal("finish False", receiver.Calls[^1]);
        Assert.Equal(1, receiver.Finishes(false));
        Assert.Equal(0, receiver.Finishes(true));
        Assert.Empty(rig.CachedFiles());
        // The version and manifest had to be fetched to ask the question, so the check is limited
        // to requests for package files.
        Assert.DoesNotContain(rig.Requests, p => p.Contains("/files/", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first string describes the case and is used as an assertion message; the second is the
    /// part of the request path that is made to fail.
    /// </summary>
    public static TheoryData<string, string> ServerFaults => new()
    {
        { "version file answers 500", "version.txt" },
        { "manifest answers 404", ".manifest" },
    };

    [Theory]
    [MemberData(nameof(ServerFaults))]
    public void A_failed_version_or_manifest_request_offers_to_leave_or_quit(string why, string failingPath)
    {
        using var rig = RemoteRig();
        // The key is matched as a part of the path, so ".manifest" catches the manifest whatever
        // its full name. The version file is still served in that case.
        rig.FailingPaths[failingPath] = failingPath == "version.txt" ? 500 : 404;
        var receiver = new RecordingUpdater();

        var update = AssetMgr.UpdatePackage("Main", receiver);
        var box = WaitForBox("错误");

        Assert.StartsWith("无法获取服务器资源信息：", TextAt(box, "Content/Text"));
        // Some detail has to follow the fixed opening words, so the player sees more than that the
        // request failed.
        Assert.True(TextAt(box, "Content/Text").Length > "无法获取服务器资源信息：".Length, why);
        Assert.Equal("返回", TextAt(box, "Buttons/Ok/Text"));
        Assert.Equal("退出", TextAt(box, "Buttons/No/Text"));
        // Nothing is reported while the dialog is open. This holds in the manifest case too, so a
        // version that was read is not announced until the manifest has arrived.
        Assert.Empty(receiver.Calls);

        Answer(box, MessageBox.EventId.Ok);
        FramesUntil(() => update.IsCompleted, "the update");
        Assert.Equal(["finish False"], receiver.Calls);
    }

    [Fact]
    public void With_the_server_down_quitting_from_the_failure_dialog_ends_the_application()
    {
        using var rig = RemoteRig();
        // The server stops after the updater has been given its address, so the update meets a
        // refused connection instead of an error status.
        rig.StopServer();
        var receiver = new RecordingUpdater();

        var update = AssetMgr.UpdatePackage("Main", receiver);
        var box = WaitForBox("错误");
        Answer(box, MessageBox.EventId.No);

        // The click itself requests the quit, with no frame in between. The update is left open
        // and the receiver hears nothing, not even a failed finish.
        Assert.True(Orvane.Engine.Engine.QuitRequested);
        Assert.False(update.IsCompleted);
        Assert.Empty(receiver.Calls);
    }

    [Fact]
    public void A_file_that_keeps_failing_reports_each_try_then_offers_to_leave_with_a_second_finish()
    {
        using var rig = RemoteRig();
        // The version and manifest lie outside "/files/" and are still served, so the update gets
        // as far as the question and fails in the download.
        rig.FailingPaths["/files/"] = 500;
        var receiver = new RecordingUpdater();

        var update = AssetMgr.UpdatePackage("Main", receiver);
        Answer(WaitForBox("提示"), MessageBox.EventId.Ok);
        var box = WaitForBox("错误");

        Assert.StartsWith("下载失败：", TextAt(box, "Content/Text"));
        Assert.Equal("退出", TextAt(box, "Buttons/No/Text"));
        // The first failed finish comes while the error dialog is still waiting; the answer brings
        // the second, so a receiver must cope with being told twice.
        Assert.Equal(1, receiver.Finishes(false));
        // The messages name the asset by its location in the project, not by its address on the
        // server.
        var errors = receiver.Calls.Where(c => c.StartsWith("message 下载Assets/HotUpdateResources/Main/Data/", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(errors);
        Assert.All(errors, e => Assert.Contains("失败：", e));
        Assert.Contains(Log.Errors, e => e.StartsWith(Core.Log.ErrorPrefix + "下载Assets/HotUpdateResources/Main/Data/", StringComparison.Ordinal));
        Assert.False(update.IsCompleted);

        Answer(box, MessageBox.EventId.Ok);
        FramesUntil(() => update.IsCompleted, "the update");
        Assert.Equal(2, receiver.Finishes(false));
        Assert.Equal(0, receiver.Finishes(true));
        Assert.Empty(rig.CachedFiles());
    }

    [Fact]
    public void Without_a_receiver_a_remote_update_still_asks_and_downloads()
    {
        using var rig = RemoteRig();

        // The receiver is optional; leaving it out drops the reports but neither the question nor
        // the download.
        var update = AssetMgr.UpdatePackage("Main");
        Answer(WaitForBox("提示"), MessageBox.EventId.Ok);
        FramesUntil(() => update.IsCompleted, "the update");

        Assert.True(update.IsCompletedSuccessfully, update.Exception?.ToString());
        Assert.Equal(3, rig.CachedFiles().Length);
    }

    /// <summary>
    /// An empty end gets "/Android/Main" added, and an end that already has it is left alone. A
    /// lone slash is not trimmed, so the request has a double slash, which the rig's server also
    /// maps to the served folder.
    /// </summary>
    [Theory]
    [InlineData("", "/res/Android/Main/version.txt")]
    [InlineData("/Android/Main", "/res/Android/Main/version.txt")]
    [InlineData("/", "/res//Android/Main/version.txt")]
    public void The_platform_and_package_are_appended_to_the_resource_url_unless_it_ends_with_them(string urlEnd, string requested)
    {
        using var rig = new PackageRig();
        rig.Write("Data/a.txt", "alpha").Pack();
        var url = rig.StartServer();
        rig.UseNewManager();
        PackageRig.AddUpdater(Updater.UpdateMode.Remote, url + urlEnd);

        var update = AssetMgr.UpdatePackage("Main");
        // The dialog is just the sign that the version request has been made; it is left
        // unanswered, so the update is still open at the end.
        FramesUntil(() => MessageBox.Showed.Count > 0, "a dialog");

        // The rig records the path before rewriting it, so this is what the client asked for.
        Assert.Contains(requested, rig.Requests);
        Assert.False(update.IsCompleted);
    }

    [Fact]
    public void A_second_update_of_the_package_skips_its_set_up_but_releases_the_first_dialog()
    {
        using var rig = RemoteRig();
        var first = AssetMgr.UpdatePackage("Main");
        var firstBox = WaitForBox("提示");
        // Kept now because the test needs the first dialog's object after the box has been
        // released.
        var firstObject = firstBox.SceneObject!;
        var package = AssetMgr.Manager.GetPackage("Main");

        var second = AssetMgr.UpdatePackage("Main");
        // The first object counts as null once the engine has destroyed it. Waiting for that
        // together with one open box makes sure the dialog found is the second one.
        FramesUntil(() => firstObject == null && MessageBox.Showed.Count == 1, "the second dialog");

        Assert.Same(package, AssetMgr.Manager.GetPackage("Main"));
        Assert.Same(package, AssetMgr.Manager.DefaultPackage);
        Assert.NotSame(firstBox, MessageBox.Showed[0]);
        // Releasing the dialog does not answer it, so the first update goes on waiting beside the
        // second.
        Assert.False(first.IsCompleted);
        Assert.False(second.IsCompleted);
    }

    [Fact]
    public void A_package_that_cannot_be_set_up_is_not_reported_ready()
    {
        using var rig = new PackageRig();
        // Nothing has been packed, so Standalone finds no built-in data to set the package up
        // from.
        rig.UseNewManager();
        PackageRig.AddUpdater(Updater.UpdateMode.Standalone, "http://127.0.0.1:9/unused");
        var receiver = new RecordingUpdater();

        var update = AssetMgr.UpdatePackage("Main", receiver);
        var box = WaitForBox("错误");
        // The player gets a general text, while the cause, the missing built-in data, goes to the
        // error log.
        Assert.Equal("游戏资源准备失败：本机的游戏资源无法使用,请重试或重新安装游戏。", TextAt(box, "Content/Text"));
        Assert.Contains(Log.Errors, e => e.Contains("built-in data", StringComparison.Ordinal));
        Answer(box, MessageBox.EventId.Ok);
        FramesUntil(() => update.IsCompleted, "the update");

        // Neither a version nor a progress of 1 is reported, which would make the package look
        // ready.
        Assert.Equal(["finish False"], receiver.Calls);
    }

    [Theory]
    [InlineData(512, 0.51f)]
    [InlineData(515, 0.52f)]
    [InlineData(525, 0.52f)]
    [InlineData(995, 1f)]
    [InlineData(0, 0f)]
    [InlineData(1000, 1f)]
    public void Progress_is_rounded_to_hundredths_with_halves_to_even(long current, float expected)
    {
        // Halves show the rule: 515 of 1000 is 51.5 hundredths and goes up to 52, while 525 is
        // 52.5 and goes down to 52. 995 is 99.5 and becomes 100, so 1 can appear before the last
        // byte.
        Assert.Equal(expected, AssetMgr.ProgressOf(current, 1000));
    }

    [Fact]
    public void The_built_in_file_query_asks_the_application_once_per_path()
    {
        using var rig = new PackageRig();
        var asked = new List<string>();
        var previous = StreamingAssetsHelper.CheckAssetExist;
        // The hook is static, so the finally block restores it for other tests. The answers are
        // remembered beyond the query object as well; disposing the rig forgets them.
        StreamingAssetsHelper.CheckAssetExist = path => { asked.Add(path); return path.EndsWith("yes", StringComparison.Ordinal); };
        try
        {
            var query = new QueryStreamingAssetsFileServices();
            Assert.True(query.QueryStreamingAssets("Android/Main/files/yes"));
            Assert.False(query.QueryStreamingAssets("Android/Main/files/no"));
            // The repeated path is answered from memory, so asked ends with two entries, each with
            // the built-in folder's name in front.
            Assert.True(query.QueryStreamingAssets("Android/Main/files/yes"));
            Assert.Equal([PackageManager.BuiltinFolderName + "/Android/Main/files/yes", PackageManager.BuiltinFolderName + "/Android/Main/files/no"], asked);
        }
        finally
        {
            StreamingAssetsHelper.CheckAssetExist = previous;
        }
    }
}
