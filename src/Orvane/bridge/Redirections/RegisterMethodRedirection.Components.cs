using System.Reflection;
using Ilvex;
using Ilvex.Interop;
using Ilvex.Reflection;
using Ilvex.Runtime;
using Ilvex.TypeSystem;
using Orvane.Engine;

namespace Orvane.Core;

public sealed partial class RegisterMethodRedirection
{

    private static void RegisterComponentOperations(ScriptDomain domain)
    {
        var so = typeof(SceneObject);
        var component = typeof(Component);
        Redirect(domain, First(so, nameof(SceneObject.AddComponent), PublicInstance, n => n == 1), AddComponentGeneric);
        Redirect(domain, First(so, nameof(SceneObject.AddComponent), PublicInstance, n => n != 1), AddComponentByType);
        Redirect(domain, First(so, nameof(SceneObject.GetComponent), PublicInstance, n => n == 1), GetComponentGeneric);
        Redirect(domain, First(component, nameof(Component.GetComponent), PublicInstance, n => n == 1), GetComponentGeneric);
        Redirect(domain, First(so, nameof(SceneObject.GetComponents), PublicInstance, n => n == 1, 0), GetComponentsGeneric);
        Redirect(domain, First(component, nameof(Component.GetComponents), PublicInstance, n => n == 1, 0), GetComponentsGeneric);
        Redirect(domain, Exact(so, nameof(SceneObject.GetComponent), PublicInstance, typeof(string)), GetComponentByName);
        foreach (var owner in new[] { so, component })
        {
            Redirect(domain, First(owner, nameof(SceneObject.GetComponents), PublicInstance, n => n == 1, 1), GetComponentsIntoList);
            Redirect(domain, First(owner, nameof(SceneObject.GetComponentInChildren), PublicInstance, n => n == 1), ctx => InTree(ctx, single: true));
            Redirect(domain, First(owner, nameof(SceneObject.GetComponentsInChildren), PublicInstance, n => n == 1), ctx => InTree(ctx, single: false));
            Redirect(domain, First(owner, nameof(SceneObject.GetComponentInParent), PublicInstance, n => n == 1), ctx => InParents(ctx, single: true));
            Redirect(domain, First(owner, nameof(SceneObject.GetComponentsInParent), PublicInstance, n => n == 1), ctx => InParents(ctx, single: false));
        }
        Redirect(domain, Exact(component, nameof(Component.GetComponent), PublicInstance, typeof(string)), GetComponentByName);
        Redirect(domain, so.GetConstructor([typeof(string), typeof(Type[])]), NewSceneObjectWithComponents);
    }

    // new SceneObject(name, typeof(A), typeof(B)): the host constructor adds host components only.
    private static void NewSceneObjectWithComponents(CallContext ctx)
    {
        var so = new SceneObject(ctx.GetArgument<string>(0));
        foreach (var type in ctx.GetArgument<Type[]>(1) ?? [])
        {
            if (type is ScriptReflectionType scriptType) AddScriptComponent(scriptType.ScriptType, so, ctx.Domain);
            else so.AddComponent(type);
        }
        ctx.SetResult(so);
    }

    /// <summary>The single type argument of a generic call: the script type when script code named one, else none.</summary>
    private static ScriptType? ScriptTypeArgument(CallContext ctx) =>
        ctx.ScriptGenericArguments is [ScriptType type] ? type : null;

    /// <summary>
    /// Valid only for generic calls; without a type argument the index is out of range.
    /// </summary>
    private static Type HostTypeArgument(CallContext ctx) => ctx.GenericArguments[0];

    // ---- add ----------------------------------------------------------------------------------------

    private static void AddComponentGeneric(CallContext ctx)
    {
        var so = RequireSceneObject(ctx.Target, "AddComponent");
        var script = ScriptTypeArgument(ctx);
        // A host type yields the new component, a script type yields the script instance and not
        // the adaptor that carries it.
        ctx.SetResult(script is null ? so.AddComponent(HostTypeArgument(ctx)) : AddScriptComponent(script, so, ctx.Domain));
    }

    private static void AddComponentByType(CallContext ctx)
    {
        var so = RequireSceneObject(ctx.Target, "AddComponent");
        // The cast gives null for a null argument and for one that is not a Type, so both end in
        // this exception.
        var type = ctx.GetArgument(0) as Type
            ?? throw new NullReferenceException("AddComponent was called with a null type; pass the type of the component to add.");
        if (type is ScriptReflectionType scriptType)
        {
            // The type is resolved by full name in the calling domain, and an unknown name throws
            // before anything is added to the scene object.
            var known = ctx.Domain.LoadedTypes.TryGetValue(scriptType.FullName!, out var resolved) ? resolved
                : throw new KeyNotFoundException($"The script domain of the call does not know the type {scriptType.FullName}.");
            ctx.SetResult(AddScriptComponent(known, so, ctx.Domain));
        }
        else
        {
            ctx.SetResult(so.AddComponent(type));
        }
    }

    /// <summary>
    /// Adds a component carrying a new instance of a script type: a component of the dedicated adaptor type for
    /// classes whose host base class has one, a behaviour adaptor for every other class. The constructor runs once
    /// the instance is carried, then the creation callback.
    /// </summary>
    internal static object? AddScriptComponent(ScriptType requested, SceneObject so, ScriptDomain callDomain)
    {
        // The type is looked up again by name in the live domain, and that result is what gets
        // instantiated. The adaptor, in contrast, is given the calling domain.
        var live = InitOrvane.Appdomain;
        if (live is null || !live.LoadedTypes.TryGetValue(requested.FullName, out var type))
            throw new KeyNotFoundException($"The script type {requested.FullName} is not loaded in the live script domain, so no component can carry it.");

        var hostBase = type.HostBaseType;
        // Looks for a dedicated adaptor only if the host base is a component type other than
        // Behaviour, first in the calling domain, then in the live one. A class without a host
        // base gives null here and takes the behaviour adaptor below, since IsAssignableFrom(null)
        // is false.
        var adaptorType = hostBase != typeof(Behaviour) && typeof(Component).IsAssignableFrom(hostBase)
            ? callDomain.GetCrossTypeAdaptor(hostBase)?.AdaptorType ?? live.GetCrossTypeAdaptor(hostBase)?.AdaptorType
            : null;
        if (typeof(Component).IsAssignableFrom(hostBase) && hostBase != typeof(Behaviour))
        {
            // The adaptor type must be both a component and an IScriptAdaptor. This is tested
            // before AddComponent, so a failure returns null and leaves the scene object
            // unchanged.
            if (adaptorType is null || !typeof(IScriptAdaptor).IsAssignableFrom(adaptorType) || !typeof(Component).IsAssignableFrom(adaptorType))
            {
                Log.PrintError(type.FullName + ", need to generate adapter");
                return null;
            }
            return AddDedicated(type, adaptorType, so, callDomain, live);
        }

        var adaptor = so.AddComponent<HostBehaviourAdapter.Adaptor>();
        // A class derived directly from Behaviour is instantiated together with its adaptor, a
        // plain class on its own. The constructor is held back in both cases until the adaptor is
        // filled.
        var instance = hostBase == typeof(Behaviour)
            ? HostBehaviourAdapter.Instantiate(adaptor, type, callConstructor: false)
            : type.Instantiate(callConstructor: false);
        // Domain and instance are set before the constructor runs, so constructor code that
        // reaches the adaptor finds them in place. HandleCreate comes last because it needs a
        // constructed instance.
        adaptor.AppDomain = callDomain;
        adaptor.Instance = instance;
        RunConstructor(live, type, instance);
        adaptor.HandleCreate();
        return instance;
    }

    private static object AddDedicated(ScriptType type, Type adaptorType, SceneObject so, ScriptDomain callDomain, ScriptDomain live)
    {
        var component = so.AddComponent(adaptorType);
        var instance = component is ButtonListenerAdapter.Adapter listener
            ? ButtonListenerAdapter.Instantiate(listener, type, callConstructor: false)
            : type.Instantiate(callConstructor: false);
        SetAdaptorMember(component, ScriptContract.AdaptorInstanceMember, typeof(ScriptObject), instance);
        SetAdaptorMember(component, ScriptContract.AdaptorDomainMember, typeof(ScriptDomain), callDomain);
        instance.HostObject = component;
        RunConstructor(live, type, instance);

        // the same rule as the binder's: the engine's empty callback on every behaviour does not count as the adaptor's
        var create = CreationCallback.OfAdaptor(component.GetType()) ?? CreationCallback.OfScript(type.ReflectionType);
        if (create is not null)
            create.Invoke(create.IsStatic ? null : component, null);
        else
            Log.PrintError(type.FullName + "不包含" + CreationCallback.Name + "方法，无法激活，已跳过");
        return instance;
    }

    /// <summary>Sets the adaptor's member <paramref name="name"/> (a field of that name or with a leading underscore, else a settable property).</summary>
    private static void SetAdaptorMember(object component, string name, Type memberType, object value)
    {
        // DeclaredOnly goes with the walk up the base types: GetField on a derived type does not
        // return private fields of its bases, so each level is asked separately.
        const BindingFlags fieldFlags = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        for (var t = component.GetType(); t is not null; t = t.BaseType)
        {
            var field = t.GetField(name, fieldFlags) ?? t.GetField("_" + name, fieldFlags);
            // A field whose type cannot hold the value is passed over and the walk continues
            // upwards. For "instance" each level tries "instance" first, then "_instance".
            if (field is not null && field.FieldType.IsAssignableFrom(memberType))
            {
                field.SetValue(field.IsStatic ? null : component, value);
                return;
            }
        }
        // Properties are tried only after no field fitted. Case is ignored, so "instance" also
        // finds a property called Instance.
        var property = component.GetType().GetProperty(name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.IgnoreCase);
        if (property is { CanWrite: true } && property.PropertyType.IsAssignableFrom(memberType))
        {
            property.SetValue(component, value);
            return;
        }
        throw new MissingFieldException($"The adaptor {component.GetType().FullName} has no member '{name}' of type {memberType.FullName}, so it cannot carry a script instance.");
    }

    /// <summary>
    /// Runs only a parameterless constructor that the type declares itself. If the lookup yields
    /// one from another type, or none, nothing is invoked.
    /// </summary>
    private static void RunConstructor(ScriptDomain live, ScriptType type, ScriptObject instance)
    {
        var ctor = type.GetMethod(".ctor", 0);
        if (ctor is not null && ReferenceEquals(ctor.DeclaringType, type)) live.Invoke(ctor, instance, ScriptCallbacks.NoArguments);
    }

    // ---- get ----------------------------------------------------------------------------------------

    private static void GetComponentGeneric(CallContext ctx)
    {
        if (ctx.Target is null) throw new NullReferenceException("GetComponent was called on none.");
        var so = Tools.GetSceneObject(ctx.Target);
        var script = ScriptTypeArgument(ctx);
        if (script is null)
        {
            // A target without a scene object gives null, whereas a null target has already thrown
            // above.
            ctx.SetResult(so is null ? null : FirstHost(so, HostTypeArgument(ctx)));
            return;
        }
        ctx.SetResult(so is null ? null : Tools.GetHotComponent(so, script));
    }

    private static void GetComponentsGeneric(CallContext ctx)
    {
        if (ctx.Target is null) throw new NullReferenceException("GetComponents was called on none.");
        var so = Tools.GetSceneObject(ctx.Target);
        var hostType = HostTypeArgument(ctx);
        var script = ScriptTypeArgument(ctx);
        if (so is null)
        {
            ctx.SetResult(null);
            return;
        }
        if (script is null)
        {
            var found = new List<Component>();
            // The type is known only at run time, so the components are filtered by
            // IsInstanceOfType, which also accepts derived types and interfaces.
            foreach (var c in so.GetComponents<Component>())
                if (hostType.IsInstanceOfType(c)) found.Add(c);
            // The array gets the requested element type, as the caller expects. Two matches among
            // five components give an array of length two, and no match gives an empty array, not
            // null.
            var array = Array.CreateInstance(hostType, found.Count);
            for (var i = 0; i < found.Count; i++) array.SetValue(found[i], i);
            ctx.SetResult(array);
            return;
        }
        ctx.SetResult(ScriptArray(Tools.GetHotComponents(so, script)));
    }

    // The lookups over descendants and ancestors walk the hierarchy as the engine's own do (depth first, nearest
    // ancestor first, inactive descendants only when asked), matching script classes and script interfaces by
    // their script type and host types by their host type.

    private static void InTree(CallContext ctx, bool single)
    {
        if (ctx.Target is null) throw new NullReferenceException((single ? "GetComponentInChildren" : "GetComponentsInChildren") + " was called on none.");
        var so = Tools.GetSceneObject(ctx.Target);
        var includeInactive = ctx.GetArgument<bool>(0);
        var found = new List<object>();
        if (so is not null && EngineObject.IsAlive(so) && (includeInactive || so.activeInHierarchy || !single))
            CollectInTree(so, includeInactive, ScriptTypeArgument(ctx), HostTypeArgument(ctx), found, single);
        ctx.SetResult(single ? (found.Count == 0 ? null : found[0]) : LookupResult(found, ScriptTypeArgument(ctx), HostTypeArgument(ctx)));
    }

    private static void GetComponentsIntoList(CallContext ctx)
    {
        if (ctx.Target is null) throw new NullReferenceException("GetComponents was called on none.");
        var results = ctx.GetArgument<System.Collections.IList>(0) ?? throw new ArgumentNullException("results");
        var so = Tools.GetSceneObject(ctx.Target);
        results.Clear();
        if (so is null || !EngineObject.IsAlive(so)) return;
        var found = new List<object>();
        CollectOn(so, ScriptTypeArgument(ctx), HostTypeArgument(ctx), found, single: false);
        foreach (var item in found) results.Add(item);
    }

    private static void CollectInTree(SceneObject so, bool includeInactive, ScriptType? script, Type host, List<object> into, bool single)
    {
        if (!includeInactive && !so.activeSelf) return;
        CollectOn(so, script, host, into, single);
        if (single && into.Count != 0) return;
        foreach (var child in so.placement.children)
        {
            CollectInTree(child.sceneObject, includeInactive, script, host, into, single);
            if (single && into.Count != 0) return;
        }
    }

    private static void InParents(CallContext ctx, bool single)
    {
        if (ctx.Target is null) throw new NullReferenceException((single ? "GetComponentInParent" : "GetComponentsInParent") + " was called on none.");
        var so = Tools.GetSceneObject(ctx.Target);
        var script = ScriptTypeArgument(ctx);
        var host = HostTypeArgument(ctx);
        var found = new List<object>();
        for (var p = so is not null && EngineObject.IsAlive(so) ? so.placement : null; p is not null; p = p.parent)
        {
            CollectOn(p.sceneObject, script, host, found, single);
            if (single && found.Count != 0) break;
        }
        ctx.SetResult(single ? (found.Count == 0 ? null : found[0]) : LookupResult(found, script, host));
    }

    private static void CollectOn(SceneObject so, ScriptType? script, Type host, List<object> into, bool single)
    {
        if (script is not null)
        {
            if (single) { if (Tools.GetHotComponent(so, script) is { } one) into.Add(one); }
            else into.AddRange(Tools.GetHotComponents(so, script));
            return;
        }
        foreach (var c in so.GetComponents<Component>())
        {
            if (!host.IsInstanceOfType(c)) continue;
            into.Add(c);
            if (single) return;
        }
    }

    private static object LookupResult(List<object> found, ScriptType? script, Type host)
    {
        if (script is not null) return found.ToArray();
        var array = Array.CreateInstance(host, found.Count);
        for (var i = 0; i < found.Count; i++) array.SetValue(found[i], i);
        return array;
    }

    private static void GetComponentByName(CallContext ctx)
    {
        var name = ctx.GetArgument<string>(0);
        var so = Tools.GetSceneObject(ctx.Target);
        if (so is null || name is null)
        {
            ctx.SetResult(null);
            return;
        }
        // A host component with this name wins over a script class of the same name.
        var host = so.GetComponent(name);
        if (host is not null)
        {
            ctx.SetResult(host);
            return;
        }
        foreach (var fullName in ctx.Domain.LoadedTypes.Keys)
        {
            // The suffix test lets a name without its namespace match: "Player" fits
            // "Game.Player". It only decides whether a lookup is worthwhile; the lookup itself
            // receives the name as passed, and its result is returned even when it finds nothing.
            if (fullName.EndsWith(name, StringComparison.Ordinal))
            {
                ctx.SetResult(Tools.GetHotComponent(so, name));
                return;
            }
        }
        ctx.SetResult(null);
    }

    private static Component? FirstHost(SceneObject so, Type type)
    {
        // A scene object that is no longer alive counts as having no components.
        if (!EngineObject.IsAlive(so)) return null;
        foreach (var c in so.GetComponents<Component>())
            if (type.IsInstanceOfType(c)) return c;
        return null;
    }

    /// <summary>
    /// <paramref name="instances"/> as script code holds an array of a script class: an object array of the instances
    /// themselves (the interpreter reads array elements as they are, so host-side objects would not read as instances).
    /// </summary>
    private static object[] ScriptArray(ScriptObject[] instances)
    {
        // A new array is needed because casting ScriptObject[] to object[] would keep ScriptObject
        // as its real element type.
        var array = new object[instances.Length];
        Array.Copy(instances, array, instances.Length);
        return array;
    }

    /// <summary>The host-side objects of <paramref name="instances"/>, in an array of <paramref name="elementType"/>.</summary>
    private static Array HostSideArray(ScriptObject[] instances, Type elementType)
    {
        // SetValue throws if a host object does not fit the element type, so the caller must
        // choose a type that suits all the instances.
        var array = Array.CreateInstance(elementType, instances.Length);
        for (var i = 0; i < instances.Length; i++) array.SetValue(instances[i].HostObject, i);
        return array;
    }
}
