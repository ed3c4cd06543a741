using Orvane.Core.DO_NOT_USE;

namespace Orvane.Core;

/// <summary>
/// Converts between objects and the identity keys the lifecycle records store. The collector moves
/// objects, so the "address" of an object is its stable identity key from the engine's pins: the same
/// object always yields the same key, and a key resolves back to its object while the object lives.
/// </summary>
public sealed class UnsafeMgr
{
    public static UnsafeMgr Instance { get; } = new();

    private UnsafeMgr() { }

    /// <summary>The identity key of <paramref name="obj"/>; 0 for none.</summary>
    public nint GetPtr(object? obj) => obj is null ? 0 : RuntimePins.KeyOf(obj);

    /// <summary>The object whose identity key is <paramref name="ptr"/>, as a <typeparamref name="T"/>; none for 0 or for an object no longer alive.</summary>
    /// <exception cref="InvalidCastException">The object is not a <typeparamref name="T"/>.</exception>
    public T? FromPtr<T>(nint ptr) where T : class
    {
        if (ptr == 0) return null;
        var obj = RuntimePins.FromKey(ptr);
        if (obj is null) return null;
        return obj as T ?? throw new InvalidCastException(
            $"The object with key {ptr:X} is a {obj.GetType().FullName}, not a {typeof(T).FullName}.");
    }
}
