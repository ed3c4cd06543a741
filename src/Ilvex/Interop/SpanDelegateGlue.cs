using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using Ilvex.Runtime;
using Ilvex.Runtime.Memory;

namespace Ilvex.Interop;

/// <summary>
/// Glue for delegate types with <c>Span&lt;T&gt;</c> or <c>ReadOnlySpan&lt;T&gt;</c> parameters (<c>SpanAction&lt;char, T&gt;</c>,
/// script delegates such as <c>int Sum(ReadOnlySpan&lt;int&gt;)</c>). A span cannot be boxed into the argument array, so
/// the generated body copies each span into an array the script sees as its span, runs the script, and copies what the
/// script wrote into a <c>Span&lt;T&gt;</c> back into the caller's memory. The script cannot keep the span past the
/// call (it is a ref struct), so the copy is never observed.
/// </summary>
internal sealed class SpanDelegateGlue : IScriptDelegateGlue
{
    private static readonly ConcurrentDictionary<Type, DynamicMethod?> Bodies = new();

    private readonly IScriptCallable _callable;
    private readonly Type _resultType;

    private SpanDelegateGlue(IScriptCallable callable, Type resultType)
    {
        _callable = callable;
        _resultType = resultType;
    }

    public IScriptCallable Callable => _callable;

    /// <summary>A factory for <paramref name="delegateType"/>, or null when its signature has something other than spans that cannot cross (pointers, other ref structs, ref returns).</summary>
    public static Func<IScriptCallable, Delegate>? FactoryFor(Type delegateType)
    {
        var body = Bodies.GetOrAdd(delegateType, Emit);
        if (body is null) return null;
        var resultType = delegateType.GetMethod("Invoke")!.ReturnType;
        return c => body.CreateDelegate(delegateType, new SpanDelegateGlue(c, resultType));
    }

    public object? Run(object?[] args) => _callable.Invoke(args, _resultType);

    private static DynamicMethod? Emit(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke")!;
        var ret = invoke.ReturnType;
        if (ret.IsByRef || ret.IsPointer || ret.IsByRefLike) return null;
        var ps = invoke.GetParameters().Select(p => p.ParameterType).ToArray();
        if (ps.Any(t => t.IsByRef || t.IsPointer || t.IsByRefLike && SpanElement(t, out _) is null)) return null;

        var dm = new DynamicMethod("span_glue_" + delegateType.Name, ret, [typeof(SpanDelegateGlue), .. ps], typeof(SpanDelegateGlue).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        var args = il.DeclareLocal(typeof(object[]));
        var sent = new LocalBuilder?[ps.Length];
        il.Emit(OpCodes.Ldc_I4, ps.Length);
        il.Emit(OpCodes.Newarr, typeof(object));
        il.Emit(OpCodes.Stloc, args);
        for (var i = 0; i < ps.Length; i++)
        {
            il.Emit(OpCodes.Ldloc, args);
            il.Emit(OpCodes.Ldc_I4, i);
            il.Emit(OpCodes.Ldarg, (short)(i + 1));
            if (SpanElement(ps[i], out var writable) is { } element)
            {
                il.Emit(OpCodes.Call, (writable ? SpanInMethod : ReadOnlySpanInMethod).MakeGenericMethod(element));
                if (writable)
                {
                    sent[i] = il.DeclareLocal(typeof(object));
                    il.Emit(OpCodes.Dup);
                    il.Emit(OpCodes.Stloc, sent[i]!);
                }
            }
            else if (ps[i].IsValueType || ps[i].IsGenericParameter) il.Emit(OpCodes.Box, ps[i]);
            il.Emit(OpCodes.Stelem_Ref);
        }
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldloc, args);
        il.Emit(OpCodes.Call, typeof(SpanDelegateGlue).GetMethod(nameof(Run))!);
        var result = il.DeclareLocal(typeof(object));
        il.Emit(OpCodes.Stloc, result);
        for (var i = 0; i < ps.Length; i++)
        {
            if (sent[i] is null) continue;
            il.Emit(OpCodes.Ldarg, (short)(i + 1));
            il.Emit(OpCodes.Ldloc, sent[i]!);
            il.Emit(OpCodes.Call, CopyBackMethod.MakeGenericMethod(SpanElement(ps[i], out _)!));
        }
        if (ret != typeof(void))
        {
            il.Emit(OpCodes.Ldloc, result);
            il.Emit(OpCodes.Call, typeof(GlueResult).GetMethod(nameof(GlueResult.As))!.MakeGenericMethod(ret));
        }
        il.Emit(OpCodes.Ret);
        return dm;
    }

    private static Type? SpanElement(Type t, out bool writable)
    {
        writable = false;
        if (!t.IsGenericType) return null;
        var def = t.GetGenericTypeDefinition();
        writable = def == typeof(Span<>);
        return def == typeof(Span<>) || def == typeof(ReadOnlySpan<>) ? t.GetGenericArguments()[0] : null;
    }

    private static readonly MethodInfo SpanInMethod = typeof(SpanDelegateGlue).GetMethod(nameof(SpanIn), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo ReadOnlySpanInMethod = typeof(SpanDelegateGlue).GetMethod(nameof(ReadOnlySpanIn), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo CopyBackMethod = typeof(SpanDelegateGlue).GetMethod(nameof(CopyBack), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static object? SpanIn<T>(Span<T> s) => ReadOnlySpanIn<T>(s);

    private static object? ReadOnlySpanIn<T>(ReadOnlySpan<T> s) => s.IsEmpty ? null : new SpanValue(s.ToArray(), 0, s.Length);

    private static void CopyBack<T>(Span<T> target, object? sent)
    {
        if (sent is SpanValue { Backing: T[] copy }) copy.AsSpan(0, target.Length).CopyTo(target);
    }
}
