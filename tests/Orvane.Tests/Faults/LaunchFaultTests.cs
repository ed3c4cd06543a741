using Orvane.Engine;

namespace Orvane.Tests.Faults;

public sealed class LaunchFaultTests : LaunchFaultTest
{
    private const string Retry = "重试";
    private const string Back = "返回";
    private const string Enter = "进入游戏";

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
        RetryUntilTheGameRuns(name, Retry, Back);
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void With_the_last_good_version_on_this_machine_a_fault_of_the_next_version_still_lets_the_player_play(string name)
    {
        var fault = Fault(name);
        Rig.Publish();
        EarlierRunPlayed();
        Rig.Packages.Write("Data/news.txt", "what the next version brings");
        Rig.Publish();
        fault.Inject(Rig);
        Launch();

        var view = WaitForEnding(name);

        if (view.GameRuns) return;
        Assert.Contains(Log.Entries, e => e.Level is LogLevel.Error or LogLevel.Exception);
        if (fault.Refused || fault.LosesTheCache)
        {
            Assert.DoesNotContain(Enter, view.Ways);
            fault.Heal(Rig);
            RetryUntilTheGameRuns(name, Retry, Back);
            return;
        }
        RetryUntilTheGameRuns(name, Enter, Back);
    }
}
