// The register helpers of the bridge; each one's RegisterOrder is its place in the boot.
using System.Reflection;
using System.Threading;
using System.Timers;
using Ilvex;
using Ilvex.Interop;
using Orvane.Core;
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.Helper
{
    /// <summary>The host project's own delegate convertors; the shell needs none beyond the framework's.</summary>
    [RegisterOrder(1)]
    public sealed class DelegateConvertorRegister : IRegisterHelper
    {
        public void Register(ScriptDomain domain)
        {
        }
    }

    /// <summary>The host project's own function shapes; the shell needs none beyond the framework's.</summary>
    [RegisterOrder(2)]
    public sealed class FunctionDelegateRegister : IRegisterHelper
    {
        public void Register(ScriptDomain domain)
        {
        }
    }

    /// <summary>The host project's own action shapes; the shell needs none beyond the framework's.</summary>
    [RegisterOrder(3)]
    public sealed class MethodDelegateRegister : IRegisterHelper
    {
        public void Register(ScriptDomain domain)
        {
        }
    }

    /// <summary>The application's own callback types: the event center's callbacks and the scene-loaded notification.</summary>
    [RegisterOrder(4)]
    public sealed class ValueTypeBinderRegister : IRegisterHelper
    {
        public void Register(ScriptDomain domain)
        {
            var delegates = domain.Delegates;
            delegates.RegisterConvertor<CallBack>(static d => new CallBack((Action)d));
            delegates.RegisterConvertor<CallBack<int>>(static d => new CallBack<int>((Action<int>)d));
            delegates.RegisterConvertor<CallBack<string>>(static d => new CallBack<string>((Action<string>)d));
            delegates.RegisterConvertor<CallBack<bool>>(static d => new CallBack<bool>((Action<bool>)d));
            // The engine's scene-loaded event is itself of this action shape, so the shape is all it needs.
            delegates.RegisterAction<Scene, SceneLoadMode>();
        }
    }
}

namespace Orvane.Core
{
    /// <summary>Registers every adaptor registration class of the loaded assemblies with the script domain.</summary>
    [RegisterOrder(7)]
    public sealed class RegisterAdaptors : IRegisterHelper
    {
        public void Register(ScriptDomain domain)
        {
            var interpreter = typeof(CrossTypeAdaptor).Assembly;
            var interpreterName = interpreter.GetName().Name;
            foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (assembly == interpreter || assembly.IsDynamic) continue;
                // Only assemblies that reference the interpreter can derive from its registration base class.
                if (!assembly.GetReferencedAssemblies().Any(r => r.Name == interpreterName)) continue;
                foreach (var type in DeclaredTypes.Of(assembly))
                {
                    if (!type.IsSubclassOf(typeof(CrossTypeAdaptor)) || type.IsAbstract || type.ContainsGenericParameters) continue;
                    // A registration that cannot be made is passed over, so the boot goes on; the script classes it
                    // would serve fail when they are first created, and this line says why.
                    try
                    {
                        if (Activator.CreateInstance(type) is CrossTypeAdaptor adaptor) domain.RegisterCrossTypeAdaptor(adaptor);
                    }
                    catch (Exception e)
                    {
                        var reason = (e as TargetInvocationException)?.InnerException ?? e;
                        DeclaredTypes.WarnOnce("adaptor " + type.AssemblyQualifiedName,
                            $"The adaptor registration {type.FullName} is not registered, so script classes that need it cannot be created: " +
                            $"{reason.GetType().Name}: {reason.Message}");
                    }
                }
            }
        }
    }

    /// <summary>The host delegate types that script delegates are converted to.</summary>
    [RegisterOrder(8)]
    public sealed class RegisterDelegateConvertor : IRegisterHelper
    {
        public void Register(ScriptDomain domain)
        {
            var delegates = domain.Delegates;
            delegates.RegisterConvertor<Predicate<string>>(static d => new Predicate<string>((Func<string, bool>)d));
            delegates.RegisterConvertor<ParameterizedThreadStart>(static d => new ParameterizedThreadStart((Action<object?>)d));
            delegates.RegisterConvertor<WaitCallback>(static d => new WaitCallback((Action<object?>)d));
            delegates.RegisterConvertor<UnhandledExceptionEventHandler>(static d => new UnhandledExceptionEventHandler((Action<object, UnhandledExceptionEventArgs>)d));
            delegates.RegisterConvertor<Predicate<EngineObject>>(static d => new Predicate<EngineObject>((Func<EngineObject, bool>)d));
            delegates.RegisterConvertor<Predicate<ScriptObject>>(static d => new Predicate<ScriptObject>((Func<ScriptObject, bool>)d));
            delegates.RegisterConvertor<ThreadStart>(static d => new ThreadStart((Action)d));
            delegates.RegisterConvertor<Predicate<RoutineAdapter.Adaptor>>(static d => new Predicate<RoutineAdapter.Adaptor>((Func<RoutineAdapter.Adaptor, bool>)d));
            delegates.RegisterConvertor<Predicate<HostBehaviourAdapter.Adaptor>>(static d => new Predicate<HostBehaviourAdapter.Adaptor>((Func<HostBehaviourAdapter.Adaptor, bool>)d));
            delegates.RegisterConvertor<ElapsedEventHandler>(static d => new ElapsedEventHandler((Action<object?, ElapsedEventArgs>)d));
            delegates.RegisterConvertor<Predicate<KeyValuePair<string, ScriptObject>>>(static d => new Predicate<KeyValuePair<string, ScriptObject>>((Func<KeyValuePair<string, ScriptObject>, bool>)d));
            delegates.RegisterConvertor<EventHandler<UnobservedTaskExceptionEventArgs>>(static d => new EventHandler<UnobservedTaskExceptionEventArgs>((Action<object?, UnobservedTaskExceptionEventArgs>)d));
            delegates.RegisterConvertor<Predicate<SceneObject>>(static d => new Predicate<SceneObject>((Func<SceneObject, bool>)d));
            // The engine's events with no, one text, one bool, one float or one integer argument are plain actions:
            // for them the action shape is the host type, so they need their shapes, not convertors.
            delegates.RegisterAction();
            delegates.RegisterAction<string>();
            delegates.RegisterAction<bool>();
            delegates.RegisterAction<float>();
            delegates.RegisterAction<int>();
        }
    }

    /// <summary>The function shapes script code hands to host code.</summary>
    [RegisterOrder(9)]
    public sealed class RegisterFunctionDelegate : IRegisterHelper
    {
        public void Register(ScriptDomain domain)
        {
            var d = domain.Delegates;
            d.RegisterFunc<string, bool>();
            d.RegisterFunc<object, string>();
            d.RegisterFunc<ParameterInfo, string>();
            d.RegisterFunc<Task<ScriptObject>>();
            d.RegisterFunc<EngineObject, bool>();
            d.RegisterFunc<bool>();
            d.RegisterFunc<ParameterInfo, Type>();
            d.RegisterFunc<Type, string>();
            d.RegisterFunc<object, Type>();
            d.RegisterFunc<object>();
            d.RegisterFunc<List<ScriptObject>, bool>();
            d.RegisterFunc<List<ScriptObject>, IEnumerable<ScriptObject>>();
            d.RegisterFunc<float>();
            d.RegisterFunc<Task>();
            d.RegisterFunc<RoutineAdapter.Adaptor, bool>();
            d.RegisterFunc<RoutineAdapter.Adaptor, string>();
            d.RegisterFunc<HostBehaviourAdapter.Adaptor, bool>();
            d.RegisterFunc<ScriptObject, string>();
            d.RegisterFunc<KeyValuePair<string, ScriptObject>, ScriptObject>();
            d.RegisterFunc<KeyValuePair<string, ScriptObject>, bool>();
            d.RegisterFunc<KeyValuePair<string, ScriptObject>, string>();
            d.RegisterFunc<Type, Type>();
            d.RegisterFunc<HostBehaviourAdapter.Adaptor, string>();
            d.RegisterFunc<SceneObject, bool>();
        }
    }

    /// <summary>The action shapes script code hands to host code.</summary>
    [RegisterOrder(10)]
    public sealed class RegisterMethodDelegate : IRegisterHelper
    {
        public void Register(ScriptDomain domain)
        {
            var d = domain.Delegates;
            d.RegisterAction<object>();
            d.RegisterAction<object, object>();
            d.RegisterAction<object, object, object>();
            d.RegisterAction<object, object, object, object>();
            d.RegisterAction<long>();
            d.RegisterAction<object, ElapsedEventArgs>();
            d.RegisterAction<object[]>();
            d.RegisterAction<EngineObject>();
            d.RegisterFunc<ScriptObject, bool>();
            d.RegisterAction<List<EngineObject>>();
            d.RegisterAction<Dictionary<string, EngineObject>>();
            d.RegisterAction<bool>();
            d.RegisterAction<float>();
            d.RegisterAction<object, UnhandledExceptionEventArgs>();
            d.RegisterAction<bool, SceneObject>();
            d.RegisterAction<int, int>();
            d.RegisterAction<string>();
            d.RegisterAction<ScriptObject>();
            d.RegisterAction<SceneObject>();
            d.RegisterAction<UiComponent, EngineObject>();
            d.RegisterAction<Placement, EngineObject>();
            d.RegisterAction<int>();
            d.RegisterAction<SceneObject, Action>();
            d.RegisterAction<SceneObject, PointerEventData>();
            d.RegisterAction<object, UnobservedTaskExceptionEventArgs>();
            d.RegisterAction<long, long>();
            d.RegisterAction<bool, bool>();
            d.RegisterAction<float, float>();
            d.RegisterAction<string, string>();
            d.RegisterAction<SceneObject, SceneObject>();
        }
    }

    /// <summary>Registers the binders of the engine's vector and rotation structs.</summary>
    [RegisterOrder(12)]
    public sealed class RegisterValueTypeBinder : IRegisterHelper
    {
        public void Register(ScriptDomain domain)
        {
            domain.RegisterValueTypeBinder(new Vector3Binder());
            domain.RegisterValueTypeBinder(new QuaternionBinder());
            domain.RegisterValueTypeBinder(new Vector2Binder());
        }
    }
}
