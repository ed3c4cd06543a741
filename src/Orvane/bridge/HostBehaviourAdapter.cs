using System.Reflection;
using Ilvex;
using Ilvex.Interop;
using Ilvex.Runtime;
using Ilvex.TypeSystem;
using Orvane.Engine;

namespace Orvane.Core;

/// <summary>
/// Lets script classes derive from the engine's <see cref="Behaviour"/>: each such instance is carried by a
/// <see cref="Adaptor"/> component on a scene object.
/// </summary>
public sealed partial class HostBehaviourAdapter : CrossTypeAdaptor
{
    // The component that the next script instance created on this thread is carried by (see Instantiate).
    [ThreadStatic] private static Adaptor? t_carrier;

    public override Type HostBaseType => typeof(Behaviour);

    public override Type AdaptorType => typeof(Adaptor);

    public override object CreateAdaptor(ScriptDomain domain, ScriptObject instance)
    {
        var carrier = t_carrier;
        if (carrier is null) return new Adaptor(domain, instance);
        t_carrier = null;
        carrier.AppDomain = domain;
        carrier.Instance = instance;
        return carrier;
    }

    /// <summary>
    /// Creates an instance of <paramref name="type"/> whose host-side object is <paramref name="carrier"/>, a component
    /// already on a scene object (a script class deriving from <see cref="Behaviour"/> otherwise gets a detached
    /// adaptor of its own). The creation-callback handler is not called; call <see cref="Adaptor.HandleCreate"/> when the
    /// instance is ready.
    /// </summary>
    public static ScriptObject Instantiate(Adaptor carrier, ScriptType type, bool callConstructor = true)
    {
        ArgumentNullException.ThrowIfNull(carrier);
        ArgumentNullException.ThrowIfNull(type);
        if (type.HostBaseType != typeof(Behaviour))
            throw new ArgumentException($"The script class {type.FullName} derives from the host class {type.HostBaseType.FullName}, not directly from {typeof(Behaviour).FullName}, so a behaviour adaptor cannot carry it.", nameof(type));
        t_carrier = carrier;
        try
        {
            var instance = type.Instantiate(callConstructor);
            if (!ReferenceEquals(carrier.Instance, instance))
                throw new InvalidOperationException($"The script domain of {type.FullName} did not create its instance through the behaviour adaptor; register {nameof(HostBehaviourAdapter)} with that domain.");
            return instance;
        }
        finally
        {
            t_carrier = null;
        }
    }

    /// <summary>
    /// The behaviour component that carries one script instance. Its lifecycle goes through the lifecycle manager
    /// once the component is activated; every other engine callback is forwarded to the script method of the same name.
    /// </summary>
    public sealed partial class Adaptor : Behaviour, IScriptAdaptor, Engine.UI.IPointerListenerSource
    {
        private ScriptObject? instance;
        private ScriptDomain? appdomain;
        private bool _destoryed;
        private bool awaked;
        private bool isAwaking;
        private bool _skipEnable;

        private ScriptMethodCache _mEnableMethod;
        private ScriptMethodCache _mDisableMethod;
        private ScriptMethodCache _mDestroyMethod;
        private ScriptMethodCache _mToStringMethod;
        private ScriptMethodCache[]? _forwarded;   // by callback index, made at the first forwarded callback

        private Action? _activation;
        private Func<bool>? _activationCondition;
        private Func<bool>? _enabledCondition;
        private Action? _forwardEnable;
        private Func<bool>? _forwardEnableCondition;
        private ScriptPointerListener? _pointerListener;

        public Adaptor()
        {
        }

        public Adaptor(ScriptDomain domain, ScriptObject instance)
        {
            appdomain = domain;
            this.instance = instance;
        }

        /// <summary>The carried script instance; setting it makes this component the instance's host-side object.</summary>
        public ScriptObject Instance
        {
            get => instance!;
            set
            {
                instance = value;
                if (value is not null) value.HostObject = this;
            }
        }

        /// <summary>The domain that runs the carried instance's methods.</summary>
        public ScriptDomain AppDomain
        {
            get => appdomain!;
            set => appdomain = value;
        }

        /// <summary>True once the activation task has run.</summary>
        public bool IsActivated => awaked;

        private ScriptDomain Domain(ScriptObject carried) => appdomain ?? carried.Domain;

        /// <summary>Returns a cloned component to the state of a freshly added one, without an instance.</summary>
        public void Reset()
        {
            _mEnableMethod.Forget();
            _mDisableMethod.Forget();
            _mDestroyMethod.Forget();
            if (_forwarded is not null) Array.Clear(_forwarded);
            awaked = false;
            isAwaking = false;
            _destoryed = false;
            instance = null;
            appdomain = null;
        }

        /// <summary>
        /// The method <paramref name="name"/> of <paramref name="type"/> when the carried instance's script type (or a
        /// script base type) has a method of that name without parameters; otherwise none.
        /// </summary>
        public MethodInfo? GetMethodInfo(Type type, string name)
        {
            ArgumentNullException.ThrowIfNull(type);
            if (instance?.Type.GetMethod(name, 0) is null) return null;
            return type.GetMethod(name, BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic, null, Type.EmptyTypes, null);
        }

        // ------------------------------------------------------------------ creation and activation

        protected override void OnCreate() => HandleCreate();

        /// <summary>
        /// The creation-callback handler: queues the activation once an instance is set. Called by the engine (when
        /// nothing is set yet, it does nothing) and directly by code that has just given the component its instance.
        /// </summary>
        public void HandleCreate()
        {
            if (awaked || instance is null || isAwaking) return;
            isAwaking = true;
            _skipEnable = true;
            _activation ??= Activate;
            _activationCondition ??= CanActivate;
            ScriptCallbacks.Manager.AddTask(instance, _activation, _activationCondition);
        }

        // A component destroyed before it was ever created by the engine gets no destroy callback, so its own
        // liveness is tested too: otherwise activating its scene object later would activate a destroyed component.
        private bool CanActivate() => App.IsPlaying && !_destoryed && IsAlive(this) && sceneObject.activeInHierarchy;

        private void Activate()
        {
            if (_destoryed) return;
            var carried = instance!;
            var domain = Domain(carried);
            var create = carried.Type.GetMethod(ScriptCallbacks.Create, 0);
            if (create is not null) domain.Invoke(create, carried, ScriptCallbacks.NoArguments);
            var enable = _mEnableMethod.Find(carried, ScriptCallbacks.Enable, 0);
            if (enable is not null) domain.Invoke(enable, carried, ScriptCallbacks.NoArguments);

            var mgr = ScriptCallbacks.Manager;
            var parent = sceneObject;
            _enabledCondition ??= IsEnabled;
            mgr.AddAwakeItem(carried, LifeCycleMethod.None);
            mgr.AddStartItem(carried, ScriptCallbacks.Parameterless(domain, carried, ScriptCallbacks.Start));
            mgr.AddFixedUpdateItem(carried, ScriptCallbacks.Parameterless(domain, carried, ScriptCallbacks.FixedUpdate), parent, _enabledCondition);
            mgr.AddUpdateItem(carried, ScriptCallbacks.Parameterless(domain, carried, ScriptCallbacks.Update), parent, _enabledCondition);
            mgr.AddLateUpdateItem(carried, ScriptCallbacks.Parameterless(domain, carried, ScriptCallbacks.LateUpdate), parent, _enabledCondition);
            awaked = true;
            isAwaking = false;
        }

        private bool IsEnabled() => enabled;

        // ------------------------------------------------------------------ enable, disable, destroy

        protected override void OnEnable()
        {
            if (!awaked)
            {
                HandleCreate();
                ScriptCallbacks.Manager.ExecuteOnceTask();
                _skipEnable = false;
                return;
            }
            if (_skipEnable)
            {
                _skipEnable = false;
                return;
            }
            _forwardEnable ??= ForwardEnable;
            _forwardEnableCondition ??= CanForwardEnable;
            ScriptCallbacks.Manager.AddTask(_forwardEnable, _forwardEnableCondition);
        }

        private bool CanForwardEnable() => App.IsPlaying && awaked;

        private void ForwardEnable()
        {
            var carried = instance;
            if (carried is null) return;
            var enable = _mEnableMethod.Find(carried, ScriptCallbacks.Enable, 0);
            if (enable is not null && !_destoryed && App.IsPlaying) Domain(carried).Invoke(enable, carried, ScriptCallbacks.NoArguments);
        }

        protected override void OnDisable()
        {
            var carried = instance;
            if (carried is null) return;
            var disable = _mDisableMethod.Find(carried, ScriptCallbacks.Disable, 0);
            if (disable is not null) Domain(carried).Invoke(disable, carried, ScriptCallbacks.NoArguments);
        }

        protected override void OnDestroy()
        {
            _destoryed = true;
            var carried = instance;
            if (carried is null) return;
            var destroy = _mDestroyMethod.Find(carried, ScriptCallbacks.Destroy, 0);
            if (destroy is not null) Domain(carried).Invoke(destroy, carried, ScriptCallbacks.NoArguments);
            if (App.IsPlaying && LifeCycleMgr.Instance is { } mgr)
            {
                mgr.RemoveUpdateItem(carried);
                mgr.RemoveFixedUpdateItem(carried);
                mgr.RemoveLateUpdateItem(carried);
            }
            instance = null;
        }

        // ------------------------------------------------------------------ forwarding

        private void Forward(BehaviourCallback callback)
        {
            var carried = instance;
            if (carried is null) return;
            var m = Forwarded(carried, callback);
            if (m is not null) Domain(carried).InvokeAction(m, carried);
        }

        private void Forward<T>(BehaviourCallback callback, T argument)
        {
            var carried = instance;
            if (carried is null) return;
            var m = Forwarded(carried, callback);
            if (m is not null) Domain(carried).InvokeAction(m, carried, argument);
        }

        // the script method named like the callback, taking the callback's argument; looked up once per component
        private ScriptMethod? Forwarded(ScriptObject carried, BehaviourCallback callback)
        {
            var row = BehaviourCallbacks.Of(callback);
            _forwarded ??= new ScriptMethodCache[BehaviourCallbacks.IndexCount];
            return _forwarded[row.Index].Find(carried, row.Name, row.Parameters);
        }

        /// <summary>The carried instance as a pointer listener, when its script class implements <paramref name="listenerInterface"/>.</summary>
        public object? ListenerFor(Type listenerInterface)
        {
            var carried = instance;
            if (carried is null || !ScriptPointerListener.Implements(carried.Type, listenerInterface)) return null;
            if (_pointerListener is null || !ReferenceEquals(_pointerListener.Instance, carried)) _pointerListener = new ScriptPointerListener(carried);
            return _pointerListener;
        }

        public override string ToString()
        {
            var carried = instance;
            if (carried is null) return base.ToString();
            return ScriptCallbacks.Text(Domain(carried), carried, ref _mToStringMethod) ?? base.ToString();
        }
    }
}
