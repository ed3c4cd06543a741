namespace Ilvex.Conformance.Harness;

/// <summary>How a corpus program is compiled: the two shapes of IL a C# compiler produces.</summary>
public enum Build
{
    /// <summary>No optimisation: locals kept, extra branches, nops and stores through temporaries.</summary>
    Debug,

    /// <summary>Optimised: stack-only temporaries, short branch forms, folded constants.</summary>
    Release,
}
