using System.Text;
using Orvane.Core;
using Orvane.Engine;
using Orvane.Engine.UI;
using Orvane.Tests.Redirections;
using Orvane.Tests.Support;

namespace Orvane.Tests.Scripts;

public sealed class TowerDefenceTests : RedirectionTest
{
    private static readonly Lazy<byte[]> Scripts = new(() => ScriptCompiler.Compile(TowerDefenceScripts.Source));

    public TowerDefenceTests() : base(Scripts.Value)
    {
        ThreadMgr.Initialize();
        Screen.width = 800;
        Screen.height = 600;
    }

    public override void Dispose()
    {
        Domain.Invoke("Td.Game", "Reset", null);
        base.Dispose();
    }

    private object? Game(string method) => OnMainThread.Run(() => Domain.Invoke("Td.Game", method, null));

    private string Trace() => (string)Domain.Invoke("Td.Trace", "Take", null)!;

    private static string Hud => SceneObject.Find("hud")!.GetComponent<Text>()!.text;

    private static void LoadLevel(int lives)
    {
        ClassBindMgr.Instantiate();
        Scenes.Load(Encoding.UTF8.GetBytes(TowerDefenceScripts.Level.Replace("LIVES", lives.ToString())), "Level");
    }

    // The camera shows 10 world units over 600 pixels, centred on the origin.
    private static Vector2 ScreenPoint(float x, float y) => new(400 + x * 60, 300 + y * 60);

    private static void Click(float x, float y)
    {
        Input.FeedMousePosition(ScreenPoint(x, y));
        Input.FeedMouseButton(MouseButton.Left, true);
        Frame();
        Input.FeedMouseButton(MouseButton.Left, false);
        Frame();
    }

    private string Failures() => string.Join("\n", Errors().Concat(Log.Exceptions.Select(e => e.ToString())));

    [Fact]
    public void The_level_file_binds_every_unit_field_and_towers_built_by_clicking_kill_the_waves()
    {
        LoadLevel(lives: 5);
        Frame(2);
        Assert.True(Failures() == "", Failures());
        Assert.Equal("ready | gold 60 | lives 5 | kills 0", Hud);

        // hovering and clicking the pads: the first is bought, the second is too dear, the first is taken
        Input.FeedMousePosition(ScreenPoint(-2, 1));
        Frame();
        Assert.Equal("enter pad0", Trace());
        Click(-2, 1);
        Click(2, 1);
        Click(-2, 1);
        Input.FeedMousePosition(ScreenPoint(0, -3));
        Frame();
        Assert.Equal("built pad0;exit pad0;enter pad1;poor pad1;exit pad1;enter pad0;taken pad0;exit pad0", Trace());
        Assert.Equal("pad0+2/2,pad1-1/1", Game("Pads"));
        Assert.Equal("ready | gold 20 | lives 5 | kills 0", Hud);

        Game("Start");
        Frame(3);
        Assert.Equal("wave 1 incoming | gold 20 | lives 5 | kills 0", Hud);
        // two frames of banner and a quarter second later the first enemy comes, cloned from the template with every bound field
        Frame(1);
        Assert.Equal("", Game("Units"));
        Frame();
        Assert.Equal("wave 1 | gold 20 | lives 5 | kills 0", Hud);
        Assert.Equal("Enemy0:3/3:orc:4:15", Game("Units"));

        Frame(200);
        var report = (string)Game("Report")!;
        // five enemies of two waves, three cloned and two taken back from the pool, each killed by three shots
        Assert.Equal("kills=5 leaks=0 gold=95 lives=5 waves=2 spawned=5 done=True enemies=3+2 towers=1 shots=15", report);
        Assert.Equal("wave 2 | gold 95 | lives 5 | kills 5", Hud);
        Assert.Equal("killed Enemy0;killed Enemy1;killed Enemy1;killed Enemy0;killed Enemy2", Trace());
        // the announcer's fault in the second wave was logged once, and the game went on
        Assert.Single(Log.Exceptions, e => e.Message == "announcer lost wave 2");
        Assert.Empty(Errors());
    }

    [Fact]
    public void Losing_the_last_life_stops_the_waves_and_an_awaited_failure_of_the_async_loss_is_reported()
    {
        LoadLevel(lives: 1);
        Frame(2);
        Game("Start");
        Frame(200);

        Assert.StartsWith("lost | gold 60 | lives 0 | kills 0", Hud);
        Assert.Matches(@"^kills=0 leaks=1 gold=60 lives=0 waves=1 spawned=[12] done=False", (string)Game("Report")!);
        Assert.Contains("leaked Enemy0", Trace());
        Assert.Single(Log.Exceptions, e => e.Message == "lost the level");
        Assert.Empty(Errors());
    }
}
