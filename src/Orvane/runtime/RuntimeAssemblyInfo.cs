using System.Runtime.CompilerServices;

// The runtime benchmarks measure record and slot claiming directly.
[assembly: InternalsVisibleTo("Orvane.Runtime.Bench")]
