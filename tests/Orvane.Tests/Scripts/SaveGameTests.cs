/*
 * Runs the save scripts through whole sessions against a temporary folder: start, change, wait or
 * destroy, then start again and compare the described profile. Because a new SaveSystem reads its
 * profile from disk, matching text after a restart shows that the data survived the JSON round
 * trip. The German culture stays in force during a test, so numbers written with the current
 * culture would show up as decimal commas.
 */
using System.Globalization;
using Orvane.Engine;
using Orvane.Tests.Redirections;
using Orvane.Tests.Support;

namespace Orvane.Tests.Scripts;

public sealed class SaveGameTests : RedirectionTest
{
    private static readonly Lazy<byte[]> Scripts = new(() => ScriptCompiler.Compile(SaveGameScripts.Source, "HotUpdateScripts", [typeof(Json.JsonMapper).Assembly]));

    private readonly string _folder = Directory.CreateTempSubdirectory("orvane-saves-").FullName;
    /// <summary>
    /// Captured by a field initializer, which runs before the constructor body replaces the
    /// culture.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public SaveGameTests() : base(Scripts.Value)
    {
        Core.ThreadMgr.Initialize();
        // a machine whose culture writes decimal commas
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
    }

    /// <summary>
    /// The culture is restored first because it outlives the test, and the folder goes last, once
    /// the base class has finished its teardown.
    /// </summary>
    public override void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        base.Dispose();
        Directory.Delete(_folder, true);
    }

    private object? Play(string method, params object?[] args) => Domain.Invoke("Saves.Play", method, null, args);

    private string ProfileFile => Path.Combine(_folder, "profile.json");

    /// <summary>
    /// {0} is the play time and {1} the checkpoint time, which both checkpoints share because they
    /// are made in one call with no frame between.
    /// </summary>
    private const string FirstSession =
        "Ann 安|2|Hard|1200|2.5|{0}|False|1200+800+35|Easy+Normal|sword=1+盾=3|gate:gate@{1}/Hard(1,2)+tower:tower@{1}/-(-3,4)|" +
        "gate@{1}/Hard(1,2)+tower@{1}/-(-3,4)|(1,2)(-3,4)|(1,2)(-3,4)|tower@{1}/-(-3,4)";

    [Fact]
    public void A_profile_with_nullables_enums_structs_nested_classes_lists_and_dictionaries_survives_saving_and_loading()
    {
        var saves = (SceneObject)Play("Start", _folder)!;
        Frame(5);   // a component added at run time has its first frame update in the fourth frame
        Assert.Equal("新玩家|2|Normal|none|none|0.2|False||||||||no current", (string)Play("Describe")!);
        Play("FirstSession");
        Frame(6);   // the delayed save after half a second

        var written = File.ReadAllText(ProfileFile);
        Assert.Contains("2.5", written);
        Assert.DoesNotContain("2,5", written);
        Assert.Contains("安", written);
        Assert.Contains("\"playSeconds\": 0.6", written);  // saved by the delayed call, half a second after the checkpoints
        Assert.Contains("\"hardest\": null", written);
        // The two updates so far gave 0.2 seconds; six more frames of 0.1 make 0.8, while the
        // checkpoints keep 0.2.
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, FirstSession, "0.8", "0.2"), (string)Play("Describe")!);

        EngineObject.Destroy(saves);
        // This frame adds the last 0.1 seconds and lets the destroy callback write the file before
        // the next Start reads it.
        Frame();
        Play("Start", _folder);
        Frame();
        var loaded = (string)Play("Describe")!;
        // the destroy callback saved the last frame's play time too
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, FirstSession, "0.9", "0.2"), loaded);

        Play("SecondSession");
        EngineObject.Destroy(SceneObject.Find("saves"));
        Frame();
        Play("Start", _folder);
        Frame();
        // Play time stays at 0.9 because the second session ends before the fourth frame, when its
        // first update would come.
        Assert.StartsWith("Ann 安|2|Hard|none|2.5|0.9|True|35+800+1200|", (string)Play("Describe")!);
        Assert.Empty(Errors());
        Assert.Empty(Log.Exceptions);
    }

    [Fact]
    public void A_damaged_profile_is_kept_aside_reported_and_replaced_by_a_fresh_one()
    {
        // The array and the object are never closed, so parsing fails and the load takes its catch
        // branch.
        File.WriteAllText(ProfileFile, "{\"player\": \"x\", \"scores\": [1, 2,");
        Play("Start", _folder);
        Frame();
        Assert.StartsWith("新玩家|", (string)Play("Describe")!);
        Assert.NotEqual("", Play("LoadProblem"));
        Assert.True(File.Exists(ProfileFile + ".damaged"));
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("profile unreadable"));
        Assert.Empty(Log.Exceptions);
    }
}
