using System.Reflection;
using Ilvex;
using Ilvex.Interop;
using Ilvex.Runtime;
using Ilvex.TypeSystem;
using Orvane.Engine;

namespace Orvane.Core;

public sealed partial class RegisterMethodRedirection
{
    /// <summary>
    /// Names the arguments that follow the source. CloneTree reads them by fixed position, so a
    /// form may only be given to an overload with exactly that layout.
    /// </summary>
    private enum CloneForm { Source, Parent, ParentWorldSpace, PositionRotation, PositionRotationParent }

    private const string CloneWarning =
        "因为复制了挂有脚本组件的对象，下面会有一条来自引擎的可以忽略的警告：";

    private static void RegisterClones(ScriptDomain domain)
    {
        var clones = typeof(EngineObject).GetMethods(PublicStatic).Where(m => m.Name == nameof(EngineObject.Clone)).ToArray();

        // Scene object clones first: the closed forms are preferred over the generic definitions they come from.
        foreach (var m in clones)
        {
            // Closing a one-parameter generic over SceneObject turns a (T, Vector3, Quaternion)
            // overload into one that returns SceneObject, which gets PositionRotation. Overloads
            // with another return type or an unknown layout are left to the second loop.
            if (!m.IsGenericMethodDefinition || m.GetGenericArguments().Length != 1) continue;
            var closed = m.MakeGenericMethod(typeof(SceneObject));
            if (closed.ReturnType != typeof(SceneObject) || FormOf(closed.GetParameters()) is not { } form) continue;
            Redirect(domain, closed, ctx => CloneSceneObject(ctx, form));
        }

        foreach (var m in clones)
        {
            // An overload with an unknown layout is still redirected, so it fails with a clear
            // exception when a script calls it and not during registration.
            Redirection handler = FormOf(m.GetParameters()) is { } form ? ctx => CloneGeneral(ctx, form) : CloneUnsupported;
            Redirect(domain, m, handler);
        }
    }

    /// <summary>
    /// The first parameter's type is not examined, because in a generic definition it is only a
    /// type parameter. Three parameters are told apart by their types: (source, Placement, bool)
    /// gives ParentWorldSpace and (source, Vector3, Quaternion) gives PositionRotation. Five
    /// parameters give null.
    /// </summary>
    private static CloneForm? FormOf(ParameterInfo[] parameters)
    {
        var types = Array.ConvertAll(parameters, p => p.ParameterType);
        return types.Length switch
        {
            1 => CloneForm.Source,
            2 => CloneForm.Parent,
            3 when types[2] == typeof(bool) => CloneForm.ParentWorldSpace,
            3 when types[1] == typeof(Vector3) && types[2] == typeof(Quaternion) => CloneForm.PositionRotation,
            4 when types[1] == typeof(Vector3) && types[2] == typeof(Quaternion) => CloneForm.PositionRotationParent,
            _ => null,
        };
    }

    private static void CloneUnsupported(CallContext ctx) =>
        throw new NotSupportedException("Orvane不支持这种" + ctx.Method.Name);

    private static void CloneSceneObject(CallContext ctx, CloneForm form)
    {
        var source = ctx.GetArgument<SceneObject>(0);
        var clone = CloneTree(source, form, ctx);
        ctx.SetResult(CompleteClone(source, clone, ctx.Domain, null));
    }

    private static void CloneGeneral(CallContext ctx, CloneForm form)
    {
        var source = ctx.GetArgument(0);
        // A script instance passed where the host expects an engine object arrives as the adaptor that carries it.
        if (source is IScriptAdaptor { Instance: { } carried } && ReferenceEquals(carried.HostObject, source)) source = carried;
        // True when a generic call names a host type. With a component as source, such a call goes
        // straight to the host, because the caller expects the cloned component back and
        // CompleteClone would return a scene object.
        var hostGeneric = ctx.Method.IsGenericMethod && ScriptTypeArgument(ctx) is null;
        if (hostGeneric && source is not SceneObject)
        {
            ctx.SetResult(ctx.InvokeHost(null, Arguments(ctx)));
            return;
        }
        // A script instance for which no scene object is found fails this pattern and falls
        // through to the host call with its arguments unchanged.
        if (source is ScriptObject or SceneObject && ResolveCloneSource(source) is ({ } sceneObject, var requested))
        {
            var clone = CloneTree(sceneObject, form, ctx);
            ctx.SetResult(CompleteClone(sceneObject, clone, ctx.Domain, requested));
            return;
        }
        ctx.SetResult(ctx.InvokeHost(null, Arguments(ctx)));
    }

    /// <summary>Each scene object and component of the source tree with its counterpart in the clone (the trees have the same shape).</summary>
    private static Dictionary<EngineObject, EngineObject> PairTrees(SceneObject source, SceneObject clone)
    {
        // Keys are compared by identity, so an Equals override on an engine type cannot merge two
        // entries.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        // Both lists include inactive objects. Leaving them out on one side would shift the
        // indexes and pair unrelated objects.
        var from = source.GetComponentsInChildren<Placement>(includeInactive: true);
        var to = clone.GetComponentsInChildren<Placement>(includeInactive: true);
        for (var i = 0; i < Math.Min(from.Length, to.Length); i++)
        {
            map[from[i].sceneObject] = to[i].sceneObject;
            var a = from[i].sceneObject.GetComponents<Component>();
            var b = to[i].sceneObject.GetComponents<Component>();
            for (var c = 0; c < Math.Min(a.Length, b.Length); c++) map[a[c]] = b[c];
        }
        return map;
    }

    /// <summary>The scene object to clone for <paramref name="source"/>, and the script type the caller wants back.</summary>
    private static (SceneObject? SceneObject, ScriptType? Requested) ResolveCloneSource(object? source) => source switch
    {
        SceneObject so => (so, null),
        ScriptObject instance => (Tools.FindObjectForHotClass(instance), instance.Type),
        Component component => (component.sceneObject, null),
        _ => (null, null),
    };

    /// <summary>
    /// The last arm takes whatever is not listed above it, at present only PositionRotationParent.
    /// A new CloneForm needs its own arm, or its arguments would be read with that layout.
    /// </summary>
    private static SceneObject CloneTree(SceneObject source, CloneForm form, CallContext ctx) => form switch
    {
        CloneForm.Source => EngineObject.Clone(source),
        CloneForm.Parent => EngineObject.Clone(source, ctx.GetArgument<Placement?>(1)),
        CloneForm.ParentWorldSpace => EngineObject.Clone(source, ctx.GetArgument<Placement?>(1), ctx.GetArgument<bool>(2)),
        CloneForm.PositionRotation => EngineObject.Clone(source, ctx.GetArgument<Vector3>(1), ctx.GetArgument<Quaternion>(2)),
        _ => EngineObject.Clone(source, ctx.GetArgument<Vector3>(1), ctx.GetArgument<Quaternion>(2), ctx.GetArgument<Placement?>(3)),
    };

    /// <summary>
    /// Gives the adaptors of a fresh clone member-wise copies of the source's script instances and activates them;
    /// a clone without adaptors has its binders bound instead. Returns the clone, or the copied instance of the
    /// requested script type.
    /// </summary>
    private static object? CompleteClone(SceneObject source, SceneObject clone, ScriptDomain domain, ScriptType? requested)
    {
        var cloneAdaptors = clone.GetComponentsInChildren<IScriptAdaptor>(includeInactive: true);
        var binders = clone.GetComponentsInChildren<ClassBind>(includeInactive: true);
        if (cloneAdaptors.Length == 0)
        {
            if (binders.Length > 0) ClassBindMgr.DoBind(binders);
            return clone;
        }

        var counterparts = PairTrees(source, clone);

        // Binders that sit beside adaptors have already been bound in the source; binding them again would add twice.
        foreach (var binder in binders)
            if (binder.sceneObject.GetComponent<IScriptAdaptor>() is not null) EngineObject.DestroyImmediate(binder);

        var sourceAdaptors = source.GetComponentsInChildren<IScriptAdaptor>(includeInactive: true);
        object? result = null;
        var count = Math.Min(cloneAdaptors.Length, sourceAdaptors.Length);
        var copies = new Dictionary<ScriptObject, ScriptObject>(ReferenceEqualityComparer.Instance);
        for (var i = 0; i < count; i++)
        {
            var from = sourceAdaptors[i];
            var to = cloneAdaptors[i];
            Log.PrintWarning(CloneWarning + to.GetType().FullName + ": " + Component.CreatedWithNewWarning);
            var original = from.Instance;
            if (original is null) continue;
            var copy = original.Clone();
            copies[original] = copy;
            if (requested is not null && result is null && ReferenceEquals(copy.Type, requested)) result = copy;

            if (from is HostBehaviourAdapter.Adaptor && to is HostBehaviourAdapter.Adaptor behaviourAdaptor)
            {
                behaviourAdaptor.Reset();
                behaviourAdaptor.Instance = copy;
                behaviourAdaptor.AppDomain = domain;
            }
            else
            {
                SetAdaptorMember(to, ScriptContract.AdaptorInstanceMember, typeof(ScriptObject), copy);
                SetAdaptorMember(to, ScriptContract.AdaptorDomainMember, typeof(ScriptDomain), domain);
            }
            copy.HostObject = ReferenceEquals(original.HostObject, from) ? to : copy;
        }

        // Like the engine does for host components, references into the copied tree point at the copies.
        foreach (var copy in copies.Values)
        {
            var fields = copy.Fields;
            for (var f = 0; f < fields.Length; f++)
            {
                switch (fields[f].O)
                {
                    case EngineObject e when counterparts.TryGetValue(e, out var mapped): fields[f].O = mapped; break;
                    case ScriptObject o when copies.TryGetValue(o, out var mappedInstance): fields[f].O = mappedInstance; break;
                }
            }
        }

        // Creation callbacks run once every copy is in place, so each one already sees its copied neighbours.
        for (var i = 0; i < count; i++)
        {
            var to = cloneAdaptors[i];
            if (sourceAdaptors[i].Instance is null) continue;
            // as when adding: the adaptor's own creation callback, else the one the copied instance's class declares
            var create = CreationCallback.OfAdaptor(to.GetType()) ?? CreationCallback.OfScript(to.Instance?.Type.ReflectionType);
            if (create is not null)
            {
                create.Invoke(create.IsStatic ? null : to, null);
                LifeCycleMgr.Instance?.ExecuteOnceTask();
            }
            else
            {
                EngineLog.Error(to.GetType().FullName + "不包含" + CreationCallback.Name + "方法，无法激活，已跳过");
            }
        }
        return requested is null ? clone : result;
    }
}
