using Ilvex;

namespace Orvane.Core;

/// <summary>
/// Registers bridges on a script domain. Every host class that implements it (with a parameterless
/// constructor and no state) is found and run at boot: within each assembly the helpers that carry a
/// <see cref="RegisterOrderAttribute"/> first, by that order, then the others in declaration order.
/// </summary>
public interface IRegisterHelper
{
    void Register(ScriptDomain domain);
}

/// <summary>
/// The place of a register helper in its assembly's boot order. Declaration order follows the order in which the
/// compiler meets the source files, so helpers whose order matters say it here rather than by where they live.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class RegisterOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
