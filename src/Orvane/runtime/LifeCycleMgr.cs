using Orvane.Core.DO_NOT_USE;
using Orvane.Engine;

namespace Orvane.Core;

/// <summary>
/// The one scheduler through which script instances receive their lifecycle. Registrations are records in
/// a fixed unmanaged pool; the lists below hold the records' addresses and are run once per engine phase.
/// Lists, sets and passes belong to the main thread; only record claiming is safe from other threads.
/// </summary>
public sealed unsafe partial class LifeCycleMgr : Behaviour
{
    /// <summary>Decides whether a pass skips a record this time (the record stays in its list).</summary>
    public delegate bool IgnoreCondFunc(ref LifeCycleItem item);

    private static LifeCycleMgr? _instance;
    private static IgnoreCondFunc? _ignoreWithoutInInstancesFunc;
    private static IgnoreCondFunc? _ignoreWithInInstancesFunc;

    private readonly List<nint> _instances = new(100);
    private readonly List<nint> _awakeItems = new(100);
    private readonly List<nint> _startItems = new(100);
    private readonly List<nint> _fixedUpdateItems = new(100);
    private readonly List<nint> _updateItems = new(100);
    private readonly List<nint> _lateUpdateItems = new(100);
    private readonly List<nint> _onceTaskItems = new(100);
    private readonly List<nint> _onDestroyTaskItems = new(100);
    private readonly HashSet<nint> _awakeObjs = new();
    private readonly HashSet<nint> _startObjs = new();
    private bool _onceTaskExecuting;

    // Bound once so that no pass allocates a delegate.
    private readonly IgnoreCondFunc _instancesContainsFunc;
    private readonly Action<nint> _awakeDone;
    private readonly Action<nint> _startDone;

    // True for the one manager from its creation callback until its destroy callback released the pool.
    private bool _usable;
    private bool _released;

    public LifeCycleMgr()
    {
        _instancesContainsFunc = InstancesContains;
        _awakeDone = key => _awakeObjs.Remove(key);
        _startDone = key => _startObjs.Remove(key);
    }

    /// <summary>
    /// How long one script call of a pass (an item's action or condition, a task) may run before it is stopped and its
    /// record removed; from the setting "ScriptCallTimeLimitSeconds" (<see cref="Timeout.InfiniteTimeSpan"/>: no limit).
    /// </summary>
    public TimeSpan ScriptCallTimeLimit { get; internal set; } = ScriptCallLimit.Limit;

    /// <summary>The manager; none until <see cref="Initialize"/>.</summary>
    public static LifeCycleMgr? Instance => _instance;

    /// <summary>Creates the manager on a persistent scene object named "LifeCycleMgr"; does nothing when one exists.</summary>
    public static void Initialize()
    {
        if (_instance is not null) return;
        // A manager destroyed at application end took the pool with it; a new one needs a new pool.
        SetUpPool();
        var sceneObject = new SceneObject("LifeCycleMgr");
        _instance = sceneObject.AddComponent<LifeCycleMgr>();
        Scenes.KeepAcrossLoads(sceneObject);
    }

    protected override void OnCreate()
    {
        if (_instance is not null && !ReferenceEquals(_instance, this))
        {
            DestroyImmediate(this);
            return;
        }
        _instance = this;
        _usable = true;
        _ignoreWithoutInInstancesFunc = IgnoreWithoutInInstances;
        _ignoreWithInInstancesFunc = IgnoreWithInInstances;
    }

    private void EnsureUsable()
    {
        if (_usable) return;
        throw new InvalidOperationException(_released
            ? PoolReleasedMessage
            : "LifeCycleMgr: this component is not the lifecycle manager (a second manager is destroyed when it is created); use LifeCycleMgr.Instance.");
    }

    // ---------------------------------------------------------------------------------------- phases

    protected override void OnFixedUpdate()
    {
        if (!_usable) return;
        ExecuteItems(_fixedUpdateItems, false, PhasePredicate(), null);
    }

    protected override void OnUpdate()
    {
        if (!_usable) return;
        ExecuteOnceTaskCore();
        ExecuteItems(_updateItems, false, PhasePredicate(), null);
        _instances.Clear();
    }

    protected override void OnLateUpdate()
    {
        if (!_usable) return;
        RunCreationPass();
        RunStartPass();
        ExecuteItems(_lateUpdateItems, false, PhasePredicate(), null);
    }

    protected override void OnDestroy()
    {
        // A duplicate destroyed at creation owns nothing.
        if (!_usable) return;
        try
        {
            ExecuteItems(_onDestroyTaskItems, true, null, null);
        }
        finally
        {
            _usable = false;
            _released = true;
            if (ReferenceEquals(_instance, this)) _instance = null;
            ReleasePool();
            // The lists point into the released block; a pass still running above this callback (an
            // item destroyed the manager) must find them empty.
            _awakeItems.Clear();
            _startItems.Clear();
            _fixedUpdateItems.Clear();
            _updateItems.Clear();
            _lateUpdateItems.Clear();
            _onceTaskItems.Clear();
            _onDestroyTaskItems.Clear();
            _instances.Clear();
            _awakeObjs.Clear();
            _startObjs.Clear();
        }
    }

    private IgnoreCondFunc? PhasePredicate() =>
        _instances.Count != 0 ? _ignoreWithoutInInstancesFunc : _ignoreWithInInstancesFunc;

    private void RunCreationPass()
    {
        if (_awakeItems.Count == 0) return;
        var k = _awakeItems.Count;
        for (var i = 0; i < k; i++) _instances.Add(((LifeCycleItem*)_awakeItems[i])->InstancePtr);
        ExecuteItems(_awakeItems, true, null, _awakeDone);
    }

    private void RunStartPass()
    {
        if (_startItems.Count == 0) return;
        var k = _startItems.Count;
        if (_instances.Count == 0)
        {
            for (var i = 0; i < k; i++) _instances.Add(((LifeCycleItem*)_startItems[i])->InstancePtr);
            ExecuteItems(_startItems, true, null, _startDone);
        }
        else
        {
            for (var i = 0; i < k; i++)
            {
                var key = ((LifeCycleItem*)_startItems[i])->InstancePtr;
                if (!_instances.Contains(key)) _instances.Add(key);
            }
            // Every start item's key is now in _instances, so this runs none of them: start items wait
            // for a late update that begins with no creation item.
            ExecuteItems(_startItems, true, _instancesContainsFunc, _startDone);
        }
    }

    /// <summary>Runs the once tasks now. Returns at once when called from inside a once-task pass.</summary>
    public void ExecuteOnceTask()
    {
        EnsureUsable();
        ExecuteOnceTaskCore();
    }

    private void ExecuteOnceTaskCore()
    {
        if (_onceTaskExecuting) return;
        _onceTaskExecuting = true;
        try { ExecuteItems(_onceTaskItems, true, null, null); }
        finally { _onceTaskExecuting = false; }
    }

    // ---------------------------------------------------------------------------------------- ignore predicates

    private bool InstancesContains(ref LifeCycleItem item) => _instances.Contains(item.InstancePtr);

    private bool IgnoreWithInInstances(ref LifeCycleItem item) =>
        (_awakeObjs.Count != 0 && _awakeObjs.Contains(item.InstancePtr))
        || (_startObjs.Count != 0 && _startObjs.Contains(item.InstancePtr));

    private bool IgnoreWithoutInInstances(ref LifeCycleItem item) =>
        InstancesContains(ref item) || IgnoreWithInInstances(ref item);
}
