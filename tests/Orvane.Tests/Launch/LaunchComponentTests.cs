/*
 * Checks the small launch components one by one: the background that scales to its canvas, the
 * download entry that registers itself as the current instance, and the game manager singleton.
 * Each test builds its scene objects by hand in the fresh engine set up by LaunchTest, and runs
 * frames only where the component does its work in them.
 */
using Orvane.Core;
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.Tests.Launch;

public class LaunchComponentTests : LaunchTest
{
    /// <summary>
    /// The scale is the larger of width/refWidth and height/refHeight. For 640 x 1440 against 1280
    /// x 720 that is max(0.5, 2) = 2, used on all three axes.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1280, 720, 1f)]
    [InlineData(2560, 720, 1280, 720, 2f)]
    [InlineData(640, 1440, 1280, 720, 2f)]
    [InlineData(640, 360, 1280, 720, 0.5f)]
    public void The_background_takes_the_larger_ratio_to_the_reference_resolution(float width, float height, float refWidth, float refHeight, float k)
    {
        var canvas = new SceneObject("canvas");
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(refWidth, refHeight);
        var background = new SceneObject("background");
        var rect = background.AddComponent<RectPlacement>();
        background.placement.parent = canvas.placement;
        rect.sizeDelta = new Vector2(width, height);
        var adapter = background.AddComponent<BackgroundAdapter>();

        // Size, parent and reference resolution are all in place before this single frame, in
        // which the adapter picks up the scaler and sets the scale.
        Frame();

        Assert.Same(scaler, adapter._scaler);
        Assert.Equal(new Vector3(k, k, k), background.placement.localScale);
    }

    /// <summary>
    /// The first object lacks the rectangle, the second has one but no scaler above it; both must
    /// keep scale one without logging an error.
    /// </summary>
    [Fact]
    public void A_background_without_a_rectangle_or_a_scaler_is_left_alone()
    {
        var plain = new SceneObject("plain").AddComponent<BackgroundAdapter>();
        var orphan = new SceneObject("orphan");
        orphan.AddComponent<RectPlacement>();
        orphan.AddComponent<BackgroundAdapter>();

        Frame(2);

        Assert.Equal(Vector3.one, plain.placement.localScale);
        Assert.Equal(Vector3.one, orphan.placement.localScale);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void The_first_download_entry_stays_registered_until_it_is_destroyed()
    {
        var first = new SceneObject("first").AddComponent<DownloadUI>();
        var second = new SceneObject("second").AddComponent<DownloadUI>();

        Assert.Same(first, DownloadUI.Instance);
        Assert.Contains("进入DownloadUI", Log.Lines(LogLevel.Info));
        Assert.Equal("Assets/HotUpdateResources/Main/Scene/Main.scene", second.gameScene);
        Assert.Equal("AddOn1", second.packageName);

        // Destroying at once clears the registration without a frame in between. The second entry
        // is still alive but does not move up; only one created afterwards registers.
        EngineObject.DestroyImmediate(first.sceneObject);
        Assert.Null(DownloadUI.Instance);
        var third = new SceneObject("third").AddComponent<DownloadUI>();
        Assert.Same(third, DownloadUI.Instance);
    }

    [Fact]
    public void The_game_manager_is_created_once_and_says_so_when_initialised()
    {
        Assert.Same(GameMgr.Instance, GameMgr.Instance);
        GameMgr.Instance.Init();
        Assert.Equal(["游戏管理器初始化"], Log.Lines(LogLevel.Info));
    }
}
