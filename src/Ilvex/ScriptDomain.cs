using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using Ilvex.Debugging;
using Ilvex.Metadata;
using Ilvex.Runtime;
using Ilvex.TypeSystem;

namespace Ilvex;

/// <summary>
/// A set of loaded script assemblies and the interpreter state that runs them. Several threads may run
/// script code of one domain at once; each has its own interpreter stack.
/// </summary>
public sealed class ScriptDomain : IDisposable
{
    private readonly List<ScriptAssembly> _assemblies = new();
    private readonly ConcurrentDictionary<string, ScriptType> _types = new();
    private readonly ConcurrentDictionary<Type, HostTypeDesc> _hostTypes = new();
    private readonly ConcurrentDictionary<(TypeDesc, int), TypeDesc> _mdArrays = new();
    private readonly ConcurrentDictionary<TypeDesc, TypeDesc> _pointers = new();
    private readonly ConcurrentDictionary<TypeDesc, TypeDesc> _nullables = new();
    private readonly ThreadLocal<Interpreter> _interpreters;
    private bool _disposed;

    public ScriptDomain(IlvexJITFlag flags)
    {
        Flags = flags;
        TierCallThreshold = TierThresholdFor(flags);
        _interpreters = new ThreadLocal<Interpreter>(() => new Interpreter(this), trackAllValues: false);
        Bridge = new Interop.InteropBridge(this, DefaultHostBridge.Instance);
    }

    public IlvexJITFlag Flags { get; }

    /// <summary>
    /// Calls after which a script method runs compiled: 1 with <see cref="IlvexJITFlag.JITImmediately"/>, the hot-method
    /// threshold with <see cref="IlvexJITFlag.JITOnDemand"/>; null when script code is only interpreted (no flag,
    /// <see cref="IlvexJITFlag.NoJIT"/>, or a runtime that cannot compile dynamic code). Set before any code runs.
    /// </summary>
    internal int? TierCallThreshold { get; set; }

    /// <summary>Calls that make a method hot under <see cref="IlvexJITFlag.JITOnDemand"/>.</summary>
    internal const int DefaultHotCalls = 30;

    private int _compiledMethods;

    /// <summary>Script methods this domain has compiled to host code so far.</summary>
    internal int CompiledMethods => Volatile.Read(ref _compiledMethods);

    internal void CountCompiled() => Interlocked.Increment(ref _compiledMethods);

    private int _interpretedMethods;

    /// <summary>Script methods the tier was asked for and left to the interpreter, because it does not cover their code.</summary>
    internal int MethodsLeftInterpreted => Volatile.Read(ref _interpretedMethods);

    internal void CountLeftInterpreted() => Interlocked.Increment(ref _interpretedMethods);

    private static int? TierThresholdFor(IlvexJITFlag flags)
    {
        if ((flags & IlvexJITFlag.NoJIT) != 0 || !RuntimeFeature.IsDynamicCodeCompiled) return null;
        if ((flags & IlvexJITFlag.JITImmediately) != 0) return 1;
        if ((flags & IlvexJITFlag.JITOnDemand) != 0) return DefaultHotCalls;
        return null;
    }

    /// <summary>Hooks through which host interop takes part in calls, allocation and value conversion.</summary>
    internal IHostBridge Bridge { get; set; } = DefaultHostBridge.Instance;

    /// <summary>Every script type by full name (generic definitions by their definition name, e.g. <c>Ns.Box`1</c>).</summary>
    public IReadOnlyDictionary<string, ScriptType> LoadedTypes => _types;

    /// <summary>The interpreter of the calling thread.</summary>
    internal Interpreter CurrentInterpreter => _interpreters.Value!;

    public void LoadAssembly(Stream dll) => LoadAssembly(dll, null, null);

    public void LoadAssembly(Stream dll, Stream? pdb, ISymbolReaderProvider? symbolReader)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(dll);
        if (!dll.CanRead || !dll.CanSeek) throw new ArgumentException("The assembly stream must be readable and seekable.", nameof(dll));
        ScriptAssembly asm;
        List<ScriptType> types;
        try
        {
            asm = new ScriptAssembly(this, dll);
            types = [.. asm.LoadTypes()];
        }
        catch (BadImageFormatException) { throw; }
        catch (Exception e) when (e is not (OutOfMemoryException or ObjectDisposedException or OperationCanceledException))
        {
            // the metadata reader reports damage through several exception types; callers get one
            throw new BadImageFormatException($"The script assembly image is damaged or not a managed assembly: {e.Message}", e);
        }
        if (pdb is not null && symbolReader is not null)
            asm.Symbols = symbolReader.GetSymbolReader(asm.Reader, pdb);
        lock (_assemblies)
        {
            if (_assemblies.Any(a => string.Equals(a.Name, asm.Name, StringComparison.OrdinalIgnoreCase)))
            {
                asm.Dispose();
                throw new InvalidOperationException($"A script assembly named {asm.Name} is already loaded in this domain; references name assemblies by name, so a domain holds one of each. Load the other version into a new domain.");
            }
            _assemblies.Add(asm);
        }
        foreach (var t in types) _types.TryAdd(t.DefinitionName, t);
    }

    public ScriptType? GetType(string fullName)
    {
        if (_types.TryGetValue(fullName, out var t)) return t;
        return _types.TryGetValue(fullName.Replace('/', '+'), out t) ? t : null;
    }

    /// <summary>The loaded script assembly of that name (names compare as the runtime compares assembly names).</summary>
    internal ScriptAssembly? FindAssembly(string name)
    {
        lock (_assemblies)
            foreach (var a in _assemblies)
                if (string.Equals(a.Name, name, StringComparison.OrdinalIgnoreCase)) return a;
        return null;
    }

    /// <summary>Held while a type layout is built (see <see cref="ScriptAssembly.LayoutLock"/>).</summary>
    internal readonly object LayoutLock = new();

    internal ScriptType? FindScriptType(string fullName) => _types.TryGetValue(fullName, out var t) ? t : null;

    internal Type? FindLoadedHostType(string fullName)
    {
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (a.IsDynamic) continue;
            var t = a.GetType(fullName, false);
            if (t is not null) return t;
        }
        return null;
    }

    // ---------- canonical type descriptors ----------

    internal HostTypeDesc Host(Type t) => _hostTypes.GetOrAdd(t, static x => new HostTypeDesc(x));

    internal TypeDesc MdArray(TypeDesc element, int rank) => _mdArrays.GetOrAdd((element, rank), k => new ArrayTypeDesc(k.Item1, k.Item2, false));

    internal TypeDesc Pointer(TypeDesc element) => _pointers.GetOrAdd(element, e => new PointerTypeDesc(e));

    internal TypeDesc ScriptNullable(ScriptType valueType) => _nullables.GetOrAdd(valueType, v => new ScriptNullableDesc((ScriptType)v));

    /// <summary>A type descriptor for a host type or, when the type stands for a script type, that type.</summary>
    internal TypeDesc Describe(Type t) => Host(t);

    // ---------- instances and calls ----------

    public object? Instantiate(string typeName, params object?[]? args)
    {
        var t = GetType(typeName);
        return t is null ? null : Instantiate(t, true, args ?? []);
    }

    internal ScriptObject Instantiate(ScriptType type, bool callConstructor, object?[] args)
    {
        if (type.IsOpen) throw new InvalidOperationException($"Cannot create an instance of the open generic type {type.FullName}.");
        var obj = CurrentInterpreter.Allocate(type);
        if (!callConstructor) return obj;
        ScriptMethod? ctor = null;
        foreach (var m in type.Methods)
        {
            if (m.Name != ".ctor" || m.ParameterCount != args.Length) continue;
            if (ctor is null || ArgsFit(m, args)) ctor = m;
        }
        if (ctor is null)
        {
            if (args.Length == 0 && type.IsValueType) return obj;
            throw new MissingMethodException($"{type.FullName} has no constructor taking {args.Length} argument(s).");
        }
        CurrentInterpreter.InvokeMethod(ctor, obj, args);
        return obj;
    }

    private static bool ArgsFit(ScriptMethod m, object?[] args)
    {
        for (var i = 0; i < args.Length; i++)
        {
            var p = m.ParameterTypes[i];
            if (args[i] is null) { if (p.IsValueType) return false; continue; }
            if (args[i] is ScriptObject so) { if (!so.Type.CanAssignTo(p)) return false; continue; }
            if (p is ScriptType) return false;
            if (!p.HostRep.IsInstanceOfType(args[i])) return false;
        }
        return true;
    }

    /// <summary>Calls a method by type and method name; a missing type or method does nothing and returns null.</summary>
    public object? Invoke(string typeName, string methodName, object? instance, params object?[]? args)
    {
        var t = GetType(typeName);
        if (t is null) return null;
        args ??= [];
        var m = t.GetMethod(methodName, args.Length);
        if (m is null) return null;
        return CurrentInterpreter.InvokeMethod(m, instance, args);
    }

    public object? Invoke(IMethod method, object? instance, params object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(method);
        if (method is not ScriptMethod sm) throw new ArgumentException("The method does not belong to a script domain.", nameof(method));
        return CurrentInterpreter.InvokeMethod(sm, instance, args ?? []);
    }

    /// <summary>
    /// What host code receives for <paramref name="value"/> where it expects a <paramref name="target"/>, as when a
    /// script passes it to a host method: a script instance becomes its host-side object (made on first use for
    /// classes that only implement host interfaces), a script struct a boxed copy. Results of <see cref="Invoke(IMethod, object?, object?[])"/>
    /// are raw script values; an adaptor handing such a result on to host code converts it with this.
    /// </summary>
    public object? ToHost(object? value, Type target) => Bridge.ToHost(value, target);

    /// <summary>
    /// Whether <paramref name="value"/> (a host or script value) is of the type of the parameter <paramref name="index"/>
    /// of <paramref name="method"/>, as a script caller would have to pass it: an instance of that type, null for a
    /// reference, or a number of exactly that type. Host code choosing among overloads by value tests with this:
    /// <see cref="Invoke(IMethod, object?, object?[])"/> does not check, and runs the method on whatever it is given.
    /// </summary>
    public bool Accepts(IMethod method, int index, object? value)
    {
        if (method is not ScriptMethod m) throw new ArgumentException("The method does not belong to a script domain.", nameof(method));
        var pt = m.ParameterTypes[index];
        var v = Bridge.FromHost(value);
        if (v is null) return pt.Kind is SlotKind.Ref or SlotKind.HostStruct;
        return pt switch
        {
            ScriptType or ScriptNullableDesc => TypeChecks.IsInstance(v, pt),
            HostTypeDesc h when !h.Type.IsByRefLike && !h.Type.IsPointer => v is ScriptObject ? TypeChecks.IsInstance(v, pt) : h.Type.IsInstanceOfType(v),
            // arrays, spans and pointers have more than one representation; the callee's own checks decide
            _ => true,
        };
    }

    /// <summary>Finds a method of a script type by name and parameter count (-1: any).</summary>
    public IMethod? GetMethod(string typeName, string methodName, int paramCount = -1) => GetType(typeName)?.GetMethod(methodName, paramCount);

    /// <summary>The script call stack of the calling thread, innermost frame first.</summary>
    public string StackTrace() => CurrentInterpreter.StackTraceText();

    /// <summary>
    /// Limits, on the calling thread, how long each call from host code into script code may run: a call (with
    /// everything it calls, script and host) that is still running after <paramref name="limit"/> is stopped at its
    /// next branch or call with a <see cref="ScriptTimeoutException"/> that script code cannot catch. Calls that script
    /// code makes into host code and back count as part of the call that started them. Disposing the result restores
    /// the limit that was in place before; <see cref="Timeout.InfiniteTimeSpan"/> lifts it.
    /// </summary>
    public CallTimeLimitScope LimitCallTime(TimeSpan limit)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var ms = limit == Timeout.InfiniteTimeSpan ? 0
            : limit > TimeSpan.Zero && limit.TotalMilliseconds <= int.MaxValue ? Math.Max(1, (int)limit.TotalMilliseconds)
            : throw new ArgumentOutOfRangeException(nameof(limit), limit, "The time limit must be positive and at most int.MaxValue milliseconds, or infinite.");
        var it = CurrentInterpreter;
        var previous = it.TimeLimitMs;
        it.SetTimeLimit(ms);
        return new CallTimeLimitScope(it, previous);
    }

    /// <summary>The script call stack of a given interpreter.</summary>
    internal string StackTrace(Interpreter interpreter) => interpreter.StackTraceText();

    internal IEnumerable<ScriptAssembly> Assemblies { get { lock (_assemblies) return _assemblies.ToArray(); } }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        lock (_assemblies)
        {
            foreach (var a in _assemblies) a.Dispose();
            _assemblies.Clear();
        }
        _types.Clear();
        // the per-thread interpreters stay: a host callback into script code (a continuation, a delegate) may still
        // arrive after disposal and must fail inside the script call, not on a disposed thread-local
    }
}
