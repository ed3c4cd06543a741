using System.Collections.Concurrent;
using Ilvex.Runtime;
using Ilvex.TypeSystem;

namespace Ilvex.Interop;

/// <summary>
/// The cross-type adaptors registered with a domain, and which one each script type gets: the one registered for its
/// host base class, else one generated for that class, as a library that derives from <c>List&lt;T&gt;</c> or
/// <c>KeyedCollection&lt;K, V&gt;</c> expects to just work.
/// </summary>
internal sealed class AdaptorTable
{
    // process-wide: a generated adaptor class serves every domain; null where none can be generated, with the reason
    private static readonly ConcurrentDictionary<Type, (CrossTypeAdaptor? Adaptor, string? Why)> Generated = new();

    private readonly List<CrossTypeAdaptor> _adaptors = new();
    private readonly ConcurrentDictionary<Type, CrossTypeAdaptor> _byHostType = new();
    private readonly ConcurrentDictionary<ScriptType, CrossTypeAdaptor?> _chosen = new();

    /// <summary>Registers an adaptor; for a host type that already has one, the first registration is kept.</summary>
    public void Register(CrossTypeAdaptor adaptor)
    {
        ArgumentNullException.ThrowIfNull(adaptor);
        var bases = adaptor.HostBaseTypes;
        var name = adaptor.GetType().FullName;
        if (bases is null || bases.Length == 0)
            throw new ArgumentException($"The cross-type adaptor {name} names no host base type.", nameof(adaptor));
        var at = adaptor.AdaptorType ?? throw new ArgumentException($"The cross-type adaptor {name} names no adaptor type.", nameof(adaptor));
        if (!typeof(IScriptAdaptor).IsAssignableFrom(at))
            throw new ArgumentException($"The adaptor type {at.FullName} of {name} does not implement {typeof(IScriptAdaptor).FullName}.", nameof(adaptor));
        foreach (var b in bases)
        {
            if (!b.IsAssignableFrom(at))
                throw new ArgumentException($"The adaptor type {at.FullName} of {name} does not derive from or implement its host base type {b.FullName}.", nameof(adaptor));
            if (b.IsSealed)
                throw new ArgumentException($"The host type {b.FullName} is sealed; script classes cannot derive from it.", nameof(adaptor));
        }
        lock (_adaptors)
        {
            _adaptors.Add(adaptor);
            foreach (var b in bases) _byHostType.TryAdd(b, adaptor);
        }
        _chosen.Clear();
    }

    public CrossTypeAdaptor? ForHostType(Type hostType) => _byHostType.GetValueOrDefault(hostType);

    public int Count { get { lock (_adaptors) return _adaptors.Count; } }

    /// <summary>The registered adaptor for a script type (through its host base class, or else its host interfaces), or null.</summary>
    public CrossTypeAdaptor? For(ScriptType type) => _chosen.GetOrAdd(type, Choose);

    private CrossTypeAdaptor? Choose(ScriptType type)
    {
        var hostBase = type.HostBaseType;
        if (hostBase != typeof(object) && hostBase != typeof(ValueType))
        {
            if (ForHostType(hostBase) is { } forBase) return forBase.Covers(type) ? forBase : null;
            return GeneratedFor(hostBase).Adaptor;
        }
        // implements host interfaces only: the adaptor registered for the most of them, earliest registration on ties
        CrossTypeAdaptor? best = null;
        var bestCount = 0;
        lock (_adaptors)
        {
            foreach (var a in _adaptors)
            {
                if (!a.Covers(type)) continue;
                var count = 0;
                foreach (var i in type.Interfaces)
                    if (i is HostTypeDesc h && h.Type.IsInterface && Array.IndexOf(a.HostBaseTypes, h.Type) >= 0) count++;
                if (count > bestCount) { best = a; bestCount = count; }
            }
        }
        return best;
    }

    /// <summary>
    /// The adaptor generated for a host base class no adaptor was registered for, or why there is none. Exceptions and
    /// attributes get classes of their own per script type instead (<see cref="EmittedAdaptors"/>).
    /// </summary>
    internal static (CrossTypeAdaptor? Adaptor, string? Why) GeneratedFor(Type hostBase) => Generated.GetOrAdd(hostBase, static b =>
    {
        if (typeof(Exception).IsAssignableFrom(b) || typeof(Attribute).IsAssignableFrom(b) || typeof(Delegate).IsAssignableFrom(b))
            return (null, null);
        if (!System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeCompiled)
            return (null, "this runtime cannot generate one (no dynamic code)");
        try
        {
            return (new GeneratedCrossTypeAdaptor(b), null);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or TypeLoadException)
        {
            return (null, e.Message);
        }
    });
}
