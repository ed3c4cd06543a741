using System.Runtime.CompilerServices;
using Orvane.Core.DO_NOT_USE;
using Orvane.Engine;

namespace Orvane.Core;

// Registration and removal operations.
public sealed unsafe partial class LifeCycleMgr
{
    /// <summary>Registers the creation method of <paramref name="instance"/>; the instance is pending creation until it has run.</summary>
    public void AddAwakeItem<T>(T instance, LifeCycleMethod method)
    {
        var key = AddInstanceItem(_awakeItems, instance, method, AlwaysTrueCondition);
        _awakeObjs.Add(key);
    }

    /// <summary>Registers the start method of <paramref name="instance"/>; the instance is pending start until it has run.</summary>
    public void AddStartItem<T>(T instance, LifeCycleMethod method)
    {
        var key = AddInstanceItem(_startItems, instance, method, AlwaysTrueCondition);
        _startObjs.Add(key);
    }

    /// <summary>Runs <paramref name="method"/> of <paramref name="instance"/> every frame update while the instance's scene object is active in the hierarchy.</summary>
    public void AddUpdateItem(object instance, LifeCycleMethod method) =>
        AddSceneObjectItem(_updateItems, instance, method, SceneObjectActive(instance));

    /// <summary>Runs <paramref name="method"/> every frame update while <paramref name="parent"/> is active in the hierarchy and <paramref name="condition"/> (when given) holds.</summary>
    public void AddUpdateItem<T>(T instance, LifeCycleMethod method, SceneObject parent, Func<bool>? condition = null) =>
        AddSceneObjectItem(_updateItems, instance, method, ParentActive(parent, condition));

    /// <summary>Runs <paramref name="method"/> every late update while the instance's scene object is active in the hierarchy.</summary>
    public void AddLateUpdateItem(object instance, LifeCycleMethod method) =>
        AddSceneObjectItem(_lateUpdateItems, instance, method, SceneObjectActive(instance));

    public void AddLateUpdateItem<T>(T instance, LifeCycleMethod method, SceneObject parent, Func<bool>? condition = null) =>
        AddSceneObjectItem(_lateUpdateItems, instance, method, ParentActive(parent, condition));

    /// <summary>Runs <paramref name="method"/> every fixed update while the instance's scene object is active in the hierarchy.</summary>
    public void AddFixedUpdateItem(object instance, LifeCycleMethod method) =>
        AddSceneObjectItem(_fixedUpdateItems, instance, method, SceneObjectActive(instance));

    public void AddFixedUpdateItem<T>(T instance, LifeCycleMethod method, SceneObject parent, Func<bool>? condition = null) =>
        AddSceneObjectItem(_fixedUpdateItems, instance, method, ParentActive(parent, condition));

    /// <summary>Runs <paramref name="action"/> in every frame update; returns the task's identifier.</summary>
    public Guid AddUpdateTask(Action action) => AddKeyedTask(_updateItems, action, AlwaysTrueCondition);

    /// <summary>Runs <paramref name="action"/> in every frame update in which <paramref name="condition"/> holds; returns the task's identifier.</summary>
    public Guid AddUpdateTask(Action action, Func<bool>? condition) => AddKeyedTask(_updateItems, action, condition);

    /// <summary>
    /// Removes the update items of a value: of the instance when <typeparamref name="T"/> is a class type,
    /// otherwise of the value's hash (so the identifier returned by <see cref="AddUpdateTask(Action)"/> removes that task).
    /// </summary>
    public void RemoveUpdateItem<T>(T value)
    {
        EnsureUsable();
        RemoveByKey(_updateItems, typeof(T).IsClass ? UnsafeMgr.Instance.GetPtr(value) : HashKey(value));
    }

    public void RemoveLateUpdateItem<T>(T instance)
    {
        EnsureUsable();
        RemoveByKey(_lateUpdateItems, UnsafeMgr.Instance.GetPtr(instance));
    }

    public void RemoveFixedUpdateItem<T>(T instance)
    {
        EnsureUsable();
        RemoveByKey(_fixedUpdateItems, UnsafeMgr.Instance.GetPtr(instance));
    }

    /// <summary>Queues a once task; it runs at the first once-task pass in which it is reached.</summary>
    public Guid AddTask(Action action) => AddKeyedTask(_onceTaskItems, action, AlwaysTrueCondition);

    /// <summary>Queues a once task that runs at the first once-task pass in which <paramref name="condition"/> holds. Without a condition it is dropped at its first pass.</summary>
    public Guid AddTask(Action action, Func<bool>? condition) => AddKeyedTask(_onceTaskItems, action, condition);

    public void AddTask<T>(T instance, Action action) => AddInstanceItem(_onceTaskItems, instance, action, AlwaysTrueCondition);

    public void AddTask<T>(T instance, Action action, Func<bool>? condition) => AddInstanceItem(_onceTaskItems, instance, action, condition);

    /// <summary>Queues work for the end of the application (the manager's destroy callback).</summary>
    public Guid AddOnDestroyTask(Action action) => AddKeyedTask(_onDestroyTaskItems, action, AlwaysTrueCondition);

    public Guid AddOnDestroyTask(Action action, Func<bool>? condition) => AddKeyedTask(_onDestroyTaskItems, action, condition);

    public void AddOnDestroyTask<T>(T instance, Action action) => AddInstanceItem(_onDestroyTaskItems, instance, action, AlwaysTrueCondition);

    public void AddOnDestroyTask<T>(T instance, Action action, Func<bool>? condition) => AddInstanceItem(_onDestroyTaskItems, instance, action, condition);

    /// <summary>Removes the once task with identifier <paramref name="id"/> (identifiers of update or on-destroy tasks remove nothing).</summary>
    public void RemoveTask(ref Guid id)
    {
        EnsureUsable();
        RemoveByKey(_onceTaskItems, HashKey(id));
    }

    /// <summary>Removes every once task of <paramref name="instance"/>.</summary>
    public void RemoveTask<T>(T instance)
    {
        EnsureUsable();
        RemoveByKey(_onceTaskItems, UnsafeMgr.Instance.GetPtr(instance));
    }

    /// <summary>
    /// Claims and fills a record under the pool lock and returns its address. The record takes over the
    /// instance pin; when no record can be claimed the pin is released and the failure reaches the caller.
    /// </summary>
    internal static nint GetLifeCycleItem(ref nint instancePtr, ref ulong instanceGCHandle, Action? action, Func<bool>? condition) =>
        GetLifeCycleItem(ref instancePtr, ref instanceGCHandle, action, condition, ConditionShape.Of(condition));

    private static nint GetLifeCycleItem(ref nint instancePtr, ref ulong instanceGCHandle, Action? action, Func<bool>? condition, in ConditionShape shape)
    {
        try
        {
            return (nint)LifeCycleItem.Create(ref instancePtr, ref instanceGCHandle, action, condition, shape);
        }
        catch
        {
            if (instanceGCHandle != 0) RuntimePins.Release(instanceGCHandle);
            instanceGCHandle = 0;
            throw;
        }
    }

    // ---------------------------------------------------------------------------------------- helpers

    private nint AddInstanceItem<T>(List<nint> list, T instance, LifeCycleMethod method, Func<bool> condition)
    {
        EnsureUsable();
        ArgumentNullException.ThrowIfNull(instance);
        return AddInstanceItem(list, instance, method.Bind(instance), condition, ConditionShape.Of(condition));
    }

    private void AddSceneObjectItem<T>(List<nint> list, T instance, LifeCycleMethod method, (Func<bool> Condition, ConditionShape Shape) condition)
    {
        EnsureUsable();
        ArgumentNullException.ThrowIfNull(instance);
        AddInstanceItem(list, instance, method.Bind(instance), condition.Condition, condition.Shape);
    }

    private nint AddInstanceItem<T>(List<nint> list, T instance, Action? action, Func<bool>? condition) =>
        AddInstanceItem(list, instance, action, condition, ConditionShape.Of(condition));

    private nint AddInstanceItem<T>(List<nint> list, T instance, Action? action, Func<bool>? condition, in ConditionShape shape)
    {
        EnsureUsable();
        ArgumentNullException.ThrowIfNull(instance);
        var handle = RuntimePins.Pin(instance, out var key);
        list.Add(GetLifeCycleItem(ref key, ref handle, action, condition, shape));
        return key;
    }

    private Guid AddKeyedTask(List<nint> list, Action action, Func<bool>? condition)
    {
        EnsureUsable();
        Guid id;
        nint key;
        do
        {
            id = Guid.NewGuid();
            key = HashKey(id);
        } while (ListHasKey(list, key));
        ulong noInstance = 0;
        list.Add(GetLifeCycleItem(ref key, ref noInstance, action, condition));
        return id;
    }

    private static bool ListHasKey(List<nint> list, nint key)
    {
        foreach (var p in list)
            if (((LifeCycleItem*)p)->InstancePtr == key) return true;
        return false;
    }

    // A value's 32-bit hash, sign-extended; for a GUID the same function serves creation and removal.
    private static nint HashKey<T>(T value) => value is null ? 0 : value.GetHashCode();

    // The frame, late and fixed items of one instance share one condition object, which keeps the
    // records of a pass on fewer cache lines. The conditions live as long as their instance or parent.
    private static readonly ConditionalWeakTable<object, Func<bool>> InstanceConditions = new();
    private static readonly ConditionalWeakTable<SceneObject, Func<bool>> ParentConditions = new();

    // Each condition comes with its shape, which lets a pass answer it from the record's view.
    private static (Func<bool>, ConditionShape) SceneObjectActive(object instance)
    {
        var condition = InstanceConditions.GetValue(instance, SceneObjectConditions.InstanceSceneObjectActive);
        return (condition, new ConditionShape(ConditionKind.InstanceSceneObjectActive, null, condition));
    }

    private static (Func<bool>, ConditionShape) ParentActive(SceneObject parent, Func<bool>? condition)
    {
        ArgumentNullException.ThrowIfNull(parent);
        return condition is null
            ? (ParentConditions.GetValue(parent, static p => p.IsActiveLiveObject), new ConditionShape(ConditionKind.ParentActive, parent))
            : (() => LiveSceneObject(parent).activeInHierarchy && condition(), new ConditionShape(ConditionKind.ParentActiveAnd, parent, condition));
    }

    private static SceneObject LiveSceneObject(SceneObject sceneObject) => SceneObjectConditions.Live(sceneObject);
}
