/*
 * Runs the Orbit scripts in the engine and compares their text read-outs with exact expected
 * strings. The struct test needs a single call, while the other two build the scene with Setup's
 * Start and then step frames, so their frame counts are part of what they check. Start also
 * launches the routine that fails on purpose, which is why those tests expect its exception in the
 * log.
 */
using Orvane.Engine;
using Orvane.Engine.UI;
using Orvane.Tests.Redirections;
using Orvane.Tests.Support;

namespace Orvane.Tests.Scripts;

public sealed class OrbitTests : RedirectionTest
{
    private static readonly Lazy<byte[]> Scripts = new(() => ScriptCompiler.Compile(OrbitScripts.Source));

    public OrbitTests() : base(Scripts.Value)
    {
        Core.ThreadMgr.Initialize();
    }

    private object? Setup(string method) => Domain.Invoke("Orbit.Setup", method, null);

    [Fact]
    public void Custom_structs_work_as_values_dictionary_keys_array_elements_nullables_and_tuples()
    {
        // The pair 3.00,-1.73 is the world position of <2,-2>: 1.5 × 2, and 1.7320508 × (-2 + 1).
        Assert.Equal(
            "<2,0>10<2,-2>11<0,-2>12<-2,0>13<-2,2>14<0,2>15 False/True 10 none nohex 3.00,-1.73 <2,0> 6 True 6",
            Domain.Invoke("Orbit.Board", "Build", null));
    }

    [Fact]
    public void A_chain_of_behaviour_subclasses_moves_spins_and_bounces_off_a_wall()
    {
        Setup("Start");
        Frame(3);
        // No piece has ticked after these three frames, so the ten that follow give exactly ten
        // ticks.
        Assert.Equal("bouncer:0,spinner:0|1|b0/0@,s", Setup("Pieces"));
        Frame(10);
        var left = SceneObject.Find("left")!;
        var spin = SceneObject.Find("spin")!;
        // The first part is sorted by kind, the last follows the order of registration. Ten ticks
        // of 0.1 s with halving speed add up to 0.1 × (2 - 1/512), about 0.1998.
        Assert.Equal("bouncer:10,spinner:10|1|b1/1@wall,s", Setup("Pieces"));
        // moving right at 5 per second it met the wall and went back left
        Assert.True(left.placement.position.x < -0.75f, left.placement.position.ToString());
        // the spinner's speed halves each frame: it ends just under one tenth of a unit up, turned by 100°
        Assert.InRange(spin.placement.position.y, 0.19f, 0.2f);
        Assert.Equal(100f, spin.placement.rotation.eulerAngles.z, 3);
        // only the director's routine that fails on purpose
        Assert.Equal(["routine failed on purpose"], Log.Exceptions.Select(e => e.Message));
    }

    [Fact]
    public void Routines_wait_on_nested_routines_and_conditions_and_a_failing_one_is_logged_without_stopping_the_rest()
    {
        Setup("Start");
        Frame(12);
        Assert.Equal("intro at 2;03;02;broken before;01;flash;flash done;waiting", Setup("Steps"));
        // Ready has not been set, so five more frames must not move the routine past its wait.
        Frame(5);
        Assert.EndsWith("waiting", (string)Setup("Steps")!);
        Setup("Ready");
        Frame(4);
        // The two spaces after "go" are the format's own and one of padding, as 12.3 fills a width
        // of five.
        Assert.Equal("intro at 2;03;02;broken before;01;flash;flash done;waiting;go  12.3|25 %|00FF|1,234,567;score 9,876.5 at 0.5",
            Setup("Steps"));
        Assert.Equal("score 9,876.5 at 0.5", SceneObject.Find("director")!.GetComponent<Text>()!.text);
        Assert.Single(Log.Exceptions, e => e.Message == "routine failed on purpose");
    }
}
