
namespace Orvane.Engine;

/// <summary>
/// Root of everything the engine owns: scene objects, components and assets. A destroyed object
/// compares equal to null through <c>==</c>, through <see cref="IsAlive(object?)"/> and through
/// the implicit boolean conversion, so stale references read as "gone".
/// </summary>
public abstract partial class EngineObject
{
    private static int _nextId;

    private int _instanceId;
    private string _name = "";
    internal bool _destroyed;
    internal bool _destroyQueued;

    protected EngineObject()
    {
        _instanceId = Interlocked.Increment(ref _nextId);
    }

    /// <summary>The object's name. Components share their scene object's name.</summary>
    public virtual string name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>A process-wide unique, never reused identifier of this object.</summary>
    public int InstanceId => _instanceId;

    /// <summary>Same as <see cref="InstanceId"/>.</summary>
    public int GetInstanceId() => _instanceId;

    /// <summary>True once the object has been destroyed.</summary>
    public bool IsDestroyed => _destroyed;

    /// <summary>True when <paramref name="obj"/> is not null and, if it is an engine object, not destroyed.</summary>
    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] object? obj) =>
        obj is not null && (obj is not EngineObject e || !e._destroyed);

    /// <summary>True when <paramref name="obj"/> is null or a destroyed engine object.</summary>
    public static bool IsNull(object? obj) => !IsAlive(obj);

    /// <summary>Equality for values typed as <c>object</c>, with the engine's rule: a destroyed engine object equals null.</summary>
    public static bool ObjectEquals(object? a, object? b)
    {
        var aNull = IsNull(a);
        var bNull = IsNull(b);
        if (aNull || bNull) return aNull && bNull;
        return a is EngineObject ? ReferenceEquals(a, b) : Equals(a, b);
    }

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        var aNull = a is null || a._destroyed;
        var bNull = b is null || b._destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? obj) => obj is not null && !obj._destroyed;

    public override bool Equals(object? obj)
    {
        if (obj is null) return _destroyed;
        return ReferenceEquals(this, obj);
    }

    public override int GetHashCode() => _instanceId;

    public override string ToString() => $"{_name} ({GetType().Name})";

    /// <summary>Destroys <paramref name="obj"/> at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj) => Destroy(obj, 0f);

    /// <summary>Destroys <paramref name="obj"/> at the end of the first frame whose scaled time is at least <paramref name="delay"/> seconds later.</summary>
    public static void Destroy(EngineObject? obj, float delay)
    {
        if (obj is null || obj._destroyed) return;
        Engine.QueueDestroy(obj, delay);
    }

    /// <summary>Destroys <paramref name="obj"/> now: disable and destroy callbacks run before this returns.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj._destroyed) return;
        obj.DestroyNow();
    }

    /// <summary>Performs destruction. Scene objects and components override this.</summary>
    internal virtual void DestroyNow() => _destroyed = true;

    /// <summary>Clones an asset. Scene objects and components are cloned through <see cref="Clone{T}(T)"/>.</summary>
    protected virtual EngineObject CloneAsset()
    {
        var copy = (EngineObject)MemberwiseClone();
        copy._instanceId = Interlocked.Increment(ref _nextId);
        copy._destroyQueued = false;
        return copy;
    }

    internal EngineObject CloneAssetInternal() => CloneAsset();
}
