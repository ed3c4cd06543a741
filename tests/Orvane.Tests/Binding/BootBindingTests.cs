/*
 * Runs a whole boot with a compiled script assembly and checks when the scene's binders are bound.
 * The test writes the assembly into a temporary project, loads a scene holding the updater, the
 * boot component and one binder, then steps the engine until the boot task completes. The scripts
 * add to a shared journal, whose order is the main result.
 */
using System.Text;
using Orvane.Core;
using Orvane.Engine;
using Orvane.Tests.Runtime;
using Orvane.Tests.Support;

namespace Orvane.Tests.Binding;

/// <summary>The boot binds the game scene's binders after "SetupGame" and before "RunGame".</summary>
[Collection(EngineCollection.Name)]
public sealed class BootBindingTests : IDisposable
{
    private readonly HeadlessEngine _engine = new();
    private readonly LogCapture _log = new();
    private readonly TempProject _project = new();
    /// <summary>
    /// Set in the constructor, since it needs the folder of _project, which the field initialisers
    /// have created by then.
    /// </summary>
    private readonly ProjectFolder _folder;

    public BootBindingTests()
    {
        ClassBindMgr.ResetForTests();
        _folder = ProjectFolder.Use(_project.Folder);
        App.IsEditor = false;
    }

    public void Dispose()
    {
        ClassBindMgr.ResetForTests();
        // The project folder is released before _project, which owns the directory, is disposed at
        // the end.
        _folder.Dispose();
        _log.Dispose();
        _engine.Dispose();
        InitOrvane.Appdomain = null;
        _project.Dispose();
    }

    [Fact]
    public void The_game_scene_is_bound_between_the_two_entry_methods()
    {
        // Has to be in place before the boot starts, as the boot loads it from there. The journal
        // source comes first and supplies Game.Journal, which both the entry methods and Greeter
        // write to.
        _project.Write(ConstMgr.DLLSourceFolder + "HotUpdateScripts.dll", ScriptCompiler.Compile(Bridge.BridgeTest.JournalSource + """
            namespace HotUpdateScripts
            {
                public static class Program
                {
                    public static void SetupGame() { Game.Journal.Add("setup"); }
                    public static void RunGame() { Game.Journal.Add("run"); }
                }
            }

            namespace Game
            {
                using Orvane.Engine;

                public class Greeter : Behaviour
                {
                    public string word = "";
                    public Greeter() { Journal.Add("ctor"); }
                    protected override void OnCreate() { Journal.Add("create:" + word); }
                }
            }
            """), DateTime.Now);
        // The binder is part of the scene from the start and nothing in the test binds it by hand,
        // so only the boot can do so.
        Scenes.Load(Encoding.UTF8.GetBytes("""
            { "name": "Game", "objects": [
                { "name": "Updater", "components": [ { "type": "Orvane.Core.Updater", "fields": { "mode": 0 } } ] },
                { "name": "Boot", "components": [ { "type": "InitOrvane", "fields": { "key": "0123456789abcdef" } } ] },
                { "name": "Hero", "components": [ { "type": "Orvane.Core.ClassBind", "fields": { "scriptsToBind": [
                    { "classNamespace": "Game", "className": "Greeter",
                      "fields": { "array": [ { "fieldType": 1, "fieldName": "word", "value": "hi" } ] } } ] } } ] } ] }
            """), "Game");

        var boot = InitOrvane.Instance!.LoadHotUpdateCallback();
        // The boot goes on only as frames are stepped. The loop stops after 100 frames at the
        // latest.
        for (var frame = 0; frame < 100 && !boot.IsCompleted; frame++) Orvane.Engine.Engine.Step();
        // Rethrows an exception from the boot here, so the test fails with the real cause and not
        // with a wrong journal.
        boot.GetAwaiter().GetResult();

        // "setup" before "ctor" puts binding after SetupGame, and "create:hi" before "run" puts it
        // ahead of RunGame. The "hi" also shows that the field was filled between the constructor
        // and OnCreate.
        Assert.Equal("setup;ctor;create:hi;run;", InitOrvane.Appdomain!.Invoke("Game.Journal", "Take", null));
        Assert.NotNull(ClassBindMgr.Instance);
        Assert.Contains(Scenes.KeptScene!.GetRootObjects(), root => root.name == "ClassBindMgr");
        Assert.DoesNotContain(_log.Entries, e => e.Level is LogLevel.Error or LogLevel.Exception);
    }
}
