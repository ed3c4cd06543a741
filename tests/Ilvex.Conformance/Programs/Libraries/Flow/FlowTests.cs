// assembly: Flow.Tests
// references: Flow
#nullable enable
using Relay.Flow;
using Xunit;

namespace Relay.Flow.Tests;

/// <summary>
/// Exercises a small workflow library with xUnit: a state machine, an event aggregator, a
/// middleware pipeline and retry helpers. The state machine tests share one configured door, which
/// the constructor rebuilds for each test because xUnit creates a new class instance per test case;
/// the other classes build what they need inside the test. Order is checked through lists that the
/// callbacks append to, so transition actions, handlers and middleware must run in the expected
/// sequence. Several failure tests compare message text as well as exception type, which makes
/// those messages part of the tested contract.
/// </summary>
public enum Door { Open, Closed, Locked }
public enum Action { Close, Open, Lock, Unlock }

public class StateMachineTests
{
    private readonly List<string> _log = new();
    /// <summary>
    /// Read by the guard lambdas on Lock and Unlock whenever they run, so a test can change it
    /// after configuration and affect later decisions.
    /// </summary>
    private bool _hasKey = true;
    private readonly StateMachine<Door, Action> _door;

    public StateMachineTests()
    {
        _door = new StateMachine<Door, Action>(Door.Open);
        // Open alone has an exit action and Closed alone an entry action, so moving from Closed to
        // Locked logs nothing; the expected log depends on that.
        _door.Configure(Door.Open).Permit(Action.Close, Door.Closed).OnExit(t => _log.Add($"leave {t.From}"));
        _door.Configure(Door.Closed)
            .Permit(Action.Open, Door.Open)
            .Permit(Action.Lock, Door.Locked, () => _hasKey)
            .OnEntry(t => _log.Add($"enter {t.To} by {t.Trigger}"));
        _door.Configure(Door.Locked).Permit(Action.Unlock, Door.Closed, () => _hasKey);
    }

    [Fact]
    public void Fires_transitions_and_runs_actions()
    {
        _door.Fire(Action.Close);
        _door.Fire(Action.Lock);
        _door.Fire(Action.Unlock);
        Assert.Equal(Door.Closed, _door.State);
        Assert.Equal(new[] { "leave Open", "enter Closed by Close", "enter Closed by Unlock" }, _log);
        // Index 1 is the second move, so history must run oldest first, and the comparison needs
        // Transition to have value equality.
        Assert.Equal(new Transition<Door, Action>(Door.Closed, Action.Lock, Door.Locked), _door.History[1]);
    }

    [Fact]
    public void Guards_block_transitions()
    {
        _door.Fire(Action.Close);
        // Taking the key away after configuration shows that guards are evaluated at call time.
        // Lock then counts as no transition at all: CanFire is false, Fire throws, and
        // PermittedTriggers lists Open alone.
        _hasKey = false;
        Assert.False(_door.CanFire(Action.Lock));
        var e = Assert.Throws<InvalidTransitionException>(() => _door.Fire(Action.Lock));
        Assert.Equal("No transition from Closed on Lock.", e.Message);
        Assert.Equal(Door.Closed, e.State);
        Assert.Equal(Action.Lock, e.Trigger);
        Assert.Equal(new[] { Action.Open }, _door.PermittedTriggers);
    }

    [Theory]
    [InlineData(Door.Open, Action.Open)]
    [InlineData(Door.Open, Action.Unlock)]
    [InlineData(Door.Locked, Action.Open)]
    public void Unknown_transitions_throw(Door start, Action trigger)
    {
        // Configure is not called here, so even the start state has no permitted trigger; the
        // failed Fire must throw without adding to the history.
        var machine = new StateMachine<Door, Action>(start);
        Assert.Throws<InvalidTransitionException>(() => machine.Fire(trigger));
        Assert.Empty(machine.History);
    }

    [Fact]
    public void Raises_an_event_per_transition()
    {
        // Assert.Raises attaches the handler, runs the Fire call, detaches again and hands back
        // the captured sender and arguments.
        var raised = Assert.Raises<Transition<Door, Action>>(h => _door.Transitioned += h, h => _door.Transitioned -= h, () => _door.Fire(Action.Close));
        Assert.Equal(Door.Closed, raised.Arguments.To);
        Assert.Same(_door, raised.Sender);
    }

    [Fact]
    public void String_states_work_too()
    {
        var m = new StateMachine<string, char>("idle");
        m.Configure("idle").Permit('g', "running");
        m.Configure("running").Permit('s', "idle").Permit('p', "paused");
        // Where is lazy, so CanFire is asked about each character only after the previous one has
        // fired. 'p' is tested in "running" and accepted; filtering the whole string up front
        // would test it in "idle" and drop it. 'x' is refused in "paused", so Fire is not called
        // for it.
        foreach (var c in "gpx".Where(m.CanFire)) m.Fire(c);
        Assert.Equal("paused", m.State);
        Assert.Equal("idle>g>running, running>p>paused", string.Join(", ", m.History.Select(t => $"{t.From}>{t.Trigger}>{t.To}")));
    }
}

public sealed record Deposited(decimal Amount) : EventBase;
public sealed record Withdrawn(decimal Amount) : EventBase;
/// <summary>
/// Implements IEvent without EventBase, so of the three subscriptions only the interface one
/// receives it; MinValue supplies the year 1 in the log.
/// </summary>
public sealed record Audited : IEvent { public DateTime At => DateTime.MinValue; }

public class EventAggregatorTests
{
    [Fact]
    public void Delivers_by_type_base_type_and_interface()
    {
        var bus = new EventAggregator();
        var seen = new List<string>();
        bus.Subscribe<Deposited>(e => seen.Add($"deposit {e.Amount}"));
        bus.Subscribe<EventBase>(e => seen.Add("base " + e.GetType().Name));
        bus.Subscribe<IEvent>(e => seen.Add("any " + e.At.Year));
        // Publish returns the number of handlers reached: three for Deposited, through its own
        // type, its base type and its interface, and one for Audited. The log also fixes delivery
        // in subscription order here.
        Assert.Equal(3, bus.Publish(new Deposited(5)));
        Assert.Equal(1, bus.Publish(new Audited()));
        Assert.Equal(new[] { "deposit 5", "base Deposited", "any 2024", "any 1" }, seen);
    }

    [Fact]
    public void Unsubscribing_stops_delivery()
    {
        var bus = new EventAggregator();
        var count = 0;
        var subscription = bus.Subscribe<Withdrawn>(_ => count++);
        bus.Publish(new Withdrawn(1));
        subscription.Dispose();
        // Disposing twice must be harmless: the repeated call may not throw or disturb the bus.
        subscription.Dispose();
        bus.Publish(new Withdrawn(2));
        Assert.Equal(1, count);
        Assert.Equal(0, bus.Publish(new Withdrawn(3)));
    }

    [Fact]
    public void Handler_failures_are_collected()
    {
        var bus = new EventAggregator();
        var after = false;
        bus.Subscribe<Deposited>(_ => throw new InvalidOperationException("first"));
        bus.Subscribe<Deposited>(e => throw new ArgumentException("second"));
        bus.Subscribe<Deposited>(_ => after = true);
        // Both throwing handlers run before the third sets the flag, so one failure must not stop
        // delivery. The errors surface together afterwards, in subscription order.
        var e = Assert.Throws<AggregateException>(() => bus.Publish(new Deposited(1)));
        Assert.True(after);
        Assert.Collection(e.InnerExceptions,
            x => Assert.Equal("first", Assert.IsType<InvalidOperationException>(x).Message),
            x => Assert.IsType<ArgumentException>(x));
        // AggregateException appends the inner messages to its own text, hence a prefix check
        // instead of equality.
        Assert.StartsWith("Some handlers failed.", e.Message);
    }

    [Fact]
    public async Task Async_handlers_are_awaited_on_drain()
    {
        var bus = new EventAggregator();
        // Handlers resume after Task.Delay, possibly on different pool threads, so the collection
        // must accept concurrent adds. It keeps no order, which is why the test compares the sum,
        // 2 + 3 = 5.
        var amounts = new System.Collections.Concurrent.ConcurrentBag<decimal>();
        bus.SubscribeAsync<Deposited>(async e => { await Task.Delay(1); amounts.Add(e.Amount); });
        bus.Publish(new Deposited(2));
        bus.Publish(new Deposited(3));
        await bus.DrainAsync();
        Assert.Equal(5m, amounts.Sum());
    }

    [Fact]
    public void Events_are_records()
    {
        var a = new Deposited(1) { At = new DateTime(2020, 1, 1) };
        // An empty with-expression copies At too, so the copy is equal; the next instance has the
        // same amount but a different timestamp and is not.
        Assert.Equal(a, a with { });
        Assert.NotEqual(a, new Deposited(1));
        // Record printing puts base members first, so At comes before Amount.
        Assert.Equal("Deposited { At = 01/01/2020 00:00:00, Amount = 1 }", a.ToString());
        Assert.Throws<ArgumentNullException>(() => new EventAggregator().Publish<Deposited>(null!));
    }
}

public class PipelineTests
{
    public sealed class Request
    {
        public required string Path { get; init; }
        public List<string> Trace { get; } = new();
        public int Status { get; set; }
    }

    [Fact]
    public async Task Middleware_runs_in_order_around_the_handler()
    {
        // The first Use is the outermost layer: it runs before everything else and again after the
        // inner layers return, when Status is already set.
        var app = new Pipeline<Request>()
            .Use(async (r, next) => { r.Trace.Add("log in"); await next(); r.Trace.Add($"log out {r.Status}"); })
            .Use(async (r, next) =>
            {
                // Returning without calling next skips the handler, yet the outer layer still
                // resumes and logs 403.
                if (r.Path.StartsWith("/admin")) { r.Status = 403; return; }
                await next();
            })
            .Build(r => { r.Trace.Add("handler"); r.Status = 200; return ValueTask.CompletedTask; });

        var ok = new Request { Path = "/home" };
        await app(ok);
        Assert.Equal(new[] { "log in", "handler", "log out 200" }, ok.Trace);
        var denied = new Request { Path = "/admin/x" };
        await app(denied);
        Assert.Equal(new[] { "log in", "log out 403" }, denied.Trace);
    }

    [Fact]
    public async Task Exceptions_flow_out_of_the_pipeline()
    {
        var app = new Pipeline<Request>()
            .Use(async (r, next) =>
            {
                try { await next(); }
                catch (KeyNotFoundException) { r.Status = 404; }
            })
            .Build(r => throw new KeyNotFoundException(r.Path));
        var request = new Request { Path = "/missing" };
        await app(request);
        Assert.Equal(404, request.Status);
        // With no middleware the handler's exception must reach the caller unchanged. The async
        // lambda below turns either a direct throw or a faulted result into the Task that
        // ThrowsAsync expects.
        var bare = new Pipeline<Request>().Build(r => throw new TimeoutException("slow"));
        var e = await Assert.ThrowsAsync<TimeoutException>(async () => await bare(request));
        Assert.Equal("slow", e.Message);
    }
}

public class RetryTests
{
    [Theory]
    [InlineData(1, 3, "ok after 1")]
    [InlineData(3, 3, "ok after 3")]
    public async Task Retries_until_success(int succeedOn, int times, string expected)
    {
        var result = await Retry.WithRetries(async attempt =>
        {
            await Task.Yield();
            // Attempts are numbered from 1 and times is the total number of tries: with succeedOn
            // 3 and times 3, attempts 1 and 2 throw and the third still runs.
            return attempt < succeedOn ? throw new IOException($"attempt {attempt}") : $"ok after {attempt}";
        }, times);
        Assert.Equal(expected, result);
    }

    [Fact]
    public async Task Gives_up_with_the_last_error()
    {
        // Two tries are allowed and both fail; the error of the second comes out unwrapped.
        var e = await Assert.ThrowsAsync<IOException>(() => Retry.WithRetries<int>(a => throw new IOException($"attempt {a}"), 2));
        Assert.Equal("attempt 2", e.Message);
    }

    [Fact]
    public async Task Only_retries_what_the_filter_allows()
    {
        var calls = 0;
        // The filter accepts IOException only, so the ArgumentException ends the call after one
        // try although five are allowed.
        await Assert.ThrowsAsync<ArgumentException>(() => Retry.WithRetries<int>(_ => { calls++; throw new ArgumentException("bad"); }, 5, e => e is IOException));
        Assert.Equal(1, calls);
    }

    [Fact]
    public async Task Async_streams_count_and_cancel()
    {
        var seen = new List<int>();
        await foreach (var i in Retry.CountTo(4)) seen.Add(i);
        Assert.Equal(new[] { 1, 2, 3, 4 }, seen);
        using var cts = new CancellationTokenSource();
        var partial = new List<int>();
        // ThrowsAny also accepts derived types such as TaskCanceledException. Cancelling while
        // handling 2 must stop the stream before it yields 3.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(async () =>
        {
            await foreach (var i in Retry.CountTo(10, cts.Token))
            {
                partial.Add(i);
                if (i == 2) cts.Cancel();
            }
        });
        Assert.Equal(new[] { 1, 2 }, partial);
    }
}
