/*
 * Checks the adaptor that lets a script class without an engine base class live on a scene object.
 * The script source is compiled once, and each test loads it into its own domain, attaches an
 * instance through Bind and advances frames. The scripts append to a journal that is emptied when
 * read, so each assertion sees only the entries since the previous one.
 */
using Ilvex;
using Orvane.Core;
using Orvane.Engine;

namespace Orvane.Tests.Bridge;

public sealed class ClassBindPlainHostAdapterTests : BridgeTest
{
    /// <summary>
    /// xunit creates a new test object per test, so the static Lazy avoids recompiling the source
    /// each time; only the bytes are shared, not the loaded domain.
    /// </summary>
    private static readonly Lazy<byte[]> Scripts = new(() => Compile(JournalSource + """
        namespace Orvane.Core
        {
            public class OrvBehaviour
            {
                public Orvane.Engine.SceneObject? _sceneObject;
                public void Check() { Game.Journal.Add("check:" + _sceneObject!.name); }
            }
        }

        namespace Game
        {
            public class Hero : Orvane.Core.OrvBehaviour
            {
                public void OnCreate() { Game.Journal.Add("create"); }
                public void OnEnable() { Game.Journal.Add("enable"); }
                public void OnStart() { Game.Journal.Add("start"); }
                public void OnUpdate() { Game.Journal.Add("update"); }
                public void OnDestroy() { Game.Journal.Add("destroy"); }
            }

            // bound as a behaviour class although it is none: it has no Check
            public class Impostor
            {
                public void OnCreate() { Game.Journal.Add("create"); }
                public void OnStart() { Game.Journal.Add("start"); }
            }

            public class Settings
            {
                public void OnCreate() { Game.Journal.Add("settings"); }
                public void OnStart() { Game.Journal.Add("start"); }
                public override string ToString() => "settings text";
            }
        }
        """));

    public ClassBindPlainHostAdapterTests() : base(Scripts.Value)
    {
    }

    /// <summary>
    /// Instance, domain and flag are all set before HandleCreate, which schedules the activation
    /// that uses them. The scene object is stored only where the script type has the field: Hero
    /// inherits it, Impostor and Settings do not.
    /// </summary>
    private ClassBindPlainHostAdapter.Adaptor Bind(SceneObject so, string typeName, bool isOrvBehaviour)
    {
        var adaptor = so.AddComponent<ClassBindPlainHostAdapter.Adaptor>();
        var instance = Type(typeName).Instantiate();
        if (instance.Type.GetField("_sceneObject") is not null) instance["_sceneObject"] = so;
        adaptor.Instance = instance;
        adaptor.AppDomain = Domain;
        adaptor.isOrvBehaviour = isOrvBehaviour;
        adaptor.HandleCreate();
        return adaptor;
    }

    [Fact]
    public void A_behaviour_class_is_created_checked_enabled_and_started_but_gets_no_frame_updates()
    {
        var adaptor = Bind(new SceneObject("hero"), "Game.Hero", isOrvBehaviour: true);
        Frame();
        Assert.Equal("create;check:hero;enable;", Journal());
        // Four more frames bring only the start; Hero declares OnUpdate, yet no update entry
        // appears.
        Frame(4);
        Assert.Equal("start;", Journal());

        EngineObject.DestroyImmediate(adaptor);
        Assert.Equal("", Journal());   // the plain host forwards no destroy
        Assert.Null(adaptor.Instance);
        Assert.Empty(Log.Exceptions);
    }

    /// <summary>
    /// With isOrvBehaviour false, the OnStart that Settings declares is not called, yet the
    /// component still counts as activated.
    /// </summary>
    [Fact]
    public void A_plain_class_only_gets_its_creation_method()
    {
        var adaptor = Bind(new SceneObject("settings"), "Game.Settings", isOrvBehaviour: false);
        Frame(4);
        Assert.Equal("settings;", Journal());
        Assert.True(adaptor.IsActivated);
        Assert.Equal("settings text", adaptor.ToString());
    }

    /// <summary>
    /// OnCreate runs before Check is looked up, so its entry remains. The missing method then ends
    /// the activation, OnStart is not reached, and the following frames do not try again.
    /// </summary>
    [Fact]
    public void A_behaviour_class_without_Check_fails_its_activation_which_is_logged_once()
    {
        var adaptor = Bind(new SceneObject("impostor"), "Game.Impostor", isOrvBehaviour: true);
        Frame(4);

        Assert.Equal("create;", Journal());
        var e = Assert.Single(Log.Exceptions);
        Assert.IsType<MissingMethodException>(e);
        Assert.Contains("Game.Impostor", e.Message);
        Assert.False(adaptor.IsActivated);
    }

    /// <summary>
    /// Two frames pass on the inactive object without any entry; once it is active, the next frame
    /// runs the whole creation sequence.
    /// </summary>
    [Fact]
    public void The_activation_waits_for_the_scene_object_to_be_active()
    {
        var so = new SceneObject("hero");
        so.SetActive(false);
        Bind(so, "Game.Hero", isOrvBehaviour: true);
        Frame(2);
        Assert.Equal("", Journal());

        so.SetActive(true);
        Frame();
        Assert.Equal("create;check:hero;enable;", Journal());
    }
}
