using System.Reflection;
using Ilvex;
using Ilvex.Debugging;
using Ilvex.Reflection;
using Ilvex.Runtime;
using Ilvex.TypeSystem;
using Orvane.Engine;

namespace Orvane.Core;

/// <summary>
/// The script side of the tools: a script instance lives on a scene object when one of the scene object's
/// components is an adaptor (<see cref="IScriptAdaptor"/>) that carries it.
/// </summary>
public static partial class Tools
{
    /// <summary>Full name of the script-side base class of behaviour classes.</summary>
    public const string OrvBehaviourTypeName = ScriptContract.BehaviourBaseType;

    private static ScriptDomain? _cachedDomain;

    // ---- scene objects -------------------------------------------------------------------------

    /// <summary>The scene object of a scene object, host component or script instance; none for anything else.</summary>
    public static SceneObject? GetSceneObject(object? obj) => obj switch
    {
        null => null,
        SceneObject sceneObject => sceneObject,
        ScriptObject instance => FindObjectForHotClass(instance),
        Component component => component.sceneObject,
        _ => null,
    };

    /// <summary>
    /// The scene object of the adaptor that carries a script instance whose class derives from the host's
    /// behaviour class; none for any other instance.
    /// </summary>
    public static SceneObject? FindObjectForHotClass(ScriptObject instance)
    {
        var type = instance.Type.ReflectionType;
        PropertyInfo? property = null;
        if (type == typeof(Behaviour))
            property = typeof(Behaviour).GetProperty(nameof(Component.sceneObject));
        else if (type.IsSubclassOf(typeof(Behaviour)) && type.BaseType is not null)
            // The property is the host's: look it up on the nearest host type of the base chain.
            property = instance.Type.HostBaseType.GetProperty(nameof(Component.sceneObject));
        if (property is null) return null;
        var host = instance.HostObject;
        if (host is null || !property.DeclaringType!.IsInstanceOfType(host)) return null;
        return property.GetValue(host) as SceneObject;
    }

    /// <summary>Every T component in the loaded scenes, inactive ones included, in subtree order.</summary>
    public static List<T> FindObjectsOfTypeAll<T>() where T : class
    {
        var result = new List<T>();
        if (App.IsPlaying)
        {
            foreach (var scene in LoadedScenes())
                foreach (var root in scene.GetRootObjects())
                    result.AddRange(root.GetComponentsInChildren<T>(includeInactive: true));
        }
        else
        {
            foreach (var root in Scenes.Active.GetRootObjects())
                result.AddRange(root.GetComponentsInChildren<T>(includeInactive: true));
        }
        return result;
    }

    // The binding manager keeps the set of loaded scenes; until it exists the engine's list serves.
    private static IReadOnlyList<Scene> LoadedScenes() =>
        ClassBindMgr.Instance is not null ? ClassBindMgr.LoadedScenes : Scenes.LoadedScenes;

    /// <summary>The value of <paramref name="type"/> found on the scene object of <paramref name="obj"/>, or none.</summary>
    public static object? GetInstanceFromObject(Type type, object? obj)
    {
        if (obj is null) return null;
        var own = obj is ScriptObject so ? so.Type.ReflectionType : obj.GetType();
        if (own == type || own.FullName == type.FullName) return obj;

        var sceneObject = obj switch
        {
            SceneObject s => s,
            Component component => component.sceneObject,
            _ => null,
        };
        if (sceneObject is null) return null;

        if (type == typeof(Placement))
            return (object?)sceneObject.GetComponent<RectPlacement>() ?? sceneObject.GetComponent<Placement>();

        if (type is ScriptReflectionType scriptType)
        {
            foreach (var adaptor in sceneObject.GetComponents<IScriptAdaptor>())
            {
                var instance = adaptor.Instance;
                if (instance is not null && instance.Type.CanAssignTo(scriptType.ScriptType)) return instance;
            }
            return null;
        }

        // Host types reach the tools as themselves: this interpreter has no separate wrapper type for them.
        return sceneObject.GetComponent(type);
    }

    /// <summary>Every adaptor in the loaded scenes that carries a script instance, inactive ones included.</summary>
    public static List<IScriptAdaptor> GetAllBehaviourAdapters()
    {
        var result = new List<IScriptAdaptor>();
        var scratch = new List<IScriptAdaptor>();
        foreach (var scene in LoadedScenes())
        {
            foreach (var root in scene.GetRootObjects())
            {
                scratch.Clear();
                scratch.AddRange(root.GetComponentsInChildren<IScriptAdaptor>(includeInactive: true));
                foreach (var adaptor in scratch)
                    if (adaptor is not null && adaptor.Instance is not null) result.Add(adaptor);
            }
        }
        return result;
    }

    // ---- script instances on scene objects --------------------------------------------------------

    public static ScriptObject? GetHotComponent(SceneObject sceneObject, string typeName) =>
        ResolveLive(typeName) is { } type ? GetHotComponent(sceneObject, type) : null;

    public static ScriptObject[] GetHotComponents(SceneObject sceneObject, string typeName) =>
        ResolveLive(typeName) is { } type ? GetHotComponents(sceneObject, type) : [];

    public static ScriptObject? GetHotComponent(SceneObject sceneObject, ScriptType type) =>
        GetHotComponent(sceneObject.GetComponents<IScriptAdaptor>(), type);

    public static ScriptObject[] GetHotComponents(SceneObject sceneObject, ScriptType type) =>
        GetHotComponents(sceneObject.GetComponents<IScriptAdaptor>(), type);

    public static ScriptObject? GetHotComponent(IScriptAdaptor[] adaptors, ScriptType type)
    {
        foreach (var adaptor in adaptors)
            if (Matches(adaptor, type) is { } instance) return instance;
        return null;
    }

    public static ScriptObject[] GetHotComponents(IScriptAdaptor[] adaptors, ScriptType type)
    {
        var found = new ScriptObject[adaptors.Length];
        int count = 0;
        foreach (var adaptor in adaptors)
            if (Matches(adaptor, type) is { } instance) found[count++] = instance;
        Array.Resize(ref found, count);
        return found;
    }

    public static ScriptObject? GetHotComponent(List<IScriptAdaptor> adaptors, ScriptType type)
    {
        foreach (var adaptor in adaptors)
            if (Matches(adaptor, type) is { } instance) return instance;
        return null;
    }

    public static ScriptObject[] GetHotComponents(List<IScriptAdaptor> adaptors, ScriptType type)
    {
        var found = new ScriptObject[adaptors.Count];
        int count = 0;
        foreach (var adaptor in adaptors)
            if (Matches(adaptor, type) is { } instance) found[count++] = instance;
        Array.Resize(ref found, count);
        return found;
    }

    /// <summary>All matching script instances on the scene object and its descendants, inactive ones included.</summary>
    public static ScriptObject[] GetHotComponentInChildren(SceneObject sceneObject, string typeName) =>
        ResolveLive(typeName) is { } type
            ? GetHotComponents(sceneObject.GetComponentsInChildren<IScriptAdaptor>(includeInactive: true), type)
            : [];

    /// <summary>Destroys every adaptor on the scene object that carries <paramref name="instance"/>.</summary>
    public static void DestroyHotComponent(SceneObject sceneObject, ScriptObject instance)
    {
        foreach (var adaptor in sceneObject.GetComponents<IScriptAdaptor>())
            if (ReferenceEquals(adaptor.Instance, instance) && adaptor is Behaviour behaviour)
                EngineObject.Destroy(behaviour);
    }

    private static ScriptObject? Matches(IScriptAdaptor? adaptor, ScriptType type)
    {
        var instance = adaptor?.Instance;
        return instance is not null && instance.Type.CanAssignTo(type) ? instance : null;
    }

    private static ScriptType? ResolveLive(string typeName) => InitOrvane.Appdomain?.GetType(typeName);

    // ---- the domain for type queries ----------------------------------------------------------------

    /// <summary>
    /// A script domain that has loaded the script assembly: the live one while the game runs, otherwise a
    /// fresh cached domain, built on a worker task from the plain assembly of the project folder.
    /// </summary>
    public static ScriptDomain Domain
    {
        get
        {
            if (App.IsPlaying && InitOrvane.Appdomain is { } live) return live;

            _cachedDomain?.Dispose();
            var domain = new ScriptDomain(IlvexJITFlag.None);
            _cachedDomain = domain;
            Task.Run(async () =>
            {
                var bytes = await DllMgr.GetDllBytes(ConstMgr.MainHotDLLName, editor: true)
                    ?? throw new IOException("The script assembly " + DllMgr.GetDllInEditorPath(ConstMgr.MainHotDLLName) + " could not be read.");
                foreach (var library in await DllMgr.GetScriptLibraries(ConstMgr.MainHotDLLName, bytes, editor: true, withPdb: false,
                             plain => new MemoryStream(plain, writable: false)))
                    domain.LoadAssembly(new MemoryStream(library.Dll, writable: false), null, new PortablePdbReaderProvider());
                domain.LoadAssembly(new MemoryStream(bytes, writable: false), null, new PortablePdbReaderProvider());
                InitOrvane.InitializeScriptDomain(domain);
            }).GetAwaiter().GetResult();
            return domain;
        }
    }

    public static ScriptType? GetHotILType(string typeName) => Domain.GetType(typeName);

    public static Type? GetHotType(string typeName) => GetHotILType(typeName)?.ReflectionType;

    /// <summary>A new instance made with the type's parameterless constructor, or none when the name does not resolve.</summary>
    public static object? GetHotInstance(string typeName)
    {
        var domain = Domain;
        return domain.GetType(typeName) is null ? null : domain.Instantiate(typeName, ConstMgr.NullObjects);
    }

    public static bool HasHotType(string typeName) => Domain.LoadedTypes.ContainsKey(typeName);

    /// <summary>True when <paramref name="type"/> is a proper subclass of the script base class "Orvane.Core.OrvBehaviour".</summary>
    public static bool IsOrvBehaviourType(Type type)
    {
        var baseType = GetHotType(OrvBehaviourTypeName);
        return baseType is not null && type.IsSubclassOf(baseType);
    }

    /// <summary>True when the named script type is assignable to "Orvane.Core.OrvBehaviour" (the base class itself included).</summary>
    public static bool IsOrvBehaviourType(string typeName)
    {
        var domain = Domain;
        var type = domain.GetType(typeName);
        var baseType = domain.GetType(OrvBehaviourTypeName);
        return type is not null && baseType is not null && type.CanAssignTo(baseType);
    }

    // ---- invocation and reflection ------------------------------------------------------------------

    /// <summary>Invokes a static script method without arguments in the live domain; nothing when it does not exist.</summary>
    public static void InvokeHotMethod(string typeName, string methodName) =>
        InitOrvane.Appdomain?.Invoke(typeName, methodName, ConstMgr.NullObjects, ConstMgr.NullObjects);

    /// <summary>Invokes a script method in the live domain with the given instance and arguments; nothing when it does not exist.</summary>
    public static void InvokeHotMethod(string typeName, string methodName, object? instance, object?[] args) =>
        InitOrvane.Appdomain?.Invoke(typeName, methodName, instance, args);

    /// <summary>The parameters of the first method named <paramref name="methodName"/> on <paramref name="type"/>, or none.</summary>
    public static ParameterInfo[]? GetHotMethodParams(Type type, string methodName)
    {
        foreach (var method in type.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static))
            if (method.Name == methodName) return method.GetParameters();
        return null;
    }

    /// <summary>Whether the script instance's type is assignable to the live script type named like <paramref name="type"/>.</summary>
    public static bool CanAssignTo(object instance, Type type)
    {
        if (instance is not ScriptObject scriptObject)
            throw new InvalidCastException((instance?.GetType().FullName ?? "null") + " is not a script instance; CanAssignTo needs one.");
        var target = type.FullName is { } name ? InitOrvane.Appdomain?.GetType(name) : null;
        return target is not null && scriptObject.Type.CanAssignTo(target);
    }
}
