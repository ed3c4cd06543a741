/*
 * Runs the faults from LaunchFaults.All() against two kinds of machine, one with nothing cached
 * and one where an earlier run played, and then damages the cached files with the package server
 * up or down. The cases share an order: publish, let an earlier run play if one is needed, set the
 * fault, launch, and read the first lasting view. Where the game did not start, the fault is
 * healed, if the case calls for it, and the offered buttons are pressed until it does.
 */
using Orvane.Engine;

namespace Orvane.Tests.Faults;

public sealed class LaunchFaultTests : LaunchFaultTest
{
    private const string Retry = "重试";
    private const string Back = "返回";
    private const string Enter = "进入游戏";

    /// <summary>
    /// Only names travel as theory data; each test looks its fault up again through Fault. Single
    /// throws on a duplicate, so a new fault needs a name of its own.
    /// </summary>
    public static TheoryData<string> Faults => [.. LaunchFaults.All().Select(f => f.Name)];

    private static LaunchFault Fault(string name) => LaunchFaults.All().Single(f => f.Name == name);

    [Theory]
    [MemberData(nameof(Faults))]
    public void On_a_machine_without_the_game_a_fault_ends_in_a_dialog_that_names_it_and_its_retry_reaches_the_game_once_healed(string name)
    {
        var fault = Fault(name);
        Rig.Publish();
        fault.Inject(Rig);
        Launch();

        var view = WaitForEnding(name);

        if (fault.Fresh == Ending.GameRuns)
        {
            Assert.True(view.GameRuns, $"{name}: {view}");
            return;
        }
        Assert.False(view.GameRuns, $"{name}: the game runs");
        Assert.DoesNotContain(Enter, view.Ways); // nothing on this machine to play
        Assert.Contains(Log.Entries, e => e.Level is LogLevel.Error or LogLevel.Exception);
        fault.Heal(Rig);
        // Captions are tried in this order on each view, so Back is pressed only where no Retry is
        // offered, and that press uses up one of the four attempts.
        RetryUntilTheGameRuns(name, Retry, Back);
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void With_the_last_good_version_on_this_machine_a_fault_of_the_next_version_still_lets_the_player_play(string name)
    {
        var fault = Fault(name);
        Rig.Publish();
        EarlierRunPlayed();
        // Changed content gives the second publish something the earlier run has not cached, so
        // the fault meets a real update.
        Rig.Packages.Write("Data/news.txt", "what the next version brings");
        Rig.Publish();
        fault.Inject(Rig);
        Launch();

        var view = WaitForEnding(name);

        if (view.GameRuns) return;
        Assert.Contains(Log.Entries, e => e.Level is LogLevel.Error or LogLevel.Exception);
        // With these faults the cached version is no way out, so the enter button must be missing
        // and only healing leads to the game.
        if (fault.Refused || fault.LosesTheCache)
        {
            Assert.DoesNotContain(Enter, view.Ways);
            fault.Heal(Rig);
            RetryUntilTheGameRuns(name, Retry, Back);
            return;
        }
        // The fault is not healed here: the game has to start from what the earlier run left on
        // this machine.
        RetryUntilTheGameRuns(name, Enter, Back);
    }

    public static TheoryData<string> CacheDamage => ["truncated", "deleted", "garbage of the same size", "every file garbage"];

    /// <summary>Damages the cached files of the last run: the largest one, or all of them.</summary>
    private void Damage(string how)
    {
        var files = Rig.Packages.CachedFiles().OrderByDescending(f => new FileInfo(f).Length).ToArray();
        Assert.NotEmpty(files);
        // The list is sorted by size, so Take(1) damages the largest file alone.
        foreach (var file in how == "every file garbage" ? files : files.Take(1))
        {
            var length = (int)new FileInfo(file).Length;
            switch (how)
            {
                case "truncated": File.WriteAllBytes(file, File.ReadAllBytes(file)[..(length / 2)]); break;
                case "deleted": File.Delete(file); break;
                default:
                    var garbage = new byte[length];
                    // Seeding with the length gives the same garbage on each run, and the
                    // unchanged size means that a size check cannot notice the damage.
                    new Random(length).NextBytes(garbage);
                    File.WriteAllBytes(file, garbage);
                    break;
            }
        }
    }

    [Theory]
    [MemberData(nameof(CacheDamage))]
    public void A_cache_damaged_between_runs_is_repaired_from_the_server_and_the_game_runs(string how)
    {
        Rig.Publish();
        EarlierRunPlayed();
        Damage(how);
        Launch();

        Assert.True(WaitForEnding(how).GameRuns, how);
    }

    [Theory]
    [MemberData(nameof(CacheDamage))]
    public void A_cache_damaged_between_runs_with_the_server_down_ends_in_a_dialog_whose_retry_repairs_it(string how)
    {
        Rig.Publish();
        EarlierRunPlayed();
        Damage(how);
        // Set only after the earlier run, which needed the working server to fill the cache.
        Rig.PackageHost = "http://127.0.0.1:1/res";
        Launch();

        var view = WaitForEnding(how);

        Assert.False(view.GameRuns, how);
        Assert.Contains(Log.Entries, e => e.Level is LogLevel.Error or LogLevel.Exception);
        Rig.PackageHost = null;
        RetryUntilTheGameRuns(how, Retry, Back);
    }
}
