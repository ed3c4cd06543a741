/*
 * Checks where Tools.Domain gets its script domain. While InitOrvane.Appdomain is set, that live
 * domain is returned; while it is null, each read builds and registers a new one from the
 * assemblies in the project folder. The constructor points the project folder at a temporary
 * project and clears the live domain, so each test starts on the second path.
 */
using Orvane.Core;
using Orvane.Tests.Boot;
using Orvane.Tests.Support;

namespace Orvane.Tests.Binding;

public sealed class ToolsDomainTests : IDisposable
{
    private readonly HeadlessEngine _engine = new();
    private readonly TempProject _project = new();
    private readonly ProjectFolder _folder;

    public ToolsDomainTests()
    {
        _folder = ProjectFolder.Use(_project.Folder);
        InitOrvane.Appdomain = null;
    }

    public void Dispose()
    {
        _folder.Dispose();
        _project.Dispose();
        _engine.Dispose();
    }

    [Fact]
    public void Without_a_live_domain_every_read_builds_a_fresh_registered_domain_from_the_project_folder()
    {
        _project.CopySampleScripts();
        // The journal is static, so registrations left by earlier boots are dropped before the
        // read under test.
        RegistrationJournal.Calls.Clear();

        var first = Tools.Domain;
        Assert.True(first.LoadedTypes.ContainsKey("HotUpdateScripts.Program"));
        Assert.Contains(RegistrationJournal.Calls, c => c.Who == "CLRBindings" && ReferenceEquals(c.Domain, first));

        var second = Tools.Domain;
        Assert.NotSame(first, second);
        Assert.True(Tools.HasHotType("HotUpdateScripts.UserMgr"));
        Assert.True(Tools.HasHotType("GameKit.Tally")); // the script library HotUpdateScripts references
    }

    [Fact]
    public void The_live_domain_is_used_while_the_game_runs()
    {
        using var live = ScriptCompiler.Load("namespace Live { public class Only { } }");
        InitOrvane.Appdomain = live;
        try
        {
            Assert.Same(live, Tools.Domain);
            Assert.True(Tools.HasHotType("Live.Only"));
        }
        finally
        {
            // The live domain is static and is disposed when the test ends, so leaving it set
            // would hand later readers a disposed domain.
            InitOrvane.Appdomain = null;
        }
    }

    [Fact]
    public void A_missing_assembly_reaches_the_reader_of_the_domain()
    {
        // No scripts were copied, so the temporary project has no assembly to find. Assert.Throws
        // accepts only this exact exception type, so a wrapped exception would fail the test.
        var e = Assert.Throws<FileNotFoundException>(() => Tools.Domain);
        Assert.Equal("DLL not found in: Assets/HotUpdateResources/Main/Dll/Hidden~/HotUpdateScripts.dll", e.Message);
    }
}
