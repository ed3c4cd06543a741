using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Ilvex.Interop;

/// <summary>
/// Host reflection asked for the attributes of a script attribute class (<c>member.GetCustomAttributes(typeof(MyAttribute),
/// true)</c>, <c>Attribute.IsDefined(member, typeof(MyAttribute))</c>) on a host member, parameter, assembly or module:
/// the runtime refuses a type it did not load, but host code never carries a script attribute, so the answer is none.
/// The same queries on script members are answered by their reflection objects, and host attribute types go to the
/// runtime as they are.
/// </summary>
internal static class ScriptAttributeQueries
{
    private static readonly Type[] InstanceHosts = [typeof(MemberInfo), typeof(ParameterInfo), typeof(Assembly), typeof(Module)];
    private static readonly Type[] StaticHosts = [typeof(Attribute), typeof(CustomAttributeExtensions)];

    public static void Register(HostMethodTable<Redirection> redirections)
    {
        foreach (var host in InstanceHosts)
            foreach (var m in host.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                if (IsQuery(m)) redirections.TryAdd(m, Answer(m, element: -1));
        foreach (var host in StaticHosts)
            foreach (var m in host.GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly))
                if (IsQuery(m) && !m.IsGenericMethodDefinition) redirections.TryAdd(m, Answer(m, element: 0));
    }

    private static bool IsQuery(MethodInfo m) =>
        m.Name is "GetCustomAttributes" or "GetCustomAttribute" or "IsDefined" && m.GetParameters().Any(p => p.ParameterType == typeof(Type));

    private static Redirection Answer(MethodInfo m, int element)
    {
        var typeIndex = Array.FindIndex(m.GetParameters(), p => p.ParameterType == typeof(Type));
        object? none = m.ReturnType == typeof(bool) ? false : m.ReturnType == typeof(Attribute) ? null : Array.Empty<Attribute>();
        return ctx =>
        {
            var owner = element < 0 ? ctx.Target : ctx.GetArgument(element);
            if (ctx.GetArgument(typeIndex) is Reflection.ScriptReflectionType && owner is not null && !IsScriptReflection(owner))
            {
                ctx.SetResult(none);
                return;
            }
            var args = new object?[ctx.ArgumentCount];
            for (var i = 0; i < args.Length; i++) args[i] = ctx.GetArgument(i);
            try
            {
                ctx.SetResult(ctx.InvokeHost(ctx.Target, args));
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                ExceptionDispatchInfo.Throw(e.InnerException);
            }
        };
    }

    // script types, members and assemblies seen through reflection answer for script attributes themselves
    private static bool IsScriptReflection(object owner) => owner.GetType().Assembly == typeof(ScriptAttributeQueries).Assembly;
}
