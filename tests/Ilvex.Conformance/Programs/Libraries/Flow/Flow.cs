// assembly: Flow
#nullable enable
using System.Collections.Concurrent;
using System.Collections.Immutable;

namespace Relay.Flow;

/// <summary>
/// Keeps the state and trigger as objects, so callers can catch one exception type whatever the
/// machine's type arguments are.
/// </summary>
public sealed class InvalidTransitionException(object state, object trigger)
    : InvalidOperationException($"No transition from {state} on {trigger}.")
{
    public object State { get; } = state;
    public object Trigger { get; } = trigger;
}

public sealed record Transition<TState, TTrigger>(TState From, TTrigger Trigger, TState To);

/// <summary>A finite state machine configured with a fluent builder; guards and entry/exit actions are delegates.</summary>
public sealed class StateMachine<TState, TTrigger> where TState : notnull where TTrigger : notnull
{
    /// <summary>
    /// One state and trigger pair may have several targets, held in the order they were permitted;
    /// the order decides which one is tried first.
    /// </summary>
    private readonly Dictionary<(TState, TTrigger), List<(TState To, Func<bool>? Guard)>> _edges = new();
    private readonly Dictionary<TState, Action<Transition<TState, TTrigger>>> _onEnter = new();
    private readonly Dictionary<TState, Action<Transition<TState, TTrigger>>> _onExit = new();
    private readonly List<Transition<TState, TTrigger>> _history = new();

    public StateMachine(TState initial) => State = initial;

    public TState State { get; private set; }

    public IReadOnlyList<Transition<TState, TTrigger>> History => _history;

    public event EventHandler<Transition<TState, TTrigger>>? Transitioned;

    public StateConfiguration Configure(TState state) => new(this, state);

    public sealed class StateConfiguration(StateMachine<TState, TTrigger> machine, TState state)
    {
        /// <summary>
        /// Repeated calls for the same trigger add alternatives and do not replace earlier ones. A
        /// target without a guard always matches, so it belongs after the guarded ones.
        /// </summary>
        public StateConfiguration Permit(TTrigger trigger, TState to, Func<bool>? guard = null)
        {
            if (!machine._edges.TryGetValue((state, trigger), out var list)) machine._edges[(state, trigger)] = list = new();
            list.Add((to, guard));
            return this;
        }

        public StateConfiguration OnEntry(Action<Transition<TState, TTrigger>> action)
        {
            // Adding delegates chains them, so repeated calls run all the actions in the order
            // they were registered.
            machine._onEnter[state] = machine._onEnter.TryGetValue(state, out var existing) ? existing + action : action;
            return this;
        }

        public StateConfiguration OnExit(Action<Transition<TState, TTrigger>> action)
        {
            machine._onExit[state] = machine._onExit.TryGetValue(state, out var existing) ? existing + action : action;
            return this;
        }
    }

    public bool CanFire(TTrigger trigger) => TryTarget(trigger, out _);

    /// <summary>
    /// Lazy: State and the guards are read during enumeration. A trigger appears once, however many
    /// of its targets pass.
    /// </summary>
    public IEnumerable<TTrigger> PermittedTriggers =>
        _edges.Where(e => EqualityComparer<TState>.Default.Equals(e.Key.Item1, State) && e.Value.Any(t => t.Guard?.Invoke() ?? true)).Select(e => e.Key.Item2);

    /// <summary>
    /// Exit actions run while State still holds the old value; the state and history change next,
    /// followed by entry actions and the event. An exception from an exit action leaves the machine
    /// where it was, while one from an entry action leaves it in the new state with the event not
    /// raised.
    /// </summary>
    public void Fire(TTrigger trigger)
    {
        if (!TryTarget(trigger, out var to)) throw new InvalidTransitionException(State, trigger);
        var transition = new Transition<TState, TTrigger>(State, trigger, to);
        if (_onExit.TryGetValue(State, out var exit)) exit(transition);
        State = to;
        _history.Add(transition);
        if (_onEnter.TryGetValue(State, out var enter)) enter(transition);
        Transitioned?.Invoke(this, transition);
    }

    /// <summary>
    /// The first target whose guard is missing or true wins. Guards run on each call, in CanFire as
    /// well as in Fire, so they should have no side effects.
    /// </summary>
    private bool TryTarget(TTrigger trigger, out TState to)
    {
        to = default!;
        if (!_edges.TryGetValue((State, trigger), out var list)) return false;
        foreach (var (target, guard) in list)
        {
            if (!(guard?.Invoke() ?? true)) continue;
            to = target;
            return true;
        }
        return false;
    }
}

public interface IEvent { DateTime At { get; } }

/// <summary>
/// The fixed default keeps events independent of the clock, so two with the same data compare equal
/// unless At is set.
/// </summary>
public abstract record EventBase : IEvent { public DateTime At { get; init; } = new(2024, 1, 1); }

/// <summary>Publishes events to subscribers of the event type and of its base types and interfaces.</summary>
public sealed class EventAggregator
{
    /// <summary>
    /// The lists are immutable, so a handler may subscribe or unsubscribe during Publish while the
    /// loop continues over the list it started with.
    /// </summary>
    private readonly ConcurrentDictionary<Type, ImmutableList<Delegate>> _handlers = new();

    public IDisposable Subscribe<TEvent>(Action<TEvent> handler) where TEvent : IEvent
    {
        _handlers.AddOrUpdate(typeof(TEvent), _ => ImmutableList.Create<Delegate>(handler), (_, list) => list.Add(handler));
        return new Subscription(() => _handlers.AddOrUpdate(typeof(TEvent), _ => ImmutableList<Delegate>.Empty, (_, list) => list.Remove(handler)));
    }

    /// <summary>
    /// Starts the handler during Publish and stores its task. Publish counts it as delivered once
    /// started; a failure inside the task surfaces in DrainAsync.
    /// </summary>
    public IDisposable SubscribeAsync<TEvent>(Func<TEvent, Task> handler) where TEvent : IEvent =>
        Subscribe<TEvent>(e => _pending.Add(handler(e)));

    private readonly List<Task> _pending = new();

    /// <summary>
    /// A failing handler does not stop the others: errors are collected and thrown together at the
    /// end. Otherwise the result counts handler calls, not events.
    /// </summary>
    public int Publish<TEvent>(TEvent @event) where TEvent : IEvent
    {
        ArgumentNullException.ThrowIfNull(@event);
        var delivered = 0;
        var errors = new List<Exception>();
        foreach (var type in TypesOf(@event.GetType()))
        {
            if (!_handlers.TryGetValue(type, out var list)) continue;
            foreach (var handler in list)
            {
                // DynamicInvoke wraps a handler's exception, so the inner one is recorded.
                try { handler.DynamicInvoke(@event); delivered++; }
                catch (System.Reflection.TargetInvocationException e) { errors.Add(e.InnerException!); }
            }
        }
        if (errors.Count > 0) throw new AggregateException("Some handlers failed.", errors);
        return delivered;
    }

    public async Task DrainAsync()
    {
        // Copying and clearing before the await leaves tasks added meanwhile for the next drain.
        var pending = _pending.ToArray();
        _pending.Clear();
        await Task.WhenAll(pending);
    }

    private static IEnumerable<Type> TypesOf(Type type)
    {
        // Goes from the concrete type up through its bases, then the interfaces, so the most
        // specific class handlers run first.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType) yield return t;
        foreach (var i in type.GetInterfaces()) yield return i;
    }

    private sealed class Subscription(Action dispose) : IDisposable
    {
        private Action? _dispose = dispose;
        /// <summary>
        /// The exchange lets the action run once. A second run could remove another subscription of
        /// the same handler.
        /// </summary>
        public void Dispose() => Interlocked.Exchange(ref _dispose, null)?.Invoke();
    }
}

/// <summary>An async pipeline of middleware around a final handler, as web frameworks compose them.</summary>
public sealed class Pipeline<TContext>
{
    private readonly List<Func<Func<TContext, ValueTask>, Func<TContext, ValueTask>>> _middleware = new();

    public Pipeline<TContext> Use(Func<TContext, Func<ValueTask>, ValueTask> middleware)
    {
        // Middleware that does not call its second argument ends the chain there, and later steps
        // are skipped.
        _middleware.Add(next => context => middleware(context, () => next(context)));
        return this;
    }

    public Func<TContext, ValueTask> Build(Func<TContext, ValueTask> terminal)
    {
        var app = terminal;
        // Wrapping from last to first makes the first middleware added the outermost: A then B
        // gives A(B(terminal)). With none added, the terminal itself is returned.
        for (var i = _middleware.Count - 1; i >= 0; i--) app = _middleware[i](app);
        return app;
    }
}

public static class Retry
{
    /// <summary>
    /// Attempts are numbered from 1. With times at 3, failures 1 and 2 are retried if retryOn
    /// agrees, and the third reaches the caller without retryOn being asked. There is one attempt
    /// even when times is 0, and no delay between attempts.
    /// </summary>
    public static async Task<T> WithRetries<T>(Func<int, Task<T>> attempt, int times, Func<Exception, bool>? retryOn = null)
    {
        for (var i = 1; ; i++)
        {
            try
            {
                return await attempt(i).ConfigureAwait(false);
            }
            catch (Exception e) when (i < times && (retryOn?.Invoke(e) ?? true))
            {
                await Task.Yield();
            }
        }
    }

    /// <summary>
    /// The attribute lets a token given through WithCancellation reach this method. It is checked
    /// before each number, and n below 1 yields nothing.
    /// </summary>
    public static async IAsyncEnumerable<int> CountTo(int n, [System.Runtime.CompilerServices.EnumeratorCancellation] CancellationToken cancel = default)
    {
        for (var i = 1; i <= n; i++)
        {
            cancel.ThrowIfCancellationRequested();
            await Task.Yield();
            yield return i;
        }
    }
}
