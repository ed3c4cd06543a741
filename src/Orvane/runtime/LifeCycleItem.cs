using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Orvane.Engine;

namespace Orvane.Core.DO_NOT_USE;

/// <summary>
/// One registration of the lifecycle manager: a fixed-size record in the manager's unmanaged pool.
/// The record keeps its instance, action and condition alive through pins and releases them in
/// <see cref="Dispose"/>. Objects move under the collector, so no field holds a raw object address:
/// <see cref="InstancePtr"/> is the instance's stable identity key (see <see cref="UnsafeMgr"/>), and the
/// action and condition "pointers" are the addresses of their pins, through which they are read back.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public unsafe struct LifeCycleItem
{
    /// <summary>The item's key: the identity key of the bound instance, or the sign-extended 32-bit hash of a task's GUID.</summary>
    public nint InstancePtr;
    private nint _actionPtr;
    private nint _condPtr;
    private ulong _instanceGCHandleAddress;
    private ulong _actionGCHandleAddress;
    private ulong _condGCHandleAddress;

    /// <summary>True when the record is bound to an instance.</summary>
    public readonly bool IsObject => _instanceGCHandleAddress != 0;

    /// <summary>The action; none when the record has none.</summary>
    public readonly Action? Action
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => _actionGCHandleAddress == 0 ? null : Unsafe.As<Action>(RuntimePins.Resolve(_actionGCHandleAddress));
    }

    /// <summary>The condition; none when the record has none.</summary>
    public readonly Func<bool>? ExecuteCondition
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => _condGCHandleAddress == 0 ? null : Unsafe.As<Func<bool>>(RuntimePins.Resolve(_condGCHandleAddress));
    }

    /// <summary>The bound instance; none without one, and none when the instance is a destroyed engine object.</summary>
    public readonly object? InstanceObj
    {
        get
        {
            if (_instanceGCHandleAddress == 0) return null;
            var obj = RuntimePins.Resolve(_instanceGCHandleAddress);
            return EngineObject.IsAlive(obj) ? obj : null;
        }
    }

    /// <summary>True when the record is bound to an instance that reads back as none (a destroyed engine object).</summary>
    internal readonly bool InstanceGone
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => _instanceGCHandleAddress != 0 && RuntimePins.HoldsDestroyedEngineObject(_instanceGCHandleAddress);
    }

    /// <summary>True when the condition is the manager's shared always-true condition, which need not be called.</summary>
    internal readonly bool HasAlwaysTrueCondition => _condGCHandleAddress == LifeCycleMgr.AlwaysTrueHandle;

    /// <summary>
    /// Claims the lowest free record and fills it. The record takes over the caller's instance pin
    /// (handle 0 for none); the action and the condition are pinned here. On failure nothing is claimed
    /// and the caller keeps its instance pin.
    /// </summary>
    /// <exception cref="InvalidOperationException">Every record is in use ("LifeCycleMgr: LifeCycleItem is full!"), or the pool was released.</exception>
    public static LifeCycleItem* Create(ref nint instancePtr, ref ulong instanceGCHandle, Action? action, Func<bool>? condition) =>
        Create(ref instancePtr, ref instanceGCHandle, action, condition, ConditionShape.Of(condition));

    /// <summary>
    /// As <see cref="Create(ref nint, ref ulong, Action?, Func{bool}?)"/>, with the shape of a condition the
    /// manager built, so that a pass can evaluate it from the record's view instead of calling it.
    /// </summary>
    internal static LifeCycleItem* Create(ref nint instancePtr, ref ulong instanceGCHandle, Action? action, Func<bool>? condition, in ConditionShape shape)
    {
        // Pinning happens before the lock so the lock covers only the scan, the mark and the stores.
        var actionHandle = action is null ? 0 : RuntimePins.Pin(action);
        var condHandle = condition is null ? 0
            : ReferenceEquals(condition, LifeCycleMgr.AlwaysTrueCondition) ? LifeCycleMgr.AlwaysTrueHandle
            : RuntimePins.Pin(condition);
        var engineInstance = instanceGCHandle == 0 ? null : RuntimePins.Resolve(instanceGCHandle) as EngineObject;
        LifeCycleItem* item;
        var taken = false;
        try
        {
            LifeCycleMgr.CreateLock.Enter(ref taken);
            var index = LifeCycleMgr.ClaimLowestFreeRecord();
            item = LifeCycleMgr.ItemList + index;
            item->InstancePtr = instancePtr;
            item->_actionPtr = (nint)actionHandle;
            item->_condPtr = (nint)condHandle;
            item->_instanceGCHandleAddress = instanceGCHandle;
            item->_actionGCHandleAddress = actionHandle;
            item->_condGCHandleAddress = condHandle;
            ref var view = ref LifeCycleMgr.Views[index];
            view.Action = action;
            view.EngineInstance = engineInstance;
            view.SceneObject = shape.SceneObject;
            view.Condition = shape.Extra;
            view.Kind = shape.Kind;
            view.Active = false;
            // A version the hierarchy has already left, so the first pass reads the scene object.
            view.Stamp = unchecked(SceneObject.HierarchyVersion - 1);
        }
        catch
        {
            if (actionHandle != 0) RuntimePins.Release(actionHandle);
            if (condHandle != 0 && condHandle != LifeCycleMgr.AlwaysTrueHandle) RuntimePins.Release(condHandle);
            throw;
        }
        finally
        {
            if (taken) LifeCycleMgr.CreateLock.Exit(useMemoryBarrier: false);
        }
        return item;
    }

    /// <summary>Releases the record's pins and frees the record; freeing is a single byte store, without the lock.</summary>
    public void Dispose()
    {
        var index = LifeCycleMgr.IndexOfRecord((LifeCycleItem*)Unsafe.AsPointer(ref this));
        var instance = _instanceGCHandleAddress;
        var action = _actionGCHandleAddress;
        var condition = _condGCHandleAddress;
        this = default;
        LifeCycleMgr.Views[index] = default;
        if (instance != 0) RuntimePins.Release(instance);
        if (action != 0) RuntimePins.Release(action);
        if (condition != 0 && condition != LifeCycleMgr.AlwaysTrueHandle) RuntimePins.Release(condition);
        Volatile.Write(ref LifeCycleMgr.UsageList[index], (byte)0);
    }
}
