namespace Orvane.Core;

/// <summary>
/// What loading the script assembly came to. A failed load does not end the boot: it has been logged, the domain
/// stays empty, the runtime managers still start and the entry methods find nothing to run. Whoever started the boot
/// reads this to tell a running game from a shell without scripts.
/// </summary>
/// <param name="Loaded">The assembly is in the live domain and the bridges are registered.</param>
/// <param name="Failure">Why the interpreter could not read the assembly; none when it loaded.</param>
/// <param name="SymbolsSkipped">The symbols were unusable and the assembly was loaded again without them.</param>
public sealed record ScriptAssemblyLoad(bool Loaded, Exception? Failure, bool SymbolsSkipped = false)
{
    public static readonly ScriptAssemblyLoad Succeeded = new(true, null);

    public static ScriptAssemblyLoad Failed(Exception failure) => new(false, failure);
}
