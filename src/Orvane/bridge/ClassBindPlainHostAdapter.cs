using System.Reflection;
using Ilvex;
using Ilvex.Interop;
using Ilvex.Runtime;
using Orvane.Engine;

namespace Orvane.Core;

/// <summary>The host component that carries a bound script instance whose class is not a behaviour class.</summary>
public class ClassBindPlainHost : Behaviour
{
}

/// <summary>
/// The adaptor registration for <see cref="ClassBindPlainHost"/>: the class binder puts an <see cref="Adaptor"/> on a
/// scene object for each bound script class that does not derive from the engine's behaviour class.
/// </summary>
public sealed class ClassBindPlainHostAdapter : CrossTypeAdaptor
{
    public override Type HostBaseType => typeof(ClassBindPlainHost);

    public override Type AdaptorType => typeof(Adaptor);

    public override object CreateAdaptor(ScriptDomain domain, ScriptObject instance) => new Adaptor(domain, instance);

    /// <summary>
    /// Carries one script instance. Activation runs the script's creation method and, for classes deriving from the
    /// script base class <c>OrvBehaviour</c>, its check, enable and start; no other callback is forwarded.
    /// </summary>
    public sealed class Adaptor : ClassBindPlainHost, IScriptAdaptor
    {
        private ScriptObject? _instance;
        private ScriptDomain? _appdomain;
        private bool _destoryed;

        /// <summary>Set by the class binder: the script class derives from the script base class <c>OrvBehaviour</c>.</summary>
        public bool isOrvBehaviour;

        private bool awaked;
        private bool isAwaking;
        private ScriptMethodCache _mToStringMethod;

        private Action? _activation;
        private Func<bool>? _activationCondition;

        public Adaptor()
        {
        }

        public Adaptor(ScriptDomain domain, ScriptObject instance)
        {
            _appdomain = domain;
            _instance = instance;
        }

        /// <summary>The carried script instance. A plain class's instance stays its own host-side object.</summary>
        public ScriptObject Instance
        {
            get => _instance!;
            set => _instance = value;
        }

        public ScriptDomain AppDomain
        {
            get => _appdomain!;
            set => _appdomain = value;
        }

        public bool IsActivated => awaked;

        public MethodInfo? GetMethodInfo(Type type, string name)
        {
            ArgumentNullException.ThrowIfNull(type);
            if (_instance?.Type.GetMethod(name, 0) is null) return null;
            return type.GetMethod(name, BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic, null, Type.EmptyTypes, null);
        }

        protected override void OnCreate() => HandleCreate();

        /// <summary>The creation-callback handler: queues the activation once an instance is set.</summary>
        public void HandleCreate()
        {
            if (awaked || _instance is null || isAwaking) return;
            isAwaking = true;
            _activation ??= Activate;
            _activationCondition ??= CanActivate;
            ScriptCallbacks.Manager.AddTask(_instance, _activation, _activationCondition);
        }

        // A component destroyed before it was ever created by the engine gets no destroy callback, so its own
        // liveness is tested too: otherwise activating its scene object later would activate a destroyed component.
        private bool CanActivate() => App.IsPlaying && !_destoryed && IsAlive(this) && sceneObject.activeInHierarchy;

        private void Activate()
        {
            if (_destoryed) return;
            var carried = _instance!;
            var domain = _appdomain ?? carried.Domain;
            var create = carried.Type.GetMethod(ScriptCallbacks.Create, 0);
            if (create is not null) domain.Invoke(create, carried, ScriptCallbacks.NoArguments);
            if (isOrvBehaviour)
            {
                var check = carried.Type.GetMethod(ScriptCallbacks.Check, 0)
                    ?? throw new MissingMethodException(
                        $"The script class {carried.Type.FullName} is bound as a behaviour class but has no method {ScriptCallbacks.Check}(); derive it from {Tools.OrvBehaviourTypeName}.");
                domain.Invoke(check, carried, ScriptCallbacks.NoArguments);
                var mgr = ScriptCallbacks.Manager;
                mgr.AddAwakeItem(carried, LifeCycleMethod.None);
                var enable = carried.Type.GetMethod(ScriptCallbacks.Enable, 0);
                if (enable is not null) domain.Invoke(enable, carried, ScriptCallbacks.NoArguments);
                mgr.AddStartItem(carried, ScriptCallbacks.Parameterless(domain, carried, ScriptCallbacks.Start));
            }
            awaked = true;
            isAwaking = false;
        }

        protected override void OnDestroy()
        {
            _destoryed = true;
            _instance = null;
        }

        public override string ToString()
        {
            var carried = _instance;
            if (carried is null) return base.ToString();
            return ScriptCallbacks.Text(_appdomain ?? carried.Domain, carried, ref _mToStringMethod) ?? base.ToString();
        }
    }
}
