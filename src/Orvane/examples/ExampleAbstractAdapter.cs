using Ilvex;
using Ilvex.Interop;
using Ilvex.Runtime;

namespace Orvane.Examples;

/// <summary>
/// Example host base for script code: an abstract class. Host code holds script subclasses as this type and calls
/// <see cref="Describe"/> and <see cref="Weight"/> without knowing they are interpreted.
/// </summary>
public abstract class ExampleAbstractBase
{
    /// <summary>Must be written by every subclass.</summary>
    public abstract string Describe(int level);

    /// <summary>May be overridden; 1 otherwise.</summary>
    public virtual int Weight => 1;

    /// <summary>What host code does with any subclass: "description (weight)".</summary>
    public static string Summary(ExampleAbstractBase item, int level) => item.Describe(level) + " (" + item.Weight + ")";
}

/// <summary>
/// Example adaptor: lets script classes derive from the abstract host class <see cref="ExampleAbstractBase"/>. The
/// abstract member always goes to the script; the virtual one goes there only when the script overrides it.
/// </summary>
public sealed class ExampleAbstractAdapter : CrossTypeAdaptor
{
    public override Type HostBaseType => typeof(ExampleAbstractBase);

    public override Type AdaptorType => typeof(Adapter);

    public override object CreateAdaptor(ScriptDomain domain, ScriptObject instance) => new Adapter(domain, instance);

    public sealed class Adapter : ExampleAbstractBase, IScriptAdaptor
    {
        private readonly OverrideSlot _describe = new(typeof(ExampleAbstractBase), nameof(Describe), typeof(int));
        private readonly OverrideSlot _weight = new(typeof(ExampleAbstractBase), "get_" + nameof(Weight));

        public Adapter(ScriptDomain domain, ScriptObject instance)
        {
            AppDomain = domain;
            Instance = instance;
            instance.HostObject = this;
        }

        public ScriptObject Instance { get; }

        public ScriptDomain AppDomain { get; }

        public override string Describe(int level) => _describe.Invoke<int, string>(Instance, level);

        public override int Weight => _weight.IsOverridden(Instance) ? _weight.Invoke<int>(Instance) : base.Weight;

        public override string ToString() => Instance.Type.FullName;
    }
}
