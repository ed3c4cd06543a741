/*
 * Checks how script assemblies and their symbols are located, read and encrypted. In editor mode
 * plain files come from the project folder, here a temporary one that ProjectFolder makes current;
 * in packaged mode they come from the static PackagedFileLoader delegate. Missing files and
 * refused symbols are thrown as exceptions. Tests that set the loader must clear it again, since
 * the last test depends on there being none.
 */
using Orvane.Core;
using Orvane.Tests.Support;

namespace Orvane.Tests.Boot;

public class DllMgrTests
{
    /// <summary>
    /// A suffix is added only if the name does not already end in it, and each path looks for its
    /// own. Other.dll keeps its name as the editor assembly but becomes Other.dll.pdb for symbols.
    /// For Sym.pdb both runtime paths come out the same, Sym.pdb.bytes.
    /// </summary>
    [Theory]
    [InlineData("HotUpdateScripts", "Assets/HotUpdateResources/Main/Dll/Hidden~/HotUpdateScripts.dll",
        "Assets/HotUpdateResources/Main/Dll/HotUpdateScripts.bytes",
        "Assets/HotUpdateResources/Main/Dll/Hidden~/HotUpdateScripts.pdb",
        "Assets/HotUpdateResources/Main/Dll/HotUpdateScripts.pdb.bytes")]
    [InlineData("Other.dll", "Assets/HotUpdateResources/Main/Dll/Hidden~/Other.dll",
        "Assets/HotUpdateResources/Main/Dll/Other.dll.bytes",
        "Assets/HotUpdateResources/Main/Dll/Hidden~/Other.dll.pdb",
        "Assets/HotUpdateResources/Main/Dll/Other.dll.pdb.bytes")]
    [InlineData("Sym.pdb", "Assets/HotUpdateResources/Main/Dll/Hidden~/Sym.pdb.dll",
        "Assets/HotUpdateResources/Main/Dll/Sym.pdb.bytes",
        "Assets/HotUpdateResources/Main/Dll/Hidden~/Sym.pdb",
        "Assets/HotUpdateResources/Main/Dll/Sym.pdb.bytes")]
    public void Paths_append_each_suffix_only_once(string name, string dllEditor, string dllRuntime, string pdbEditor, string pdbRuntime)
    {
        Assert.Equal(dllEditor, DllMgr.GetDllInEditorPath(name));
        Assert.Equal(dllRuntime, DllMgr.GetDllInRuntimePath(name));
        Assert.Equal(pdbEditor, DllMgr.GetPdbInEditorPath(name));
        Assert.Equal(pdbRuntime, DllMgr.GetPdbInRuntimePath(name));
    }

    [Fact]
    public async Task The_plain_assembly_is_read_from_the_project_folder_or_reported_missing()
    {
        using var project = new TempProject();
        // Usings are disposed in reverse order, so the path is restored before the project is
        // removed.
        using var folder = ProjectFolder.Use(project.Folder);

        var missing = await Assert.ThrowsAsync<FileNotFoundException>(() => DllMgr.GetDllBytes("HotUpdateScripts", editor: true));
        Assert.Equal("DLL not found in: Assets/HotUpdateResources/Main/Dll/Hidden~/HotUpdateScripts.dll", missing.Message);

        project.Write(ConstMgr.DLLSourceFolder + "HotUpdateScripts.dll", [1, 2, 3]);
        Assert.Equal([1, 2, 3], await DllMgr.GetDllBytes("HotUpdateScripts", editor: true));
    }

    /// <summary>
    /// The limit lies between 29 and 30. Traced on the seconds component: 45 s gives 45 and is
    /// refused, while 180 s after the assembly is exactly three minutes, so the component is 0 and
    /// the file is accepted.
    /// </summary>
    public static TheoryData<string, double?, bool> SymbolAges => new()
    {
        // symbol file written this many seconds before the assembly; null: no symbol file
        { "written 70 s before: only the seconds component (10) counts", 70, true },
        { "written 45 s before", 45, false },
        { "written 29 s before", 29, true },
        { "written 30 s before", 30, false },
        { "written at the same time", 0, true },
        { "written 3 minutes after", -180, true },
        { "missing", null, false },
    };

    [Theory]
    [MemberData(nameof(SymbolAges))]
    public async Task Simulated_symbols_must_exist_and_be_fresh(string _, double? secondsBefore, bool accepted)
    {
        using var project = new TempProject();
        using var folder = ProjectFolder.Use(project.Folder);
        // A fixed time in whole seconds keeps the differences exact and independent of the clock.
        var dllTime = new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Local);
        project.Write(ConstMgr.DLLSourceFolder + "HotUpdateScripts.dll", [1], dllTime);
        // The sign is turned round, so a negative value such as -180 puts the symbols later than
        // the assembly.
        if (secondsBefore is { } s)
            project.Write(ConstMgr.PdbSourceFolder + "HotUpdateScripts.pdb", [9, 8], dllTime.AddSeconds(-s));

        if (accepted)
        {
            // Two arbitrary bytes come back unchanged: existence and age are checked here, not
            // whether the content is a symbol file.
            Assert.Equal([9, 8], await DllMgr.GetPdbBytes("HotUpdateScripts", editor: true));
        }
        else
        {
            var e = await Assert.ThrowsAsync<InvalidOperationException>(() => DllMgr.GetPdbBytes("HotUpdateScripts", editor: true));
            Assert.Equal("Pdb is invalid", e.Message);
        }
    }

    /// <summary>
    /// 32 characters would be a valid AES key length, yet they are refused like the others; the
    /// rule is 16 exactly.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("0123456789abcde")]
    [InlineData("0123456789abcdefg")]
    [InlineData("0123456789abcdef0123456789abcdef")]
    public void Simulated_encryption_needs_a_key_of_exactly_sixteen_characters(string key)
    {
        var bytes = new byte[] { 1, 2, 3 };
        var e = Assert.Throws<InvalidOperationException>(() => DllMgr.SimulateEncryption(ref bytes, key));
        Assert.Equal("key to encrypt has to be length of 16", e.Message);
        // The key is checked before the ref argument is touched, so a refused call leaves the
        // caller with its plain bytes.
        Assert.Equal([1, 2, 3], bytes);
    }

    [Fact]
    public void Simulated_encryption_gives_the_packaged_format_that_the_stream_reads_back()
    {
        // The cast wraps at 256, so index 37 gives 259, stored as 3.
        var plain = Enumerable.Range(0, 300).Select(i => (byte)(i * 7)).ToArray();
        var bytes = plain;
        DllMgr.SimulateEncryption(ref bytes, "0123456789abcdef");
        // The ref variable must point to a new array. Encrypting in place would also change plain,
        // and the comparison below would no longer have the original bytes.
        Assert.NotSame(plain, bytes);
        // 300 bytes fill 18 blocks and part of a 19th: 19 * 16 = 304.
        Assert.Equal(304, bytes.Length);
        using var stream = new OrvStream(bytes, "0123456789abcdef");
        var view = new byte[stream.Length];
        stream.ReadExactly(view);
        Assert.Equal(plain, view[..300]);
        // The stream's length includes the padding and the stream does not strip it, so a reader
        // sees four extra bytes after the data, each holding 4, the PKCS7 count.
        Assert.All(view[300..], b => Assert.Equal(4, b));
    }

    [Fact]
    public async Task Packaged_files_come_from_the_package_loader_or_are_reported_missing()
    {
        var requested = new List<string>();
        DllMgr.PackagedFileLoader = path =>
        {
            requested.Add(path);
            // The symbol path ends in HotUpdateScripts.pdb.bytes and does not match this suffix,
            // so the loader answers null for it, which is how it reports a missing file.
            return Task.FromResult<byte[]?>(path.EndsWith("HotUpdateScripts.bytes") ? [7, 7] : null);
        };
        try
        {
            Assert.Equal([7, 7], await DllMgr.GetDllBytes("HotUpdateScripts", editor: false));
            var dll = await Assert.ThrowsAsync<FileNotFoundException>(() => DllMgr.GetDllBytes("Other", editor: false));
            Assert.Equal("DLL not found in: Assets/HotUpdateResources/Main/Dll/Other.bytes", dll.Message);
            var pdb = await Assert.ThrowsAsync<FileNotFoundException>(() => DllMgr.GetPdbBytes("HotUpdateScripts", editor: false));
            Assert.Equal("Pdb not found in: Assets/HotUpdateResources/Main/Dll/HotUpdateScripts.pdb.bytes", pdb.Message);
            // One request per call, in call order, each with the runtime path and no editor path
            // tried as a fallback.
            Assert.Equal(
                ["Assets/HotUpdateResources/Main/Dll/HotUpdateScripts.bytes", "Assets/HotUpdateResources/Main/Dll/Other.bytes",
                 "Assets/HotUpdateResources/Main/Dll/HotUpdateScripts.pdb.bytes"], requested);
        }
        finally
        {
            DllMgr.PackagedFileLoader = null;
        }
    }

    [Fact]
    public async Task Without_a_package_loader_packaged_mode_says_what_to_do()
    {
        // This works only while the static loader is null. The exception type differs from that of
        // a missing file, so the two situations can be told apart.
        var e = await Assert.ThrowsAsync<NotSupportedException>(() => DllMgr.GetDllBytes("HotUpdateScripts", editor: false));
        Assert.Contains("Simulate", e.Message);
    }
}
