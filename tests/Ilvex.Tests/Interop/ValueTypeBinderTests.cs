/*
 * Checks that a ValueTypeBinder changes how struct operations are carried out but not what a
 * script computes. Scripts using Vec3 run with and without a Vec3Binder and must give the same
 * text, while the binder's counters prove that it really took the calls. The remaining tests cover
 * refused registrations and the per-type default instance factories.
 */
using Ilvex.Interop;
using Ilvex.Tests.Interop.Host;

namespace Ilvex.Tests.Interop;

public class ValueTypeBinderTests
{
    /// <summary>
    /// c becomes (11, 22, 33) and then (12, 24, 36). Setting a.X to 100 comes after both sums, so a
    /// result that shared storage with a would show up in the output.
    /// </summary>
    private const string Script = """
        public static class Program
        {
            public static string Run()
            {
                var a = new Vec3(1, 2, 3);
                var b = new Vec3(10, 20, 30);
                var c = a + b;
                c = c + a;
                a.X = 100;
                var one = Vec3.One;
                var arr = new[] { c };
                return c + " " + Vec3.Dot(c, new Vec3(1, 0, 0)) + " " + a + " " + one.Sum + " " + arr[0].Sum + " " + (c + one).Sum;
            }
        }
        """;

    [Fact]
    public void Host_struct_works_without_a_binder()
    {
        using var d = Scripts.Load(Script);
        Assert.Equal("(12, 24, 36) 12 (100, 2, 3) 3 72 75", d.Run());
    }

    [Fact]
    public void Binder_redirects_the_struct_operators()
    {
        var binder = new Vec3Binder();
        using var d = Scripts.Load(Script, setUp: d => Assert.True(d.RegisterValueTypeBinder(binder)));
        Assert.Equal("(12, 24, 36) 12 (100, 2, 3) 3 72 75", d.Run());
        // The output is the same without a binder, so only the counters show the redirection. The
        // three additions are a + b, c + a and c + one; the three constructions are a, b and the
        // argument of Dot.
        Assert.Equal((3, 1, 3, 4), (binder.Additions, binder.Dots, binder.Constructions, binder.Others));
        // A second binder for the same struct is refused, and the lookup still returns the first
        // instance.
        Assert.False(d.RegisterValueTypeBinder(new Vec3Binder()));
        Assert.Same(binder, d.GetValueTypeBinder(typeof(Vec3)));
    }

    // The binder's operations write results into boxes the interpreter already has; none of that may leak into
    // another variable, a boxed copy, a host collection or a captured variable.
    private const string Aliasing = """
        public static class Program
        {
            public static string Run()
            {
                var a = new Vec3(1, 2, 3);
                var b = new Vec3(10, 20, 30);
                var c = a + b;
                object boxed = a;
                var list = new List<Vec3> { a };
                var arr = new[] { a };
                ref Vec3 r = ref a;
                a = a + b;
                var d = a;
                d = d + d;
                b = a + b;
                Func<Vec3> captured = () => a;
                a = a + a;
                var s = "";
                for (int i = 0; i < 3; i++) { c = c + new Vec3(1, 1, 1); s += c.X + ","; }
                // a local that is not captured: the sum goes into its own box
                var e = new Vec3(1, 1, 1);
                object eBoxed = e;
                var eList = new List<Vec3> { e };
                var f = e;
                ref Vec3 eRef = ref e;
                e = e + b;
                e = e + e;
                return a + " " + b + " " + c + " " + d + " " + boxed + " " + list[0] + " " + arr[0] + " " + r + " " + captured() + " " + s
                    + " " + e + " " + eBoxed + " " + eList[0] + " " + f + " " + eRef;
            }
        }
        """;

    [Theory]
    [MemberData(nameof(Scripts.Builds), MemberType = typeof(Scripts))]
    public void Binder_operations_keep_value_semantics(Build build)
    {
        // The copies taken before a or e is reassigned keep (1, 2, 3) and (1, 1, 1), while the
        // refs and the closure follow the variable. For e: (1, 1, 1) + (21, 42, 63) = (22, 43,
        // 64), doubled to (44, 86, 128).
        const string expected = "(22, 44, 66) (21, 42, 63) (14, 25, 36) (22, 44, 66) (1, 2, 3) (1, 2, 3) (1, 2, 3) (22, 44, 66) (22, 44, 66) 12,13,14,"
            + " (44, 86, 128) (1, 1, 1) (1, 1, 1) (1, 1, 1) (44, 86, 128)";
        using (var plain = Scripts.Load(Aliasing, build)) Assert.Equal(expected, plain.Run());
        var binder = new Vec3Binder();
        using var bound = Scripts.Load(Aliasing, build, d => d.RegisterValueTypeBinder(binder));
        Assert.Equal(expected, bound.Run());
        // Five sums on a, b, c and d, three in the loop and two on e make ten, in Debug and
        // Release alike.
        Assert.Equal(10, binder.Additions);
    }

    [Fact]
    public void Binders_are_for_structs_only()
    {
        using var d = new ScriptDomain(IlvexJITFlag.None);
        // ValueTypeBinder<int> is a base class the compiler accepts, so the refusal has to come
        // from the registration at run time.
        Assert.Throws<ArgumentException>(() => d.RegisterValueTypeBinder(new IntBinder()));
    }

    private sealed class IntBinder : ValueTypeBinder<int>
    {
        public override void RegisterRedirections(ScriptDomain domain) { }
    }

    [Fact]
    public void Default_instance_factories_are_kept_per_type()
    {
        using var d = new ScriptDomain(IlvexJITFlag.None);
        Assert.False(d.TryCreateDefaultInstance(typeof(bool?), out _));
        d.RegisterDefaultInstance(typeof(bool?), () => null);
        d.RegisterDefaultInstance(typeof(Vec3), () => new Vec3(1, 1, 1));
        // True with a null value means that a factory exists and produced null, which differs from
        // the false returned above when none was registered.
        Assert.True(d.TryCreateDefaultInstance(typeof(bool?), out var none));
        Assert.Null(none);
        Assert.True(d.TryCreateDefaultInstance(typeof(Vec3), out var one));
        // The factory gives (1, 1, 1) rather than zeros, so a plain default(Vec3) could not pass.
        Assert.Equal(new Vec3(1, 1, 1), one);
    }
}
