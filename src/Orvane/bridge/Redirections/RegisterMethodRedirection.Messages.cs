using Ilvex;
using Ilvex.Interop;
using Ilvex.Runtime;
using Ilvex.TypeSystem;
using Orvane.Engine;

namespace Orvane.Core;

public sealed partial class RegisterMethodRedirection
{
    /// <summary>
    /// The relatives of the target that also receive the message; None means the target alone.
    /// </summary>
    private enum MessageWalk { None, Upwards, Downwards }

    private const string StackBanner = "\n\n==========Ilvex StackTrace==========\n";

    private static void RegisterMessages(ScriptDomain domain, Type declaring)
    {
        (string Name, MessageWalk Walk)[] operations =
        [
            (nameof(SceneObject.SendMessage), MessageWalk.None),
            (nameof(SceneObject.SendMessageUpwards), MessageWalk.Upwards),
            (nameof(SceneObject.BroadcastMessage), MessageWalk.Downwards),
        ];
        // Registers three operations with four signatures each, twelve redirections per declaring
        // type. The two flags tell Message which optional arguments the signature has, since a
        // null value could not be told from a missing one.
        foreach (var (name, walk) in operations)
        {
            Redirect(domain, Exact(declaring, name, PublicInstance, typeof(string)), ctx => Message(ctx, walk, false, false));
            Redirect(domain, Exact(declaring, name, PublicInstance, typeof(string), typeof(object)), ctx => Message(ctx, walk, true, false));
            Redirect(domain, Exact(declaring, name, PublicInstance, typeof(string), typeof(MessageOptions)), ctx => Message(ctx, walk, false, true));
            Redirect(domain, Exact(declaring, name, PublicInstance, typeof(string), typeof(object), typeof(MessageOptions)), ctx => Message(ctx, walk, true, true));
        }
    }

    private static void Message(CallContext ctx, MessageWalk walk, bool hasValue, bool hasOptions)
    {
        var name = ctx.GetArgument<string>(0);
        var value = hasValue ? ctx.GetArgument(1) : null;
        var options = hasOptions ? ctx.GetArgument<MessageOptions>(hasValue ? 2 : 1) : MessageOptions.RequireReceiver;
        var target = ctx.Target switch
        {
            SceneObject or ScriptObject or Component => Tools.GetSceneObject(ctx.Target),
            _ => null,
        };
        if (target is null || !EngineObject.IsAlive(target)) return;

        EngineLog.Warning(ctx.Method.Name + "方法被重定向了，会尝试调用热更+本地脚本的'" + name + "'方法，如果本地没对应，会报错，可忽略");
        // The host's own operation only sees host components: a message that a script instance takes is received,
        // so the host must not report it as missing.
        if (options == MessageOptions.RequireReceiver && ReachesScript(ctx.Domain, target, walk, name, value))
            options = MessageOptions.DontRequireReceiver;
        DeliverMessageOnHotCode(ctx.Domain, target, name, value);

        switch (walk, hasValue)
        {
            case (MessageWalk.None, false): target.SendMessage(name, options); break;
            case (MessageWalk.None, true): target.SendMessage(name, value, options); break;
            case (MessageWalk.Upwards, false): target.SendMessageUpwards(name, options); break;
            case (MessageWalk.Upwards, true): target.SendMessageUpwards(name, value, options); break;
            case (MessageWalk.Downwards, false): target.BroadcastMessage(name, options); break;
            default: target.BroadcastMessage(name, value, options); break;
        }

        if (walk == MessageWalk.Upwards)
        {
            for (var p = target.placement.parent; p is not null; p = p.parent)
                DeliverGuarded(ctx.Domain, p.sceneObject, name, value);
        }
        else if (walk == MessageWalk.Downwards)
        {
            foreach (var placement in target.GetComponentsInChildren<Placement>(includeInactive: true))
                if (!ReferenceEquals(placement.sceneObject, target)) DeliverGuarded(ctx.Domain, placement.sceneObject, name, value);
        }
    }

    /// <summary>
    /// Catching here lets the walk go on to the next object after a failure. Adaptors on the
    /// failing object that come after the one that threw are not reached.
    /// </summary>
    private static void DeliverGuarded(ScriptDomain domain, SceneObject sceneObject, string name, object? value)
    {
        try
        {
            DeliverMessageOnHotCode(domain, sceneObject, name, value);
        }
        catch (Exception e)
        {
            EngineLog.Error(e);
        }
    }

    /// <summary>
    /// Calls the method <paramref name="name"/> of every script instance carried on <paramref name="sceneObject"/>:
    /// the one-parameter form with the value (when there is a value of its parameter's type), then the parameterless form.
    /// </summary>
    internal static void DeliverMessageOnHotCode(ScriptDomain domain, SceneObject sceneObject, string name, object? value)
    {
        if (!sceneObject.activeSelf) return;
        foreach (var adaptor in sceneObject.GetComponents<IScriptAdaptor>())
        {
            var instance = adaptor.Instance;
            if (instance is null) continue;
            if (WithValue(domain, instance, name, value) is { } withValue)
                domain.Invoke(withValue, instance, value);
            if (instance.Type.GetMethod(name, 0) is { } plain)
                domain.Invoke(plain, instance, ScriptCallbacks.NoArguments);
        }
    }

    // A receiver of another parameter type is no receiver of this value, as on host components.
    private static IMethod? WithValue(ScriptDomain domain, ScriptObject instance, string name, object? value) =>
        value is not null && instance.Type.GetMethod(name, 1) is { } m && domain.Accepts(m, 0, value) ? m : null;

    private static bool ReachesScript(ScriptDomain domain, SceneObject target, MessageWalk walk, string name, object? value)
    {
        if (HasScriptReceiver(domain, target, name, value)) return true;
        if (walk == MessageWalk.Upwards)
        {
            for (var p = target.placement.parent; p is not null; p = p.parent)
                if (HasScriptReceiver(domain, p.sceneObject, name, value)) return true;
        }
        else if (walk == MessageWalk.Downwards)
        {
            foreach (var placement in target.GetComponentsInChildren<Placement>(includeInactive: true))
                if (HasScriptReceiver(domain, placement.sceneObject, name, value)) return true;
        }
        return false;
    }

    private static bool HasScriptReceiver(ScriptDomain domain, SceneObject sceneObject, string name, object? value)
    {
        if (!sceneObject.activeSelf) return false;
        foreach (var adaptor in sceneObject.GetComponents<IScriptAdaptor>())
        {
            var instance = adaptor.Instance;
            if (instance is not null && (instance.Type.GetMethod(name, 0) is not null || WithValue(domain, instance, name, value) is not null))
                return true;
        }
        return false;
    }

    // ---- logs ---------------------------------------------------------------------------------------

    private static void RegisterLogs(ScriptDomain domain)
    {
        // Only the overloads that take a single object are redirected, which is why
        // WithScriptStack can rely on argument 0.
        var engine = typeof(EngineLog);
        Redirect(domain, engine.GetMethod(nameof(EngineLog.Info), PublicStatic, [typeof(object)]), ctx => EngineLog.Info(WithScriptStack(ctx)));
        Redirect(domain, engine.GetMethod(nameof(EngineLog.Warning), PublicStatic, [typeof(object)]), ctx => EngineLog.Warning(WithScriptStack(ctx)));
        Redirect(domain, engine.GetMethod(nameof(EngineLog.Error), PublicStatic, [typeof(object)]), ctx => EngineLog.Error(WithScriptStack(ctx)));
        var framework = typeof(Log);
        Redirect(domain, framework.GetMethod(nameof(Log.Print), PublicStatic, [typeof(object)]), ctx => Log.Print(WithScriptStack(ctx)));
        Redirect(domain, framework.GetMethod(nameof(Log.PrintWarning), PublicStatic, [typeof(object)]), ctx => Log.PrintWarning(WithScriptStack(ctx)));
        Redirect(domain, framework.GetMethod(nameof(Log.PrintError), PublicStatic, [typeof(object)]), ctx => Log.PrintError(WithScriptStack(ctx)));
    }

    /// <summary>
    /// A null message, or one whose ToString gives null, becomes an empty string, so the banner and
    /// the stack are still logged.
    /// </summary>
    private static string WithScriptStack(CallContext ctx) =>
        (ctx.GetArgument(0)?.ToString() ?? "") + StackBanner + ctx.ScriptStackTrace();
}
