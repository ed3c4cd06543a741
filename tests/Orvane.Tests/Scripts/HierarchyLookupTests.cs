/*
 * Checks component lookups down and up a hierarchy for types declared in scripts and in the host.
 * The test builds a small tree with an inactive branch, and Api.Run performs eleven lookups on it
 * and joins the names of the objects found. One string therefore fixes the matches, their order
 * and the handling of inactive objects.
 */
using Orvane.Engine;
using Orvane.Tests.Redirections;
using Orvane.Tests.Support;

namespace Orvane.Tests.Scripts;

/// <summary>Script code looking up script classes, script interfaces and host types over descendants and ancestors.</summary>
public sealed class HierarchyLookupTests : RedirectionTest
{
    /// <summary>
    /// The helpers print a tagged script object by its Tag and anything else through its scene
    /// object, both giving the object's name. A null result prints as "null" and an empty array as
    /// an empty string, so the two can be told apart.
    /// </summary>
    private static readonly Lazy<byte[]> Scripts = new(() => ScriptCompiler.Compile("""
        using System.Linq;
        using Orvane.Engine;
        namespace Look
        {
            public interface ITagged { string Tag { get; } }
            public class Part : Behaviour, ITagged { public string Tag => sceneObject.name; }
            public class Other : Behaviour { }
            public static class Api
            {
                static string Names<T>(T[] found) => found == null ? "null" : string.Join(",", found.Select(f => f is ITagged t ? t.Tag : ((Component)(object)f).sceneObject.name));
                static string Name(object found) => found == null ? "null" : found is ITagged t ? t.Tag : ((Component)found).sceneObject.name;
                public static string Run(SceneObject root, SceneObject leaf, Component atLeaf) => string.Join(" | ", new[]
                {
                    Name(root.GetComponentInChildren<Part>()), Name(root.GetComponentInChildren<ITagged>(true)),
                    Names(root.GetComponentsInChildren<Part>()), Names(root.GetComponentsInChildren<ITagged>(true)),
                    Name(root.GetComponentInChildren<Other>()), Names(root.GetComponentsInChildren<Other>(true)),
                    Name(leaf.GetComponentInParent<Part>()), Names(atLeaf.GetComponentsInParent<ITagged>()),
                    Name(atLeaf.GetComponentInParent<Other>()),
                    Names(root.GetComponentsInChildren<BoxCollider2D>(true)), Name(leaf.GetComponentInParent<BoxCollider2D>()),
                });
            }
        }
        """));

    public HierarchyLookupTests() : base(Scripts.Value)
    {
        Core.ThreadMgr.Initialize();
    }

    [Fact]
    public void Lookups_over_children_and_parents_find_script_classes_interfaces_and_host_types()
    {
        // root ─ a ─ leaf, and root ─ hidden (inactive) ─ deep
        var root = new SceneObject("root");
        var a = new SceneObject("a");
        var leaf = new SceneObject("leaf");
        var hidden = new SceneObject("hidden");
        var deep = new SceneObject("deep");
        a.placement.parent = root.placement;
        leaf.placement.parent = a.placement;
        hidden.placement.parent = root.placement;
        deep.placement.parent = hidden.placement;
        // The root gets no component, so a lookup that starts there has to descend to find
        // anything.
        foreach (var so in new[] { a, leaf, hidden, deep }) Attach(so, "Look.Part");
        Attach(deep, "Look.Other");
        a.AddComponent<BoxCollider2D>();
        deep.AddComponent<BoxCollider2D>();
        // Only this object is switched off. deep keeps its own active flag but is inactive through
        // its parent, so lookups without the true argument must skip it too.
        hidden.SetActive(false);
        // The host component that stands for the script part on leaf. Passing it lets the script
        // run parent lookups from a component as well as from a scene object.
        var atLeaf = leaf.GetComponent<Core.HostBehaviourAdapter.Adaptor>()!;

        // Results stand in the order of the calls in Api.Run. "a,leaf,hidden,deep" shows a
        // depth-first walk, as breadth-first would put hidden before leaf. Other sits only on
        // deep, so it gives null until inactive objects are included. Parent lookups begin at the
        // starting object itself and go upwards, hence "leaf,a", while the collider, absent from
        // leaf, is found on a.
        Assert.Equal(
            "a | a | a,leaf | a,leaf,hidden,deep | null | deep | leaf | leaf,a | null | a,deep | a",
            Domain.Invoke("Look.Api", "Run", null, root, leaf, atLeaf));
    }
}
