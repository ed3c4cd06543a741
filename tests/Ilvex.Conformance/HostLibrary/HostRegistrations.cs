using Ilvex.Interop;
using Ilvex.Runtime;

namespace Ilvex.Conformance.HostLibrary;

/// <summary>
/// What a host application registers with its script domain before script code runs: adaptors for the host classes
/// scripts derive from, and the host methods it redirects. The counters show that the redirections really ran.
/// </summary>
public sealed class HostRegistrations
{
    private int _tagCalls;
    private int _twiceCalls;

    public int TagCalls => Volatile.Read(ref _tagCalls);

    public int TwiceCalls => Volatile.Read(ref _twiceCalls);

    public static HostRegistrations Register(ScriptDomain domain)
    {
        var registrations = new HostRegistrations();
        domain.RegisterCrossTypeAdaptor(new CreatureAdaptor());
        domain.RegisterCrossTypeAdaptor(new ScorerAdaptor());
        domain.RegisterCrossTypeAdaptor(new InvalidOperationAdaptor());
        // Event arguments get an adaptor generated for them rather than a hand-written one.
        domain.RegisterCrossTypeAdaptor(new GeneratedCrossTypeAdaptor(typeof(EventArgs)));
        // The handlers give the host method's own answer, so the output still matches a native run.
        domain.RegisterRedirection(typeof(Redirectable).GetMethod(nameof(Redirectable.Tag))!, call =>
        {
            Interlocked.Increment(ref registrations._tagCalls);
            call.SetResult(Redirectable.Tag(call.GetArgument<string>(0)));
        });
        domain.RegisterRedirection(typeof(Redirectable).GetMethod(nameof(Redirectable.Twice))!, call =>
        {
            Interlocked.Increment(ref registrations._twiceCalls);
            call.SetResult(Redirectable.Twice(call.GetArgument<int>(0)));
        });
        return registrations;
    }
}

/// <summary>The host-side object of a script class deriving from <see cref="Creature"/>.</summary>
public sealed class CreatureAdaptor : CrossTypeAdaptor
{
    public override Type HostBaseType => typeof(Creature);

    public override Type AdaptorType => typeof(Adaptor);

    public override object CreateAdaptor(ScriptDomain domain, ScriptObject instance) => new Adaptor(instance);

    public sealed class Adaptor(ScriptObject instance) : Creature, IScriptAdaptor
    {
        private static readonly OverrideSlot SpeedSlot = new(typeof(Creature).GetProperty(nameof(Speed))!.GetMethod!);
        private static readonly OverrideSlot DescribeSlot = new(typeof(Creature), nameof(Describe));

        public ScriptObject Instance { get; } = instance;

        public override int Speed => SpeedSlot.IsOverridden(Instance)
            ? (int)SpeedSlot.Invoke(Instance)!
            : throw new InvalidOperationException($"script class {Instance.Type.FullName} does not implement Creature.Speed");

        public override string Describe() => DescribeSlot.IsOverridden(Instance) ? (string)DescribeSlot.Invoke(Instance)! : base.Describe();
    }
}

/// <summary>The host-side object of a script class implementing <see cref="IScorer"/>.</summary>
public sealed class ScorerAdaptor : CrossTypeAdaptor
{
    public override Type HostBaseType => typeof(IScorer);

    public override Type AdaptorType => typeof(Adaptor);

    public override object CreateAdaptor(ScriptDomain domain, ScriptObject instance) => new Adaptor(instance);

    public sealed class Adaptor(ScriptObject instance) : IScorer, IScriptAdaptor
    {
        private static readonly OverrideSlot LabelSlot = new(typeof(IScorer).GetProperty(nameof(Label))!.GetMethod!);
        private static readonly OverrideSlot ScoreSlot = new(typeof(IScorer).GetMethod(nameof(Score))!);

        public ScriptObject Instance { get; } = instance;

        public string Label => (string)LabelSlot.Invoke(Instance)!;

        public int Score(int input) => (int)ScoreSlot.Invoke(Instance, input)!;
    }
}

/// <summary>
/// The host-side object of a script exception deriving from <see cref="InvalidOperationException"/>. The class can be
/// derived from, so each script exception class gets a class of its own deriving from it, as host code that checks exact
/// exception types needs.
/// </summary>
public sealed class InvalidOperationAdaptor : CrossTypeAdaptor
{
    public override Type HostBaseType => typeof(InvalidOperationException);

    public override Type AdaptorType => typeof(Adaptor);

    public override object CreateAdaptor(ScriptDomain domain, ScriptObject instance) => new Adaptor(instance);

    public class Adaptor(ScriptObject instance) : InvalidOperationException, IScriptAdaptor
    {
        private static readonly OverrideSlot MessageSlot = new(typeof(Exception).GetProperty(nameof(Message))!.GetMethod!);

        public ScriptObject Instance { get; } = instance;

        public override string Message => MessageSlot.IsOverridden(Instance) ? (string)MessageSlot.Invoke(Instance)! : base.Message;
    }
}
