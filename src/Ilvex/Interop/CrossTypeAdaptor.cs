namespace Ilvex;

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

    /// <summary>Creates the host-side object carrying <paramref name="instance"/>.</summary>
    public abstract object CreateAdaptor(ScriptDomain domain, ScriptObject instance);
}
