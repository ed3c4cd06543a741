using System.Collections.Concurrent;
using System.Reflection;

namespace Ilvex.Interop;

/// <summary>
/// Values keyed by host method, first registration wins. A value registered for a generic method definition, or for
/// a method of a generic type definition, also answers for every instantiation of it; a value registered for one
/// particular instantiation answers only for that one and is preferred over the definition's.
/// </summary>
public sealed class HostMethodTable<T> where T : class
{
    private readonly ConcurrentDictionary<MethodBase, T> _exact = new();
    private readonly ConcurrentDictionary<(Module, int), T> _definitions = new();

    /// <summary>Adds <paramref name="value"/> unless the method already has one; returns whether it was added.</summary>
    public bool TryAdd(MethodBase method, T value)
    {
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(value);
        return IsDefinition(method)
            ? _definitions.TryAdd(DefinitionKey(method), value)
            : _exact.TryAdd(method, value);
    }

    public T? Find(MethodBase method)
    {
        if (_exact.IsEmpty && _definitions.IsEmpty) return null;
        if (_exact.TryGetValue(method, out var v)) return v;
        return _definitions.TryGetValue(DefinitionKey(method), out v) ? v : null;
    }

    public int Count => _exact.Count + _definitions.Count;

    private static bool IsDefinition(MethodBase m)
    {
        if (m.IsGenericMethod && !m.IsGenericMethodDefinition) return false;
        var t = m.DeclaringType;
        return t is null || !t.IsConstructedGenericType;
    }

    // Instantiations of one method definition share its metadata token.
    private static (Module, int) DefinitionKey(MethodBase m) => (m.Module, m.MetadataToken);
}
