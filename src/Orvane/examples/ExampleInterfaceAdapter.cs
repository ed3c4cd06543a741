using Ilvex;
using Ilvex.Interop;
using Ilvex.Runtime;
using Ilvex.TypeSystem;

namespace Orvane.Examples;

/// <summary>Example host interface for script code: something that scores a kind of thing.</summary>
public interface IExampleScorer
{
    int Score(string kind);
}

/// <summary>Host code that works on any scorer, script ones included.</summary>
public static class ExampleScoring
{
    public static int Total(IExampleScorer scorer, params string[] kinds)
    {
        var total = 0;
        foreach (var kind in kinds) total += scorer.Score(kind);
        return total;
    }
}

/// <summary>
/// Example adaptor: lets script classes implement the host interface <see cref="IExampleScorer"/>, so that host
/// code can take them as that interface. The script method is looked up once per adaptor.
/// </summary>
public sealed class ExampleInterfaceAdapter : CrossTypeAdaptor
{
    public override Type HostBaseType => typeof(IExampleScorer);

    public override Type AdaptorType => typeof(Adapter);

    public override object CreateAdaptor(ScriptDomain domain, ScriptObject instance) => new Adapter(domain, instance);

    public sealed class Adapter : IExampleScorer, IScriptAdaptor
    {
        private IMethod? _score;
        private bool _looked;

        public Adapter(ScriptDomain domain, ScriptObject instance)
        {
            AppDomain = domain;
            Instance = instance;
            instance.HostObject = this;
        }

        public ScriptObject Instance { get; }

        public ScriptDomain AppDomain { get; }

        public int Score(string kind)
        {
            if (!_looked)
            {
                _score = Instance.Type.GetMethod(nameof(Score), 1)
                         ?? Instance.Type.GetMethod(typeof(IExampleScorer).FullName + "." + nameof(Score), 1);
                _looked = true;
            }
            if (_score is null)
                throw new MissingMethodException($"{Instance.Type.FullName} implements {nameof(IExampleScorer)} without a {nameof(Score)} method.");
            return (int)AppDomain.Invoke(_score, Instance, kind)!;
        }

        public override string ToString() => Instance.Type.FullName;
    }
}
