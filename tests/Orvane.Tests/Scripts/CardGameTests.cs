using Orvane.Engine;
using Orvane.Engine.UI;
using Orvane.Tests.Redirections;
using Orvane.Tests.Support;

namespace Orvane.Tests.Scripts;

public sealed class CardGameTests : RedirectionTest
{
    private static readonly Lazy<byte[]> Scripts = new(() =>
        ScriptCompiler.Compile(CardGameScripts.Source, "HotUpdateScripts", [typeof(Json.JsonMapper).Assembly]));

    private readonly string _folder = Directory.CreateTempSubdirectory("orvane-cards-").FullName;

    public CardGameTests() : base(Scripts.Value)
    {
        Core.ThreadMgr.Initialize();
    }

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(_folder, true);
    }

    private string PrefsFile => Path.Combine(_folder, "prefs.json");

    private object? Game(string method, params object?[] args) => OnMainThread.Run(() => Domain.Invoke("Cards.Game", method, null, args));

    private static string Status => SceneObject.Find("table")!.GetComponent<Text>()!.text;

    private static void Pick(int card)
    {
        SceneObject.Find("table/card" + card)!.GetComponent<Button>()!.Click();
        Frame(6);   // the continuation runs at the next frame; the opponent thinks for 0.3 s
    }

    private string Failures() => string.Join("\n", Errors().Concat(Log.Exceptions.Select(e => e.ToString())));

    [Fact]
    public void A_match_awaits_the_players_cards_saves_every_turn_and_a_new_table_resumes_it()
    {
        Game("Open", PrefsFile, 7, false);
        Frame(2);
        Assert.True(Failures() == "", Failures());
        var dealt = (string)Game("Hands")!;
        Assert.Matches(@"^(\w\d,){2}\w\d\|(\w\d,){2}\w\d\|9$", dealt);
        Assert.StartsWith("turn 0 | your turn | you 0 : 0 cpu | trump ", Status);

        Pick(0);
        Pick(2);
        Assert.StartsWith("turn 2 | your turn |", Status);
        var history = (string)Game("History")!;
        Assert.Matches(@"^\w\d-\w\d:(you|cpu) \w\d-\w\d:(you|cpu)$", history);
        Assert.Equal(2, Game("Saved"));
        Assert.Equal(dealt[..2], history[..2]);   // the first card of the hand was led
        var saved = File.ReadAllText(PrefsFile);
        Assert.Contains("\"matches.saved\"", saved);
        var afterTwo = (string)Game("Hands")!;
        var statusAfterTwo = Status;

        // a fresh table (a restarted game) reads the store again and goes on from the saved turn
        EngineObject.Destroy(SceneObject.Find("table"));
        Frame();
        Game("Open", PrefsFile, 99, true);
        Frame(2);
        Assert.Equal(afterTwo, Game("Hands"));
        Assert.Equal(history, Game("History"));
        Assert.Equal(statusAfterTwo, Status);

        // play the match out: the cpu's hand runs out at the seventh turn
        for (var turn = 2; turn < 7; turn++) Pick(0);
        Assert.Matches(@"^turn 7 \| over \| you \d+ : \d+ cpu \|", Status);
        var scores = System.Text.RegularExpressions.Regex.Match(Status, @"you (\d+) : (\d+) cpu");
        // each turn scored the ranks of both its cards for its winner
        var turns = ((string)Game("History")!).Split(' ');
        Assert.Equal(7, turns.Length);
        int Ranks(string winner) => turns.Where(t => t.EndsWith(":" + winner)).Sum(t => t[1] - '0' + (t[4] - '0'));
        Assert.Equal((Ranks("you"), Ranks("cpu")), (int.Parse(scores.Groups[1].Value), int.Parse(scores.Groups[2].Value)));
        Assert.Equal(7, Game("Saved"));
        Assert.True(Failures() == "", Failures());
    }

    [Fact]
    public void A_click_on_an_empty_card_place_is_turned_away_and_the_match_waits_on()
    {
        Game("Open", PrefsFile, 3, false);
        Frame(2);
        for (var turn = 0; turn < 6; turn++) Pick(0);   // the deck ran out at the fifth turn: two cards are left in the hand
        Assert.StartsWith("turn 6 | your turn |", Status);
        Assert.Equal("", SceneObject.Find("table/card2")!.GetComponent<Text>()!.text);
        Pick(2);
        Assert.StartsWith("turn 6 | your turn |", Status);
        Pick(0);
        Assert.StartsWith("turn 7 | over |", Status);
        Assert.True(Failures() == "", Failures());
    }
}
