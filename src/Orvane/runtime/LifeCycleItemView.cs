using Orvane.Engine;

namespace Orvane.Core.DO_NOT_USE;

/// <summary>How a pass evaluates a record's condition without calling it, where the manager built it.</summary>
internal enum ConditionKind : byte
{
    /// <summary>Any callable: the pass calls it.</summary>
    Call,

    /// <summary>The manager's shared always-true condition: nothing to evaluate.</summary>
    AlwaysTrue,

    /// <summary>The given scene object is active in the hierarchy; fails when it was destroyed.</summary>
    ParentActive,

    /// <summary>As <see cref="ParentActive"/>, and then the extra condition in <see cref="LifeCycleItemView.Condition"/> holds.</summary>
    ParentActiveAnd,

    /// <summary>
    /// The instance's own scene object is active in the hierarchy. Until the condition in
    /// <see cref="LifeCycleItemView.Condition"/> (made by <see cref="SceneObjectConditions.InstanceSceneObjectActive"/>)
    /// has found the scene object, the pass calls it.
    /// </summary>
    InstanceSceneObjectActive,
}

/// <summary>
/// The manager-built shape of a condition, handed to record creation so the pass can evaluate it from the
/// record's view. The record's condition callable stays the authority: the shape says the same thing.
/// </summary>
internal readonly struct ConditionShape(ConditionKind kind, SceneObject? sceneObject = null, object? extra = null)
{
    public readonly ConditionKind Kind = kind;
    public readonly SceneObject? SceneObject = sceneObject;
    public readonly object? Extra = extra;

    public static ConditionShape Of(Func<bool>? condition) =>
        ReferenceEquals(condition, LifeCycleMgr.AlwaysTrueCondition) ? new(ConditionKind.AlwaysTrue) : new(ConditionKind.Call, null, condition);
}

/// <summary>
/// What a pass reads of one record, kept in a managed table parallel to the record pool (same index).
/// A record reaches its objects through pins, which a pass would resolve one scattered slot at a time;
/// the view holds the same objects directly, next to each other, together with the last answer of a
/// scene-object condition and the hierarchy version it was read at. While that version holds, the pass
/// does not touch the scene object at all. Filled when the record is claimed, cleared when it is disposed.
/// </summary>
internal struct LifeCycleItemView
{
    /// <summary>The record's action; none when it has none.</summary>
    public Action? Action;

    /// <summary>The bound instance when it is an engine object: its destruction drops the record.</summary>
    public EngineObject? EngineInstance;

    /// <summary>The scene object a scene-object condition reads; for an instance's own scene object, none until found.</summary>
    public SceneObject? SceneObject;

    /// <summary>The callable to call for <see cref="ConditionKind.Call"/> and <see cref="ConditionKind.ParentActiveAnd"/>, and until its scene object is found for <see cref="ConditionKind.InstanceSceneObjectActive"/>.</summary>
    public object? Condition;

    /// <summary>The <see cref="SceneObject.HierarchyVersion"/> at which <see cref="Active"/> was read; a past version when never read.</summary>
    public int Stamp;

    public ConditionKind Kind;

    /// <summary>Whether <see cref="SceneObject"/> was active in the hierarchy at <see cref="Stamp"/>.</summary>
    public bool Active;
}
