/*
 * Runs two small engines and logs what they do. StateMachine looks up the current state and event
 * in a table, checks a guard, then moves and notifies its listeners. Scheduler resumes iterator
 * routines in order of simulated time, treating each yielded number as the delay until the next
 * turn, and Patrol is such a routine with a trace of its clean-up. Program.Run drives a door
 * through a list of events, then runs two patrols and a countdown together.
 */
using System.Text;

public enum DoorState { Closed, Opening, Open, Closing, Locked }
public enum DoorEvent { Push, Pull, Tick, Lock, Unlock }

public sealed class StateMachine<TState, TEvent> where TState : struct, Enum where TEvent : struct, Enum
{
    private readonly Dictionary<(TState, TEvent), (TState To, Func<bool>? Guard, Action? OnFire)> _table = new();
    private readonly Dictionary<TState, List<Action<TState>>> _enter = new();
    public TState Current { get; private set; }
    public event Action<TState, TEvent, TState>? Transitioned;
    public StateMachine(TState initial) => Current = initial;

    public StateMachine<TState, TEvent> On(TState from, TEvent e, TState to, Func<bool>? guard = null, Action? action = null)
    {
        // A second registration for the same state and event replaces the first.
        _table[(from, e)] = (to, guard, action);
        return this;
    }
    public StateMachine<TState, TEvent> OnEnter(TState s, Action<TState> a)
    {
        if (!_enter.TryGetValue(s, out var list)) _enter[s] = list = [];
        list.Add(a);
        return this;
    }
    /// <summary>
    /// Returns false and changes nothing when no row matches or the guard refuses. Otherwise the
    /// order is fixed: the action still sees the old Current, while enter callbacks and
    /// Transitioned see the new one and receive the old state as an argument.
    /// </summary>
    public bool Fire(TEvent e)
    {
        if (!_table.TryGetValue((Current, e), out var t)) return false;
        if (t.Guard is { } g && !g()) return false;
        var from = Current;
        t.OnFire?.Invoke();
        Current = t.To;
        if (_enter.TryGetValue(t.To, out var list)) foreach (var a in list) a(from);
        Transitioned?.Invoke(from, e, t.To);
        return true;
    }
}

public abstract class Behaviour
{
    public abstract IEnumerator<int> Run();
}

public sealed class Patrol(int[] points) : Behaviour
{
    public List<string> Trace { get; } = new();
    public override IEnumerator<int> Run()
    {
        for (var lap = 0; ; lap++)
        {
            foreach (var p in points)
            {
                try
                {
                    Trace.Add($"go {p}");
                    if (p < 0) throw new InvalidOperationException($"bad point {p} on lap {lap}");
                    yield return p;
                }
                finally
                {
                    // Runs when the routine is resumed, when the throw above leaves the try, or
                    // when it is disposed while paused at the yield. "left" is therefore logged on
                    // the turn after "go", unless the point is bad.
                    Trace.Add($"left {p}");
                }
            }
            // The loop has no condition of its own; this ends it after two laps.
            if (lap == 1) yield break;
        }
    }
}

public sealed class Scheduler
{
    private readonly PriorityQueue<(string Name, IEnumerator<int> Routine), (int Time, int Order)> _queue = new();
    /// <summary>
    /// Breaks ties, because PriorityQueue does not keep insertion order for equal priorities.
    /// Routines due at the same time run in the order they were queued.
    /// </summary>
    private int _order;
    public int Now { get; private set; }
    public List<string> Log { get; } = new();
    public void Start(string name, IEnumerator<int> r, int at = 0) => _queue.Enqueue((name, r), (at, _order++));
    /// <summary>
    /// Runs what is due up to and including end. Later entries stay queued for another call, and
    /// Now stops at the time of the last entry run.
    /// </summary>
    public void RunUntil(int end)
    {
        while (_queue.TryPeek(out _, out var when) && when.Time <= end)
        {
            var (name, r) = _queue.Dequeue();
            Now = when.Time;
            bool more;
            try { more = r.MoveNext(); }
            catch (Exception ex) { Log.Add($"{Now} {name} faulted: {ex.Message}"); r.Dispose(); continue; }
            // The delay is at least 1; a routine yielding 0 would otherwise come due again at the
            // same time and could keep the loop from ending.
            if (more) { Log.Add($"{Now} {name} -> {r.Current}"); Start(name, r, Now + Math.Max(1, r.Current)); }
            else { Log.Add($"{Now} {name} done"); r.Dispose(); }
        }
    }
}

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        var hasKey = false;
        var ticks = 0;
        var door = new StateMachine<DoorState, DoorEvent>(DoorState.Closed)
            .On(DoorState.Closed, DoorEvent.Push, DoorState.Opening)
            .On(DoorState.Opening, DoorEvent.Tick, DoorState.Open, action: () => ticks++)
            .On(DoorState.Open, DoorEvent.Pull, DoorState.Closing)
            .On(DoorState.Closing, DoorEvent.Tick, DoorState.Closed, action: () => ticks++)
            .On(DoorState.Closed, DoorEvent.Lock, DoorState.Locked, guard: () => hasKey)
            .On(DoorState.Locked, DoorEvent.Unlock, DoorState.Closed, guard: () => hasKey)
            .OnEnter(DoorState.Open, from => sb.Append($"[open from {from}]"))
            .OnEnter(DoorState.Closed, from => sb.Append($"[closed from {from}]"));
        door.Transitioned += (f, e, t) => sb.Append($"{f}-{e}->{t};");
        DoorEvent[] script = [DoorEvent.Push, DoorEvent.Lock, DoorEvent.Tick, DoorEvent.Pull, DoorEvent.Tick, DoorEvent.Lock, DoorEvent.Unlock];
        // Fire runs before the outer Append, so text from the callbacks comes ahead of the mark
        // for a refused event. Lock is refused twice: in Opening there is no row, and in Closed
        // the guard sees no key.
        foreach (var e in script) sb.Append(door.Fire(e) ? "" : $"!{e};");
        // The guards captured the variable and not its value, so they now pass.
        hasKey = true;
        sb.Append(door.Fire(DoorEvent.Lock)).Append(door.Fire(DoorEvent.Push)).Append(door.Fire(DoorEvent.Unlock));
        sb.AppendLine($" now {door.Current} ticks {ticks}");

        var sched = new Scheduler();
        var p1 = new Patrol([2, 3]);
        // The second point throws at time 2, so 4 is not reached and the trace ends with "left
        // -1".
        var p2 = new Patrol([1, -1, 4]);
        sched.Start("p1", p1.Run());
        sched.Start("p2", p2.Run(), 1);
        sched.Start("count", Counter(3), 0);
        sched.RunUntil(12);
        sb.AppendLine(string.Join("\n", sched.Log));
        sb.AppendLine(string.Join(",", p1.Trace));
        sb.AppendLine(string.Join(",", p2.Trace));
        // Leaving the using block disposes the iterator while it is paused at 6, which runs its
        // finally block.
        using (var e = new Patrol([5, 6]).Run())
        {
            e.MoveNext(); e.MoveNext();
            sb.AppendLine($"early stop at {e.Current}");
        }
        return sb.ToString();

        static IEnumerator<int> Counter(int n)
        {
            // Yields n down to 1, so the countdown from 3 waits 3, 2 and 1 and is done at time 6.
            for (var i = n; i > 0; i--) yield return i;
        }
    }
}
