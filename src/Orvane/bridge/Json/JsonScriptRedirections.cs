using System.Reflection;
using Ilvex;
using Ilvex.Interop;
using Orvane.Json;

namespace Orvane.Core;

/// <summary>
/// Installs the JSON mapper's redirections on a script domain: the mapper's entry points, called from script code,
/// map script instances by their script types (a script type argument of <c>ToObject&lt;T&gt;</c> included), which
/// the mapper on its own cannot see behind the interpreter's host representation.
/// </summary>
public static class JsonScriptRedirections
{
    private static readonly MethodInfo StaticToJson = typeof(JsonMapper).GetMethod(nameof(JsonMapper.ToJson), [typeof(object), typeof(bool)])!;
    private static readonly MethodInfo StaticToObjectOfType = typeof(JsonMapper).GetMethod(nameof(JsonMapper.ToObject), [typeof(string), typeof(Type)])!;
    private static readonly MethodInfo StaticToObjectGeneric = typeof(JsonMapper).GetMethods(BindingFlags.Public | BindingFlags.Static)
        .Single(m => m.Name == nameof(JsonMapper.ToObject) && m.IsGenericMethodDefinition && m.GetParameters() is [{ ParameterType: var p }] && p == typeof(string));
    private static readonly MethodInfo InstanceWrite = typeof(JsonMapper).GetMethod(nameof(JsonMapper.Write), [typeof(object), typeof(bool)])!;
    private static readonly MethodInfo InstanceRead = typeof(JsonMapper).GetMethod(nameof(JsonMapper.Read), [typeof(string), typeof(Type)])!;

    public static void Install(ScriptDomain domain)
    {
        ArgumentNullException.ThrowIfNull(domain);
        domain.RegisterRedirection(StaticToJson, static ctx =>
            ctx.SetResult(ScriptJsonMapper.Default.Write(ctx.GetArgument(0), ctx.GetArgument<bool>(1))));
        domain.RegisterRedirection(StaticToObjectOfType, static ctx =>
            ctx.SetResult(ScriptJsonMapper.Default.Read(Json(ctx), Target(ctx, ctx.GetArgument<Type>(1)))));
        domain.RegisterRedirection(StaticToObjectGeneric, static ctx =>
            ctx.SetResult(ScriptJsonMapper.Default.Read(Json(ctx), TypeArgument(ctx))));
        domain.RegisterRedirection(InstanceWrite, static ctx =>
            ctx.SetResult(MapperFor(ctx).Write(ctx.GetArgument(0), ctx.GetArgument<bool>(1))));
        domain.RegisterRedirection(InstanceRead, static ctx =>
            ctx.SetResult(MapperFor(ctx).Read(Json(ctx), Target(ctx, ctx.GetArgument<Type>(1)))));
    }

    private static string Json(CallContext ctx) =>
        ctx.GetArgument<string>(0) ?? throw new ArgumentNullException("json", "The JSON text to read is null.");

    private static Type Target(CallContext ctx, Type? type) =>
        type ?? throw new ArgumentNullException("type", $"{ctx.Method.Name} needs the type to read the JSON text as.");

    /// <summary>The type script code wrote as T: a script type is read through its reflection type.</summary>
    private static Type TypeArgument(CallContext ctx) =>
        ctx.ScriptGenericArguments is [{ } written] ? ScriptJsonTypes.TypeFor(written) : ctx.GenericArguments[0];

    /// <summary>A mapper that knows script types (the script's own subclass, say) maps as it is; a plain one is stood in for.</summary>
    private static JsonMapper MapperFor(CallContext ctx)
    {
        var mapper = ctx.GetTarget<JsonMapper>() ?? throw new NullReferenceException("The JSON mapper the script called is null.");
        if (mapper is ScriptJsonMapper or JsonCodecAdapter.Adapter) return mapper;
        return mapper.MaxDepth == ScriptJsonMapper.Default.MaxDepth ? ScriptJsonMapper.Default : new ScriptJsonMapper { MaxDepth = mapper.MaxDepth };
    }
}
