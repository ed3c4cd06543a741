/*
 * Checks that a component lookup filling a caller's list works when the element type is declared
 * in script code. The test builds an object with one host collider and two script parts, then
 * hands it to Api.Run, which does three lookups and returns their counts as one string.
 */
using Orvane.Engine;
using Orvane.Tests.Redirections;
using Orvane.Tests.Support;

namespace Orvane.Tests.Scripts;

/// <summary>Script code filling its own lists with the components of a script class, a script interface or a host type.</summary>
public sealed class ComponentListLookupTests : RedirectionTest
{
    /// <summary>
    /// The tag list starts with a null entry on purpose: a lookup that appended would give a count
    /// of 3, and the check that the entries are Part objects would turn False.
    /// </summary>
    private static readonly Lazy<byte[]> Scripts = new(() => ScriptCompiler.Compile("""
        using System.Collections.Generic;
        using System.Linq;
        using Orvane.Engine;
        namespace P
        {
            public interface ITagged { }
            public class Part : Behaviour, ITagged { }
            public static class Api
            {
                public static string Run(SceneObject so)
                {
                    var list = new List<Part>();
                    so.GetComponents(list);
                    var tags = new List<ITagged> { null };   // what was in the list before is dropped
                    so.GetComponents(tags);
                    var boxes = new List<BoxCollider2D>();
                    so.GetComponents(boxes);
                    return list.Count + "," + tags.Count + "," + tags.All(t => t is Part) + "," + boxes.Count;
                }
            }
        }
        """));

    public ComponentListLookupTests() : base(Scripts.Value) { Core.ThreadMgr.Initialize(); }

    [Fact]
    public void Lists_passed_to_the_lookup_receive_exactly_the_matching_components()
    {
        var so = new SceneObject("x");
        so.AddComponent<BoxCollider2D>();
        // The same class is attached twice, so a lookup that stopped at the first match or merged
        // equal types would report 1 instead of 2.
        Attach(so, "P.Part");
        Attach(so, "P.Part");
        // Two parts by class, the same two by interface, True for their type, and the one box
        // collider without the script components mixed in.
        Assert.Equal("2,2,True,1", Domain.Invoke("P.Api", "Run", null, so));
    }
}
