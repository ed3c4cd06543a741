using Orvane.Engine;
using Orvane.Tests.Redirections;
using Orvane.Tests.Support;

namespace Orvane.Tests.Scripts;

/// <summary>Messages that game code sends with values of its own types, to script and host receivers on one object.</summary>
public sealed class MessageReceiverTests : RedirectionTest
{
    private const string Source = """
        using Orvane.Engine;
        namespace Msg
        {
            public interface IHit { int Power { get; } }
            public class Rock : IHit { public int Power => 7; public override string ToString() => "rock"; }
            public struct Blow { public int force; }
            public enum Side { Left, Right }

            public class Target : Behaviour
            {
                public static string Log = "";
                void Hit() { Log += "hit();"; }
                void Hit(int n) { Log += "hit(" + n + ");"; }
                void Struck(IHit h) { Log += "struck(" + h.Power + ");"; }
                void Pushed(Blow b) { Log += "pushed(" + b.force + ");"; }
                void Turned(Side s) { Log += "turned(" + s + ");"; }
                void Named(string s) { Log += "named(" + s.Length + ");"; }
                void Met(Target t) { Log += "met(" + (t == this) + ");"; }
            }

            public static class Api
            {
                public static string Send(SceneObject so, string message, int which)
                {
                    Target.Log = "";
                    switch (which)
                    {
                        case 0: so.SendMessage(message); break;
                        case 1: so.SendMessage(message, 3); break;
                        case 2: so.SendMessage(message, new Rock()); break;
                        case 3: so.SendMessage(message, new Blow { force = 4 }); break;
                        case 4: so.SendMessage(message, Side.Right); break;
                        case 5: so.SendMessage(message, "abc"); break;
                        case 6: so.SendMessage(message, so.GetComponent<Target>()); break;
                    }
                    return Target.Log;
                }
                public static void Attach(SceneObject so) { so.AddComponent<Target>(); }
            }
        }
        """;

    private static readonly Lazy<byte[]> Scripts = new(() => ScriptCompiler.Compile(Source));

    public MessageReceiverTests() : base(Scripts.Value) { }

    /// <summary>A host component beside the script class, receiving whatever it is sent.</summary>
    private sealed class HostListener : Behaviour
    {
        public readonly List<string> Got = new();
        public void Met(object value) => Got.Add(value is Behaviour b ? "behaviour on " + b.sceneObject.name : value.GetType().Name);
    }

    [Theory]
    [InlineData("Hit", 0, "hit();")]
    [InlineData("Hit", 1, "hit(3);hit();")]               // both forms, the one with the value first
    [InlineData("Hit", 5, "hit();")]                      // text is no int: only the parameterless form
    [InlineData("Struck", 2, "struck(7);")]               // a script instance through a script interface parameter
    [InlineData("Struck", 1, "")]                         // a number is no IHit
    [InlineData("Pushed", 3, "pushed(4);")]
    [InlineData("Pushed", 2, "")]                         // a class instance is no Blow
    [InlineData("Turned", 4, "turned(Right);")]
    [InlineData("Named", 5, "named(3);")]
    [InlineData("Named", 1, "")]                          // a number in a text parameter would run the method on the wrong type
    public void A_value_reaches_the_script_receiver_whose_parameter_takes_it(string message, int which, string expected)
    {
        var so = new SceneObject("target");
        Domain.Invoke("Msg.Api", "Attach", null, so);
        Frame();

        Assert.Equal(expected, Domain.Invoke("Msg.Api", "Send", null, so, message, which));
        Assert.Empty(Log.Exceptions);
        // a message a script class received is no missing receiver; one nobody takes is reported by the host
        var missing = Log.Entries.Where(e => e.Level == LogLevel.Error && e.Message.Contains("has no receiver")).ToList();
        Assert.Equal(expected == "" ? 1 : 0, missing.Count);
    }

    [Fact]
    public void A_host_receiver_beside_the_script_class_gets_the_value_as_host_code_sees_it()
    {
        var so = new SceneObject("target");
        Domain.Invoke("Msg.Api", "Attach", null, so);
        var host = so.AddComponent<HostListener>();
        Frame();

        // the script receiver gets the script instance, the host one the component that carries it
        Assert.Equal("met(True);", Domain.Invoke("Msg.Api", "Send", null, so, "Met", 6));
        Assert.Equal(["behaviour on target"], host.Got);
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }
}
