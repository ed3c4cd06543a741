using Orvane.Core;
using Orvane.Tests.Support;

namespace Orvane.Tests.Boot;

/// <summary>
/// The build of every script project (HotUpdateScripts and the script library it references) writes both forms of its
/// assembly below the game project folder.
/// </summary>
public class ScriptAssemblyBuildTests
{
    [Theory]
    [InlineData("HotUpdateScripts")]
    [InlineData("GameKit")]
    public void The_packaged_assembly_is_the_plain_one_encrypted_with_the_default_stream_key(string name)
    {
        var plain = File.ReadAllBytes(Path.Combine(RepoPaths.Game, ConstMgr.DLLSourceFolder, name + ".dll"));
        var packaged = File.ReadAllBytes(Path.Combine(RepoPaths.Game, DllMgr.GetDllInRuntimePath(name)));

        Assert.Equal(0, packaged.Length % 16);
        Assert.InRange(packaged.Length - plain.Length, 1, 16);
        Assert.NotEqual(plain[..16], packaged[..16]);

        using var stream = new OrvStream(packaged, OrvaneSettings.DefaultStreamKey!);
        var view = new byte[stream.Length];
        stream.ReadExactly(view);
        Assert.Equal(plain, view[..plain.Length]);
    }

    [Theory]
    [InlineData("HotUpdateScripts")]
    [InlineData("GameKit")]
    public void The_symbols_travel_unencrypted_beside_both_forms(string name)
    {
        var pdb = File.ReadAllBytes(Path.Combine(RepoPaths.Game, DllMgr.GetPdbInEditorPath(name)));
        var packagedPdb = File.ReadAllBytes(Path.Combine(RepoPaths.Game, DllMgr.GetPdbInRuntimePath(name)));
        Assert.Equal(pdb, packagedPdb);
        Assert.Equal("BSJB"u8.ToArray(), pdb[..4]); // portable symbol files start with the metadata signature
    }
}
