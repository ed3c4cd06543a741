/*
 * Exercises the process-wide event table through AddListener, RemoveListener and Broadcast. A test
 * casts a number to EventType, registers listeners that write into _heard, broadcasts, and
 * compares the text and its order. Listeners still registered when a test ends stay in the table,
 * so a new test needs a number that is not used yet. Several tests compare the full error text, so
 * rewording a message in EventCenter breaks them.
 */
namespace Orvane.Tests.Runtime;

// The event table is process-wide: every test uses codes of its own.
public sealed class EventCenterTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so this list starts empty although
    /// the event table does not.
    /// </summary>
    private readonly List<string> _heard = new();

    [Fact]
    public void A_listener_of_another_type_is_refused_and_the_first_stays_registered()
    {
        var code = (EventType)101;
        EventCenter.AddListener(code, () => _heard.Add("none"));

        var error = Assert.Throws<Exception>(() => EventCenter.AddListener<int>(code, i => _heard.Add($"int {i}")));
        Assert.Equal("尝试为事件101添加不同类型的委托，当前事件所对应的委托是CallBack，要添加的委托类型为CallBack`1[System.Int32]。", error.Message);

        // The call without arguments still matches the first listener's type, which shows that the
        // refused add neither replaced nor cleared it.
        EventCenter.Broadcast(code);
        Assert.Equal(["none"], _heard);
    }

    [Fact]
    public void The_same_listener_added_twice_runs_twice_and_one_removal_leaves_one()
    {
        var code = (EventType)102;
        // Held in a variable because removal needs an equal delegate.
        CallBack<string, int> listener = (s, i) => _heard.Add($"{s}{i}");
        EventCenter.AddListener(code, listener);
        EventCenter.AddListener<string, int>(code, (s, i) => _heard.Add($"other {s}{i}"));
        EventCenter.AddListener(code, listener);

        EventCenter.Broadcast(code, "x", 1);
        Assert.Equal(["x1", "other x1", "x1"], _heard);

        _heard.Clear();
        // The last match is taken out, as in delegate subtraction: listener, other, listener
        // becomes listener, other.
        EventCenter.RemoveListener(code, listener);
        EventCenter.Broadcast(code, "y", 2);
        Assert.Equal(["y2", "other y2"], _heard);
    }

    [Fact]
    public void Removing_the_last_listener_deletes_the_code()
    {
        var code = (EventType)103;
        CallBack<int, int, int> listener = (a, b, c) => _heard.Add($"{a}{b}{c}");
        EventCenter.AddListener(code, listener);
        EventCenter.RemoveListener(code, listener);

        // With the entry gone there is no type to compare with, so this returns quietly, and the
        // second removal reports a missing code instead of a type mismatch.
        EventCenter.Broadcast(code, 1, 2, 3);
        Assert.Empty(_heard);
        var error = Assert.Throws<Exception>(() => EventCenter.RemoveListener(code, listener));
        Assert.Equal("移除监听错误：没有事件码103", error.Message);
    }

    [Fact]
    public void Removing_a_listener_of_another_type_fails_and_changes_nothing()
    {
        var code = (EventType)104;
        EventCenter.AddListener<int>(code, i => _heard.Add($"{i}"));

        var error = Assert.Throws<Exception>(() => EventCenter.RemoveListener<string>(code, _ => { }));
        Assert.Equal("移除监听错误，尝试为事件104移除不用类型的委托，当前委托类型为CallBack`1[System.Int32]，要移除的委托类型为CallBack`1[System.String]。", error.Message);

        EventCenter.Broadcast(code, 7);
        Assert.Equal(["7"], _heard);
    }

    [Fact]
    public void Broadcasting_an_unknown_code_does_nothing_and_another_arity_fails()
    {
        var code = (EventType)105;
        // Nothing is registered under 999105, so neither argument list can mismatch.
        EventCenter.Broadcast((EventType)999_105);
        EventCenter.Broadcast((EventType)999_105, 1, "two");

        EventCenter.AddListener<int>(code, i => _heard.Add($"{i}"));
        // The entry holds CallBack<int>. The calls differ from it by no argument, by the
        // argument's type and by one argument too many, and give the same message.
        foreach (var wrongCall in new Action[]
                 {
                     () => EventCenter.Broadcast(code),
                     () => EventCenter.Broadcast(code, "text"),
                     () => EventCenter.Broadcast(code, 1, 2),
                 })
        {
            var error = Assert.Throws<Exception>(wrongCall);
            Assert.Equal("广播时间错误：事件105对应委托具有不同的类型", error.Message);
        }
        Assert.Empty(_heard);
    }

    [Fact]
    public void A_failing_listener_stops_the_chain_and_reaches_the_broadcaster()
    {
        var code = (EventType)106;
        EventCenter.AddListener(code, () => _heard.Add("first"));
        // The exception leaves Broadcast unwrapped, and the listeners behind it in the chain are
        // not called.
        EventCenter.AddListener(code, () => throw new InvalidOperationException("listener failed"));
        EventCenter.AddListener(code, () => _heard.Add("third"));

        var error = Assert.Throws<InvalidOperationException>(() => EventCenter.Broadcast(code));
        Assert.Equal("listener failed", error.Message);
        Assert.Equal(["first"], _heard);
    }

    [Fact]
    public void A_null_listener_is_refused_before_the_table_changes()
    {
        var code = (EventType)107;
        // The cast picks the overload without type arguments. Had the refused add left an entry of
        // that type, the int broadcast below would fail.
        Assert.Throws<ArgumentNullException>(() => EventCenter.AddListener(code, (CallBack)null!));
        EventCenter.Broadcast<int>(code, 1);   // still unknown: nothing happens
    }
}
