/*
 * Checks that the engine matches callbacks by parameter type as well as by name. Api.Build puts
 * both script classes on one trigger object and sets a second collider beside it, the frames let
 * the physics report the contact, and a pause is raised by hand. The script methods append to one
 * static string, Right.Log, so a single comparison shows both who was called and who wasn't.
 */
using Orvane.Engine;
using Orvane.Tests.Redirections;
using Orvane.Tests.Support;

namespace Orvane.Tests.Scripts;

/// <summary>Engine callbacks reach the script methods that take what the engine passes, and no others of their names.</summary>
public sealed class CallbackSignatureTests : RedirectionTest
{
    /// <summary>
    /// Wrong repeats two callback names with parameters that don't fit: Collision2D where a
    /// Collider2D is passed, and int where a bool is passed. Take empties the log as it returns it,
    /// so a second call reports only what came later.
    /// </summary>
    private const string Source = """
        using Orvane.Engine;
        namespace Sig
        {
            public class Right : Behaviour
            {
                public static string Log = "";
                void OnTriggerEnter2D(Collider2D other) { Log += "right sees " + other.sceneObject.name + ";"; }
            }
            public class Wrong : Behaviour
            {
                // the collision record where the engine passes the other collider: a method of the same name, no callback
                void OnTriggerEnter2D(Collision2D collision) { Right.Log += "wrong " + collision.normal + ";"; }
                void OnApplicationPause(int paused) { Right.Log += "pause as number;"; }
            }
            public static class Api
            {
                public static void Build()
                {
                    var a = new SceneObject("a");
                    a.AddComponent<CircleCollider2D>().isTrigger = true;
                    a.AddComponent<Right>();
                    a.AddComponent<Wrong>();
                    var b = new SceneObject("b");
                    b.AddComponent<CircleCollider2D>();
                }
                public static string Take() { var t = Right.Log; Right.Log = ""; return t; }
            }
        }
        """;

    private static readonly Lazy<byte[]> Scripts = new(() => ScriptCompiler.Compile(Source));

    public CallbackSignatureTests() : base(Scripts.Value) { }

    [Fact]
    public void A_script_method_whose_parameter_cannot_take_the_engines_argument_is_not_called()
    {
        Domain.Invoke("Sig.Api", "Build", null);
        // Neither object is given a position, so their circles overlap from the start and the
        // trigger contact arises during these frames.
        Frame(3);
        // Passes a bool, while the only script method of this name takes an int. A call would add
        // "pause as number;" to the log.
        EngineCallbacks.Raise(SceneObject.Find("a")!, BehaviourCallback.OnApplicationPause, true);

        // Equality covers three things at once: Right was called, it was called once although
        // three frames ran, and neither method of Wrong left a trace.
        Assert.Equal("right sees b;", Domain.Invoke("Sig.Api", "Take", null));
        Assert.Empty(Log.Exceptions);
    }
}
