/*
 * Tests delegates that cross between script and host in both directions: lambdas, a method group
 * and a combined delegate passed to Callbacks, a host delegate called by the script, and an event
 * handler added and removed. The first tests use the default mode, in which conversions need no
 * set-up. The last one turns on RequireRegistration and supplies the missing registrations step by
 * step on the same domain.
 */
using Ilvex.Interop;
using Ilvex.Tests.Interop.Host;

namespace Ilvex.Tests.Interop;

public class DelegateCrossingTests
{
    private const string Script = """
        public static class Program
        {
            static int Square(int x) => x * x;

            public static string Run()
            {
                int offset = 3;
                var s = Callbacks.Apply(x => x + offset, 4) + "|" + Callbacks.Apply(Square, 5) + "|";
                var kept = Callbacks.Filter(new List<string> { "apple", "fig", "banana" }, w => w.Length > 3);
                s += string.Join(",", kept) + "|";
                int sum = 0;
                Action<int> add = i => sum += i;
                add += i => sum += 100 * i;
                Callbacks.Repeat(add, 3);
                s += sum + "|";
                var adder = Callbacks.MakeAdder(10);
                s += adder(5) + "|";
                Action<string> h = w => sum = -w.Length;
                Callbacks.Raised += h;
                Callbacks.Raise("four");
                s += sum + " " + Callbacks.Subscribers;
                Callbacks.Raised -= h;
                s += " " + Callbacks.Subscribers;
                return s;
            }

            public static string Strict() => Callbacks.Apply(x => x + 1, 1).ToString();

            public static string StrictPredicate() => string.Join(",", Callbacks.Filter(new List<string> { "a", "bbb" }, w => w.Length > 1));

            class Calc { public int Base = 100; public int Add(int x) => Base + x; }

            public static string Targets()
            {
                var calc = new Calc();
                Func<int, int> bound = calc.Add;
                Func<int, int> unbound = x => x;
                return ReferenceEquals(bound.Target, calc) + " " + (bound.Target is Calc) + " " + Callbacks.Apply(bound, 1);
            }
        }
        """;

    [Theory]
    [MemberData(nameof(Scripts.Builds), MemberType = typeof(Scripts))]
    public void Script_delegates_cross_into_host_code_and_host_delegates_run_in_script_code(Build build)
    {
        // Raised is static host state, so a handler left by another test would change the
        // subscriber count.
        Callbacks.ClearRaised();
        using var d = Scripts.Load(Script, build);
        // The script gets 4 + 3 and then 5 * 5. Repeat passes 0, 1 and 2, so the two parts of the
        // combined delegate give 3 + 300. After 10 + 5, the event sets sum to minus the length of
        // "four", and the count falls from 1 to 0 if removal finds the handler that was added.
        Assert.Equal("7|25|apple,banana|303|15|-4 1 0", d.Run());
    }

    [Fact]
    public void A_script_delegate_reports_its_script_target()
    {
        using var d = Scripts.Load(Script);
        Assert.Equal("True True 101", d.Run("Targets"));
    }

    [Fact]
    public void Strict_registration_converts_registered_shapes_and_convertors_only()
    {
        using var d = Scripts.Load(Script, setUp: d => d.Delegates.RequireRegistration = true);
        // The failure may arrive wrapped, so Unwrap digs out the exception whose message names the
        // shape and the call that registers it.
        var e = AdaptorTests.Unwrap(Assert.ThrowsAny<Exception>(() => d.Run("Strict")));
        Assert.Contains("System.Func<System.Int32, System.Int32>", e.Message);
        Assert.Contains("RegisterFunc<System.Int32, System.Int32>()", e.Message);

        d.Delegates.RegisterFunc<int, int>();
        Assert.Equal("2", d.Run("Strict"));

        // a named delegate type needs its convertor (and its shape)
        var missing = AdaptorTests.Unwrap(Assert.ThrowsAny<Exception>(() => d.Run("StrictPredicate")));
        Assert.Contains("RegisterConvertor<System.Predicate<System.String>>", missing.Message);
        d.Delegates.RegisterFunc<string, bool>();
        // The convertor receives a delegate of the shape Func<string, bool>, which is why
        // RegisterFunc is needed along with it.
        d.Delegates.RegisterConvertor<Predicate<string>>(f => new Predicate<string>(w => ((Func<string, bool>)f)(w)));
        Assert.Equal("bbb", d.Run("StrictPredicate"));
    }
}
