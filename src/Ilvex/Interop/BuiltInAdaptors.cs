using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using Ilvex.Runtime;
using Ilvex.TypeSystem;

namespace Ilvex.Interop;

/// <summary>
/// Host-side objects the interpreter provides itself when no registered adaptor covers a script type: sequences and
/// iterators (so host code can enumerate and step them) and async state machines (so host task builders can drive them).
/// Script exceptions and other host interfaces get emitted adaptors.
/// </summary>
internal static class BuiltInAdaptors
{
    private static readonly ConcurrentDictionary<ScriptType, Func<ScriptObject, object>?> Factories = new();

    public static object? Create(ScriptObject instance) =>
        Factories.GetOrAdd(instance.Type, Choose) is { } f ? f(instance) : null;

    private static readonly ConcurrentDictionary<Type, Func<ScriptObject, object>> Sequences = new();

    /// <summary>
    /// A script sequence as host code asks for it with another element type than its own host-side object has (a
    /// sequence of script groupings handed to <c>Select</c> over <c>IGrouping&lt;K, V&gt;</c>): each element crosses as that type.
    /// </summary>
    public static object? SequenceAs(ScriptObject instance, Type target)
    {
        if (!target.IsConstructedGenericType || !Covers(instance.Type)) return null;
        var def = target.GetGenericTypeDefinition();
        if (def != typeof(IEnumerable<>) && def != typeof(IEnumerator<>)) return null;
        var element = target.GetGenericArguments()[0];
        if (element.IsByRefLike || element.IsPointer || element.ContainsGenericParameters) return null;
        return Sequences.GetOrAdd(element, static e =>
        {
            var ctor = typeof(ScriptSequence<>).MakeGenericType(e).GetConstructor(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, [typeof(ScriptObject)])!;
            return i => ctor.Invoke([i]);
        })(instance);
    }

    /// <summary>Whether instances of the type get one of these host-side objects.</summary>
    public static bool Covers(ScriptType type) => Factories.GetOrAdd(type, Choose) is not null;

    private static Func<ScriptObject, object>? Choose(ScriptType type)
    {
        var hostBase = type.HostBaseType;
        if (typeof(Exception).IsAssignableFrom(hostBase)) return null;
        if (hostBase != typeof(object) && hostBase != typeof(ValueType)) return null;
        Type? element = null;
        var sequence = false;
        var asyncMachine = false;
        foreach (var i in type.Interfaces)
        {
            if (i is not HostTypeDesc h) continue;
            var t = h.Type;
            if (t == typeof(IAsyncStateMachine)) asyncMachine = true;
            else if (t == typeof(IEnumerator) || t == typeof(IEnumerable)) sequence = true;
            else if (t.IsConstructedGenericType && (t.GetGenericTypeDefinition() == typeof(IEnumerator<>) || t.GetGenericTypeDefinition() == typeof(IEnumerable<>)))
            {
                sequence = true;
                element ??= t.GetGenericArguments()[0];
            }
            else if (t != typeof(IDisposable))
                return null; // more host interfaces than these (an async iterator is also a value task source): the emitted adaptor implements them all
        }
        if (asyncMachine) return static i => new ScriptAsyncStateMachine(i);
        if (!sequence) return null;
        if (element is null || element == typeof(object)) return static i => new ScriptSequence<object?>(i);
        if (element.IsByRefLike || element.IsPointer) return null;
        var ctor = typeof(ScriptSequence<>).MakeGenericType(element).GetConstructor(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, [typeof(ScriptObject)])!;
        return i => ctor.Invoke([i]);
    }
}

/// <summary>Calls of host interface members on a script instance, resolved once per script type.</summary>
internal static class ScriptMembers
{
    /// <summary>
    /// Throws MissingMethodException when the script type has no implementation. Otherwise the
    /// result is converted to the host method's declared return type, or is null for void methods,
    /// whose result is not converted.
    /// </summary>
    public static object? Call(ScriptObject instance, MethodInfo hostMember, params object?[] args)
    {
        var m = instance.Type.ResolveHostVirtual(hostMember)
            ?? throw new MissingMethodException($"Script type {instance.Type.FullName} does not implement {hostMember.DeclaringType?.FullName}.{hostMember.Name}.");
        var result = instance.Domain.CurrentInterpreter.InvokeMethod(m, instance, args);
        return hostMember.ReturnType == typeof(void) ? null : instance.Domain.Bridge.ToHost(result, hostMember.ReturnType);
    }

    /// <summary>
    /// Uses the same lookup as Call, so callers can test an optional member here and avoid the
    /// exception there.
    /// </summary>
    public static bool Has(ScriptObject instance, MethodInfo hostMember) => instance.Type.ResolveHostVirtual(hostMember) is not null;
}

/// <summary>A script sequence or iterator as host code enumerates it.</summary>
public sealed class ScriptSequence<T> : IEnumerable<T>, IEnumerator<T>, IScriptAdaptor
{
    private static readonly MethodInfo MoveNextMethod = typeof(IEnumerator).GetMethod(nameof(IEnumerator.MoveNext))!;
    private static readonly MethodInfo ResetMethod = typeof(IEnumerator).GetMethod(nameof(IEnumerator.Reset))!;
    private static readonly MethodInfo CurrentMethod = typeof(IEnumerator).GetProperty(nameof(IEnumerator.Current))!.GetMethod!;
    private static readonly MethodInfo TypedCurrentMethod = typeof(IEnumerator<T>).GetProperty(nameof(IEnumerator<T>.Current))!.GetMethod!;
    private static readonly MethodInfo DisposeMethod = typeof(IDisposable).GetMethod(nameof(IDisposable.Dispose))!;
    private static readonly MethodInfo GetEnumeratorMethod = typeof(IEnumerable).GetMethod(nameof(IEnumerable.GetEnumerator))!;
    private static readonly MethodInfo TypedGetEnumeratorMethod = typeof(IEnumerable<T>).GetMethod(nameof(IEnumerable<T>.GetEnumerator))!;

    internal ScriptSequence(ScriptObject instance) => Instance = instance;

    public ScriptObject Instance { get; }

    /// <summary>A script enumerator without a move-next method ends at once.</summary>
    public bool MoveNext() => ScriptMembers.Has(Instance, MoveNextMethod) && ScriptMembers.Call(Instance, MoveNextMethod) is true;

    public T Current
    {
        get
        {
            // Prefers the typed getter and falls back to the non-generic one; a type with neither
            // yields the default value.
            var m = ScriptMembers.Has(Instance, TypedCurrentMethod) ? TypedCurrentMethod : CurrentMethod;
            if (!ScriptMembers.Has(Instance, m)) return default!;
            var v = ScriptMembers.Call(Instance, m);
            // A null result becomes the default of T, since unboxing null to a value type would
            // throw. Any other value must already be a T, or the cast fails.
            return v is null ? default! : (T)v;
        }
    }

    object? IEnumerator.Current => Current;

    public void Reset()
    {
        if (ScriptMembers.Has(Instance, ResetMethod)) ScriptMembers.Call(Instance, ResetMethod);
    }

    /// <summary>
    /// Enumerating host code disposes the enumerator even if the script type has no Dispose method,
    /// so a missing one is ignored.
    /// </summary>
    public void Dispose()
    {
        if (ScriptMembers.Has(Instance, DisposeMethod)) ScriptMembers.Call(Instance, DisposeMethod);
    }

    /// <summary>
    /// Has no fallback for a missing method: a script type that implements neither form makes Call
    /// throw.
    /// </summary>
    public IEnumerator<T> GetEnumerator()
    {
        var m = ScriptMembers.Has(Instance, TypedGetEnumeratorMethod) ? TypedGetEnumeratorMethod : GetEnumeratorMethod;
        var e = ScriptMembers.Call(Instance, m);
        // The order matters: a ready host enumerator is used as it is, then a script object's own
        // host object if it fits, and only then is the script object wrapped anew. A plain
        // enumerator comes last and has its elements cast.
        return e switch
        {
            IEnumerator<T> typed => typed,
            ScriptObject so when so.HostObject is IEnumerator<T> host => host,
            ScriptObject so => new ScriptSequence<T>(so),
            IEnumerator plain => Cast(plain),
            _ => throw new InvalidCastException($"{Instance.Type.FullName}.GetEnumerator returned {e?.GetType().FullName ?? "null"}, not an enumerator."),
        };
    }

    private static IEnumerator<T> Cast(IEnumerator plain)
    {
        while (plain.MoveNext()) yield return (T)plain.Current!;
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public override string ToString() => Instance.ToString();
}

/// <summary>A script async state machine as the host's task builders drive it.</summary>
public sealed class ScriptAsyncStateMachine : IAsyncStateMachine, IScriptAdaptor
{
    private static readonly MethodInfo MoveNextMethod = typeof(IAsyncStateMachine).GetMethod(nameof(IAsyncStateMachine.MoveNext))!;
    private static readonly MethodInfo SetStateMachineMethod = typeof(IAsyncStateMachine).GetMethod(nameof(IAsyncStateMachine.SetStateMachine))!;

    internal ScriptAsyncStateMachine(ScriptObject instance) => Instance = instance;

    public ScriptObject Instance { get; }

    /// <summary>
    /// Not guarded by Has, unlike SetStateMachine: a state machine that cannot advance is an error,
    /// and Call reports it by throwing.
    /// </summary>
    public void MoveNext() => ScriptMembers.Call(Instance, MoveNextMethod);

    public void SetStateMachine(IAsyncStateMachine stateMachine)
    {
        if (ScriptMembers.Has(Instance, SetStateMachineMethod)) ScriptMembers.Call(Instance, SetStateMachineMethod, stateMachine);
    }

    public override string ToString() => Instance.ToString();
}
