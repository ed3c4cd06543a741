using System.Collections;
using Ilvex;
using Ilvex.Interop;
using Ilvex.Runtime;
using Ilvex.TypeSystem;

namespace Orvane.Core;

/// <summary>
/// Lets host code step a script enumerator (the engine's frame-stepped routines step script routines this way).
/// Serves script types whose host interfaces are all among the plain enumerators and the disposable; script
/// sequences of a typed element keep the interpreter's own host-side objects.
/// </summary>
public sealed class RoutineAdapter : CrossTypeAdaptor
{
    private static readonly Type[] Bases = [typeof(IEnumerator<object>), typeof(IEnumerator), typeof(IDisposable)];

    public override Type[] HostBaseTypes => Bases;

    public override Type AdaptorType => typeof(Adaptor);

    public override bool Covers(ScriptType type)
    {
        foreach (var i in type.Interfaces)
            if (i is HostTypeDesc host && Array.IndexOf(Bases, host.Type) < 0) return false;
        return true;
    }

    public override object CreateAdaptor(ScriptDomain domain, ScriptObject instance) => new Adaptor(domain, instance);

    /// <summary>A script enumerator as host code steps it. Each script method is looked up once, also when missing.</summary>
    public sealed class Adaptor : IEnumerator<object?>, IScriptAdaptor
    {
        private const string CurrentName = "get_Current";
        private const string QualifiedCurrentName = "System.Collections.IEnumerator.get_Current";
        private const string DisposeName = "Dispose";
        private const string QualifiedDisposeName = "System.IDisposable.Dispose";
        private const string MoveNextName = "MoveNext";
        private const string ResetName = "Reset";

        private readonly ScriptObject instance;
        private readonly ScriptDomain appdomain;
        private ScriptMethodCache _mCurrentMethod;
        private ScriptMethodCache _mDisposeMethod;
        private ScriptMethodCache _mMoveNextMethod;
        private ScriptMethodCache _mResetMethod;
        private bool _currentQualifiedTried, _disposeQualifiedTried;
        private ScriptMethod? _current, _dispose;

        public Adaptor(ScriptDomain domain, ScriptObject instance)
        {
            appdomain = domain;
            this.instance = instance;
        }

        public ScriptObject Instance => instance;

        public ScriptDomain AppDomain => appdomain;

        public object? Current
        {
            get
            {
                var m = CurrentMethod();
                // A yielded script enumerator (a nested routine) must reach the stepper as an enumerator, and a script
                // instance of a host class as its host object: hand the value on as a host call would receive it.
                return m is null ? null : appdomain.ToHost(appdomain.Invoke(m, instance, ScriptCallbacks.NoArguments), typeof(object));
            }
        }

        public bool MoveNext()
        {
            var m = _mMoveNextMethod.Find(instance, MoveNextName, 0);
            return m is not null && appdomain.InvokeTyped<bool>(m, instance);
        }

        public void Reset()
        {
            var m = _mResetMethod.Find(instance, ResetName, 0);
            if (m is not null) appdomain.Invoke(m, instance, ScriptCallbacks.NoArguments);
        }

        public void Dispose()
        {
            var m = DisposeMethod();
            if (m is not null) appdomain.Invoke(m, instance, ScriptCallbacks.NoArguments);
        }

        // The plain names first; current item and dispose also under their interface-qualified names (how the compiler
        // names explicit implementations). Move-next and reset are looked up under their plain names only.
        private ScriptMethod? CurrentMethod()
        {
            if (_currentQualifiedTried) return _current;
            _current = _mCurrentMethod.Find(instance, CurrentName, 0) ?? instance.Type.GetMethod(QualifiedCurrentName, 0);
            _currentQualifiedTried = true;
            return _current;
        }

        private ScriptMethod? DisposeMethod()
        {
            if (_disposeQualifiedTried) return _dispose;
            _dispose = _mDisposeMethod.Find(instance, DisposeName, 0) ?? instance.Type.GetMethod(QualifiedDisposeName, 0);
            _disposeQualifiedTried = true;
            return _dispose;
        }

        public override string ToString() => instance.ToString();
    }
}

/// <summary>Lets the host's asynchronous builders drive the state machine of a script asynchronous method.</summary>
public sealed class AsyncMachineAdaptor : CrossTypeAdaptor
{
    public override Type HostBaseType => typeof(System.Runtime.CompilerServices.IAsyncStateMachine);

    public override Type AdaptorType => typeof(Adaptor);

    // An asynchronous iterator's state machine also implements the value-task source and async enumerator
    // interfaces; it needs a host-side object implementing all of them, which this adaptor is not.
    public override bool Covers(ScriptType type)
    {
        foreach (var i in type.Interfaces)
            if (i is HostTypeDesc host && host.Type != typeof(System.Runtime.CompilerServices.IAsyncStateMachine)) return false;
        return true;
    }

    public override object CreateAdaptor(ScriptDomain domain, ScriptObject instance) => new Adaptor(domain, instance);

    public sealed class Adaptor : System.Runtime.CompilerServices.IAsyncStateMachine, IScriptAdaptor
    {
        private static readonly System.Reflection.MethodInfo MoveNextMethod =
            typeof(System.Runtime.CompilerServices.IAsyncStateMachine).GetMethod(nameof(System.Runtime.CompilerServices.IAsyncStateMachine.MoveNext))!;
        private static readonly System.Reflection.MethodInfo SetStateMachineMethod =
            typeof(System.Runtime.CompilerServices.IAsyncStateMachine).GetMethod(nameof(System.Runtime.CompilerServices.IAsyncStateMachine.SetStateMachine))!;

        private readonly ScriptObject instance;
        private readonly ScriptDomain appdomain;
        private readonly OverrideSlot _mMoveNext = new(MoveNextMethod);
        private readonly OverrideSlot _mSetStateMachine = new(SetStateMachineMethod);

        public Adaptor(ScriptDomain domain, ScriptObject instance)
        {
            appdomain = domain;
            this.instance = instance;
        }

        public ScriptObject Instance => instance;

        public ScriptDomain AppDomain => appdomain;

        public void MoveNext() => _mMoveNext.Invoke(instance);

        public void SetStateMachine(System.Runtime.CompilerServices.IAsyncStateMachine stateMachine)
        {
            if (_mSetStateMachine.IsOverridden(instance)) _mSetStateMachine.Invoke(instance, stateMachine);
        }

        public override string ToString() => instance.ToString();
    }
}
