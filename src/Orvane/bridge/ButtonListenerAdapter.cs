using Ilvex;
using Ilvex.Interop;
using Ilvex.Runtime;
using Ilvex.TypeSystem;
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.Core;

/// <summary>A component that receives the pointer-down and pointer-up events of the user interface; script classes derive from it.</summary>
public class ButtonListener : Behaviour, IPointerDownListener, IPointerUpListener
{
    public virtual void PointerPressed(PointerEventData data)
    {
    }

    public virtual void PointerReleased(PointerEventData data)
    {
    }
}

/// <summary>The text of an adaptor whose script class may override the text conversion, guarded against re-entry.</summary>
internal struct GuardedText
{
    private static readonly System.Reflection.MethodInfo ToStringMethod = typeof(object).GetMethod(nameof(ToString), Type.EmptyTypes)!;
    private static readonly OverrideSlot ToStringSlot = new(ToStringMethod);

    public bool isInvokingToString;

    public string Of(ScriptObject instance)
    {
        // Without a script override (none at all, or one a host base class brings) the text is the script type's name.
        if (isInvokingToString || ToStringSlot.FindOverride(instance) is null) return instance.Type.FullName;
        isInvokingToString = true;
        var text = instance.ToString();
        // A failure above leaves the flag set on purpose: later conversions give the name instead of failing again.
        isInvokingToString = false;
        return text;
    }
}

/// <summary>Lets script classes derive from <see cref="ButtonListener"/>.</summary>
public sealed class ButtonListenerAdapter : CrossTypeAdaptor
{
    [ThreadStatic] private static Adapter? t_carrier;

    public override Type HostBaseType => typeof(ButtonListener);

    public override Type AdaptorType => typeof(Adapter);

    public override object CreateAdaptor(ScriptDomain domain, ScriptObject instance)
    {
        var carrier = t_carrier;
        if (carrier is null) return new Adapter(domain, instance);
        t_carrier = null;
        carrier.Carry(domain, instance);
        return carrier;
    }

    /// <summary>Creates an instance of <paramref name="type"/> carried by <paramref name="carrier"/>, a component already on a scene object.</summary>
    public static ScriptObject Instantiate(Adapter carrier, ScriptType type, bool callConstructor = true)
    {
        ArgumentNullException.ThrowIfNull(carrier);
        ArgumentNullException.ThrowIfNull(type);
        t_carrier = carrier;
        try
        {
            var instance = type.Instantiate(callConstructor);
            if (!ReferenceEquals(carrier.Instance, instance))
                throw new InvalidOperationException($"The script domain of {type.FullName} did not create its instance through the button listener adaptor; the class must derive from {typeof(ButtonListener).FullName} and {nameof(ButtonListenerAdapter)} must be registered.");
            return instance;
        }
        finally
        {
            t_carrier = null;
        }
    }

    public sealed class Adapter : ButtonListener, IScriptAdaptor
    {
        private readonly OverrideSlot _mPointerPressed = new(typeof(ButtonListener), nameof(PointerPressed), typeof(PointerEventData));
        private readonly OverrideSlot _mPointerReleased = new(typeof(ButtonListener), nameof(PointerReleased), typeof(PointerEventData));
        private GuardedText _text;
        private ScriptObject? instance;
        private ScriptDomain? appdomain;

        public Adapter()
        {
        }

        public Adapter(ScriptDomain domain, ScriptObject instance) => Carry(domain, instance);

        internal void Carry(ScriptDomain domain, ScriptObject carried)
        {
            appdomain = domain;
            instance = carried;
            carried.HostObject = this;
        }

        public ScriptObject Instance => instance!;

        public ScriptDomain AppDomain => appdomain!;

        public override void PointerPressed(PointerEventData data)
        {
            if (instance is { } carried && _mPointerPressed.IsOverridden(carried)) _mPointerPressed.InvokeAction(carried, data);
            else base.PointerPressed(data);
        }

        public override void PointerReleased(PointerEventData data)
        {
            if (instance is { } carried && _mPointerReleased.IsOverridden(carried)) _mPointerReleased.InvokeAction(carried, data);
            else base.PointerReleased(data);
        }

        public override string ToString() => instance is { } carried ? _text.Of(carried) : base.ToString();
    }
}

/// <summary>Lets script classes derive from the listener registry <see cref="EventCenter"/>.</summary>
public sealed class EventCenterAdapter : CrossTypeAdaptor
{
    public override Type HostBaseType => typeof(EventCenter);

    public override Type AdaptorType => typeof(Adapter);

    public override object CreateAdaptor(ScriptDomain domain, ScriptObject instance) => new Adapter(domain, instance);

    public sealed class Adapter(ScriptDomain domain, ScriptObject instance) : EventCenter, IScriptAdaptor
    {
        private GuardedText _text;

        public ScriptObject Instance { get; } = instance;

        public ScriptDomain AppDomain { get; } = domain;

        public override string ToString() => _text.Of(Instance);
    }
}
