/*
 * Adds two boot components in turn and checks that the newer one becomes the instance, that the
 * older one's scene object is gone after a frame, and that the survivor sits in the kept scene.
 */
using Orvane.Engine;
using Orvane.Tests.Support;

namespace Orvane.Tests.Boot;

public class InitOrvaneComponentTests
{
    [Fact]
    public void The_newest_boot_component_wins_and_survives_scene_loads()
    {
        using var engine = new HeadlessEngine();
        var first = new SceneObject("boot 1").AddComponent<InitOrvane>();
        Assert.Same(first, InitOrvane.Instance);
        Assert.Same(Scenes.KeptScene, first.sceneObject.scene);

        var second = new SceneObject("boot 2").AddComponent<InitOrvane>();
        Assert.Same(second, InitOrvane.Instance);
        Orvane.Engine.Engine.Step();

        // Compared with == so that an overloaded operator counts; Assert.Null would look only at
        // the reference.
        Assert.True(first.sceneObject == null);
        Assert.False(second.sceneObject == null);
        Assert.Same(Scenes.KeptScene, second.sceneObject.scene);
    }
}
