/// <summary>An event code. The shell defines none; script code supplies the codes as numbers.</summary>
public enum EventType
{
}

/// <summary>
/// Parameter types are part of a listener's identity here: the generic forms are declared without
/// variance, so a CallBack&lt;string&gt; does not count as a CallBack&lt;object&gt;, and the
/// registry's type checks treat the two as different.
/// </summary>
public delegate void CallBack();
public delegate void CallBack<T>(T arg);
public delegate void CallBack<T, X>(T arg1, X arg2);
public delegate void CallBack<T, X, Y>(T arg1, X arg2, Y arg3);

/// <summary>
/// Process-wide registry of listeners keyed by an event code. All listeners of one code share one
/// callable type; a broadcast runs them in the order they were added, on the calling thread.
/// Not synchronised: use it from the main thread.
/// </summary>
public class EventCenter
{
    /// <summary>
    /// Holds one combined delegate per code. A null value is only a placeholder between
    /// OnListenerAdding and the assignment that follows it; removing the last listener deletes the
    /// entry, so a present key normally means at least one listener.
    /// </summary>
    private static readonly Dictionary<EventType, Delegate?> m_EventTable = new();

    // ---- adding ------------------------------------------------------------------------------------

    public static void AddListener(EventType eventType, CallBack callBack)
    {
        OnListenerAdding(eventType, callBack, typeof(CallBack));
        // Needs the check above to have run: it guarantees that the key exists, so the indexer
        // does not throw, and that the cast fits. For a new code the stored value is null, and
        // null + callBack gives callBack itself.
        m_EventTable[eventType] = (CallBack?)m_EventTable[eventType] + callBack;
    }

    public static void AddListener<T>(EventType eventType, CallBack<T> callBack)
    {
        OnListenerAdding(eventType, callBack, typeof(CallBack<T>));
        // Nothing filters duplicates: a listener added twice runs twice per broadcast and has to
        // be removed twice.
        m_EventTable[eventType] = (CallBack<T>?)m_EventTable[eventType] + callBack;
    }

    public static void AddListener<T, X>(EventType eventType, CallBack<T, X> callBack)
    {
        OnListenerAdding(eventType, callBack, typeof(CallBack<T, X>));
        m_EventTable[eventType] = (CallBack<T, X>?)m_EventTable[eventType] + callBack;
    }

    public static void AddListener<T, X, Y>(EventType eventType, CallBack<T, X, Y> callBack)
    {
        OnListenerAdding(eventType, callBack, typeof(CallBack<T, X, Y>));
        m_EventTable[eventType] = (CallBack<T, X, Y>?)m_EventTable[eventType] + callBack;
    }

    // ---- removing ----------------------------------------------------------------------------------

    public static void RemoveListener(EventType eventType, CallBack callBack)
    {
        // Must come first, since it throws for an unknown code or another callable type before the
        // subtraction reads and casts the entry.
        OnListenerRemoving(eventType, typeof(CallBack));
        // Subtraction takes out the last match only: A, B, A minus A leaves A, B. A listener that
        // was not added leaves the list unchanged and raises no error.
        m_EventTable[eventType] = (CallBack?)m_EventTable[eventType] - callBack;
        // Once the entry is dropped, the code may be used again with a different callable type,
        // and a further removal throws because the code is unknown.
        OnListenerRemover(eventType);
    }

    public static void RemoveListener<T>(EventType eventType, CallBack<T> callBack)
    {
        OnListenerRemoving(eventType, typeof(CallBack<T>));
        m_EventTable[eventType] = (CallBack<T>?)m_EventTable[eventType] - callBack;
        OnListenerRemover(eventType);
    }

    public static void RemoveListener<T, X>(EventType eventType, CallBack<T, X> callBack)
    {
        OnListenerRemoving(eventType, typeof(CallBack<T, X>));
        m_EventTable[eventType] = (CallBack<T, X>?)m_EventTable[eventType] - callBack;
        OnListenerRemover(eventType);
    }

    public static void RemoveListener<T, X, Y>(EventType eventType, CallBack<T, X, Y> callBack)
    {
        OnListenerRemoving(eventType, typeof(CallBack<T, X, Y>));
        m_EventTable[eventType] = (CallBack<T, X, Y>?)m_EventTable[eventType] - callBack;
        OnListenerRemover(eventType);
    }

    // ---- broadcasting ------------------------------------------------------------------------------

    public static void Broadcast(EventType eventType)
    {
        // A code without listeners is not an error; the broadcast simply does nothing.
        if (!m_EventTable.TryGetValue(eventType, out var d)) return;
        // Delegates are immutable, so this call runs the list as it was read: listeners added or
        // removed meanwhile count from the next broadcast. An exception in one listener skips
        // those after it and reaches the caller.
        if (d is CallBack callBack) callBack();
        else throw BroadcastTypeError(eventType);
    }

    public static void Broadcast<T>(EventType eventType, T arg)
    {
        if (!m_EventTable.TryGetValue(eventType, out var d)) return;
        // T is usually inferred from the argument and must match exactly: Broadcast(code, 5) looks
        // for CallBack<int> and throws if the listeners are CallBack<long>. State the type
        // argument when the argument's static type differs.
        if (d is CallBack<T> callBack) callBack(arg);
        else throw BroadcastTypeError(eventType);
    }

    public static void Broadcast<T, X>(EventType eventType, T arg1, X arg2)
    {
        if (!m_EventTable.TryGetValue(eventType, out var d)) return;
        if (d is CallBack<T, X> callBack) callBack(arg1, arg2);
        else throw BroadcastTypeError(eventType);
    }

    public static void Broadcast<T, X, Y>(EventType eventType, T arg1, X arg2, Y arg3)
    {
        if (!m_EventTable.TryGetValue(eventType, out var d)) return;
        if (d is CallBack<T, X, Y> callBack) callBack(arg1, arg2, arg3);
        else throw BroadcastTypeError(eventType);
    }

    /// <summary>Forgets every listener of every code (the scripts that added them were torn down).</summary>
    internal static void RemoveAllListeners() => m_EventTable.Clear();

    // ---- checks ------------------------------------------------------------------------------------

    // A null listener would leave an entry without a callable, which makes every later broadcast of
    // the code fail; it is refused before the table changes.
    private static void OnListenerAdding(EventType eventType, Delegate? callBack, Type callBackType)
    {
        ArgumentNullException.ThrowIfNull(callBack);
        // The first listener of a code fixes its callable type until the last one is removed. A
        // mismatch throws with the existing entry untouched.
        if (!m_EventTable.TryGetValue(eventType, out var stored))
            m_EventTable.Add(eventType, null);
        else if (stored is not null && stored.GetType() != callBackType)
            throw new Exception(string.Format(
                "尝试为事件{0}添加不同类型的委托，当前事件所对应的委托是{1}，要添加的委托类型为{2}。",
                eventType, stored.GetType(), callBackType));
    }

    private static void OnListenerRemoving(EventType eventType, Type callBackType)
    {
        if (!m_EventTable.TryGetValue(eventType, out var stored))
            throw new Exception(string.Format("移除监听错误：没有事件码{0}", eventType));
        if (stored is null)
            throw new Exception(string.Format("移除监听错误：事件{0}没有对应的委托", eventType));
        if (stored.GetType() != callBackType)
            throw new Exception(string.Format(
                "移除监听错误，尝试为事件{0}移除不用类型的委托，当前委托类型为{1}，要移除的委托类型为{2}。",
                eventType, stored.GetType(), callBackType));
    }

    private static void OnListenerRemover(EventType eventType)
    {
        // Subtracting the only remaining listener yields null; leaving that in the table would
        // make the next broadcast throw instead of returning quietly.
        if (m_EventTable.TryGetValue(eventType, out var stored) && stored is null)
            m_EventTable.Remove(eventType);
    }

    /// <summary>
    /// Returns the exception rather than throwing it, so the throw stays visible in the
    /// broadcasting method.
    /// </summary>
    private static Exception BroadcastTypeError(EventType eventType) =>
        new(string.Format("广播时间错误：事件{0}对应委托具有不同的类型", eventType));
}
