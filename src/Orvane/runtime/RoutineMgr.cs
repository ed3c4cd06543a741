using System.Collections;
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Orvane.Engine;

namespace Orvane.Core;

/// <summary>
/// A persistent behaviour on which script code runs frame-stepped routines that belong to no scene object
/// of their own. It remembers which routine handle belongs to which enumerator.
/// </summary>
public sealed class RoutineMgr : Behaviour
{
    private static RoutineMgr? _instance;

    private sealed class IdentityComparer : IEqualityComparer<IEnumerator>
    {
        public static readonly IdentityComparer Instance = new();
        public bool Equals(IEnumerator? x, IEnumerator? y) => ReferenceEquals(x, y);
        public int GetHashCode(IEnumerator obj) => RuntimeHelpers.GetHashCode(obj);
    }

    private readonly ConcurrentDictionary<IEnumerator, Routine> _routineMap = new(IdentityComparer.Instance);

    /// <summary>The manager; none until <see cref="Initialize"/>.</summary>
    public static RoutineMgr? Instance => _instance ? _instance : null;

    /// <summary>Creates the manager on a persistent scene object named "RoutineMgr"; does nothing when one exists.</summary>
    public static void Initialize()
    {
        if (_instance) return;
        var sceneObject = new SceneObject("RoutineMgr");
        _instance = sceneObject.AddComponent<RoutineMgr>();
        Scenes.KeepAcrossLoads(sceneObject);
    }

    /// <summary>Number of enumerators the manager remembers.</summary>
    public int RoutineCount => _routineMap.Count;

    /// <summary>The handle remembered for <paramref name="routine"/>, or none.</summary>
    public Routine? GetRoutine(IEnumerator routine) => _routineMap.TryGetValue(routine, out var handle) ? handle : null;

    /// <summary>Starts <paramref name="routine"/> on this manager and remembers its handle (replacing an earlier one for the same enumerator).</summary>
    public new Routine StartRoutine(IEnumerator routine)
    {
        var handle = base.StartRoutine(routine);
        _routineMap[routine] = handle;
        return handle;
    }

    /// <summary>Stops the remembered routine of <paramref name="routine"/>, forgets it, and stops any routine of this manager running that enumerator.</summary>
    public new void StopRoutine(IEnumerator routine)
    {
        if (_routineMap.TryRemove(routine, out var handle)) base.StopRoutine(handle);
        base.StopRoutine(routine);
    }

    /// <summary>Stops <paramref name="routine"/> and forgets the first enumerator remembered with that handle.</summary>
    public new void StopRoutine(Routine routine)
    {
        base.StopRoutine(routine);
        foreach (var entry in _routineMap)
        {
            if (!ReferenceEquals(entry.Value, routine)) continue;
            _routineMap.TryRemove(entry);
            break;
        }
    }

    /// <summary>Stops every remembered routine, forgets them all, and stops every routine of this manager.</summary>
    public new void StopAllRoutines()
    {
        foreach (var entry in _routineMap) base.StopRoutine(entry.Value);
        _routineMap.Clear();
        base.StopAllRoutines();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
