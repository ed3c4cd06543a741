using System.Reflection;
using Ilvex;
using Ilvex.Interop;
using Ilvex.Reflection;
using Ilvex.Runtime;
using Ilvex.TypeSystem;
using Orvane.Engine;

namespace Orvane.Core;

/// <summary>
/// The binder component that scene authors place on a scene object: each entry of <see cref="scriptsToBind"/> names a
/// script class that is attached to this scene object through an adaptor, has its members filled from the stored
/// values and is then activated. The binding manager runs the three steps for whole batches of binders and destroys
/// the binder afterwards; the adaptors and instances stay.
/// </summary>
public sealed partial class ClassBind : Behaviour
{
    /// <summary>Instance and static, public and non-public members, inherited static members included.</summary>
    public const BindingFlags AllBindingFlags = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public |
                                                BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;

    public ClassData?[] scriptsToBind = [new ClassData()];

    private string BinderName => sceneObject.name;

    /// <summary>Hands this binder to the binding manager as a batch of its own (once per binder).</summary>
    public void BindSelf() => ClassBindMgr.DoBind(this);

    /// <summary>
    /// Creates the entry's script instance and attaches it to this scene object through a disabled adaptor.
    /// Returns the instance, or none when the class does not exist or cannot be carried.
    /// </summary>
    public object? AddClass(ClassData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var name = data.FullClassName;
        var domain = InitOrvane.Appdomain;
        if (domain is null || !domain.LoadedTypes.TryGetValue(name, out var scriptType))
        {
            Log.PrintError("自动绑定" + BinderName + "出错：" + name + "不存在，已跳过");
            return null;
        }

        var type = scriptType.ReflectionType;
        data.ClassType = type;
        var baseType = type.BaseType;
        var isBehaviour = type.IsSubclassOf(typeof(Behaviour)) || (baseType is not null && baseType.IsSubclassOf(typeof(Behaviour)));
        // The nearest host class of the chain decides which adaptor carries a behaviour class.
        var hostBase = scriptType.HostBaseType;
        var hasOwnAdaptor = typeof(IScriptAdaptor).IsAssignableFrom(hostBase);

        if (isBehaviour && hasOwnAdaptor && hostBase != typeof(HostBehaviourAdapter.Adaptor))
        {
            var instance = scriptType.Instantiate(callConstructor: false);
            if (!AttachToDedicatedAdaptor(data, scriptType, instance, hostBase)) return null;
            InvokeConstructor(domain, scriptType, instance);
            return instance;
        }

        if (isBehaviour)
        {
            // The generic adaptor stands in for the engine's behaviour class only; a class deriving from another
            // host behaviour class is carried by the adaptor registered for that class, when there is one.
            if (hostBase != typeof(Behaviour) && RegisteredAdaptorComponent(domain, hostBase) is { } registered)
            {
                var carried = AttachToRegisteredAdaptor(data, scriptType, registered);
                InvokeConstructor(domain, scriptType, carried);
                return carried;
            }
            if (hostBase != typeof(Behaviour))
            {
                Log.PrintError(type.FullName + ", need to generate adapter");
                return null;
            }
            var adaptor = sceneObject.AddComponent<HostBehaviourAdapter.Adaptor>();
            adaptor.enabled = false;
            ScriptObject instance;
            try
            {
                instance = HostBehaviourAdapter.Instantiate(adaptor, scriptType, callConstructor: false);
            }
            catch
            {
                DestroyImmediate(adaptor);
                throw;
            }
            adaptor.AppDomain = domain;
            data.ClrInstance = adaptor;
            data.Added = true;
            InvokeConstructor(domain, scriptType, instance);
            return instance;
        }

        {
            var instance = (ScriptObject)domain.Instantiate(name, ConstMgr.NullObjects)!;
            var adaptor = sceneObject.AddComponent<ClassBindPlainHostAdapter.Adaptor>();
            adaptor.enabled = false;
            adaptor.Instance = instance;
            adaptor.isOrvBehaviour = Tools.IsOrvBehaviourType(name);
            adaptor.AppDomain = domain;
            data.ClrInstance = adaptor;
            data.Added = true;
            if (adaptor.isOrvBehaviour && type.GetField(ScriptContract.SceneObjectField, AllBindingFlags) is { } field)
                field.SetValue(instance, sceneObject);
            return instance;
        }
    }

    // A script class deriving from a host behaviour class that is itself an adaptor: a component of that class carries
    // the instance, its "instance" and "appdomain" members set by name.
    private bool AttachToDedicatedAdaptor(ClassData data, ScriptType scriptType, ScriptObject instance, Type baseType)
    {
        var hostType = FindHostType(baseType.FullName);
        if (hostType is null)
        {
            Log.PrintError(scriptType.FullName + ", need to generate adapter");
            return false;
        }
        var component = sceneObject.AddComponent(hostType);
        if (component is Behaviour behaviour)
        {
            behaviour.enabled = false;
            SetAdaptorMember(hostType, component, ScriptContract.AdaptorInstanceMember, typeof(ScriptObject), instance, scriptType);
            SetAdaptorMember(hostType, component, ScriptContract.AdaptorDomainMember, typeof(ScriptDomain), scriptType.Domain, scriptType);
            instance.HostObject = component;
            data.ClrInstance = (IScriptAdaptor)component;
            // Marked like the other two paths, so that meeting this entry again never attaches a second adaptor.
            data.Added = true;
        }
        return true;
    }

    // The adaptor type the script domain has registered for a host behaviour class, when it is a component that carries instances.
    private static Type? RegisteredAdaptorComponent(ScriptDomain domain, Type hostBase)
    {
        var adaptorType = domain.GetCrossTypeAdaptor(hostBase)?.AdaptorType;
        return adaptorType is not null && typeof(IScriptAdaptor).IsAssignableFrom(adaptorType) && typeof(Behaviour).IsAssignableFrom(adaptorType)
            ? adaptorType
            : null;
    }

    // The registered adaptor is put on the scene object first, disabled, and the instance is created as carried by it.
    private ScriptObject AttachToRegisteredAdaptor(ClassData data, ScriptType scriptType, Type adaptorType)
    {
        var component = (Behaviour)sceneObject.AddComponent(adaptorType);
        component.enabled = false;
        ScriptObject instance;
        try
        {
            if (component is ButtonListenerAdapter.Adapter listener)
            {
                instance = ButtonListenerAdapter.Instantiate(listener, scriptType, callConstructor: false);
            }
            else
            {
                instance = scriptType.Instantiate(callConstructor: false);
                SetAdaptorMember(adaptorType, component, ScriptContract.AdaptorInstanceMember, typeof(ScriptObject), instance, scriptType);
                SetAdaptorMember(adaptorType, component, ScriptContract.AdaptorDomainMember, typeof(ScriptDomain), scriptType.Domain, scriptType);
                instance.HostObject = component;
            }
        }
        catch
        {
            DestroyImmediate(component);
            throw;
        }
        data.ClrInstance = (IScriptAdaptor)component;
        data.Added = true;
        return instance;
    }

    private static void SetAdaptorMember(Type hostType, object component, string name, Type memberType, object value, ScriptType scriptType)
    {
        for (var t = hostType; t is not null; t = t.BaseType)
        {
            var field = t.GetField(name, AllBindingFlags | BindingFlags.DeclaredOnly);
            if (field is not null && field.FieldType == memberType)
            {
                field.SetValue(component, value);
                return;
            }
        }
        throw new MissingFieldException(
            $"The adaptor {hostType.FullName} of the script class {scriptType.FullName} has no field '{name}' of type {memberType.FullName}; give it one so that it can carry script instances.");
    }

    private static Type? FindHostType(string? fullName)
    {
        if (fullName is null) return null;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic) continue;
            Type? found;
            try { found = assembly.GetType(fullName, throwOnError: false); }
            catch (Exception) { continue; }
            if (found is not null) return found;
        }
        return null;
    }

    private static void InvokeConstructor(ScriptDomain domain, ScriptType type, ScriptObject instance)
    {
        foreach (var method in type.Methods)
        {
            if (method.Name == ".ctor" && method.ParameterCount == 0 && !method.IsStatic)
            {
                domain.Invoke(method, instance, ConstMgr.NullObjects);
                return;
            }
        }
    }

    /// <summary>
    /// Activates the entry: the adaptor's creation handler runs now, and a once task of the lifecycle manager enables
    /// the adaptor (so its enable and start callbacks follow) and marks the entry activated.
    /// </summary>
    public void Active(ClassData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!data.activeAfter) return;
        var name = data.FullClassName;
        if (!data.BoundData && data.fields is { Count: > 0 })
            Log.PrintError("自动绑定" + BinderName + "出错：" + name + "没有成功绑定数据，自动激活成功，但可能会抛出空异常！");
        var adaptor = data.ClrInstance;
        if (adaptor is null) return;

        switch (adaptor)
        {
            case HostBehaviourAdapter.Adaptor behaviourAdaptor:
                behaviourAdaptor.HandleCreate();
                break;
            case ClassBindPlainHostAdapter.Adaptor plainAdaptor:
                plainAdaptor.HandleCreate();
                break;
            default:
                RunCreateMethod(data, adaptor, name);
                break;
        }

        var mgr = LifeCycleMgr.Instance ?? throw new InvalidOperationException(
            "The lifecycle manager does not exist yet: call LifeCycleMgr.Initialize() before binding script classes.");
        mgr.AddTask(() =>
        {
            if (adaptor is Behaviour behaviour && IsAlive(behaviour)) behaviour.enabled = true;
            data.Activated = true;
        });
    }

    private static void RunCreateMethod(ClassData data, IScriptAdaptor adaptor, string name)
    {
        var own = CreationCallback.OfAdaptor(adaptor.GetType());
        if (own is not null)
        {
            own.Invoke(own.IsStatic ? null : adaptor, null);
            data.Activated = true;
            return;
        }
        var script = CreationCallback.OfScript(data.ClassType);
        if (script is null)
        {
            Log.PrintError((data.ClassType?.FullName ?? name) + "不包含" + CreationCallback.Name + "方法，无法激活，已跳过");
            return;
        }
        if (!data.Activated) script.Invoke(adaptor.Instance, null);
    }
}
