using Orvane.Engine;
using Orvane.Engine.UI;
using static Orvane.Game.Tests.RunningGame;

namespace Orvane.Game.Tests;

public sealed class PlayTests : IDisposable
{
    private readonly string _dataHome = Directory.CreateTempSubdirectory("orvane-game-tests-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dataHome, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Smoke()
    {
        using var game = new RunningGame(_dataHome);
        game.StartToTitle();
        Assert.Equal("Title", Scenes.Active.name);
        game.Tap(Key.Enter);
        game.StepUntil(() => Scenes.Active.name == "Play" && Session is not null, "the play scene");
        game.Steps(600);
        Assert.True(!game.Log.Problems.Any(), string.Join("\n----\n", game.Log.Problems));
        Assert.Equal(3, SessionValue<int>("Lives"));
    }
}
