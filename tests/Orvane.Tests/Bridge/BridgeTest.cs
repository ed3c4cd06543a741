using Ilvex;
using Ilvex.Interop;
using Ilvex.TypeSystem;
using Orvane.Core;
using Orvane.Engine;
using Orvane.Tests.Runtime;
using Orvane.Tests.Support;

namespace Orvane.Tests.Bridge;

/// <summary>A headless engine with a lifecycle manager and a script domain with the adaptors registered.</summary>
public abstract class BridgeTest : RuntimeTest
{
    protected readonly ScriptDomain Domain;

    protected BridgeTest(byte[] scripts)
    {
        Domain = new ScriptDomain(IlvexJITFlag.None);
        Domain.LoadAssembly(new MemoryStream(scripts));
        // This test assembly has adaptor registrations of its own for the behaviour base class, and the first one
        // registered for a host type is kept: the framework's come first here, as they do in the shell.
        Domain.RegisterCrossTypeAdaptor(new HostBehaviourAdapter());
        Domain.RegisterCrossTypeAdaptor(new ClassBindPlainHostAdapter());
        new RegisterAdaptors().Register(Domain);
    }

    protected ScriptType Type(string name) => Domain.GetType(name) ?? throw new InvalidOperationException($"no script type {name}");

    /// <summary>What the scripts wrote to their journal since the last call.</summary>
    protected string Journal()
    {
        var text = (string)Domain.Invoke("Game.Journal", "Take", null)!;
        return text;
    }

    /// <summary>Adds a behaviour adaptor carrying a new <paramref name="typeName"/> and calls its creation handler, as the binder does.</summary>
    protected HostBehaviourAdapter.Adaptor Attach(SceneObject sceneObject, string typeName, bool disabled = false)
    {
        var adaptor = sceneObject.AddComponent<HostBehaviourAdapter.Adaptor>();
        if (disabled) adaptor.enabled = false;
        HostBehaviourAdapter.Instantiate(adaptor, Type(typeName));
        adaptor.HandleCreate();
        return adaptor;
    }

    public override void Dispose()
    {
        base.Dispose();
        Domain.Dispose();
    }

    protected static byte[] Compile(string source) => ScriptCompiler.Compile(source);

    public const string JournalSource = """
        namespace Game
        {
            public static class Journal
            {
                static string _text = "";
                public static void Add(string entry) { _text += entry + ";"; }
                public static string Take() { var t = _text; _text = ""; return t; }
            }
        }
        """;
}
