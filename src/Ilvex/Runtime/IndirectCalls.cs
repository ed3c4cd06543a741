using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Metadata;
using System.Runtime.CompilerServices;
using Ilvex.Runtime.Decoding;
using Ilvex.TypeSystem;

namespace Ilvex.Runtime;

/// <summary>
/// <c>calli</c> through a managed function pointer (<c>delegate*&lt;...&gt;</c>): the pointer is the method
/// <c>ldftn</c> loaded, a script method or a host method. Host targets get a call site each, made at the first call.
/// </summary>
internal sealed class IndirectCallSite
{
    private readonly ScriptDomain _domain;
    private readonly MethodSignature<TypeDesc> _signature;
    private readonly ConcurrentDictionary<MethodBase, HostCallSite> _hostSites = new();

    public IndirectCallSite(ScriptDomain domain, MethodSignature<TypeDesc> signature)
    {
        _domain = domain;
        _signature = signature;
    }

    public void Invoke(Interpreter it, Slot[] st, int b, ref Slot pointer)
    {
        // the method itself, or only the number when the pointer went through an integer or an IntPtr array
        var target = pointer.O is ScriptMethod or MethodBase ? pointer.O : FunctionPointers.Find(pointer.L);
        switch (target)
        {
            case ScriptMethod sm:
                CheckShape(sm.ParameterCount, !sm.IsStatic, sm);
                if (sm.IsStatic && !sm.DeclaringType.StaticsReady) sm.DeclaringType.EnsureStaticInit();
                it.Invoke(sm, b);
                return;
            case MethodInfo hm:
                CheckShape(hm.GetParameters().Length, !hm.IsStatic, hm);
                _hostSites.GetOrAdd(hm, m => HostCallSite.Create(_domain, m, null, false, null)).Invoke(it, st, b);
                return;
            case null when pointer.L == 0:
                throw new NullReferenceException("Script code called through a null function pointer.");
            default:
                throw new InvalidProgramException("Script code called through a function pointer that does not point to a method.");
        }
    }

    private void CheckShape(int parameterCount, bool hasThis, object method)
    {
        if (parameterCount != _signature.ParameterTypes.Length || hasThis != _signature.Header.IsInstance)
            throw new InvalidProgramException($"A function pointer to {method} was called with a signature of {_signature.ParameterTypes.Length} parameter(s).");
    }
}

/// <summary>A <c>TypedReference</c> as script code holds it (<c>__makeref</c>): a managed pointer and its type.</summary>
internal sealed class ScriptTypedReference
{
    public ScriptTypedReference(Slot pointer, TypeDesc type)
    {
        Pointer = pointer;
        Type = type;
    }

    public readonly Slot Pointer;
    public readonly TypeDesc Type;

    /// <summary>refanyval: the pointer, when the reference is of that type.</summary>
    public static void Value(ref Slot dst, object? reference, TypeDesc expected)
    {
        if (reference is not ScriptTypedReference r) throw new InvalidCastException("Specified cast is not valid.");
        var same = ReferenceEquals(r.Type, expected) || (r.Type is HostTypeDesc a && expected is HostTypeDesc e && a.Type == e.Type);
        if (!same) throw new InvalidCastException("Specified cast is not valid.");
        dst = r.Pointer;
    }

    /// <summary>refanytype: the type's handle, as ldtoken would give it.</summary>
    public static void TypeOf(ref Slot dst, object? reference)
    {
        if (reference is not ScriptTypedReference r) { dst.O = null; return; }
        var t = r.Type;
        object typeObject = Reflection.HostGenericReflectionType.ReflectionTypeOf(t);
        dst.O = new TypeToken(typeObject is System.Type tt ? tt : t.HostRep, typeObject);
    }
}

/// <summary>
/// Numbers for function pointers: <c>ldftn</c> gives each method one, so pointers compare, convert to integers and
/// survive a trip through an integer or an IntPtr array; a number that names no method calls nothing.
/// </summary>
internal static class FunctionPointers
{
    private const long Start = 0x0000_7F00_0000_0000;
    private static long _next = Start;
    private static readonly ConditionalWeakTable<object, StrongBox<long>> Ids = new();
    private static readonly ConcurrentDictionary<long, WeakReference<object>> Methods = new();

    public static long IdOf(object method)
    {
        if (Ids.TryGetValue(method, out var box)) return box.Value;
        lock (Ids)
        {
            if (Ids.TryGetValue(method, out box)) return box.Value;
            var id = Interlocked.Add(ref _next, 16);
            Ids.Add(method, new StrongBox<long>(id));
            Methods[id] = new WeakReference<object>(method);
            return id;
        }
    }

    public static object? Find(long id) => Methods.TryGetValue(id, out var w) && w.TryGetTarget(out var m) ? m : null;
}
