using Ilvex.Runtime;
using Ilvex.TypeSystem;

namespace Ilvex.Interop;

/// <summary>
/// The interpreter of one thread of a script domain, as host code sees it (a redirected call hands it over in
/// <see cref="CallContext.Interpreter"/>). It runs script code only on its own thread: the frames of the calling
/// script code are on its stack, and a call made through it nests inside them.
/// </summary>
public sealed class ScriptInterpreter
{
    private readonly Interpreter _interpreter;

    internal ScriptInterpreter(Interpreter interpreter, int threadId)
    {
        _interpreter = interpreter;
        ManagedThreadId = threadId;
    }

    public ScriptDomain Domain => _interpreter.Domain;

    /// <summary>The managed thread the interpreter belongs to.</summary>
    public int ManagedThreadId { get; }

    /// <summary>The script call stack of this interpreter, innermost frame first.</summary>
    public string StackTrace() => Domain.StackTrace(_interpreter);

    /// <summary>Calls a script method on this interpreter, nested in the script frames already on its stack.</summary>
    public object? Invoke(IMethod method, object? instance, params object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(method);
        if (method is not ScriptMethod m || m.DeclaringType.Domain != Domain)
            throw new ArgumentException("The method does not belong to this interpreter's script domain.", nameof(method));
        if (Environment.CurrentManagedThreadId != ManagedThreadId)
            throw new InvalidOperationException($"The script interpreter of thread {ManagedThreadId} was called from thread {Environment.CurrentManagedThreadId}; " +
                "call it from its own thread, or use ScriptDomain.Invoke, which runs on the calling thread's interpreter.");
        return _interpreter.InvokeMethod(m, instance, args ?? []);
    }

    public override string ToString() => $"script interpreter of thread {ManagedThreadId}";
}
