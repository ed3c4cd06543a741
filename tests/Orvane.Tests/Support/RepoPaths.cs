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

    /// <summary>
    /// Copies the built sample script assemblies, HotUpdateScripts and its script libraries (and their symbols), into
    /// this folder.
    /// </summary>
    public void CopySampleScripts()
    {
        var now = DateTime.Now;
        foreach (var file in Directory.EnumerateFiles(Path.Combine(RepoPaths.Game, Core.ConstMgr.DLLSourceFolder)))
            if (Path.GetExtension(file) is ".dll" or ".pdb")
                Write(Core.ConstMgr.DLLSourceFolder + Path.GetFileName(file), File.ReadAllBytes(file), now);
    }

    /// <summary>The packaged script files the build wrote (assemblies and symbols), by their path in the main package.</summary>
    public static Dictionary<string, byte[]> PackagedScriptFiles() =>
        Directory.EnumerateFiles(Path.Combine(RepoPaths.Game, Core.ConstMgr.DLLBytesFolder), "*" + Core.ConstMgr.BytesExtension)
            .ToDictionary(file => Core.ConstMgr.DLLBytesFolder + Path.GetFileName(file), File.ReadAllBytes);

    public void Dispose()
    {
        // A file that is still open must not fail the test, so the folder is then left behind.
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
