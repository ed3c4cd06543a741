using Ilvex.TypeSystem;
namespace Ilvex.Interop;

/// <summary>
/// Describes how a script class that derives from a host class, or implements host interfaces, gets its host-side
/// object: the adaptor, a host class deriving from those host types that forwards their virtual members to the script
/// instance it carries (see <see cref="OverrideSlot"/>). Register one with <c>domain.RegisterCrossTypeAdaptor</c>.
/// </summary>
public abstract class CrossTypeAdaptor
{
    /// <summary>The host class (or the single host interface) this adaptor stands in for; null when <see cref="HostBaseTypes"/> lists several.</summary>
    public virtual Type? HostBaseType => null;

    /// <summary>Every host type the adaptor stands in for: a host class and/or host interfaces.</summary>
    public virtual Type[] HostBaseTypes => HostBaseType is { } t ? [t] : [];

    /// <summary>The adaptor class; it derives from / implements every host base type and implements <see cref="Runtime.IScriptAdaptor"/>.</summary>
    public abstract Type AdaptorType { get; }

    /// <summary>
    /// Whether this adaptor serves <paramref name="type"/>, a script type deriving from or implementing its host base
    /// types. An adaptor for a few interfaces can decline types that implement further host interfaces it does not
    /// stand in for; the interpreter then gives those types its own host-side objects.
    /// </summary>
    public virtual bool Covers(ScriptType type) => true;

    /// <summary>Creates the host-side object carrying <paramref name="instance"/>.</summary>
    public abstract object CreateAdaptor(ScriptDomain domain, ScriptObject instance);
}

/// <summary>
/// An adaptor generated at run time for one host class: every overridable member calls the script override when the
/// script type has one and the host implementation otherwise. A domain generates one by itself for a host base class
/// that has no registered adaptor; register one explicitly to make the choice visible, or a hand-written adaptor to
/// serve members a generated one cannot (generic or by-reference abstract members).
/// </summary>
public sealed class GeneratedCrossTypeAdaptor : CrossTypeAdaptor
{
    private readonly Type _hostBase;
    private readonly Func<ScriptObject, object> _create;

    public GeneratedCrossTypeAdaptor(Type hostBase)
    {
        ArgumentNullException.ThrowIfNull(hostBase);
        _hostBase = hostBase;
        AdaptorType = Interop.EmittedAdaptors.EmitClassAdaptor(hostBase);
        var ctor = AdaptorType.GetConstructor([typeof(ScriptObject)])!;
        _create = i => ctor.Invoke([i]);
    }

    public override Type HostBaseType => _hostBase;
    public override Type AdaptorType { get; }
    public override object CreateAdaptor(ScriptDomain domain, ScriptObject instance) => _create(instance);
}
