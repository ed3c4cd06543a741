namespace Ilvex.Interop;

/// <summary>A script delegate as host glue sees it: something that runs script code with boxed arguments.</summary>
public interface IScriptCallable
{
    /// <summary>
    /// Runs the script delegate (every method of its invocation list) with host arguments and returns the last result
    /// converted for the host as <paramref name="resultType"/> (typeof(void) when none is wanted).
    /// </summary>
    object? Invoke(object?[] args, Type resultType);
}

/// <summary>Implemented by the targets of host delegates that were built around a script delegate, so that they can be unwrapped.</summary>
public interface IScriptDelegateGlue
{
    IScriptCallable Callable { get; }
}

// Prepared glue, one class per shape. Host delegates are bound to the Invoke method of an instance.

internal sealed class ActionGlue(IScriptCallable c) : IScriptDelegateGlue
{
    public IScriptCallable Callable => c;
    public void Invoke() => c.Invoke([], typeof(void));
}

internal sealed class ActionGlue<T1>(IScriptCallable c) : IScriptDelegateGlue
{
    public IScriptCallable Callable => c;
    public void Invoke(T1 a1) => c.Invoke([a1], typeof(void));
}

internal sealed class ActionGlue<T1, T2>(IScriptCallable c) : IScriptDelegateGlue
{
    public IScriptCallable Callable => c;
    public void Invoke(T1 a1, T2 a2) => c.Invoke([a1, a2], typeof(void));
}

internal sealed class ActionGlue<T1, T2, T3>(IScriptCallable c) : IScriptDelegateGlue
{
    public IScriptCallable Callable => c;
    public void Invoke(T1 a1, T2 a2, T3 a3) => c.Invoke([a1, a2, a3], typeof(void));
}

internal sealed class ActionGlue<T1, T2, T3, T4>(IScriptCallable c) : IScriptDelegateGlue
{
    public IScriptCallable Callable => c;
    public void Invoke(T1 a1, T2 a2, T3 a3, T4 a4) => c.Invoke([a1, a2, a3, a4], typeof(void));
}

internal sealed class FuncGlue<TR>(IScriptCallable c) : IScriptDelegateGlue
{
    public IScriptCallable Callable => c;
    public TR Invoke() => GlueResult.As<TR>(c.Invoke([], typeof(TR)));
}

internal sealed class FuncGlue<T1, TR>(IScriptCallable c) : IScriptDelegateGlue
{
    public IScriptCallable Callable => c;
    public TR Invoke(T1 a1) => GlueResult.As<TR>(c.Invoke([a1], typeof(TR)));
}

internal sealed class FuncGlue<T1, T2, TR>(IScriptCallable c) : IScriptDelegateGlue
{
    public IScriptCallable Callable => c;
    public TR Invoke(T1 a1, T2 a2) => GlueResult.As<TR>(c.Invoke([a1, a2], typeof(TR)));
}

internal sealed class FuncGlue<T1, T2, T3, TR>(IScriptCallable c) : IScriptDelegateGlue
{
    public IScriptCallable Callable => c;
    public TR Invoke(T1 a1, T2 a2, T3 a3) => GlueResult.As<TR>(c.Invoke([a1, a2, a3], typeof(TR)));
}

internal sealed class FuncGlue<T1, T2, T3, T4, TR>(IScriptCallable c) : IScriptDelegateGlue
{
    public IScriptCallable Callable => c;
    public TR Invoke(T1 a1, T2 a2, T3 a3, T4 a4) => GlueResult.As<TR>(c.Invoke([a1, a2, a3, a4], typeof(TR)));
}

/// <summary>Glue for a shape that was not prepared in advance; built by reflection on first use.</summary>
internal sealed class DynamicGlue(IScriptCallable c) : IScriptDelegateGlue
{
    public IScriptCallable Callable => c;
    public object? Invoke(object?[] args, Type resultType) => c.Invoke(args, resultType);
}

internal static class GlueResult
{
    /// <summary>The script result as the host type the delegate returns (null for a value type means its default).</summary>
    public static T As<T>(object? value)
    {
        if (value is T t) return t;
        if (value is null) return default!;
        // a script enum stands in as its underlying integer where the host sees its type argument
        if (value is ScriptObject { Type.IsEnum: true } e && typeof(T) == e.Type.EnumUnderlying!.Type)
            return (T)Runtime.ValueOps.ToObject(ref e.Fields[0], e.Type.EnumUnderlying)!;
        throw new InvalidCastException($"A script delegate returned a {value.GetType().FullName} where the host expects a {typeof(T).FullName}.");
    }
}
