using Ilvex;
using Ilvex.Interop;
using Ilvex.Reflection;
using Ilvex.TypeSystem;
using Orvane.Engine;

namespace Orvane.Core;

public sealed partial class RegisterMethodRedirection
{
    private static void RegisterLookups(ScriptDomain domain)
    {
        var root = typeof(EngineObject);
        Redirect(domain, Exact(root, nameof(EngineObject.FindAll), PublicStatic, typeof(Type)), FindAllByType);
        // The loop covers the generic overloads whatever their parameters, which works because the
        // handlers pass arguments on as a whole and never read them by position.
        foreach (var m in root.GetMethods(PublicStatic))
            if (m.Name == nameof(EngineObject.FindAll) && m.IsGenericMethodDefinition) Redirect(domain, m, FindAllGeneric);
        Redirect(domain, Exact(root, nameof(EngineObject.FindFirst), PublicStatic, typeof(Type)), FindFirstByType);
        foreach (var m in root.GetMethods(PublicStatic))
            if (m.Name == nameof(EngineObject.FindFirst) && m.IsGenericMethodDefinition) Redirect(domain, m, FindFirstGeneric);
    }

    private static void FindAllGeneric(CallContext ctx)
    {
        // The include-inactive flag, when given, plays no part: script instances are found on inactive objects too.
        if (ScriptTypeArgument(ctx) is { } script)
            ctx.SetResult(ScriptArray(AllScriptInstances(script)));
        else
            ctx.SetResult(ctx.InvokeHost(null, Arguments(ctx)));
    }

    private static void FindAllByType(CallContext ctx)
    {
        // A null argument fails this test too and is left to the host method.
        if (ctx.GetArgument(0) is ScriptReflectionType scriptType)
        {
            var found = AllScriptInstances(scriptType.ScriptType);
            // Host-side objects of behaviour classes are engine objects; those of plain classes are the instances themselves.
            var allEngineObjects = Array.TrueForAll(found, i => i.HostObject is EngineObject);
            ctx.SetResult(HostSideArray(found, allEngineObjects ? typeof(EngineObject) : typeof(object)));
        }
        else
        {
            ctx.SetResult(ctx.InvokeHost(null, Arguments(ctx)));
        }
    }

    private static void FindFirstGeneric(CallContext ctx)
    {
        if (ScriptTypeArgument(ctx) is { } script)
            ctx.SetResult(Tools.GetHotComponent(Tools.GetAllBehaviourAdapters(), script));
        else
            ctx.SetResult(ctx.InvokeHost(null, Arguments(ctx)));
    }

    private static void FindFirstByType(CallContext ctx)
    {
        // Unlike FindAllByType, this returns the script instance itself and not its host-side
        // object.
        if (ctx.GetArgument(0) is ScriptReflectionType scriptType)
            ctx.SetResult(Tools.GetHotComponent(Tools.GetAllBehaviourAdapters(), scriptType.ScriptType));
        else
            ctx.SetResult(ctx.InvokeHost(null, Arguments(ctx)));
    }

    private static ScriptObject[] AllScriptInstances(ScriptType type) =>
        Tools.GetHotComponents(Tools.GetAllBehaviourAdapters(), type);

    /// <summary>
    /// Rebuilds the call's arguments in their order for InvokeHost. A call without arguments gives
    /// an empty array, not null.
    /// </summary>
    private static object?[] Arguments(CallContext ctx)
    {
        var args = new object?[ctx.ArgumentCount];
        for (var i = 0; i < args.Length; i++) args[i] = ctx.GetArgument(i);
        return args;
    }
}
