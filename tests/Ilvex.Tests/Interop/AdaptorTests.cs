/*
 * Tests how script classes derive from host classes, interfaces and exceptions. Host code needs a
 * real host object for such a script instance: an adaptor, which forwards virtual calls to the
 * script's overrides and holds the ScriptObject in Instance. Adaptors come from three sources
 * here: hand-written ones registered during Scripts.Load, GeneratedCrossTypeAdaptor, and ones the
 * domain makes by itself when none is registered. Many tests run a script and compare a string in
 * which host calls, overrides and object identity leave their mark; others hold the host object
 * and call it directly.
 */
using Ilvex.Interop;
using Ilvex.Tests.Interop.Host;

namespace Ilvex.Tests.Interop;

public class AdaptorTests
{
    /// <summary>
    /// Boost changes between the two reports, so Tortoise.Speed goes from 1 to 21 and host code has
    /// to ask the script again instead of keeping a value. The object returned by Fastest is
    /// checked by reference and by its script field, which a lost or replaced script instance would
    /// fail.
    /// </summary>
    private const string Creatures = """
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

    [Theory]
    [MemberData(nameof(Scripts.Builds), MemberType = typeof(Scripts))]
    public void Generated_adaptors_stand_in_for_registered_host_classes(Build build)
    {
        // The creatures run with generated adaptors here, so the expected text below equals that
        // of the hand-written ones. The tickers add cases the creatures lack: arguments to a host
        // base constructor, a protected property override and a script call to base.Start.
        using var d = Scripts.Load(Creatures + """
            class Fast : Ticker
            {
                public Fast() : base(1) { }
                protected override string Prefix => "fast:";
                public override int Step(int x) => x * 10;
            }
            class Plain : Ticker
            {
                public Plain() : base(2) { }
                public override int Step(int x) => base.Start + x;
            }
            public static class Tickers { public static string Run() => new Fast().Run(1) + " " + new Plain().Run(1); }
            """, build, d =>
        {
            d.RegisterCrossTypeAdaptor(new GeneratedCrossTypeAdaptor(typeof(Creature)));
            d.RegisterCrossTypeAdaptor(new GeneratedCrossTypeAdaptor(typeof(Ticker)));
        });
        // Fast overrides Prefix, so its text starts with "fast:"; Plain does not, and its "t"
        // appears without script code for it.
        Assert.Equal("fast:20 t5", d.Invoke("Tickers", "Run", null));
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
        // The link holds in both directions: the adaptor knows its script object, and the last two
        // assertions show that crossing to the host and back returns these same two objects, not
        // new wrappers.
        Assert.Same(hare, adaptor.Instance);
        Assert.Equal(9, adaptor.Speed);
        Assert.Equal("[h moves at 9]", adaptor.Report());
        Assert.Same(adaptor, d.HostValue(hare, typeof(Creature)));
        Assert.Same(hare, d.ScriptValue(adaptor));
    }

    [Fact]
    public void A_host_class_without_a_registered_adaptor_gets_a_generated_one()
    {
        using var d = Scripts.Load("""
            public class Mine : Unadapted { public override int Value => 21; }
            public static class Program
            {
                public static Mine Make() => new Mine();
                public static int Run() => new Mine().Twice();
            }
            """);
        // Mine overrides Value alone, so 42 means that the host's Twice reached the script's 21.
        Assert.Equal(42, d.Run());
        var host = (Unadapted)d.HostValue(d.Run("Make"), typeof(Unadapted))!;
        Assert.Equal(21, host.Value);
    }

    [Fact]
    public void Deriving_from_a_host_class_no_adaptor_can_be_generated_for_fails_naming_both_types_and_why()
    {
        // Loading succeeds, and the failure is expected from Run. The message has to give the
        // reason and mention RegisterCrossTypeAdaptor, because a hand-written adaptor is the way
        // left to support such a base class.
        using var d = Scripts.Load("""
            class Mine : UnadaptableGeneric { public override T Echo<T>(T value) => value; }
            public static class Program { public static int Run() => new Mine().Echo(1); }
            """);
        var e = Assert.ThrowsAny<Exception>(() => d.Run());
        var message = Unwrap(e).Message;
        Assert.Contains("Mine", message);
        Assert.Contains(typeof(UnadaptableGeneric).FullName!, message);
        Assert.Contains("is abstract and generic", message);
        Assert.Contains("RegisterCrossTypeAdaptor", message);
    }

    [Fact]
    public void Registration_checks_the_adaptor_type()
    {
        using var d = new ScriptDomain(IlvexJITFlag.None);
        var e = Assert.Throws<ArgumentException>(() => d.RegisterCrossTypeAdaptor(new WrongAdaptor()));
        Assert.Contains("does not derive from or implement its host base type", e.Message);
    }

    /// <summary>
    /// Names Unadapted as its host base type but offers an adaptor type written for Creature.
    /// CreateAdaptor throws a different exception type, so a call to it could not pass for the
    /// expected ArgumentException.
    /// </summary>
    private sealed class WrongAdaptor : CrossTypeAdaptor
    {
        public override Type HostBaseType => typeof(Unadapted);
        public override Type AdaptorType => typeof(CreatureAdaptor.Adaptor);
        public override object CreateAdaptor(ScriptDomain domain, ScriptObject instance) => throw new NotSupportedException();
    }

    /// <summary>
    /// Peels off reflection and type-initializer wrappers until it meets another exception type, or
    /// a wrapper with no inner exception, and returns that. The pattern's "or" groups the two types
    /// before the &amp;&amp; applies, so the null check covers both. DelegateCrossingTests uses
    /// this too.
    /// </summary>
    internal static Exception Unwrap(Exception e)
    {
        while (e is System.Reflection.TargetInvocationException or TypeInitializationException && e.InnerException is not null) e = e.InnerException;
        return e;
    }
}

/// <summary>
/// The domains here get no registration, so the adaptors for IComparable, IEquatable, IDisposable
/// and InvalidOperationException have to come from the runtime itself. Host collections then call
/// the script through them.
/// </summary>
public class EmittedAdaptorTests
{
    [Theory]
    [MemberData(nameof(Scripts.Builds), MemberType = typeof(Scripts))]
    public void Host_interfaces_and_exception_bases_without_a_registered_adaptor_work_through_emitted_ones(Build build)
    {
        using var d = Scripts.Load("""
            class Money : IComparable<Money>, IEquatable<Money>
            {
                public int Cents;
                public Money(int c) { Cents = c; }
                public int CompareTo(Money other) => Cents.CompareTo(other.Cents);
                public bool Equals(Money other) => other != null && other.Cents == Cents;
                public override bool Equals(object o) => o is Money m && Equals(m);
                public override int GetHashCode() => Cents;
                public override string ToString() => Cents + "c";
            }

            class Lease : IDisposable
            {
                public static int Closed;
                public void Dispose() => Closed++;
            }

            class RuleBroken : InvalidOperationException
            {
                public int Rule;
                public RuleBroken(int rule) : base("rule " + rule) { Rule = rule; }
            }

            public static class Program
            {
                public static string Run()
                {
                    var list = new List<Money> { new Money(30), new Money(5), new Money(12) };
                    list.Sort();
                    var set = new HashSet<Money> { new Money(5), new Money(5), new Money(7) };
                    var disposables = new List<IDisposable> { new Lease(), new Lease() };
                    foreach (var x in disposables) x.Dispose();
                    string caught;
                    try { Callbacks.Repeat(i => throw new RuleBroken(i + 3), 1); caught = "none"; }
                    catch (InvalidOperationException e) { caught = e.GetType().Name + " " + e.Message + " " + (e is RuleBroken r ? r.Rule : -1); }
                    return string.Join(",", list) + " " + set.Count + " " + list.Max() + " " + Lease.Closed + " " + caught + " | "
                        + Callbacks.Guard(() => throw new RuleBroken(9));
                }
            }
            """, build);
        // Sort and Max go through CompareTo, and the set drops the second 5 through Equals and
        // GetHashCode. Repeat passes index 0, so the thrown rule is 0 + 3, and a catch clause for
        // the host base type still sees the script's class name and field. Guard shows that host
        // code sees the same name.
        Assert.Equal("5c,12c,30c 2 30c 2 RuleBroken rule 3 3 | RuleBroken: rule 9", d.Run());
    }

    [Fact]
    public void Each_instantiation_of_a_generic_script_type_gets_its_own_emitted_adaptor()
    {
        // Box<int> and Box<string> implement different closed interfaces, so one adaptor type
        // could not serve both. The ranks of the integers run against their values, 7 with rank 2
        // and 8 with rank 1, so an order by Value would give different text.
        using var d = Scripts.Load("""
            class Box<T> : IComparable<Box<T>>
            {
                public T Value; public int Rank;
                public Box(T v, int r) { Value = v; Rank = r; }
                public int CompareTo(Box<T> o) => Rank.CompareTo(o.Rank);
                public override string ToString() => Value + "#" + Rank;
            }
            public static class Program
            {
                public static string Run()
                {
                    var ints = new List<Box<int>> { new Box<int>(7, 2), new Box<int>(8, 1) };
                    var texts = new List<Box<string>> { new Box<string>("b", 9), new Box<string>("a", 3) };
                    ints.Sort();
                    texts.Sort();
                    return string.Join(",", ints) + " " + string.Join(",", texts) + " " + ints.Max() + " " + texts.Min();
                }
            }
            """);
        Assert.Equal("8#1,7#2 a#3,b#9 7#2 a#3", d.Run());
    }
}

/// <summary>
/// Covers the layer below the adaptors: an OverrideSlot stands for one virtual member, tells
/// whether a script class overrides it and invokes that override. The later tests use slots in a
/// hand-written exception adaptor.
/// </summary>
public class OverrideSlotTests
{
    /// <summary>
    /// Calls is raised before the argument check, so a failing call counts too.
    /// </summary>
    private const string Script = """
        class Flaky : IScorer
        {
            public int Calls;
            public string Label => "flaky" + Calls;
            public int Score(int input)
            {
                Calls++;
                if (input < 0) throw new ArgumentOutOfRangeException(nameof(input), "negative");
                return input + Calls;
            }
        }
        public static class Program
        {
            public static object Make() => new Flaky();
        }
        """;

    [Fact]
    public void Typed_override_calls_pass_arguments_and_results_and_survive_script_exceptions()
    {
        using var d = Scripts.Load(Script, setUp: d => d.RegisterCrossTypeAdaptor(new ScorerAdaptor()));
        var scorer = (IScorer)d.HostValue(d.Run("Make"), typeof(IScorer))!;
        // The results include the running count: 10 + 1 here, then the failing call takes the
        // count to 2, then 20 + 3. Another sum would mean a lost or repeated script call.
        Assert.Equal(11, scorer.Score(10));
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => scorer.Score(-1));
        Assert.Contains("negative", e.Message);
        // the script frames the failure passed through travel with it
        Assert.Contains("Flaky.Score", e.Data["StackTrace"] as string);
        // the interpreter's stack is back in order after the failure
        Assert.Equal(23, scorer.Score(20));
        Assert.Equal("flaky3", scorer.Label);

        // The slot is looked up by declaring type, member name and parameter type, and it is
        // invoked on the ScriptObject, not on the adaptor. The two calls below continue the count
        // with 4 and 5, first through the typed Invoke and then through the object-based one.
        var slot = new OverrideSlot(typeof(IScorer), nameof(IScorer.Score), typeof(int));
        var instance = Assert.IsAssignableFrom<Ilvex.Runtime.IScriptAdaptor>(scorer).Instance;
        Assert.True(slot.IsOverridden(instance));
        Assert.Equal(5 + 4, slot.Invoke<int, int>(instance, 5));
        Assert.Equal(5 + 5, (int)slot.Invoke(instance, 5)!);
    }

    /// <summary>A registered adaptor for ArgumentException that host code can derive from, adding to every message.</summary>
    public sealed class ArgumentAdaptor : CrossTypeAdaptor
    {
        public override Type HostBaseType => typeof(ArgumentException);
        public override Type AdaptorType => typeof(Adaptor);
        public override object CreateAdaptor(ScriptDomain domain, ScriptObject instance) => new Adaptor(instance);

        public class Adaptor(ScriptObject instance) : ArgumentException, Ilvex.Runtime.IScriptAdaptor
        {
            /// <summary>
            /// Static, so the lookup is done once for the class and not per exception. The getter
            /// is taken from Exception, where Message is first declared.
            /// </summary>
            private static readonly OverrideSlot MessageSlot = new(typeof(Exception).GetProperty(nameof(Message))!.GetMethod!);
            public ScriptObject Instance { get; } = instance;
            /// <summary>
            /// Without a script override the host message is used with a suffix, and that suffix
            /// lets a test tell that this adaptor answered.
            /// </summary>
            public override string Message => MessageSlot.IsOverridden(Instance) ? (string)MessageSlot.Invoke(Instance)! : base.Message + " (adapted)";
        }
    }

    /// <summary>A registered adaptor whose class is sealed: it stays the one host class of script format exceptions.</summary>
    public sealed class FormatAdaptor : CrossTypeAdaptor
    {
        public override Type HostBaseType => typeof(FormatException);
        public override Type AdaptorType => typeof(Adaptor);
        public override object CreateAdaptor(ScriptDomain domain, ScriptObject instance) => new Adaptor(instance);

        public sealed class Adaptor(ScriptObject instance) : FormatException, Ilvex.Runtime.IScriptAdaptor
        {
            public ScriptObject Instance { get; } = instance;
        }
    }

    [Theory]
    [MemberData(nameof(Scripts.Builds), MemberType = typeof(Scripts))]
    public void Script_exceptions_over_a_registered_adaptor_are_objects_of_their_own_class(Build build)
    {
        using var d = Scripts.Load("""
            class BadInput : ArgumentException { public BadInput(string m) : base(m) { } }
            class WorseInput : BadInput { public WorseInput() : base("worse") { } public override string Message => "overridden " + base.Message; }
            class BadFormat : FormatException { public BadFormat() : base("format") { } }
            public static class Program
            {
                public static void Format() => throw new BadFormat();
                public static void Bad() => throw new BadInput("bad");
                public static void Worse() => throw new WorseInput();
            }
            """, build, d =>
            {
                d.RegisterCrossTypeAdaptor(new ArgumentAdaptor());
                d.RegisterCrossTypeAdaptor(new FormatAdaptor());
            });
        // a class that can be derived from stays the base of the script exception's class, so its overrides still answer
        var bad = Assert.ThrowsAny<ArgumentAdaptor.Adaptor>(() => d.Run("Bad"));
        // BadInput does not override Message, so the adaptor's suffix appears, while
        // GetType().Name gives the script's class name.
        Assert.Equal(("BadInput", "bad (adapted)"), (bad.GetType().Name, bad.Message));
        var worse = Assert.ThrowsAny<ArgumentAdaptor.Adaptor>(() => d.Run("Worse"));
        // The host classes mirror the script hierarchy, with BadInput as the base of WorseInput.
        // Here the script override answers, and its base.Message gives the plain "worse" without
        // the suffix.
        Assert.Equal(("WorseInput", "BadInput", "overridden worse"), (worse.GetType().Name, worse.GetType().BaseType!.Name, worse.Message));
        Assert.NotEqual(bad.GetType(), worse.GetType());
        // Nothing can derive from the sealed adaptor, so IsType demands exactly that class, and
        // the script's class name has to be read from Instance.
        var format = Assert.IsType<FormatAdaptor.Adaptor>(Assert.ThrowsAny<FormatException>(() => d.Run("Format")));
        Assert.Equal(("BadFormat", "format"), (format.Instance.Type.Name, format.Message));
    }
}
