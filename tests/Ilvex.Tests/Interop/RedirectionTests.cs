/*
 * Exercises host-call redirection: a handler registered for a host method or constructor runs in
 * its place when script code calls it. Each test compiles a script through Scripts.Load and
 * registers its handlers in the setUp callback, which runs before the assembly is loaded, then
 * compares what Run returns. Handlers read arguments, target and type arguments from the context
 * and answer through SetResult.
 */
using System.Reflection;
using Ilvex.Interop;
using Ilvex.Tests.Interop.Host;
using Ilvex.TypeSystem;

namespace Ilvex.Tests.Interop;

public class RedirectionTests
{
    private const string Script = """
        public static class Program
        {
            public static string Run()
            {
                var c = new Counter(10);
                c.Add(5);
                return Redirectable.Tag("a") + "|" + Redirectable.Twice(21) + "|" + Redirectable.Name<string>() + "|"
                    + Redirectable.Echo(7) + "|" + c.Total + "|" + c.Add(1);
            }
        }
        """;

    /// <summary>
    /// For a generic method such as Name or Spawn this yields the open definition, so one
    /// registration on it serves the call Name&lt;string&gt;().
    /// </summary>
    private static MethodInfo M(string name) => typeof(Redirectable).GetMethod(name)!;

    [Fact]
    public void Without_redirections_host_methods_run()
    {
        using var d = Scripts.Load(Script);
        Assert.Equal("tag:a|42|String|7|15|16", d.Run());
    }

    [Fact]
    public void Static_instance_generic_and_constructor_calls_run_the_handler_with_the_call_context()
    {
        // Records the Add calls in order, which the returned string alone would not show because
        // the script drops the result of its first Add.
        var seen = new List<string>();
        using var d = Scripts.Load(Script, setUp: d =>
        {
            d.RegisterRedirection(M("Tag"), ctx =>
            {
                Assert.Same(d, ctx.Domain);
                Assert.Null(ctx.Target);
                ctx.SetResult("redirected:" + ctx.GetArgument<string>(0));
            });
            d.RegisterRedirection(M("Twice"), ctx => ctx.SetResult(ctx.GetArgument<int>(0) * 3));
            d.RegisterRedirection(M("Name"), ctx => ctx.SetResult("generic " + string.Join(",", ctx.GenericArguments.Select(t => t.Name))));
            d.RegisterRedirection(M("Echo"), ctx => ctx.SetResult((int)ctx.GetArgument(0)! + 100));
            d.RegisterRedirection(typeof(Counter).GetMethod("Add")!, ctx =>
            {
                var counter = ctx.GetTarget<Counter>();
                seen.Add("add " + ctx.GetArgument<int>(0));
                // Subtracts where the host method adds, so the numbers tell which one ran: the
                // constructor handler turns 10 into 20, Add(5) leaves 15, and Add(1) leaves 14.
                ctx.SetResult(counter.Total -= ctx.GetArgument<int>(0));
            });
            // The handler is compiled host code, so its own new Counter runs the real constructor
            // and does not come back to this handler. For a constructor, the result set here
            // becomes the value of the script's new expression.
            d.RegisterRedirection(typeof(Counter).GetConstructor([typeof(int)])!, ctx => ctx.SetResult(new Counter(ctx.GetArgument<int>(0) * 2)));
        });
        Assert.Equal("redirected:a|63|generic String|107|15|14", d.Run());
        Assert.Equal(["add 5", "add 1"], seen);
    }

    [Fact]
    public void Generic_calls_with_script_type_arguments_tell_the_handler_the_script_types()
    {
        using var d = Scripts.Load("""
            class Fox : Creature
            {
                public Fox() { Name = "fox"; }
                public override int Speed => 7;
            }
            public static class Program
            {
                public static string Run()
                {
                    Fox f = Redirectable.Spawn<Fox>();
                    return f.Report() + " " + (f is Fox);
                }
            }
            """, setUp: d =>
        {
            d.RegisterCrossTypeAdaptor(new CreatureAdaptor());
            d.RegisterRedirection(M("Spawn"), ctx =>
            {
                // the host sees the type parameter as the script type's host base; the script type itself comes with the context
                Assert.Equal([typeof(Creature)], ctx.GenericArguments);
                var scriptType = Assert.IsType<ScriptType>(Assert.Single(ctx.ScriptGenericArguments!));
                // The handler has to build the Fox from the script type, since the host type
                // argument names only Creature. The expected text needs both the constructor's
                // "fox" and the overridden Speed of 7.
                ctx.SetResult(scriptType.Instantiate());
            });
        });
        Assert.Equal("[fox moves at 7] True", d.Run());
    }

    [Fact]
    public void First_registration_wins()
    {
        using var d = Scripts.Load(Script, setUp: d =>
        {
            // The return value tells whether the handler was taken. A later one for the same
            // method is turned down and the earlier one stays in force.
            Assert.True(d.RegisterRedirection(M("Tag"), ctx => ctx.SetResult("first")));
            Assert.False(d.RegisterRedirection(M("Tag"), ctx => ctx.SetResult("second")));
        });
        Assert.StartsWith("first|", (string)d.Run()!);
    }

    [Fact]
    public void Handler_failure_reaches_the_script_as_an_exception_it_can_catch()
    {
        // The script catches by exact type and prints the message, so the handler's exception must
        // arrive unwrapped.
        using var d = Scripts.Load("""
            public static class Program
            {
                public static string Run()
                {
                    try { return Redirectable.Tag("x"); }
                    catch (InvalidOperationException e) { return "caught " + e.Message; }
                }
            }
            """, setUp: d => d.RegisterRedirection(M("Tag"), _ => throw new InvalidOperationException("no tags today")));
        Assert.Equal("caught no tags today", d.Run());
    }
}
