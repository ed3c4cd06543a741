using Ilvex;

namespace Orvane.Core;

/// <summary>
/// Registers bridges on a script domain. Every host class that implements it (with a parameterless
/// constructor and no state) is found and run at boot, in declaration order.
/// </summary>
public interface IRegisterHelper
{
    void Register(ScriptDomain domain);
}
