/*
 * Runs C# scripts in a script domain and checks that host code can use the iterators, tasks, async
 * streams, exceptions and generic instances they create. Each theory loads its source for one
 * Build, calls the script's Run and compares a single string that packs several results. Scripts
 * reach the host through helpers such as Callbacks and HostTasks. Each test owns the domain it
 * loads and disposes it.
 */
using Ilvex.Tests.Interop.Host;

namespace Ilvex.Tests.Interop;

public class SequencesAsyncExceptionsTests
{
    [Theory]
    [MemberData(nameof(Scripts.Builds), MemberType = typeof(Scripts))]
    public void Script_iterators_are_stepped_and_enumerated_by_host_code(Build build)
    {
        // Routine yields its last value inside a try, so "disposed" is logged only once the
        // enumerator is stepped past that value or disposed. Countdown decrements before it tests:
        // from 3 it gives 2, 1, 0 and stops at -1.
        using var d = Scripts.Load("""
            class Countdown : IEnumerator
            {
                int n = 3;
                public object Current => n;
                public bool MoveNext() => --n >= 0;
                public void Reset() { }
            }

            public static class Program
            {
                public static List<string> Log = new List<string>();

                static IEnumerator Routine()
                {
                    yield return 1;
                    yield return Inner();
                    try { yield return "after"; }
                    finally { Log.Add("disposed"); }
                }

                static IEnumerator Inner() { yield return "a"; yield return null; }

                static IEnumerable<int> Squares(int n) { for (int i = 1; i <= n; i++) yield return i * i; }

                public static string Run()
                {
                    var s = Callbacks.Drain(Routine()) + "|" + string.Join(",", Log) + "|";
                    s += Callbacks.Drain(new Countdown()) + "|";
                    s += string.Join(",", Squares(4).Where(x => x > 1)) + " " + Squares(3).Sum() + " " + new List<int>(Squares(2)).Count;
                    return s;
                }
            }
            """, build);
        // The log segment can read "disposed" because concatenation evaluates left to right, so
        // Drain finishes before Log is joined. 14 is 1 + 4 + 9, and 2 is the element count of
        // Squares(2).
        Assert.Equal("1 {a null} after|disposed|2 1 0|4,9,16 14 2", d.Run());
    }

    [Theory]
    [MemberData(nameof(Scripts.Builds), MemberType = typeof(Scripts))]
    public void Script_async_methods_await_host_awaitables(Build build)
    {
        // Sum's locals must survive the later awaits. Catching needs the await to rethrow the
        // InvalidOperationException itself: wrapped in an AggregateException it would miss the
        // catch, and with no throw the result would be "no".
        using var d = Scripts.Load("""
            public static class Program
            {
                static async Task<int> Sum()
                {
                    int a = await HostTasks.Later(1);
                    await HostTasks.Done();
                    string b = await HostTasks.Now("2");
                    int c = await HostTasks.LaterValue(3);
                    int e = await HostTasks.Ready(4);
                    return a + int.Parse(b) + c + e;
                }

                static async Task<string> Catching()
                {
                    try { await HostTasks.Fail("boom"); return "no"; }
                    catch (InvalidOperationException e) { return "caught " + e.Message; }
                }

                static async Task<int> Chained() => await Sum() * 2;

                public static string Run() => Sum().Result + " " + Catching().Result + " " + Chained().GetAwaiter().GetResult();
            }
            """, build);
        // Chained runs Sum afresh and doubles it: 37 * 2 = 74.
        Assert.Equal("37 caught boom 74", d.Run());
    }

    [Theory]
    [MemberData(nameof(Scripts.Builds), MemberType = typeof(Scripts))]
    public void Script_async_streams_are_enumerated_by_script_and_host_code(Build build)
    {
        // Numbers awaits a host task before each yield, so one method mixes both kinds of
        // suspension. Both reads one stream itself and hands a second, separate one to the host.
        using var d = Scripts.Load("""
            public static class Program
            {
                static async IAsyncEnumerable<int> Numbers(int n)
                {
                    for (int i = 1; i <= n; i++) { await HostTasks.Later(i); yield return i * i; }
                }

                static async Task<string> Both()
                {
                    var seen = new List<int>();
                    await foreach (var x in Numbers(3)) seen.Add(x);
                    return string.Join(",", seen) + " " + await HostTasks.SumAsync(Numbers(4));
                }

                public static string Run() => Both().GetAwaiter().GetResult();
            }
            """, build);
        // The script collects Numbers(3); the host adds up 1 + 4 + 9 + 16 = 30 from Numbers(4).
        Assert.Equal("1,4,9 30", d.Run());
    }

    [Theory]
    [MemberData(nameof(Scripts.Builds), MemberType = typeof(Scripts))]
    public void Script_exceptions_are_caught_by_host_code_and_read_through_overrides(Build build)
    {
        // GameError builds Message from its own field and base.Message, so a host that reads
        // Message must end up in the script's override. PlainError has no override and shows the
        // base text.
        using var d = Scripts.Load("""
            class GameError : Exception
            {
                public int Code;
                public GameError(string m, int code) : base(m) { Code = code; }
                public override string Message => "game error " + Code + ": " + base.Message;
            }

            class PlainError : Exception
            {
                public PlainError(string m) : base(m) { }
            }

            public static class Program
            {
                public static string Run()
                {
                    var s = Callbacks.Guard(() => throw new GameError("lost", 7)) + "|" + Callbacks.Guard(() => throw new PlainError("plain"));
                    try { throw new GameError("inside", 1); }
                    catch (GameError e) { s += "|script caught " + e.Code + " " + e.Message; }
                    return s;
                }

                public static void Escape() => throw new GameError("escaped", 9);
            }
            """, build);
        Assert.Equal("GameError: game error 7: lost|PlainError: plain|script caught 1 game error 1: inside", d.Run());
        var escaped = AdaptorTests.Unwrap(Assert.ThrowsAny<Exception>(() => d.Run("Escape")));
        Assert.Equal("game error 9: escaped", escaped.Message);
        // What reaches the host is an Exception that also implements IScriptAdaptor.
        Assert.IsAssignableFrom<Ilvex.Runtime.IScriptAdaptor>(escaped);
    }

    [Theory]
    [MemberData(nameof(Scripts.Builds), MemberType = typeof(Scripts))]
    public void Host_generics_work_over_script_types(Build build)
    {
        // Order matters: bump raises the weights to 6, 2 and 9 before heavy counts those above 4,
        // and pair and picked take their items before Sort moves them. The list and the map hold
        // the same Item instances, so map["leaf"] shows the bumped weight 2.
        using var d = Scripts.Load("""
            class Item { public string Name; public int Weight; public Item(string n, int w) { Name = n; Weight = w; } public override string ToString() => Name; }

            public static class Program
            {
                public static string Run()
                {
                    var list = new List<Item> { new Item("sword", 5), new Item("leaf", 1), new Item("shield", 8) };
                    var map = new Dictionary<string, Item>();
                    foreach (var i in list) map[i.Name] = i;
                    Func<Item, bool> heavy = i => i.Weight > 4;
                    Action<Item> bump = i => i.Weight++;
                    list.ForEach(bump);
                    var pair = Callbacks.Pair("best", list[2]);
                    var picked = Callbacks.Pick(list[0], list[1], false);
                    list.Sort((a, b) => a.Weight.CompareTo(b.Weight));
                    return Callbacks.CountWhere(list, heavy) + " " + Callbacks.Keys(map) + " " + pair.Key + "=" + pair.Value.Name
                        + " " + picked.Name + " " + string.Join(",", list) + " " + map["leaf"].Weight + " " + (pair.Value == map["shield"]);
                }
            }
            """, build);
        Assert.Equal("2 leaf,shield,sword best=shield leaf leaf,sword,shield 2 True", d.Run());
    }
}
