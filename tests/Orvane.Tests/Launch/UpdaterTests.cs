/*
 * Checks the updater's launch settings, the callback forwarding of BaseUpdater and the display of
 * UpdateScreen. The scene tests write a small scene as JSON, load it through LoadScene and then
 * read the static members of Updater, which need an instance from a loaded scene. The last two
 * tests need no scene: they call the receivers directly and compare what the callbacks or the
 * widgets recorded.
 */
using System.Text;
using Orvane.Core;
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.Tests.Launch;

public class UpdaterTests : LaunchTest
{
    internal static Scene LoadScene(string json, string name, SceneLoadMode mode = SceneLoadMode.Single) =>
        Scenes.Load(Encoding.UTF8.GetBytes(json), name, mode);

    /// <summary>
    /// Remote differs from the Simulate mode an updater has without fields, and the paths /a and /b
    /// differ, so an assertion can tell which value was read.
    /// </summary>
    private const string LaunchSceneWithRemoteUpdater = """
        { "name": "Init", "objects": [ { "name": "Updater", "components": [ { "type": "Orvane.Core.Updater",
            "fields": { "mode": "Remote", "resourceUrl": "http://127.0.0.1:1/a", "fallbackUrl": "http://127.0.0.1:1/b" } } ] } ] }
        """;

    [Fact]
    public void Without_scene_values_the_updater_simulates_from_the_loopback_server_of_the_settings()
    {
        LoadScene("""{ "name": "Init", "objects": [ { "name": "Updater", "components": [ { "type": "Orvane.Core.Updater" } ] } ] }""", "Init");

        Assert.Equal(Updater.UpdateMode.Simulate, Updater.Mode);
        Assert.Equal("http://127.0.0.1:7888/", Updater.ResourceUrl);
        Assert.Equal("http://127.0.0.1:7888/", Updater.FallbackUrl);
        Assert.Equal("Main", Updater.MainPackageName);
        Assert.Equal("Assets/HotUpdateResources/Main/Scene/Test.scene", Updater.Instance.gameScene);
        // Simulate leaves runtime mode off; the reload test below sees it on with Remote.
        Assert.False(AssetMgr.RuntimeMode);
    }

    [Fact]
    public void Loading_the_launch_scene_again_keeps_the_first_updater_and_releases_the_message_boxes()
    {
        LoadScene(LaunchSceneWithRemoteUpdater, "Init");
        var first = Updater.Instance;
        // Moves the address away from the scene's /a, so a reload that read the scene or the
        // defaults again would show.
        Updater.SetResourceUrl("http://127.0.0.1:2/changed");
        var box = MessageBox.Show("t", "c");
        var boxObject = box.SceneObject!;
        var called = false;
        box.onComplete = _ => called = true;

        // This updater has no fields: had it replaced the first, Mode would be Simulate.
        LoadScene("""{ "name": "Init", "objects": [ { "name": "Updater", "components": [ { "type": "Orvane.Core.Updater" } ] } ] }""", "Init");

        Assert.Same(first, Updater.Instance);
        Assert.Equal(Updater.UpdateMode.Remote, Updater.Mode);
        Assert.Equal("http://127.0.0.1:2/changed", Updater.ResourceUrl);
        Assert.Equal("http://127.0.0.1:1/b", Updater.FallbackUrl);
        Assert.Single(EngineObject.FindAll<Updater>());
        // The local still holds its reference, so this passes through the engine's own ==
        // operator, which treats a destroyed object as null; Assert.Null would look at the
        // reference itself and fail.
        Assert.True(boxObject == null);
        Assert.Empty(MessageBox.Showed);
        // Releasing the box must not count as an answer, so onComplete stays silent.
        Assert.False(called);
        Assert.True(AssetMgr.RuntimeMode);
    }

    [Fact]
    public void The_static_settings_need_a_registered_updater()
    {
        var e = Assert.Throws<InvalidOperationException>(() => Updater.Mode);
        Assert.Contains("launch scene", e.Message);
    }

    [Fact]
    public void A_base_updater_forwards_only_what_it_was_given()
    {
        // Only the finish callback is given; the other five calls must pass without an exception
        // and leave no trace in the list.
        var results = new List<bool>();
        var only = new BaseUpdater(onUpdateFinish: results.Add);
        only.OnMessage("m");
        only.OnProgress(0.5f);
        only.OnVersion("v1");
        only.OnLoadSceneProgress(0.5f);
        only.OnLoadSceneFinish();
        only.OnUpdateFinish(true);
        Assert.Equal([true], results);

        var seen = new List<string>();
        var all = new BaseUpdater(m => seen.Add("message " + m), p => seen.Add("progress " + p), v => seen.Add("version " + v),
            p => seen.Add("scene progress " + p), () => seen.Add("scene finish"), r => seen.Add("finish " + r));
        IUpdater receiver = all;
        receiver.OnMessage("a");
        receiver.OnProgress(0.25f);
        receiver.OnVersion("v2");
        all.OnLoadSceneProgress(0.75f);
        all.OnLoadSceneFinish();
        receiver.OnUpdateFinish(false);
        Assert.Equal(["message a", "progress 0.25", "version v2", "scene progress 0.75", "scene finish", "finish False"], seen);
    }

    [Fact]
    public void The_update_screen_shows_messages_and_progress_limited_to_its_slider()
    {
        var screen = new SceneObject("screen").AddComponent<UpdateScreen>();
        screen.progressBar = new SceneObject("bar").AddComponent<Slider>();
        screen.progressText = new SceneObject("text").AddComponent<Text>();

        screen.OnMessage("正在下载");
        screen.OnProgress(1);
        Assert.Equal("正在下载", screen.progressText.text);
        Assert.Equal(1f, screen.progressBar.value);

        // Out-of-range progress is held at the slider's ends: 3 gives maxValue and -1 gives
        // minValue.
        screen.OnProgress(3);
        Assert.Equal(screen.progressBar.maxValue, screen.progressBar.value);
        screen.OnProgress(-1);
        Assert.Equal(screen.progressBar.minValue, screen.progressBar.value);
        // A version changes no text: the last message stays.
        screen.OnVersion("v9");
        Assert.Equal("正在下载", screen.progressText.text);
    }
}
