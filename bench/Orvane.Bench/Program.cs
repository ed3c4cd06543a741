/*
 * Hands RunAll to TieringRuns.Run and returns its result as the exit code. RunAll feeds the stream
 * and boot benchmarks with a generated assembly and with the sample scripts read from the
 * repository's game folder, then runs the bridge benchmark. The sample files are read before the
 * first benchmark starts, so a missing one stops the run early.
 */
using Orvane.Bench;
using Orvane.BenchSupport;

// Orvane framework benchmarks; every figure is measured side by side in this run, under both tiering settings.
return TieringRuns.Run(args, _ => RunAll());

static int RunAll()
{
    var (largeDll, largePdb) = ScriptAssemblyGenerator.Generate(classCount: 200, methodsPerClass: 20);
    var sampleFolder = Path.Combine(RepoRoot(), "game", Orvane.Core.ConstMgr.DLLSourceFolder);
    var sampleDll = File.ReadAllBytes(Path.Combine(sampleFolder, "HotUpdateScripts.dll"));
    // Required, unlike the libraries' .pdb files below, which become null when absent.
    var samplePdb = File.ReadAllBytes(Path.Combine(sampleFolder, "HotUpdateScripts.pdb"));
    // The game's script libraries, which the boot loads before HotUpdateScripts.
    var sampleLibraries = Directory.GetFiles(sampleFolder, "*.dll")
        .Where(path => Path.GetFileNameWithoutExtension(path) != "HotUpdateScripts")
        .Select(path => new BootBench.Library(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path),
            File.Exists(Path.ChangeExtension(path, ".pdb")) ? File.ReadAllBytes(Path.ChangeExtension(path, ".pdb")) : null))
        .ToArray();

    OrvStreamBench.Run(largeDll, "generated script assembly");
    OrvStreamBench.Run(sampleDll, "sample script assembly");
    BootBench.Run(sampleDll, samplePdb, "sample script assembly", sampleLibraries);
    BootBench.Run(largeDll, largePdb, "generated script assembly, 200 classes x 40 methods");
    BridgeBench.Run();
    return 0;
}

static string RepoRoot()
{
    // Climbs from the folder of the running binary, not the current directory, until a folder
    // holds the solution file; past the drive root Parent is null and the loop ends.
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Orvane.slnx"))) return dir.FullName;
    throw new InvalidOperationException("Run the benchmarks from inside the repository.");
}
