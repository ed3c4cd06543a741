using Ilvex.Tests.Interop.Host;

namespace Ilvex.Tests.Interop;

public class AdaptorTests
{
    const string Creatures = """
        class Hare : Creature
        {
            public Hare(string name) { Name = name; }
            public override int Speed => 9;
        }

        class Tortoise : Creature
        {
            public int Boost;
            public Tortoise(string name) { Name = name; }
            public override int Speed => 1 + Boost;
            public override string Describe() => "slow " + base.Describe();
        }

        class Doubler : IScorer
        {
            public string Label => "double";
            public int Score(int input) => input * 2;
        }

        public static class Program
        {
            public static string Run()
            {
                var hare = new Hare("hare");
                var tortoise = new Tortoise("tortoise");
                var s = hare.Describe() + "|" + tortoise.Describe() + "|" + hare.Report() + tortoise.Report() + "|";
                tortoise.Boost = 20;
                s += Creature.ReportAll(new List<Creature> { hare, tortoise }) + "|";
                var back = Creature.Fastest(hare, tortoise);
                s += (back == tortoise) + " " + ((Tortoise)back).Boost + " " + (back is Tortoise) + "|";
                s += Arena.Tally(new IScorer[] { new Doubler() }, 10);
                return s;
            }
        }
        """;

    [Theory]
    [MemberData(nameof(Scripts.Builds), MemberType = typeof(Scripts))]
    public void Script_classes_derive_from_host_classes_and_interfaces_through_registered_adaptors(Build build)
    {
        using var d = Scripts.Load(Creatures, build, d =>
        {
            d.RegisterCrossTypeAdaptor(new CreatureAdaptor());
            d.RegisterCrossTypeAdaptor(new ScorerAdaptor());
        });
        Assert.Equal(
            "hare moves at 9|slow tortoise moves at 1|[hare moves at 9][slow tortoise moves at 1]|" +
            "[hare moves at 9] [slow tortoise moves at 21]|True 20 True|double=20",
            d.Run());
    }

    [Fact]
    public void Host_side_object_of_a_script_instance_is_its_adaptor()
    {
        using var d = Scripts.Load(Creatures, setUp: d => d.RegisterCrossTypeAdaptor(new CreatureAdaptor()));
        var hare = (ScriptObject)d.Instantiate("Hare", "h")!;
        var adaptor = Assert.IsType<CreatureAdaptor.Adaptor>(hare.HostObject);
        Assert.Same(hare, adaptor.Instance);
        Assert.Equal(9, adaptor.Speed);
        Assert.Equal("[h moves at 9]", adaptor.Report());
        Assert.Same(adaptor, d.HostValue(hare, typeof(Creature)));
        Assert.Same(hare, d.ScriptValue(adaptor));
    }

    [Fact]
    public void Deriving_from_a_host_class_without_an_adaptor_fails_naming_both_types()
    {
        using var d = Scripts.Load("""
            class Mine : Unadapted { public override int Value => 1; }
            public static class Program { public static int Run() => new Mine().Value; }
            """);
        var e = Assert.ThrowsAny<Exception>(() => d.Run());
        var message = Unwrap(e).Message;
        Assert.Contains("Mine", message);
        Assert.Contains(typeof(Unadapted).FullName!, message);
        Assert.Contains("RegisterCrossTypeAdaptor", message);
    }

    [Fact]
    public void Registration_checks_the_adaptor_type()
    {
        using var d = new ScriptDomain(IlvexJITFlag.None);
        var e = Assert.Throws<ArgumentException>(() => d.RegisterCrossTypeAdaptor(new WrongAdaptor()));
        Assert.Contains("does not derive from or implement its host base type", e.Message);
    }

    sealed class WrongAdaptor : CrossTypeAdaptor
    {
        public override Type HostBaseType => typeof(Unadapted);
        public override Type AdaptorType => typeof(CreatureAdaptor.Adaptor);
        public override object CreateAdaptor(ScriptDomain domain, ScriptObject instance) => throw new NotSupportedException();
    }

    internal static Exception Unwrap(Exception e)
    {
        while (e is System.Reflection.TargetInvocationException or TypeInitializationException && e.InnerException is not null) e = e.InnerException;
        return e;
    }
}
