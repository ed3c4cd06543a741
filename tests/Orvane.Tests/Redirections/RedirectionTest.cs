using Orvane.Core;
using Orvane.Tests.Binding;

namespace Orvane.Tests.Redirections;

/// <summary>A live script domain set up the way the boot sets it up: every register helper of the process has run.</summary>
public abstract class RedirectionTest : BindingTest
{
    protected RedirectionTest(byte[] scripts) : base(scripts)
    {
        InitOrvane.InitializeScriptDomain(Domain);
    }

    protected object? Call(string method, params object?[] args) => Domain.Invoke("Game.Api", method, null, args);
}
