// An event bus with strong and weak subscriptions, typed messages with variance, ordering by priority, and handlers that
// unsubscribe themselves while an event is being published.
public interface IMessage { string Topic { get; } }
public record Chat(string From, string Text) : IMessage { public string Topic => "chat"; }
/// <summary>
/// The new Topic only hides Chat's, and IMessage is not listed again, so a Whisper seen as Chat or
/// IMessage still answers "chat".
/// </summary>
public record Whisper(string From, string To, string Text) : Chat(From, Text) { public new string Topic => "whisper"; }
public record Tick(int Frame) : IMessage { public string Topic => "tick"; }

public sealed class Subscription : IDisposable
{
    private Action? _dispose;
    public Subscription(Action dispose) => _dispose = dispose;
    /// <summary>
    /// Clearing the field after the call makes a second Dispose do nothing.
    /// </summary>
    public void Dispose() { _dispose?.Invoke(); _dispose = null; }
}

public sealed class EventBus
{
    private abstract class Handler
    {
        public int Priority;
        public long Order;
        /// <summary>
        /// The result says the message had the handler's type and its action ran; alive is
        /// separate, and false tells Publish to remove the handler.
        /// </summary>
        public abstract bool TryHandle(IMessage message, out bool alive);
    }

    private sealed class Strong<T>(Action<T> action) : Handler where T : IMessage
    {
        public override bool TryHandle(IMessage message, out bool alive)
        {
            alive = true;
            if (message is not T m) return false;
            action(m);
            return true;
        }
    }

    private sealed class Weak<TTarget, T>(TTarget target, Action<TTarget, T> action) : Handler where TTarget : class where T : IMessage
    {
        /// <summary>
        /// Only this initializer uses target, so the class keeps no strong reference to it; using
        /// target in a method would capture it and keep the object alive.
        /// </summary>
        private readonly WeakReference<TTarget> _target = new(target);
        public override bool TryHandle(IMessage message, out bool alive)
        {
            // Checked before the message type, so a dead target is reported whatever is published;
            // t then holds the target for the length of the call.
            alive = _target.TryGetTarget(out var t);
            if (!alive || message is not T m) return false;
            action(t!, m);
            return true;
        }
    }

    private readonly List<Handler> _handlers = new();
    private long _order;
    public int Dropped { get; private set; }

    private Subscription Add(Handler h, int priority)
    {
        h.Priority = priority;
        h.Order = _order++;
        _handlers.Add(h);
        // Higher priority runs first and ties go by subscription order. List.Sort is not stable,
        // so Order is needed to settle them.
        _handlers.Sort((a, b) => a.Priority != b.Priority ? b.Priority.CompareTo(a.Priority) : a.Order.CompareTo(b.Order));
        // Removing a handler that Publish has already dropped finds nothing and does no harm.
        return new Subscription(() => _handlers.Remove(h));
    }

    public Subscription Subscribe<T>(Action<T> action, int priority = 0) where T : IMessage => Add(new Strong<T>(action), priority);

    public Subscription SubscribeWeak<TTarget, T>(TTarget target, Action<TTarget, T> action, int priority = 0) where TTarget : class where T : IMessage =>
        Add(new Weak<TTarget, T>(target, action), priority);

    public int Publish(IMessage message)
    {
        var handled = 0;
        // Walks a snapshot because handlers may change the list as they run. One removed midway
        // still gets this message, and one added waits for the next.
        foreach (var h in _handlers.ToArray())
        {
            if (h.TryHandle(message, out var alive)) handled++;
            if (!alive) { _handlers.Remove(h); Dropped++; }
        }
        return handled;
    }
}

public sealed class Listener(string name, List<string> log)
{
    public void OnChat(Chat c) => log.Add($"{name} heard {c.From}: {c.Text}");
}

public static class Program
{
    // whether a collection happens during the run is not for the output to show: the listener is kept alive to the end
    static Listener SubscribeTemporary(EventBus bus, List<string> log)
    {
        var temp = new Listener("temp", log);
        // The listener comes in as an argument, so the delegate holds no reference that would
        // defeat the weak one.
        bus.SubscribeWeak<Listener, Chat>(temp, static (l, c) => l.OnChat(c));
        return temp;
    }

    public static string Run()
    {
        var log = new List<string>();
        var bus = new EventBus();
        var keeper = new Listener("keeper", log);
        bus.SubscribeWeak<Listener, Chat>(keeper, (l, c) => l.OnChat(c), priority: 5);
        var temp = SubscribeTemporary(bus, log);
        Action<IMessage> any = m => log.Add("any " + m.Topic);
        // The subscription is typed by Chat, so ticks do not reach it although the delegate
        // accepts any message.
        Action<Chat> chats = any; // contravariance
        bus.Subscribe(chats, priority: 1);
        bus.Subscribe<IMessage>(m => log.Add("all " + m.GetType().Name), priority: -1);
        // Declared ahead of the lambda that captures it, and assigned before anything is
        // published.
        Subscription? once = null;
        once = bus.Subscribe<Tick>(t => { log.Add("once " + t.Frame); once!.Dispose(); }, priority: 10);
        // The counts are 4, 2, 1 and 4: the once handler sees only the first tick, and a Whisper
        // matches every Chat subscription.
        var counts = new List<int>
        {
            bus.Publish(new Chat("ann", "hi")),
            bus.Publish(new Tick(1)),
            bus.Publish(new Tick(2)),
            bus.Publish(new Whisper("bob", "ann", "psst")),
        };
        GC.KeepAlive(keeper);
        GC.KeepAlive(temp);
        log.Add("dropped " + bus.Dropped);
        log.Add(string.Join(",", counts));
        var w = new Whisper("c", "d", "e");
        Chat asChat = w;
        // Record equality also compares the runtime type, so the last comparison is false though
        // From and Text agree.
        log.Add($"{w.Topic} {asChat.Topic} {((IMessage)w).Topic} {w == new Whisper("c", "d", "e")} {asChat == new Chat("c", "e")}");
        return string.Join("\n", log);
    }
}
