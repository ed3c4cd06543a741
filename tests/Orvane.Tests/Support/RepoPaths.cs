/*
 * Finds the repository the tests run from and provides scratch project folders that delete
 * themselves. RepoPaths searches upwards from the test binaries once and keeps the result.
 * TempProject creates its folder on construction, and tests fill it through Write or
 * CopySampleScripts; the latter reads from the sample game, which must have been built before.
 */
namespace Orvane.Tests.Support;

internal static class RepoPaths
{
    /// <summary>
    /// Set in the static initializer, so a failed search reaches the caller as a
    /// TypeInitializationException around the message below.
    /// </summary>
    public static string Root { get; } = FindRoot();

    /// <summary>The sample game project folder (its build writes the script assembly files below it).</summary>
    public static string Game => Path.Combine(Root, "game");

    private static string FindRoot()
    {
        // Parent is null above the top folder, which ends the loop and leads to the throw.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Orvane.slnx"))) return dir.FullName;
        throw new InvalidOperationException("The repository root (Orvane.slnx) is not above " + AppContext.BaseDirectory);
    }
}

/// <summary>A scratch project folder with the layout the assembly service reads.</summary>
internal sealed class TempProject : IDisposable
{
    public string Folder { get; } = Directory.CreateTempSubdirectory("orvane-tests-").FullName;

    public string SourceDll => Path.Combine(Folder, Core.ConstMgr.DLLSourceFolder, "HotUpdateScripts.dll");
    public string SourcePdb => Path.Combine(Folder, Core.ConstMgr.PdbSourceFolder, "HotUpdateScripts.pdb");

    public void Write(string relativePath, byte[] bytes, DateTime? lastWrite = null)
    {
        // The path must not be rooted, since Path.Combine would then drop Folder.
        var path = Path.Combine(Folder, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        if (lastWrite is { } time) File.SetLastWriteTime(path, time);
    }

    /// <summary>Copies the built sample script assembly (and its symbols) into this folder.</summary>
    public void CopySampleScripts()
    {
        var dll = Path.Combine(RepoPaths.Game, Core.ConstMgr.DLLSourceFolder, "HotUpdateScripts.dll");
        var pdb = Path.Combine(RepoPaths.Game, Core.ConstMgr.PdbSourceFolder, "HotUpdateScripts.pdb");
        // Taken once, so that assembly and symbols get the same write time.
        var now = DateTime.Now;
        Write(Core.ConstMgr.DLLSourceFolder + "HotUpdateScripts.dll", File.ReadAllBytes(dll), now);
        Write(Core.ConstMgr.PdbSourceFolder + "HotUpdateScripts.pdb", File.ReadAllBytes(pdb), now);
    }

    public void Dispose()
    {
        // A file that is still open must not fail the test, so the folder is then left behind.
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
