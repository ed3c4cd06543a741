using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;
using Orvane.Core.DO_NOT_USE;
using Orvane.Engine;

namespace Orvane.Core;

// Running a list of records, and taking records out of a list while it may be running.
public sealed unsafe partial class LifeCycleMgr
{
    /// <summary>
    /// The position of a running pass. Removal operations called from inside a visit (an action that
    /// removes its own item, or items before it) keep it right, so the pass neither disposes a record
    /// twice nor skips an entry.
    /// </summary>
    private sealed class PassPosition
    {
        public List<nint>? List;
        public int Index;
        public bool CurrentRemoved;
    }

    private PassPosition[] _passes = [new(), new(), new(), new()];
    private int _passDepth;

    /// <summary>
    /// Runs <paramref name="list"/>: each visit drops records whose instance is gone or whose condition is
    /// absent or fails, skips records the predicate ignores or whose condition is false, and otherwise
    /// runs the action (and the follow-up with the record's key). The length is read before every visit,
    /// so entries appended during the pass run in it, except those appended during the visit of the entry
    /// that was last when that visit began.
    /// </summary>
    internal void ExecuteItems(List<nint> list, bool removeAfterRun, IgnoreCondFunc? ignore, Action<nint>? followUp)
    {
        if (list.Count == 0) return;
        var pass = PushPass(list);
        // every script call of the pass is a call from the host under the limit; a nested pass changes nothing
        using var limit = ScriptCallLimit.Enter(ScriptCallTimeLimit);
        try
        {
            var i = 0;
            while (true)
            {
                var n = list.Count;
                if (i >= n) break;
                var wasLast = i == n - 1;
                var r = (LifeCycleItem*)list[i];
                pass.Index = i;
                pass.CurrentRemoved = false;
                PrefetchAhead(list, i);
                // The usual visit, inline: a record whose view answers its condition, with no follow-up.
                // Everything else, and every visit that has something to drop, goes through Visit.
                ref var view = ref Views[IndexOfListedRecord(r)];
                var answer = followUp is null ? CachedAnswer(ref view) : Answer.Unknown;
                var next = 0;
                if (answer == Answer.TrueIfConditionHolds)
                {
                    if (CallCondition(list, r, pass, Unsafe.As<Func<bool>>(view.Condition), out next) == ConditionOutcome.Held)
                    {
                        answer = Answer.True;
                        i = pass.Index;
                    }
                    else answer = Answer.Settled;
                }
                if (answer == Answer.Unknown) i = Visit(list, r, ref view, pass, removeAfterRun, ignore, followUp);
                else if (answer == Answer.Settled) i = next;
                else if (answer == Answer.False
                    || (ignore is not null && !(ReferenceEquals(ignore, _ignoreWithInInstancesFunc) && _awakeObjs.Count == 0 && _startObjs.Count == 0)
                        && ignore(ref *r))) i++;
                else
                {
                    var stopped = false;
                    try
                    {
                        view.Action?.Invoke();
                    }
                    catch (Exception e)
                    {
                        stopped = ReportFailure(e);
                    }
                    if (_itemList == null) break;
                    i = pass.Index;
                    if (pass.CurrentRemoved) { }
                    else if (removeAfterRun || stopped) i = Drop(list, r, i);
                    else i++;
                }
                if (wasLast) break;
            }
        }
        finally
        {
            pass.List = null;
            _passDepth--;
        }
    }

    // How far ahead of the visited entry a pass asks for an entry's objects.
    private const int PrefetchDistance = 8;

    /// <summary>
    /// Asks the processor for the action and the instance of the entry a few places ahead. The objects of
    /// different items lie scattered over the heap, so a pass waits on memory for each of them; asked for
    /// early, the waits of several items overlap. A hint only: it reads nothing the pass depends on, and
    /// an object the collector moves in between costs one wasted fetch.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void PrefetchAhead(List<nint> list, int i)
    {
        if (!Sse.IsSupported) return;
        var ahead = i + PrefetchDistance;
        if ((uint)ahead >= (uint)list.Count) return;
        ref var view = ref Views[IndexOfListedRecord((LifeCycleItem*)list[ahead])];
        var action = Unsafe.As<Action?, nint>(ref view.Action);
        if (action != 0) Sse.Prefetch0((void*)action);
        var instance = Unsafe.As<EngineObject?, nint>(ref view.EngineInstance);
        if (instance != 0) Sse.Prefetch0((void*)instance);
    }

    private enum Answer : byte
    {
        /// <summary>The visit needs the full path (<see cref="Visit"/>).</summary>
        Unknown,
        True,
        False,
        /// <summary>The scene object is active; the extra condition decides.</summary>
        TrueIfConditionHolds,
        /// <summary>The extra condition was called and the visit is over.</summary>
        Settled,
    }

    /// <summary>
    /// The record's condition as its view knows it without calling it: always true, or a scene object's
    /// active state read at the current hierarchy version, followed by an extra condition when one was
    /// given. Unknown when the scene object must be read or the condition is any other callable, and when
    /// the instance is gone (the record is then dropped).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Answer CachedAnswer(ref LifeCycleItemView view)
    {
        if (view.EngineInstance is { } engineInstance && engineInstance.IsDestroyed) return Answer.Unknown;
        var kind = view.Kind;
        if (kind == ConditionKind.AlwaysTrue) return Answer.True;
        if (kind == ConditionKind.Call || view.Stamp != SceneObject.HierarchyVersion) return Answer.Unknown;
        if (!view.Active) return Answer.False;
        return kind == ConditionKind.ParentActiveAnd ? Answer.TrueIfConditionHolds : Answer.True;
    }

    // Returns the index of the next entry to visit. Reads the record's view, not its pins (see
    // LifeCycleItemView); in the usual case the view, the action and its target are all a visit touches.
    private int Visit(List<nint> list, LifeCycleItem* r, ref LifeCycleItemView view, PassPosition pass, bool removeAfterRun, IgnoreCondFunc? ignore, Action<nint>? followUp)
    {
        var i = pass.Index;
        if (view.EngineInstance is { } engineInstance && engineInstance.IsDestroyed) return Drop(list, r, i);

        var kind = view.Kind;
        if (kind != ConditionKind.AlwaysTrue)
        {
            if (kind == ConditionKind.Call)
            {
                var outcome = CallCondition(list, r, pass, Unsafe.As<Func<bool>>(view.Condition), out var next);
                if (outcome != ConditionOutcome.Held) return next;
            }
            else
            {
                var sceneObject = view.SceneObject;
                if (sceneObject is null)
                {
                    // An instance's own scene object, not found yet: the lookup is the condition.
                    var lookup = Unsafe.As<Func<bool>>(view.Condition!);
                    var outcome = CallCondition(list, r, pass, lookup, out var next);
                    if (outcome == ConditionOutcome.Gone) return next;
                    view.SceneObject = Unsafe.As<SceneObjectConditions.InstanceCondition>(lookup.Target!).Found;
                    if (outcome == ConditionOutcome.NotHeld) return next;
                }
                else
                {
                    var version = SceneObject.HierarchyVersion;
                    if (view.Stamp != version)
                    {
                        // A given parent that was destroyed fails the condition; an instance's own scene
                        // object reads as inactive then (its instance is normally gone with it).
                        if (kind != ConditionKind.InstanceSceneObjectActive && sceneObject.IsDestroyed) return Drop(list, r, i);
                        view.Active = sceneObject.activeInHierarchy;
                        view.Stamp = version;
                    }
                    if (!view.Active) return i + 1;
                    if (kind == ConditionKind.ParentActiveAnd)
                    {
                        var outcome = CallCondition(list, r, pass, Unsafe.As<Func<bool>>(view.Condition), out var next);
                        if (outcome != ConditionOutcome.Held) return next;
                    }
                }
            }
            i = pass.Index;
        }

        // The usual predicate cannot ignore anything while no instance is pending; skip the call then.
        if (ignore is not null && !(ReferenceEquals(ignore, _ignoreWithInInstancesFunc) && _awakeObjs.Count == 0 && _startObjs.Count == 0)
            && ignore(ref *r)) return i + 1;

        var key = followUp is null ? 0 : r->InstancePtr;
        var stopped = false;
        try
        {
            view.Action?.Invoke();
            followUp?.Invoke(key);
        }
        catch (Exception e)
        {
            stopped = ReportFailure(e);
        }

        // The condition or the action destroyed the manager, and the pool with it: the pass ends there.
        if (_itemList == null) return int.MaxValue;
        if (pass.CurrentRemoved) return pass.Index;
        i = pass.Index;
        if (!removeAfterRun && !stopped) return i + 1;
        return Drop(list, r, i);
    }

    /// <summary>
    /// Logs a failure of an action or follow-up. Returns whether it was the stop of a script call past its time limit:
    /// such a record is removed even from a list that keeps failing records, or it would stall every frame again.
    /// </summary>
    private static bool ReportFailure(Exception e)
    {
        EngineLog.Exception(e);
        if (!ScriptCallLimit.Stopped(e)) return false;
        EngineLog.Warning("LifeCycleMgr: a script call ran past its time limit (setting " + ScriptCallLimit.SettingName +
                          ") and was stopped; its item has been removed and the game goes on without it.");
        return true;
    }

    private enum ConditionOutcome { Held, NotHeld, Gone }

    /// <summary>
    /// Calls a condition the pass cannot answer from the view. <see cref="ConditionOutcome.Gone"/>: the
    /// record is no longer in its place (dropped without a message because the condition is absent or
    /// failed, taken out by a removal it called, or the manager is gone). Otherwise the record is still in
    /// its place. <paramref name="next"/> is the index of the next entry unless the condition held.
    /// </summary>
    private ConditionOutcome CallCondition(List<nint> list, LifeCycleItem* r, PassPosition pass, Func<bool>? condition, out int next)
    {
        bool holds;
        if (condition is null) holds = false;
        else
        {
            try { holds = condition(); }
            catch (Exception e)
            {
                // a failing condition drops its record without a word, but a stopped endless one is worth one
                if (ScriptCallLimit.Stopped(e)) ReportFailure(e);
                condition = null;
                holds = false;
            }
        }
        next = -1;
        if (_itemList == null) { next = int.MaxValue; return ConditionOutcome.Gone; }
        if (pass.CurrentRemoved) { next = pass.Index; return ConditionOutcome.Gone; }
        var i = pass.Index;
        if (condition is null) { next = Drop(list, r, i); return ConditionOutcome.Gone; }
        if (holds) return ConditionOutcome.Held;
        next = i + 1;
        return ConditionOutcome.NotHeld;
    }

    private static int Drop(List<nint> list, LifeCycleItem* r, int i)
    {
        r->Dispose();
        list.RemoveAt(i);
        return i;
    }

    private PassPosition PushPass(List<nint> list)
    {
        if (_passDepth == _passes.Length) Array.Resize(ref _passes, _passes.Length * 2);
        var pass = _passes[_passDepth] ??= new PassPosition();
        pass.List = list;
        _passDepth++;
        return pass;
    }

    /// <summary>Disposes and takes out every record of <paramref name="list"/> whose key is <paramref name="key"/>; the rest keep their order.</summary>
    private void RemoveByKey(List<nint> list, nint key)
    {
        for (var j = 0; j < list.Count;)
        {
            var r = (LifeCycleItem*)list[j];
            if (r->InstancePtr != key) { j++; continue; }
            r->Dispose();
            list.RemoveAt(j);
            for (var d = 0; d < _passDepth; d++)
            {
                var pass = _passes[d];
                if (!ReferenceEquals(pass.List, list)) continue;
                if (j < pass.Index) pass.Index--;
                else if (j == pass.Index) pass.CurrentRemoved = true;
            }
        }
    }
}
