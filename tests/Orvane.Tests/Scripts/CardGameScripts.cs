/*
 * Holds the card game's script source as text, to be compiled when a test asks for it. Game.Open
 * points Prefs at a file, drops the cached values, creates a Table and calls Setup before loading
 * or dealing, since Play refreshes the buttons and status text at once. RunMatch then suspends on
 * _choice until a button's listener completes it with the card's index. After the opponent's
 * answer it scores, draws for both sides, raises Turn and saves. A loaded save thus starts at the
 * beginning of a turn, and Load replaces the table's collections with those read from the store.
 */
namespace Orvane.Tests.Scripts;

/// <summary>
/// A turn-based card game as a game team writes it: the match is one async method on the main thread that awaits
/// the player's button press and the opponent's thinking time, cards are records dealt from a seeded shuffle, and
/// the game is saved after every turn through the JSON mapper into a small key-value store kept in a file, then
/// loaded again by a fresh table that goes on from the saved turn.
/// </summary>
internal static class CardGameScripts
{
    /// <summary>
    /// Of 15 cards 6 are dealt, leaving 9. Both sides draw from the end of the deck, the player
    /// first, so the trump card at index 0 is drawn last, in turn five, and the opponent gets none.
    /// The opponent's hand then shrinks 2, 1, 0, ending the match after turn seven with a card left
    /// to the player. TrySetResult ignores clicks on a completed choice, for example while the
    /// opponent thinks. An index beyond the hand loops again without using a turn. Play is async
    /// void, so it catches exceptions itself and shows them in Phase.
    /// </summary>
    public const string Source = """
        using System;
        using System.Collections.Generic;
        using System.Globalization;
        using System.IO;
        using System.Linq;
        using System.Threading.Tasks;
        using Orvane.Core;
        using Orvane.Engine;
        using Orvane.Engine.UI;
        using Orvane.Json;

        namespace Cards
        {
            public enum Suit { Suns, Moons, Stars }

            public record Card(Suit Suit, int Rank)
            {
                public override string ToString() => Suit.ToString()[0] + Rank.ToString(CultureInfo.InvariantCulture);
            }

            /// <summary>Keys and values kept in one JSON file, like the preference store of a game engine.</summary>
            public static class Prefs
            {
                public static string File;
                static Dictionary<string, string> _values;
                static Dictionary<string, string> Values => _values ??= Read();
                static Dictionary<string, string> Read() =>
                    System.IO.File.Exists(File) ? JsonMapper.ToObject<Dictionary<string, string>>(System.IO.File.ReadAllText(File)) : new Dictionary<string, string>();
                public static void SetString(string key, string value) { Values[key] = value; }
                public static string GetString(string key, string fallback = "") => Values.TryGetValue(key, out var v) ? v : fallback;
                public static void SetInt(string key, int value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));
                public static int GetInt(string key, int fallback = 0) => int.TryParse(GetString(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;
                public static bool HasKey(string key) => Values.ContainsKey(key);
                public static void Save() => System.IO.File.WriteAllText(File, JsonMapper.ToJson(Values, true));
                public static void Forget() { _values = null; }
            }

            public class CardData { public Suit suit; public int rank; }

            public class SaveData
            {
                public int turn;
                public Suit? trump;
                public List<CardData> hand = new List<CardData>();
                public List<CardData> opponentHand = new List<CardData>();
                public List<CardData> deck = new List<CardData>();
                public Dictionary<string, int> scores = new Dictionary<string, int>();
                public List<string> history = new List<string>();
            }

            public class Table : Behaviour
            {
                public List<Card> Hand = new List<Card>(), OpponentHand = new List<Card>(), Deck = new List<Card>();
                public Dictionary<string, int> Scores = new Dictionary<string, int> { ["you"] = 0, ["cpu"] = 0 };
                public List<string> History = new List<string>();
                public Suit? Trump;
                public int Turn;
                public string Phase = "idle";
                public Text Status;
                public readonly List<Button> CardButtons = new List<Button>();
                TaskCompletionSource<int> _choice;

                public void Setup()
                {
                    Status = sceneObject.AddComponent<Text>();
                    for (var i = 0; i < 3; i++)
                    {
                        var so = new SceneObject("card" + i, typeof(Text), typeof(Button));
                        so.placement.parent = placement;
                        var index = i;
                        var button = so.GetComponent<Button>();
                        button.clicked.AddListener(() => _choice?.TrySetResult(index));
                        CardButtons.Add(button);
                    }
                }

                public void NewMatch(int seed)
                {
                    var rng = new Random(seed);
                    Deck = Enum.GetValues(typeof(Suit)).Cast<Suit>().SelectMany(s => Enumerable.Range(1, 5).Select(r => new Card(s, r)))
                        .OrderBy(_ => rng.Next()).ToList();
                    Trump = Deck[0].Suit;
                    for (var i = 0; i < 3; i++) { Draw(Hand); Draw(OpponentHand); }
                }

                void Draw(List<Card> into)
                {
                    if (Deck.Count == 0) return;
                    into.Add(Deck[Deck.Count - 1]);
                    Deck.RemoveAt(Deck.Count - 1);
                }

                public async void Play()
                {
                    try
                    {
                        await RunMatch();
                        Phase = "over";
                    }
                    catch (Exception e)
                    {
                        Phase = "failed: " + e.Message;
                        Log.PrintError("the match stopped: " + e.Message);
                    }
                    Refresh();
                }

                async Task RunMatch()
                {
                    while (Hand.Count > 0 && OpponentHand.Count > 0)
                    {
                        Phase = "your turn";
                        Refresh();
                        _choice = new TaskCompletionSource<int>();
                        var pick = await _choice.Task;
                        if (pick >= Hand.Count) { Phase = "no card there"; continue; }
                        var mine = Hand[pick];
                        Hand.RemoveAt(pick);
                        Phase = "cpu thinks";
                        Refresh();
                        var theirs = await Think(mine);
                        OpponentHand.Remove(theirs);
                        var winner = Beats(mine, theirs) ? "you" : "cpu";
                        Scores[winner] += mine.Rank + theirs.Rank;
                        History.Add(mine + "-" + theirs + ":" + winner);
                        Draw(Hand);
                        Draw(OpponentHand);
                        Turn++;
                        Save();
                    }
                }

                // The opponent waits a little engine time, then answers with the lowest card that wins, else its lowest.
                async Task<Card> Think(Card led)
                {
                    var until = Time.time + 0.3f;
                    while (Time.time < until) await Task.Yield();
                    var ordered = OpponentHand.OrderBy(c => c.Suit == Trump ? 10 + c.Rank : c.Rank).ToList();
                    return ordered.FirstOrDefault(c => Beats(c, led) && !Beats(led, c)) ?? ordered[0];
                }

                bool Beats(Card a, Card b)
                {
                    if (a.Suit == b.Suit) return a.Rank > b.Rank;
                    return a.Suit == Trump;
                }

                static List<CardData> Data(IEnumerable<Card> cards) => cards.Select(c => new CardData { suit = c.Suit, rank = c.Rank }).ToList();
                static List<Card> Cards(IEnumerable<CardData> data) => data.Select(d => new Card(d.suit, d.rank)).ToList();

                public void Save()
                {
                    var save = new SaveData { turn = Turn, trump = Trump, hand = Data(Hand), opponentHand = Data(OpponentHand), deck = Data(Deck), scores = Scores, history = History };
                    Prefs.SetString("match", JsonMapper.ToJson(save));
                    Prefs.SetInt("matches.saved", Prefs.GetInt("matches.saved") + 1);
                    Prefs.Save();
                }

                public bool Load()
                {
                    if (!Prefs.HasKey("match")) return false;
                    var save = JsonMapper.ToObject<SaveData>(Prefs.GetString("match"));
                    Turn = save.turn;
                    Trump = save.trump;
                    Hand = Cards(save.hand);
                    OpponentHand = Cards(save.opponentHand);
                    Deck = Cards(save.deck);
                    Scores = save.scores;
                    History = save.history;
                    return true;
                }

                public void Refresh()
                {
                    for (var i = 0; i < CardButtons.Count; i++)
                        CardButtons[i].GetComponent<Text>().text = i < Hand.Count ? Hand[i].ToString() : "";
                    Status.text = string.Format(CultureInfo.InvariantCulture, "turn {0} | {1} | you {2} : {3} cpu | trump {4} | deck {5}",
                        Turn, Phase, Scores["you"], Scores["cpu"], Trump?.ToString() ?? "-", Deck.Count);
                }
            }

            public static class Game
            {
                public static void Open(string prefsFile, int seed, bool resume)
                {
                    Prefs.File = prefsFile;
                    Prefs.Forget();
                    var table = new SceneObject("table").AddComponent<Table>();
                    table.Setup();
                    if (!resume || !table.Load()) table.NewMatch(seed);
                    table.Play();
                }
                static Table Table => EngineObject.FindFirst<Table>();
                public static string Hands() => string.Join(",", Table.Hand) + "|" + string.Join(",", Table.OpponentHand) + "|" + Table.Deck.Count;
                public static string History() => string.Join(" ", Table.History);
                public static int Saved() => Prefs.GetInt("matches.saved");
            }
        }
        """;
}
