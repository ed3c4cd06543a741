using Orvane.BenchSupport;

namespace Ilvex.Bench;

/// <summary>The workload source compiled once, optimised, into the image both sides run.</summary>
public static class WorkloadImage
{
    /// <summary>
    /// Has no namespace part because the workload source declares its class in the global
    /// namespace.
    /// </summary>
    public const string TypeName = "Workloads";

    public static byte[] Compile() =>
        ScriptImage.Compile(typeof(WorkloadImage).Assembly, "Workloads.cs", "Workloads", typeof(BenchHost).Assembly);

    /// <summary>The workload methods: public static long Name(int iterations), in source order.</summary>
    public static IReadOnlyList<string> WorkloadNames(System.Reflection.Assembly loaded) => ScriptImage.WorkloadNames(loaded, TypeName);
}
