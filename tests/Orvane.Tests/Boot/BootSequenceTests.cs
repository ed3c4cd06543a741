/*
 * Runs the boot from a loaded game scene to the end of LoadHotUpdateCallback and checks the log,
 * the resulting domain and InitOrvane.Success. Mode 0 takes plain assemblies from a temporary
 * project folder and encrypts them first; modes 1 and 2 take packaged files through
 * DllMgr.PackagedFileLoader. A normal boot loads the assembly and its script libraries, calls the
 * register helpers, then SetupGame, RunGame and the host hook. Tests prepare the files, load the
 * scene, then either step frames through Run or await the expected exception. Much of the state is
 * static, so the constructor and Dispose reset it.
 */
using System.Text;
using Orvane.Core;
using Orvane.Engine;
using Orvane.Tests.Support;

namespace Orvane.Tests.Boot;

/// <summary>The whole boot, headless: a game scene holding the updater settings and the boot component.</summary>
public sealed class BootSequenceTests : IDisposable
{
    /// <summary>
    /// Sixteen characters, the length that encryption demands; the tests below show what a shorter
    /// and a longer key do.
    /// </summary>
    private const string SimulatedKey = "0123456789abcdef";
    private const string SetupLine = "[Orvane] HotUpdateScripts.Program.SetupGame";
    private const string RunLine = "[Orvane] HotUpdateScripts.Program.RunGame";
    /// <summary>
    /// Compared as a whole message, so it has to match the text the hook logs character for
    /// character, colour tags included.
    /// </summary>
    private const string HookLine = "<color=orange>[HotUpdateLoadedHelper.Init] 这个周期在主工程，在RunGame周期后被调用，需要自行修改src/Orvane/Scripts/Helpers/HotUpdateLoadedHelper.cs文件的Init方法</color>";
    private const string ErrorPrefix = "<color=#db4259>[Orvane Error]</color> ";

    private readonly HeadlessEngine _engine = new();
    private readonly LogCapture _log = new();
    private readonly TempProject _project = new();
    private readonly ProjectFolder _folder;

    public BootSequenceTests()
    {
        _folder = ProjectFolder.Use(_project.Folder);
        // Success outlives a test because it is static; a true left by an earlier boot would hide
        // a failed load.
        InitOrvane.Success = false;
        App.IsEditor = false;
    }

    public void Dispose()
    {
        // The loader is static too, so it is removed before another test can receive this test's
        // packaged files.
        DllMgr.PackagedFileLoader = null;
        App.IsEditor = false;
        _folder.Dispose();
        _log.Dispose();
        _engine.Dispose();
        _project.Dispose();
    }

    /// <summary>Loads the game scene: an updater in the given mode and a boot component with the given settings.</summary>
    private static InitOrvane LoadGameScene(string key, int mode = 0, bool usePdb = false)
    {
        // With two dollar signs only double braces are filled in, so the single braces of the JSON
        // can stand as they are.
        var json = $$"""
        {
          "name": "Test",
          "objects": [
            { "name": "Updater", "components": [ { "type": "Orvane.Core.Updater", "fields": { "mode": {{mode}} } } ] },
            { "name": "Boot", "components": [ { "type": "InitOrvane", "fields": { "key": "{{key}}", "usePdb": {{(usePdb ? "true" : "false")}} } } ] }
          ]
        }
        """;
        Scenes.Load(Encoding.UTF8.GetBytes(json), "Test");
        // The boot component in the scene has to have made itself available as
        // InitOrvane.Instance, which the tests use to start the boot.
        Assert.False(InitOrvane.Instance == null);
        return InitOrvane.Instance!;
    }

    private static ScriptAssemblyLoad Run(Task<ScriptAssemblyLoad> boot)
    {
        // The boot may wait for engine frames, so they are stepped here by hand; the limit of 100
        // turns a boot that never ends into a failed test instead of a hang.
        for (int frame = 0; frame < 100 && !boot.IsCompleted; frame++) Orvane.Engine.Engine.Step();
        Assert.True(boot.IsCompleted, "the boot did not end within 100 frames");
        // GetAwaiter().GetResult() rethrows the boot's own exception, where Result would wrap it
        // in an AggregateException.
        return boot.GetAwaiter().GetResult();
    }

    // Log calls made by script code carry the script stack after a banner; the lines compared here are the messages.
    private IReadOnlyList<string> Lines => _log.Entries.Select(e => e.Text.Split("\n\n==========Ilvex StackTrace==========")[0]).ToList();

    [Fact]
    public void Simulated_mode_encrypts_the_plain_assembly_loads_it_through_the_stream_and_runs_both_entry_methods()
    {
        _project.CopySampleScripts();
        var boot = LoadGameScene(SimulatedKey);

        var load = Run(boot.LoadHotUpdateCallback());

        Assert.Equal(ScriptAssemblyLoad.Succeeded, load);
        Assert.True(InitOrvane.Success);
        Assert.IsType<OrvStream>(boot.AssemblyStream);
        var domain = InitOrvane.Appdomain!;
        Assert.True(domain.LoadedTypes.ContainsKey("HotUpdateScripts.Program"));
        Assert.True(domain.LoadedTypes.ContainsKey("Orvane.Core.OrvBehaviour"));
        Assert.NotNull(domain.GetType("HotUpdateScripts.UserMgr"));
        Assert.IsType<Logger>(EngineLog.Handler);
        // The boot puts its own Logger in front of the handler it found. The capture must still be
        // the inner handler, or the log checks in this class would see nothing.
        Assert.Same(_log, ((Logger)EngineLog.Handler).logHandler);

        var setup = Lines.ToList().IndexOf(SetupLine);
        var run = Lines.ToList().IndexOf(RunLine);
        var hook = Lines.ToList().IndexOf(HookLine);
        // IndexOf gives -1 for a missing line, so checking setup against 0 is enough: run and hook
        // have to be larger still, which proves that they are present as well.
        Assert.True(setup >= 0 && setup < run && run < hook, string.Join("\n", Lines));
        Assert.Empty(_log.Errors);
        foreach (var manager in new[] { "LifeCycleMgr", "RoutineMgr" })
            Assert.Contains(Scenes.KeptScene!.GetRootObjects(), root => root.name == manager);
    }

    [Fact]
    public void Method_bodies_not_run_at_boot_are_decrypted_from_the_held_stream_when_first_called()
    {
        _project.CopySampleScripts();
        var boot = LoadGameScene(SimulatedKey);
        Run(boot.LoadHotUpdateCallback());

        // Counting starts after the boot has finished, so reads made while loading are left out
        // and any that are counted come from the call below.
        var reads = 0;
        // The observer is static and sees other streams as well, hence the comparison with the
        // stream held by this boot and the reset in the finally block.
        OrvStream.DecryptObserver = (stream, _, _) => { if (ReferenceEquals(stream, boot.AssemblyStream)) reads++; };
        try
        {
            Tools.InvokeHotMethod("HotUpdateScripts.UserMgr", "OnVideoComplete");
        }
        finally
        {
            OrvStream.DecryptObserver = null;
        }
        Assert.True(reads > 0);
        Assert.Contains("[Orvane] HotUpdateScripts.UserMgr.OnVideoComplete: reward 1", Lines);
    }

    [Fact]
    public async Task A_missing_assembly_fails_the_boot_without_boot_messages()
    {
        var boot = LoadGameScene(SimulatedKey);
        // Unlike Run, this awaits the boot without stepping frames. The method itself is passed,
        // so an exception is caught whether it is thrown directly or through the task.
        var e = await Assert.ThrowsAsync<FileNotFoundException>(boot.LoadHotUpdateCallback);
        Assert.Equal("DLL not found in: Assets/HotUpdateResources/Main/Dll/Hidden~/HotUpdateScripts.dll", e.Message);
        Assert.False(InitOrvane.Success);
        Assert.DoesNotContain(Lines, l => l.Contains("加载热更DLL") || l == HookLine);
    }

    /// <summary>
    /// The keys have 0 and 15 characters. Encryption and the decrypting stream must both fall back
    /// to the default key; if only one of them did, the image would be unreadable and the boot
    /// would log errors.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("0123456789abcde")]
    public void Simulated_mode_with_a_key_shorter_than_sixteen_encrypts_with_the_default_key_as_the_stream_decrypts(string key)
    {
        _project.CopySampleScripts();
        var boot = LoadGameScene(key);

        Run(boot.LoadHotUpdateCallback());

        Assert.True(InitOrvane.Success);
        Assert.Contains(RunLine, Lines);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public async Task Simulated_mode_refuses_a_key_longer_than_sixteen_characters()
    {
        _project.CopySampleScripts();
        // Seventeen characters, one more than allowed. A long key is refused with an exception
        // before any script runs, not cut down or replaced by the default.
        var boot = LoadGameScene("0123456789abcdef0");
        var e = await Assert.ThrowsAsync<InvalidOperationException>(boot.LoadHotUpdateCallback);
        Assert.Equal("key to encrypt has to be length of 16", e.Message);
        Assert.False(InitOrvane.Success);
        Assert.DoesNotContain(Lines, l => l.Contains(SetupLine) || l == HookLine);
    }

    /// <summary>
    /// The damage is done to the plain image, before simulated mode encrypts it, so decryption
    /// succeeds and the failure comes from reading the assembly. The cases are plain text, the
    /// first third of the file, and a file whose first 256 bytes are zeroed.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> UnreadableImages => new()
    {
        { "garbage", _ => Encoding.ASCII.GetBytes("this is not an assembly image at all") },
        { "truncated", plain => plain[..(plain.Length / 3)] },
        { "header destroyed", plain => { var copy = (byte[])plain.Clone(); Array.Clear(copy, 0, 256); return copy; } },
    };

    [Theory]
    [MemberData(nameof(UnreadableImages))]
    public void A_damaged_assembly_logs_three_errors_and_the_boot_goes_on_without_scripts(string _, Func<byte[], byte[]> damage)
    {
        _project.CopySampleScripts();
        _project.Write(ConstMgr.DLLSourceFolder + "HotUpdateScripts.dll", damage(File.ReadAllBytes(_project.SourceDll)));
        var boot = LoadGameScene(SimulatedKey);

        var load = Run(boot.LoadHotUpdateCallback());

        AssertThreeLoadErrors();
        // the boot went on and says what stopped the load, the error the first line reported
        Assert.False(load.Loaded);
        // The returned result and the log have to tell the same story: the message of Failure
        // appears in the first error.
        Assert.Contains(load.Failure!.Message, _log.Errors.First());
        Assert.False(InitOrvane.Success);
        Assert.DoesNotContain(SetupLine, Lines);
        // The hook runs even though no scripts were loaded, so its line alone does not prove a
        // successful boot; Success does.
        Assert.Contains(HookLine, Lines);
    }

    /// <summary>
    /// Each case is damage that a length check would not reveal: the wrong key also has 16
    /// characters, the cut removes 32 bytes and still ends on a block boundary, and the flipped
    /// byte keeps the size.
    /// </summary>
    public static TheoryData<string, string, Func<byte[], byte[]>> RefusedPackagedImages => new()
    {
        { "wrong key", "wrong-key-16-chr", packaged => packaged },
        { "truncated at a block boundary", OrvaneSettings.DefaultStreamKey!, packaged => packaged[..^32] },
        { "last byte flipped", OrvaneSettings.DefaultStreamKey!, packaged => { var copy = (byte[])packaged.Clone(); copy[^1] ^= 0x5A; return copy; } },
    };

    [Theory]
    [MemberData(nameof(RefusedPackagedImages))]
    public void A_packaged_image_that_does_not_decrypt_cleanly_is_refused_before_the_interpreter_reads_it(string why, string key, Func<byte[], byte[]> damage)
    {
        var packaged = damage(File.ReadAllBytes(Path.Combine(RepoPaths.Game, DllMgr.GetDllInRuntimePath("HotUpdateScripts"))));
        // Any other path gives null, which stands for a file that is not in the package.
        DllMgr.PackagedFileLoader = path => Task.FromResult<byte[]?>(path == DllMgr.GetDllInRuntimePath("HotUpdateScripts") ? packaged : null);
        var boot = LoadGameScene(key, mode: 1);

        Run(boot.LoadHotUpdateCallback());

        AssertThreeLoadErrors();
        // The exception type shows where the image was stopped: it was refused as bad data during
        // decryption, not as a malformed assembly by the interpreter.
        Assert.Contains("InvalidDataException", _log.Errors.First());
        Assert.False(InitOrvane.Success, why);
        Assert.DoesNotContain(SetupLine, Lines);
        Assert.Contains(HookLine, Lines);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Packaged_mode_with_the_build_key_runs_the_scripts(bool usePdb)
    {
        var files = TempProject.PackagedScriptFiles();
        // A path that is not in the dictionary yields null, so the boot sees it as a missing file.
        DllMgr.PackagedFileLoader = path => Task.FromResult(files.GetValueOrDefault(path));
        var boot = LoadGameScene(OrvaneSettings.DefaultStreamKey!, mode: 2, usePdb: usePdb);

        Run(boot.LoadHotUpdateCallback());

        Assert.True(InitOrvane.Success);
        Assert.Contains(RunLine, Lines);
        Assert.Empty(_log.Errors);
    }

    private const string LibraryLine = "[Orvane] GameKit tally 5 over 2";

    /// <summary>Mode 0 reads the plain files of the project folder, mode 2 the packaged files.</summary>
    private void ProvideSampleScripts(int mode, string? except = null)
    {
        if (mode == 0)
        {
            _project.CopySampleScripts();
            // The full set is copied first and one assembly then removed, so that the named
            // library is the only difference from a working project.
            if (except is not null) File.Delete(Path.Combine(_project.Folder, DllMgr.GetDllInEditorPath(except)));
            return;
        }
        var files = TempProject.PackagedScriptFiles();
        if (except is not null) files.Remove(DllMgr.GetDllInRuntimePath(except));
        DllMgr.PackagedFileLoader = path => Task.FromResult(files.GetValueOrDefault(path));
    }

    /// <summary>
    /// Covers both file sources with and without symbols, because the library has to follow the
    /// main assembly in each combination.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(0, true)]
    [InlineData(2, false)]
    [InlineData(2, true)]
    public void The_script_library_HotUpdateScripts_references_is_loaded_with_it_and_runs(int mode, bool usePdb)
    {
        ProvideSampleScripts(mode);
        var boot = LoadGameScene(mode == 0 ? SimulatedKey : OrvaneSettings.DefaultStreamKey!, mode, usePdb);

        Run(boot.LoadHotUpdateCallback());

        Assert.True(InitOrvane.Success);
        Assert.NotNull(InitOrvane.Appdomain!.GetType("GameKit.Tally"));
        var setup = Lines.ToList().IndexOf(SetupLine);
        // The library's line must come directly after the setup line, which shows that the library
        // code ran at that point and that nothing else was logged in between.
        Assert.True(setup >= 0 && Lines.ToList().IndexOf(LibraryLine) == setup + 1, string.Join("\n", Lines));
        Assert.Empty(_log.Errors);
    }

    [Theory]
    [InlineData(0, "DLL not found in: Assets/HotUpdateResources/Main/Dll/Hidden~/GameKit.dll")]
    [InlineData(2, "DLL not found in: Assets/HotUpdateResources/Main/Dll/GameKit.bytes")]
    public async Task A_missing_script_library_fails_the_boot_with_its_name(int mode, string notFound)
    {
        ProvideSampleScripts(mode, except: "GameKit");
        var boot = LoadGameScene(mode == 0 ? SimulatedKey : OrvaneSettings.DefaultStreamKey!, mode);

        var e = await Assert.ThrowsAsync<FileNotFoundException>(boot.LoadHotUpdateCallback);

        // The message names the referencing assembly and the library first, then repeats the plain
        // not-found text, whose path depends on the mode: a .dll in the project folder or a .bytes
        // file in the package.
        Assert.Equal("HotUpdateScripts references the script library GameKit, which is missing. " + notFound, e.Message);
        Assert.False(InitOrvane.Success);
        Assert.DoesNotContain(Lines, l => l == SetupLine || l == HookLine);
    }

    [Fact]
    public void Script_libraries_referenced_through_another_library_load_and_files_no_assembly_references_stay_out()
    {
        // Builds a chain in which the program references MiddleLibrary and only MiddleLibrary
        // references DeepLibrary. DeepLibrary can therefore be found only by following the
        // references of a library that was itself loaded as a reference.
        var deep = ScriptCompiler.Compile("namespace Deep { public static class Word { public static string Text => \"deep\"; } }", "DeepLibrary");
        var middle = ScriptCompiler.Compile("namespace Middle { public static class Say { public static string Both() => \"middle over \" + Deep.Word.Text; } }",
            "MiddleLibrary", [], [deep]);
        var unused = ScriptCompiler.Compile("namespace Unused { public class Nobody { } }", "UnusedLibrary");
        var program = ScriptCompiler.Compile("""
            namespace HotUpdateScripts
            {
                public class Program
                {
                    public static void SetupGame() => Orvane.Core.Log.Print(Middle.Say.Both());
                    public static void RunGame() { }
                }
            }
            """, "HotUpdateScripts", [], [middle]);
        foreach (var (name, image) in new[] { ("HotUpdateScripts", program), ("MiddleLibrary", middle), ("DeepLibrary", deep), ("UnusedLibrary", unused) })
            _project.Write(ConstMgr.DLLSourceFolder + name + ".dll", image);
        var boot = LoadGameScene(SimulatedKey);

        Run(boot.LoadHotUpdateCallback());

        Assert.True(InitOrvane.Success);
        Assert.Contains("[Orvane] middle over deep", Lines);
        Assert.NotNull(InitOrvane.Appdomain!.GetType("Deep.Word"));
        // UnusedLibrary lies in the same folder but nothing references it, so its absence shows
        // that loading follows references and does not take in the whole folder.
        Assert.Null(InitOrvane.Appdomain.GetType("Unused.Nobody"));
        Assert.Empty(_log.Errors);
    }

    /// <summary>
    /// Shared by the tests whose image cannot be loaded. The first error is compared by its
    /// beginning because the cause follows it and differs by case; the other two are fixed texts.
    /// The count is exact, so an additional error fails the test as well.
    /// </summary>
    private void AssertThreeLoadErrors()
    {
        var errors = _log.Errors.ToList();
        Assert.Equal(3, errors.Count);
        Assert.StartsWith(ErrorPrefix + "加载热更DLL错误：\n", errors[0]);
        Assert.Equal(ErrorPrefix + "加载热更DLL失败，请确保HotUpdateResources/Main/Dll里面有HotUpdateScripts.bytes文件，并且用 orvane publish 构建、打包Main资源包并将新版本发布到资源服务器", errors[1]);
        Assert.Equal(ErrorPrefix + "也有可能是密码不匹配或密码包含特殊字符导致的", errors[2]);
    }

    /// <summary>
    /// The number is how many seconds the symbol file is older than the assembly; null means that
    /// there is no symbol file.
    /// </summary>
    public static TheoryData<string, double?> BadSymbols => new()
    {
        { "missing", null },
        { "written 45 s before the assembly", 45 },
    };

    [Theory]
    [MemberData(nameof(BadSymbols))]
    public async Task Missing_or_stale_symbols_fail_the_boot_without_a_retry(string _, double? secondsBefore)
    {
        _project.CopySampleScripts();
        File.Delete(_project.SourcePdb);
        // A null skips the write, so the symbol file deleted above stays missing. With 45, an
        // assembly written at 12:00:45 gets a symbol file dated 12:00:00.
        if (secondsBefore is { } s)
            _project.Write(ConstMgr.PdbSourceFolder + "HotUpdateScripts.pdb", [1, 2, 3], File.GetLastWriteTime(_project.SourceDll).AddSeconds(-s));
        // Editor mode is where unusable symbols lead to a second load without them. Turning it on
        // shows that missing or stale symbols end the boot even there.
        App.IsEditor = true;
        var boot = LoadGameScene(SimulatedKey, usePdb: true);

        var e = await Assert.ThrowsAsync<InvalidOperationException>(boot.LoadHotUpdateCallback);
        Assert.Equal("Pdb is invalid", e.Message);
        // A retry would have switched usePdb off, so the unchanged setting shows that none took
        // place.
        Assert.True(boot.usePdb);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void Matching_symbols_are_loaded_with_the_assembly()
    {
        _project.CopySampleScripts();
        var boot = LoadGameScene(SimulatedKey, usePdb: true);
        Run(boot.LoadHotUpdateCallback());
        Assert.True(InitOrvane.Success);
        Assert.True(boot.usePdb);
        Assert.Contains(RunLine, Lines);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void Unusable_symbols_in_the_editor_log_two_errors_and_load_again_without_symbols()
    {
        _project.CopySampleScripts();
        // The symbol file gets the assembly's own write time, so it is not rejected as stale and
        // its unreadable content is what makes the load fail.
        _project.Write(ConstMgr.PdbSourceFolder + "HotUpdateScripts.pdb", Encoding.ASCII.GetBytes("not a symbol file"), File.GetLastWriteTime(_project.SourceDll));
        App.IsEditor = true;
        var boot = LoadGameScene(SimulatedKey, usePdb: true);

        var load = Run(boot.LoadHotUpdateCallback());

        // Comparing the whole result checks three things together: the scripts are loaded, no
        // failure remains from the first attempt, and the skipped symbols are reported.
        Assert.Equal(new ScriptAssemblyLoad(Loaded: true, Failure: null, SymbolsSkipped: true), load);
        var errors = _log.Errors.ToList();
        Assert.Equal(2, errors.Count);
        Assert.StartsWith(ErrorPrefix + "加载热更DLL错误：\n", errors[0]);
        Assert.Equal(ErrorPrefix + "PDB不可用，可能是DLL和PDB版本不一致，可能DLL是Release，如果是Release出包，请取消UsePdb选项，本次已跳过使用PDB", errors[1]);
        // The boot component's own setting is switched off, so the caller can see from it that
        // symbols were given up.
        Assert.False(boot.usePdb);
        Assert.True(InitOrvane.Success);
        Assert.Contains(RunLine, Lines);
    }

    [Fact]
    public void Unusable_symbols_outside_the_editor_log_one_error_and_leave_the_scripts_unloaded()
    {
        _project.CopySampleScripts();
        _project.Write(ConstMgr.PdbSourceFolder + "HotUpdateScripts.pdb", Encoding.ASCII.GetBytes("not a symbol file"), File.GetLastWriteTime(_project.SourceDll));
        // App.IsEditor is still false from the constructor. That is the difference from the
        // previous test, and it means that the failed load is not repeated without symbols.
        var boot = LoadGameScene(SimulatedKey, usePdb: true);

        var load = Run(boot.LoadHotUpdateCallback());

        Assert.False(load.Loaded);
        Assert.False(load.SymbolsSkipped);
        var error = Assert.Single(_log.Errors);
        Assert.StartsWith(ErrorPrefix + "加载热更DLL错误：\n", error);
        Assert.True(boot.usePdb);
        Assert.False(InitOrvane.Success);
        Assert.Contains(HookLine, Lines);
    }

    [Fact]
    public void A_failed_load_leaves_the_next_boot_a_fresh_domain()
    {
        var boot = LoadGameScene(SimulatedKey);
        // Three bytes are no assembly, so the first boot fails. The sample scripts copied later
        // replace this file, and the same boot component is then run again.
        _project.Write(ConstMgr.DLLSourceFolder + "HotUpdateScripts.dll", [1, 2, 3]);
        Run(boot.LoadHotUpdateCallback());
        var failed = InitOrvane.Appdomain;
        Assert.False(InitOrvane.Success);

        _project.CopySampleScripts();
        Run(boot.LoadHotUpdateCallback());
        Assert.True(InitOrvane.Success);
        // The failed attempt may have left its domain half filled, so the second boot has to work
        // in a new one instead of adding to it.
        Assert.NotSame(failed, InitOrvane.Appdomain);
        Assert.Contains(RunLine, Lines);
    }

    [Fact]
    public async Task A_failing_entry_method_ends_the_boot_and_the_later_steps_do_not_run()
    {
        // Only SetupGame throws; RunGame would log its line if it were called, so the missing line
        // below proves that the boot stopped in between.
        _project.Write(ConstMgr.DLLSourceFolder + "HotUpdateScripts.dll", ScriptCompiler.Compile("""
            namespace HotUpdateScripts
            {
                public class Program
                {
                    public static void SetupGame() => throw new System.InvalidOperationException("setup broke");
                    public static void RunGame() => Orvane.Core.Log.Print("HotUpdateScripts.Program.RunGame");
                }
            }
            """));
        var boot = LoadGameScene(SimulatedKey);

        var e = await Assert.ThrowsAsync<InvalidOperationException>(boot.LoadHotUpdateCallback);
        Assert.Equal("setup broke", e.Message);
        // Success says that the assembly was loaded, not that the boot finished: it is already
        // true when the entry method throws.
        Assert.True(InitOrvane.Success);
        Assert.DoesNotContain(RunLine, Lines);
        Assert.DoesNotContain(HookLine, Lines);
    }

    [Fact]
    public async Task A_failing_register_helper_ends_the_boot_before_the_entry_methods()
    {
        _project.CopySampleScripts();
        var boot = LoadGameScene(SimulatedKey);
        // Armed just before the boot and cleared in the finally block, because the flag is static
        // and would make other boots in the process fail.
        FailingTestRegister.Armed = true;
        try
        {
            var e = await Assert.ThrowsAsync<InvalidOperationException>(boot.LoadHotUpdateCallback);
            Assert.Equal(FailingTestRegister.Message, e.Message);
        }
        finally
        {
            FailingTestRegister.Armed = false;
        }
        // The register helpers run after the load has been marked successful and before SetupGame,
        // so Success is true while the setup line is missing.
        Assert.True(InitOrvane.Success);
        Assert.DoesNotContain(SetupLine, Lines);
    }
}

/// <summary>A register helper that fails while armed.</summary>
public sealed class FailingTestRegister : IRegisterHelper
{
    public const string Message = "this register helper was told to fail";
    /// <summary>
    /// Static because the boot creates the helper itself, so a test has no instance to set. While
    /// it is false, Register does nothing and other boots are unaffected.
    /// </summary>
    public static bool Armed;

    public void Register(Ilvex.ScriptDomain domain)
    {
        if (Armed) throw new InvalidOperationException(Message);
    }
}
