namespace Orvane.Core;

/// <summary>
/// Where the script assembly and its symbols live, how they are fetched (project folder in simulated mode,
/// asset packages otherwise) and the simulated encryption that gives a plain assembly its packaged form.
/// </summary>
public static class DllMgr
{
    public static string GetDllInEditorPath(string name)
    {
        Tools.EnsureEndWith(ref name, ConstMgr.DLLExtension);
        return Path.Join(ConstMgr.DLLSourceFolder, name);
    }

    public static string GetDllInRuntimePath(string name)
    {
        Tools.EnsureEndWith(ref name, ConstMgr.BytesExtension);
        return Path.Join(ConstMgr.DLLBytesFolder, name);
    }

    public static string GetPdbInEditorPath(string name)
    {
        Tools.EnsureEndWith(ref name, ConstMgr.PdbExtension);
        return Path.Join(ConstMgr.PdbSourceFolder, name);
    }

    public static string GetPdbInRuntimePath(string name)
    {
        Tools.EnsureEndWith(ref name, ConstMgr.PdbExtension);
        Tools.EnsureEndWith(ref name, ConstMgr.BytesExtension);
        return Path.Join(ConstMgr.PdbBytesFolder, name);
    }

    /// <summary>
    /// The assembly bytes: the plain file of the project folder when <paramref name="editor"/> is set
    /// (none when it cannot be read), else the packaged encrypted file. Fails with
    /// <see cref="FileNotFoundException"/> "DLL not found in: " + path when there is none.
    /// </summary>
    public static async Task<byte[]?> GetDllBytes(string name, bool editor)
    {
        if (editor)
        {
            var path = GetDllInEditorPath(name);
            var file = ProjectPath(path);
            if (FileMgr.HasFile(file)) return FileMgr.FileToBytes(file);
            throw new FileNotFoundException("DLL not found in: " + path, file);
        }
        else
        {
            var path = GetDllInRuntimePath(name);
            var bytes = await LoadPackagedFile(path);
            if (bytes is null) throw new FileNotFoundException("DLL not found in: " + path, path);
            return bytes;
        }
    }

    /// <summary>
    /// The symbol bytes. In the project folder the symbol file must exist and must not be older than the
    /// assembly by 30 seconds or more (seconds component of the difference), else
    /// <see cref="InvalidOperationException"/> "Pdb is invalid"; packaged, a missing file fails with
    /// <see cref="FileNotFoundException"/> "Pdb not found in: " + path.
    /// </summary>
    public static async Task<byte[]?> GetPdbBytes(string name, bool editor)
    {
        if (editor)
        {
            var dll = ProjectPath(GetDllInEditorPath(name));
            var pdb = ProjectPath(GetPdbInEditorPath(name));
            if (FileMgr.HasFile(pdb) && (File.GetLastWriteTime(dll) - File.GetLastWriteTime(pdb)).Seconds < 30)
                return FileMgr.FileToBytes(pdb);
            throw new InvalidOperationException("Pdb is invalid");
        }
        else
        {
            var path = GetPdbInRuntimePath(name);
            var bytes = await LoadPackagedFile(path);
            if (bytes is null) throw new FileNotFoundException("Pdb not found in: " + path, path);
            return bytes;
        }
    }

    /// <summary>Replaces <paramref name="bytes"/> by its packaged form: AES-ECB with PKCS#7 under a 16-character key.</summary>
    public static void SimulateEncryption(ref byte[] bytes, string key)
    {
        if (key is null || key.Length != 16)
            throw new InvalidOperationException("key to encrypt has to be length of 16");
        bytes = CryptoMgr.AesEncrypt(bytes, key, System.Security.Cryptography.CipherMode.ECB, System.Security.Cryptography.PaddingMode.PKCS7);
    }

    /// <summary>
    /// The project folder that the simulated mode reads the plain files from; the paths above are relative
    /// to it. The setting "ProjectFolder" when there is one, else the working directory.
    /// </summary>
    public static string ProjectFolder { get; set; } = OrvaneSettings.Get("ProjectFolder") ?? Directory.GetCurrentDirectory();

    /// <summary>
    /// Loads a raw file of the main asset package; none when the package has no such file. Set by the asset
    /// façade once package loading exists; until then packaged mode cannot fetch the assembly.
    /// </summary>
    internal static Func<string, Task<byte[]?>>? PackagedFileLoader { get; set; }

    private static Task<byte[]?> LoadPackagedFile(string path) =>
        PackagedFileLoader?.Invoke(path) ?? throw new NotSupportedException(
            "This build cannot load " + path + " from the asset packages yet (no package loader is installed); use the update mode Simulate.");

    /// <summary>A project-relative path as a file-system path below <see cref="ProjectFolder"/>.</summary>
    private static string ProjectPath(string path) => Path.Combine(ProjectFolder, path);
}
