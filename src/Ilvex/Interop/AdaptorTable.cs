using System.Collections.Concurrent;
using Ilvex.Runtime;
using Ilvex.TypeSystem;

namespace Ilvex.Interop;

/// <summary>The cross-type adaptors registered with a domain, and which one each script type gets.</summary>
internal sealed class AdaptorTable
{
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
            return ForHostType(hostBase) is { } forBase && forBase.Covers(type) ? forBase : null;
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
}
