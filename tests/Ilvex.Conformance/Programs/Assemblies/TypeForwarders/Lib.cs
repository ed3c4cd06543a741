// assembly: Lib
// references: Parts
using System.Runtime.CompilerServices;

[assembly: TypeForwardedTo(typeof(Lib.Widget))]
[assembly: TypeForwardedTo(typeof(Lib.Gauge))]
[assembly: TypeForwardedTo(typeof(Lib.Box<>))]

namespace Lib;

/// <summary>
/// Stays is defined here, while the types named above are resolved in the assembly they forward to.
/// </summary>
public static class Stays { public static string Where() => "in lib"; }
