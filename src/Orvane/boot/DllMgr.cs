using System.Reflection;
using System.Reflection.PortableExecutable;

namespace Orvane.Core;

/// <summary>A script library of the game: a script assembly that HotUpdateScripts (or another library) references.</summary>
/// <param name="Name">The assembly name, also the base name of its files.</param>
/// <param name="Dll">The assembly as fetched: plain from the project folder, encrypted from the packages.</param>
/// <param name="Pdb">Its symbols, when they were asked for.</param>
public sealed record ScriptLibrary(string Name, byte[] Dll, byte[]? Pdb);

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

    /// <summary>
    /// The script libraries that the assembly <paramref name="name"/> references, each after the libraries it references
    /// itself, so that loading them in this order and the assembly last gives every reference its target first.
    /// <para>
    /// A reference names a script library when it is not an assembly already loaded in the host process and the
    /// assembly files of the game hold a file of that name (the project folder when <paramref name="editor"/> is set,
    /// else the packages); a reference that names neither such a file nor a host assembly is a library that is
    /// missing, which fails with <see cref="FileNotFoundException"/> naming it and the assembly that references it.
    /// </para>
    /// <paramref name="open"/> gives a plain readable stream over fetched bytes (decrypting packaged ones). An image it
    /// cannot read has no libraries here: loading that image reports the fault.
    /// </summary>
    public static async Task<IReadOnlyList<ScriptLibrary>> GetScriptLibraries(string name, byte[] image, bool editor, bool withPdb,
        Func<byte[], Stream> open)
    {
        var libraries = new List<ScriptLibrary>();
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { name };
        await CollectLibraries(name, image, editor, withPdb, open, seen, libraries);
        return libraries;
    }

    private static async Task CollectLibraries(string owner, byte[] image, bool editor, bool withPdb, Func<byte[], Stream> open,
        HashSet<string> seen, List<ScriptLibrary> libraries)
    {
        foreach (var reference in ReferencedAssemblyNames(image, open))
        {
            if (!seen.Add(reference) || IsLoadedHostAssembly(reference)) continue;
            var dll = await FindScriptLibrary(reference, editor);
            if (dll is null)
            {
                if (IsLoadableHostAssembly(reference)) continue;
                var path = editor ? GetDllInEditorPath(reference) : GetDllInRuntimePath(reference);
                throw new FileNotFoundException(
                    owner + " references the script library " + reference + ", which is missing. DLL not found in: " + path, path);
            }
            var pdb = withPdb ? await GetPdbBytes(reference, editor) : null;
            await CollectLibraries(reference, dll, editor, withPdb, open, seen, libraries);
            libraries.Add(new ScriptLibrary(reference, dll, pdb));
        }
    }

    private static async Task<byte[]?> FindScriptLibrary(string name, bool editor)
    {
        if (editor)
        {
            var file = ProjectPath(GetDllInEditorPath(name));
            return FileMgr.HasFile(file) ? FileMgr.FileToBytes(file) : null;
        }
        return await LoadPackagedFile(GetDllInRuntimePath(name));
    }

    private static List<string> ReferencedAssemblyNames(byte[] image, Func<byte[], Stream> open)
    {
        var names = new List<string>();
        try
        {
            using var stream = open(image);
            using var pe = new PEReader(stream, PEStreamOptions.LeaveOpen);
            var md = System.Reflection.Metadata.PEReaderExtensions.GetMetadataReader(pe);
            foreach (var h in md.AssemblyReferences) names.Add(md.GetString(md.GetAssemblyReference(h).Name));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            names.Clear(); // loading this image fails and says why
        }
        return names;
    }

    private static bool IsLoadedHostAssembly(string name) =>
        AppDomain.CurrentDomain.GetAssemblies().Any(a => !a.IsDynamic && string.Equals(a.GetName().Name, name, StringComparison.OrdinalIgnoreCase));

    private static bool IsLoadableHostAssembly(string name)
    {
        try
        {
            return Assembly.Load(new AssemblyName(name)) is not null;
        }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            return false;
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
