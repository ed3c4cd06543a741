using Ilvex.Tests.Interop.Host;

namespace Ilvex.Tests.Interop;

public class ValueTypeBinderTests
{
    const string Script = """
        public static class Program
        {
            public static string Run()
            {
                var a = new Vec3(1, 2, 3);
                var b = new Vec3(10, 20, 30);
                var c = a + b;
                c = c + a;
                a.X = 100;
                return c + " " + Vec3.Dot(c, new Vec3(1, 0, 0)) + " " + a;
            }
        }
        """;

    [Fact]
    public void Host_struct_works_without_a_binder()
    {
        using var d = Scripts.Load(Script);
        Assert.Equal("(12, 24, 36) 12 (100, 2, 3)", d.Run());
    }

    [Fact]
    public void Binder_redirects_the_struct_operators()
    {
        var binder = new Vec3Binder();
        using var d = Scripts.Load(Script, setUp: d => Assert.True(d.RegisterValueTypeBinder(binder)));
        Assert.Equal("(12, 24, 36) 12 (100, 2, 3)", d.Run());
        Assert.Equal((2, 1, 3), (binder.Additions, binder.Dots, binder.Constructions));
        Assert.False(d.RegisterValueTypeBinder(new Vec3Binder()));
        Assert.Same(binder, d.GetValueTypeBinder(typeof(Vec3)));
    }

    [Fact]
    public void Binders_are_for_structs_only()
    {
        using var d = new ScriptDomain(IlvexJITFlag.None);
        Assert.Throws<ArgumentException>(() => d.RegisterValueTypeBinder(new IntBinder()));
    }

    sealed class IntBinder : ValueTypeBinder<int>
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
        Assert.True(d.TryCreateDefaultInstance(typeof(bool?), out var none));
        Assert.Null(none);
        Assert.True(d.TryCreateDefaultInstance(typeof(Vec3), out var one));
        Assert.Equal(new Vec3(1, 1, 1), one);
    }
}
