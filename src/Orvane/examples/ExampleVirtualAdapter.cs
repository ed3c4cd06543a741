using Ilvex;
using Ilvex.Interop;
using Ilvex.Runtime;

namespace Orvane.Examples;

/// <summary>
/// Example host base for script code: a class with working virtual members. A script subclass overrides what it
/// wants; the rest keeps the host behaviour.
/// </summary>
public class ExampleVirtualBase
{
    /// <summary>Events heard by the host implementation of <see cref="OnEvent"/>.</summary>
    public int HostHandled { get; private set; }

    public virtual void OnEvent(string name) => HostHandled++;

    public virtual string Greeting(string name) => "Hello, " + name;

    /// <summary>Host code raising events on any subclass.</summary>
    public void Raise(params string[] names)
    {
        foreach (var name in names) OnEvent(name);
    }
}

/// <summary>
/// Example adaptor: lets script classes derive from the ordinary host class <see cref="ExampleVirtualBase"/>. Each
/// virtual member calls the script override when there is one and the host implementation otherwise.
/// </summary>
public sealed class ExampleVirtualAdapter : CrossTypeAdaptor
{
    public override Type HostBaseType => typeof(ExampleVirtualBase);

    public override Type AdaptorType => typeof(Adapter);

    public override object CreateAdaptor(ScriptDomain domain, ScriptObject instance) => new Adapter(domain, instance);

    public sealed class Adapter : ExampleVirtualBase, IScriptAdaptor
    {
        private readonly OverrideSlot _onEvent = new(typeof(ExampleVirtualBase), nameof(OnEvent), typeof(string));
        private readonly OverrideSlot _greeting = new(typeof(ExampleVirtualBase), nameof(Greeting), typeof(string));

        public Adapter(ScriptDomain domain, ScriptObject instance)
        {
            AppDomain = domain;
            Instance = instance;
            instance.HostObject = this;
        }

        public ScriptObject Instance { get; }

        public ScriptDomain AppDomain { get; }

        public override void OnEvent(string name)
        {
            if (_onEvent.IsOverridden(Instance)) _onEvent.InvokeAction(Instance, name);
            else base.OnEvent(name);
        }

        public override string Greeting(string name) =>
            _greeting.IsOverridden(Instance) ? _greeting.Invoke<string, string>(Instance, name) : base.Greeting(name);

        public override string ToString() => Instance.Type.FullName;
    }
}
