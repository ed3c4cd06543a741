/*
 * Tests RegisterDefaultInstance, which lets the host choose the value a script gets for the
 * default of a host struct. The script obtains a Vec3 in five ways and prints them, so the tests
 * can compare runs with a factory, without one and with a factory that returns the wrong type. The
 * last test covers a nullable type, where the factory can be queried but leaves the script's
 * default unchanged.
 */
using Ilvex.Interop;
using Ilvex.Tests.Interop.Host;

namespace Ilvex.Tests.Interop;

public class DefaultInstanceTests
{
    private const string Script = """
        public class Holder { public Vec3 Field; }

        public static class Program
        {
            static T Default<T>() => default(T);

            public static string Run()
            {
                var a = default(Vec3);
                a.X = 5;
                var b = new Vec3();
                var generic = Default<Vec3>();
                var array = new Vec3[1];
                return a + "|" + b + "|" + new Holder().Field + "|" + generic + "|" + array[0];
            }
        }
        """;

    [Theory]
    [MemberData(nameof(Scripts.Builds), MemberType = typeof(Scripts))]
    public void Defaults_of_a_host_struct_come_from_its_registered_factory(Build build)
    {
        // one shared box: every default must still get a copy of its own
        object shared = new Vec3(1, 2, 3);
        using var d = Scripts.Load(Script, build, d => d.RegisterDefaultInstance(typeof(Vec3), () => shared));
        // The first value differs because the script sets X to 5 after creating it. The array
        // element stays zeroed: the factory does not apply to array contents.
        Assert.Equal("(5, 2, 3)|(1, 2, 3)|(1, 2, 3)|(1, 2, 3)|(0, 0, 0)", d.Run());
        Assert.Equal(new Vec3(1, 2, 3), (Vec3)shared);
    }

    [Fact]
    public void Without_a_factory_defaults_are_zeroed()
    {
        using var d = Scripts.Load(Script);
        Assert.Equal("(5, 0, 0)|(0, 0, 0)|(0, 0, 0)|(0, 0, 0)|(0, 0, 0)", d.Run());
    }

    [Fact]
    public void A_factory_that_gives_no_such_struct_fails_naming_the_type()
    {
        using var d = Scripts.Load(Script, setUp: d => d.RegisterDefaultInstance(typeof(Vec3), () => "not a vector"));
        var e = Assert.ThrowsAny<Exception>(() => d.Run());
        Assert.Contains("default-instance factory registered for Ilvex.Tests.Interop.Host.Vec3 returned a System.String", e.ToString());
    }

    [Fact]
    public void Factories_of_other_types_are_handed_out_but_do_not_change_the_runtime_default()
    {
        using var d = Scripts.Load("public static class Program { public static string Run() { int? n = default; return n.HasValue + \"\"; } }",
            setUp: d => d.RegisterDefaultInstance(typeof(int?), () => null));
        // Null is the proper boxed form of an empty int?, so the return value, not the out
        // argument, tells whether a factory exists. None is registered for long?, hence the false
        // below.
        Assert.True(d.TryCreateDefaultInstance(typeof(int?), out var made));
        Assert.Null(made);
        Assert.False(d.TryCreateDefaultInstance(typeof(long?), out _));
        Assert.Equal("False", d.Run());
    }
}
