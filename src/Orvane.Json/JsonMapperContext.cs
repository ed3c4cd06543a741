using System.Collections.Concurrent;

namespace Orvane.Json;

/// <summary>
/// What the JSON mapper is configured with: the exporters and importers every mapper consults, and the
/// <see cref="Shared"/> mapper behind <see cref="JsonMapper"/>'s static methods. One context is current
/// (<see cref="JsonMapper.Context"/>); <see cref="JsonMapper.ResetContext"/> installs a fresh one. Registration is safe
/// from any thread.
/// </summary>
public sealed class JsonMapperContext
{
    private readonly ConcurrentDictionary<Type, Action<object, JsonWriter>> _exporters = new();
    private readonly ConcurrentDictionary<(Type Json, Type Value), Func<object, object?>> _importers = new();
    private JsonMapper _shared = new();

    /// <summary>The mapper behind the static methods while this context is current.</summary>
    public JsonMapper Shared
    {
        get => _shared;
        set => _shared = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Writes values of exactly <typeparamref name="T"/> (or a subclass without its own exporter) with <paramref name="exporter"/>; replaces an earlier one.</summary>
    public void RegisterExporter<T>(ExporterFunc<T> exporter)
    {
        ArgumentNullException.ThrowIfNull(exporter);
        _exporters[typeof(T)] = (value, writer) => exporter((T)value, writer);
    }

    /// <summary>Writes values of exactly <paramref name="type"/> (or a subclass without its own exporter) with <paramref name="exporter"/>; replaces an earlier one.</summary>
    public void RegisterExporter(Type type, Action<object, JsonWriter> exporter)
    {
        ArgumentNullException.ThrowIfNull(type);
        _exporters[type] = exporter ?? throw new ArgumentNullException(nameof(exporter));
    }

    /// <summary>Converts a JSON value read as <typeparamref name="TJson"/> into a member of type <typeparamref name="TValue"/>; replaces an earlier one.</summary>
    public void RegisterImporter<TJson, TValue>(ImporterFunc<TJson, TValue> importer)
    {
        ArgumentNullException.ThrowIfNull(importer);
        _importers[(typeof(TJson), typeof(TValue))] = input => importer((TJson)input);
    }

    /// <summary>Converts a JSON value read as <paramref name="jsonType"/> into a member of type <paramref name="valueType"/>; replaces an earlier one.</summary>
    public void RegisterImporter(Type jsonType, Type valueType, Func<object, object?> importer)
    {
        ArgumentNullException.ThrowIfNull(jsonType);
        ArgumentNullException.ThrowIfNull(valueType);
        _importers[(jsonType, valueType)] = importer ?? throw new ArgumentNullException(nameof(importer));
    }

    public void UnregisterExporters() => _exporters.Clear();

    public void UnregisterImporters() => _importers.Clear();

    /// <summary>The exporter of <paramref name="type"/> or of its nearest base class that has one.</summary>
    internal Action<object, JsonWriter>? FindExporter(Type type)
    {
        if (_exporters.IsEmpty) return null;
        for (var t = type; t is not null; t = t.BaseType)
            if (_exporters.TryGetValue(t, out var exporter)) return exporter;
        return null;
    }

    internal Func<object, object?>? FindImporter(Type jsonType, Type valueType) =>
        !_importers.IsEmpty && _importers.TryGetValue((jsonType, valueType), out var importer) ? importer : null;
}
