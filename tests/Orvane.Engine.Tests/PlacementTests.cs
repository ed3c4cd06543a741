/*
 * Checks how placements combine with their parents, first as 3D transforms and then as rectangles
 * laid out by anchors. Each test builds a small hierarchy and compares computed positions with
 * values worked out by hand. FixedRoot gives the rectangle test a canvas of known size and scale.
 */
using Orvane.Engine;

namespace Orvane.Engine.Tests;

public sealed class PlacementTests : EngineTest
{
    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.x, actual.x, 3);
        Assert.Equal(expected.y, actual.y, 3);
        Assert.Equal(expected.z, actual.z, 3);
    }

    [Fact]
    public void World_values_follow_a_rotated_scaled_parent_and_reparenting_keeps_or_drops_them()
    {
        var parent = new SceneObject("p").placement;
        parent.localPosition = new Vector3(10, 0, 0);
        parent.localRotation = Quaternion.Euler(0, 0, 90);
        parent.localScale = new Vector3(2, 2, 1);
        var child = new SceneObject("c").placement;
        child.SetParent(parent, false);
        child.localPosition = new Vector3(1, 0, 0);

        // Scale comes first, then rotation, then translation: (1, 0, 0) becomes (2, 0, 0), then
        // (0, 2, 0), then (10, 2, 0).
        Near(new Vector3(10, 2, 0), child.position); // scaled by 2, turned a quarter left
        Near(new Vector3(1, 0, 0), parent.InverseTransformPoint(child.position));
        Assert.Equal(180f, (parent.rotation * child.localRotation * Quaternion.Euler(0, 0, 90)).zAngle, 3);

        // Passing true keeps the world position, so without a parent the local value equals it.
        // Passing false below keeps the local value, and the world position changes instead.
        child.SetParent(null, true);
        Near(new Vector3(10, 2, 0), child.position);
        Near(new Vector3(10, 2, 0), child.localPosition);
        child.SetParent(parent, false);
        Near(new Vector3(10, 2, 0), child.localPosition);
        Assert.Equal(new[] { child }, parent.children);
        // A placement can't go under its own child, as that would make a loop.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
    }

    /// <summary>
    /// The canvas is 800 by 600 units, and one unit covers two screen pixels.
    /// </summary>
    private sealed class FixedRoot : Behaviour, IRectRoot
    {
        public Vector2 canvasSize => new(800, 600);
        public float scaleFactor => 2;
    }

    [Fact]
    public void Rect_placements_lay_out_inside_their_parent_by_anchors_pivot_and_size()
    {
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<RectPlacement>();
        canvas.AddComponent<FixedRoot>();
        var panel = new SceneObject("panel");
        var rp = panel.AddComponent<RectPlacement>();
        rp.SetParent(canvas.placement, false);
        rp.anchorMin = new Vector2(0, 0);
        rp.anchorMax = new Vector2(1, 0);   // stretched along the bottom edge
        rp.sizeDelta = new Vector2(-20, 50);
        rp.pivot = new Vector2(0.5f, 0);
        rp.anchoredPosition = new Vector2(0, 10);
        // The anchors span the full width, so the size is 800 - 20 = 780 by 0 + 50. The pivot sits
        // at (400, 10), which puts the left edge at 400 - 390 = 10.
        Assert.Equal(new Rect(10, 10, 780, 50), rp.canvasRect);
        Assert.Equal(new Rect(20, 20, 1560, 100), rp.screenRect);

        var button = new SceneObject("button");
        var bp = button.AddComponent<RectPlacement>();
        bp.SetParent(rp, false);
        bp.sizeDelta = new Vector2(100, 20); // centred in the panel by default anchors and pivot
        // The panel's centre is (400, 35); taking off half the button's size, (50, 10), gives
        // (350, 25).
        Assert.Equal(new Rect(350, 25, 100, 20), bp.canvasRect);
    }
}
