/*
 * Checks that a remote package update goes straight to the download while
 * AssetMgr.AcceptUpdatesAutomatically is set. The constructor sets that static flag and Dispose
 * clears it, so later tests in the process get their dialogs again.
 */
using Orvane.Core;
using Orvane.Engine;
using Orvane.Tests.Launch;

namespace Orvane.Tests.Assets;

/// <summary>The update question answered without the player: development mode, tests, screenshots, automation.</summary>
public sealed class AcceptUpdateTests : LaunchTest
{
    public AcceptUpdateTests() => AssetMgr.AcceptUpdatesAutomatically = true;

    public override void Dispose()
    {
        AssetMgr.AcceptUpdatesAutomatically = false;
        base.Dispose();
    }

    [Fact]
    public void An_update_that_needs_a_download_starts_it_without_a_dialog_and_logs_the_question()
    {
        using var rig = new PackageRig();
        rig.Write("Data/a.txt", "alpha").Write("Data/c.txt", "gamma");
        rig.Pack();
        var url = rig.StartServer();
        rig.UseNewManager();
        PackageRig.AddUpdater(Updater.UpdateMode.Remote, url);
        var receiver = new RecordingUpdater();

        var update = AssetMgr.UpdatePackage("Main", receiver);
        var boxes = 0;
        // The highest box count seen at the checks is kept, so a dialog that closes before the
        // update ends still counts.
        FramesUntil(() => { boxes = Math.Max(boxes, MessageBox.Showed.Count); return update.IsCompleted; }, "the update");

        Assert.True(update.IsCompletedSuccessfully, update.Exception?.ToString());
        Assert.Equal(0, boxes);
        Assert.Equal(1, receiver.Finishes(true));
        Assert.Equal(2, rig.CachedFiles().Length);
        // The question's text goes to the info log with a suffix; the 2 stands for a.txt and
        // c.txt.
        Assert.Contains(Log.Lines(LogLevel.Info), l => l.StartsWith("发现2个资源有更新", StringComparison.Ordinal) && l.EndsWith("(accepted without asking)", StringComparison.Ordinal));
        Assert.Equal("alpha", AssetMgr.Load<string>(PackageRig.Location("Data/a.txt")));
    }
}
