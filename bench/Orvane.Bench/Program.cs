/*
 * Takes one generated and one prebuilt script assembly and runs the stream, boot and bridge
 * benchmarks on them in turn.
 */
using Orvane.Bench;

// Orvane framework benchmarks; every figure is measured side by side in this run.
var (largeDll, largePdb) = ScriptAssemblyGenerator.Generate(classCount: 200, methodsPerClass: 20);
var sampleFolder = Path.Combine(RepoRoot(), "game", Orvane.Core.ConstMgr.DLLSourceFolder);
var sampleDll = File.ReadAllBytes(Path.Combine(sampleFolder, "HotUpdateScripts.dll"));
var samplePdb = File.ReadAllBytes(Path.Combine(sampleFolder, "HotUpdateScripts.pdb"));

OrvStreamBench.Run(largeDll, "generated script assembly");
OrvStreamBench.Run(sampleDll, "sample script assembly");
BootBench.Run(sampleDll, samplePdb, "sample script assembly");
// Each of the 20 generation steps emits one instance and one static method, hence 40 per class.
BootBench.Run(largeDll, largePdb, "generated script assembly, 200 classes x 40 methods");
BridgeBench.Run();

static string RepoRoot()
{
    // Climbs from the executable's folder until a parent holds the solution file; above the root,
    // dir is null.
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Orvane.slnx"))) return dir.FullName;
    throw new InvalidOperationException("Run the benchmarks from inside the repository.");
}
