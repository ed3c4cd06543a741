/*
 * Checks how object trees are cloned and how destroyed engine objects compare with null. The clone
 * tests build a source with Tree, copy it through EngineObject.Clone, then inspect references,
 * stored values and placement on the copy. Linked holds several kinds of reference and counts its
 * create callbacks in a static, which the constructor resets because xUnit builds a new instance
 * for each test. The last test has to step a frame after Destroy, since the object stays alive
 * until that frame ends.
 */
using Orvane.Engine;

namespace Orvane.Engine.Tests;

public sealed class Linked : Behaviour
{
    /// <summary>
    /// Shared by all instances, so building one Tree already raises it by two.
    /// </summary>
    public static int Creations;
    public Linked? peer;
    public SceneObject? outside;
    public Placement? child;
    public List<Linked> all = new();
    public int value;
    /// <summary>
    /// Tree sets it to 9 and the copy must read 0: the attribute keeps the field out of cloning.
    /// </summary>
    [NotStored] public int transient;

    protected override void OnCreate() => Creations++;
}

public sealed class CloneTests : EngineTest
{
    public CloneTests() => Linked.Creations = 0;

    private static SceneObject Tree(SceneObject outside)
    {
        var root = new SceneObject("root");
        var kid = new SceneObject("kid");
        kid.placement.SetParent(root.placement, false);
        kid.placement.localPosition = new Vector3(1, 0, 0);
        var a = root.AddComponent<Linked>();
        var b = kid.AddComponent<Linked>();
        // The cycle matters: each copied reference must lead to the other copy, not back to the
        // source and not to a further duplicate.
        a.peer = b; b.peer = a;
        a.outside = outside;
        a.child = kid.placement;
        a.all = [a, b];
        a.value = 7;
        a.transient = 9;
        b.enabled = false;
        return root;
    }

    [Fact]
    public void Clone_copies_the_tree_and_remaps_references_inside_it()
    {
        var outside = new SceneObject("outside");
        var source = Tree(outside);
        // Building the source ran two create callbacks, so the count restarts here to cover the
        // clone alone.
        Linked.Creations = 0;

        var copy = EngineObject.Clone(source);
        var a = copy.GetComponent<Linked>()!;
        var kid = copy.placement.Find("kid")!;
        var b = kid.sceneObject.GetComponent<Linked>()!;

        Assert.Equal(2, Linked.Creations); // each copy is created exactly once
        Assert.NotSame(source, copy);
        Assert.Same(b, a.peer);
        Assert.Same(a, b.peer);
        Assert.Same(kid, a.child);
        Assert.Same(outside, a.outside); // outside the tree: kept
        Assert.Equal([a, b], a.all);
        Assert.Equal(7, a.value);
        Assert.Equal(0, a.transient);
        Assert.False(b.enabled);
        Assert.Equal(new Vector3(1, 0, 0), kid.localPosition);
        Assert.Same(source.scene, copy.scene);
    }

    [Fact]
    public void The_five_clone_forms_place_the_copy()
    {
        var outside = new SceneObject("outside");
        var parent = new SceneObject("parent");
        parent.placement.localPosition = new Vector3(10, 0, 0);
        var source = Tree(outside);
        source.placement.localPosition = new Vector3(1, 2, 0);

        var plain = EngineObject.Clone(source);
        Assert.Null(plain.placement.parent);
        Assert.Equal(new Vector3(1, 2, 0), plain.placement.position);

        var local = EngineObject.Clone(source, parent.placement);
        Assert.Same(parent.placement, local.placement.parent);
        // The local position (1, 2, 0) is kept under a parent at x = 10, so world x is 10 + 1 =
        // 11.
        Assert.Equal(new Vector3(11, 2, 0), local.placement.position);

        var world = EngineObject.Clone(source, parent.placement, true);
        // Passing true keeps the world position instead, which makes the local x 1 - 10 = -9.
        Assert.Equal(new Vector3(1, 2, 0), world.placement.position);

        var rot = Quaternion.Euler(0, 0, 90);
        var at = EngineObject.Clone(source, new Vector3(5, 5, 0), rot);
        Assert.Null(at.placement.parent);
        Assert.Equal(new Vector3(5, 5, 0), at.placement.position);

        var under = EngineObject.Clone(source, new Vector3(5, 5, 0), rot, parent.placement);
        Assert.Same(parent.placement, under.placement.parent);
        // The position argument is in world space even with a parent: world x 5 under a parent at
        // x = 10 is local 5 - 10 = -5.
        Assert.Equal(new Vector3(-5, 5, 0), under.placement.localPosition);

        // cloning a component clones its object and gives back the copy's component
        var comp = source.placement.Find("kid")!.sceneObject.GetComponent<Linked>()!;
        var compCopy = EngineObject.Clone(comp);
        Assert.NotSame(comp, compCopy);
        Assert.Equal("kid", compCopy.name);
        // The source kid has root as its parent, yet its copy starts without one.
        Assert.Null(compCopy.placement.parent);
    }

    [Fact]
    public void Destroyed_objects_read_as_null_through_every_path()
    {
        var so = new SceneObject("x");
        var c = so.AddComponent<Linked>();
        // Typed as object, so the engine type's own operators don't apply and the static helpers
        // must detect the destroyed state.
        object boxed = c;
        EngineObject.Destroy(so);
        Assert.True(EngineObject.IsAlive(boxed)); // not before the end of the frame
        Engine.Step();
        Assert.True(c == null);
        Assert.False(c);
        Assert.True(c!.Equals(null));
        Assert.True(EngineObject.IsNull(boxed));
        Assert.False(EngineObject.IsAlive(boxed));
        Assert.True(EngineObject.IsAlive("not an engine object"));
        Assert.True(EngineObject.ObjectEquals(boxed, null));
        Assert.True(EngineObject.ObjectEquals(null, boxed));
        Assert.False(EngineObject.ObjectEquals(boxed, "x"));
        Assert.True(EngineObject.ObjectEquals("x", "x"));
        Assert.Throws<ArgumentNullException>(() => EngineObject.Clone(so));
        Assert.Empty(EngineObject.FindAll<Linked>(true));
    }
}
