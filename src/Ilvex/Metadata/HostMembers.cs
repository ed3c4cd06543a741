using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Metadata;
using Ilvex.TypeSystem;

namespace Ilvex.Metadata;

/// <summary>A host generic method instantiation together with its script-level type arguments.</summary>
internal sealed record HostGenericMethod(MethodInfo Method, TypeDesc[] ScriptArgs);

/// <summary>Finds host members that match member references by canonical signature text.</summary>
internal static class HostMembers
{
    private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
    private static readonly ConcurrentDictionary<(Type, string, string), MethodBase?> Cache = new();

    public static MethodBase? FindMethod(Type type, string name, MethodSignature<string> sig)
    {
        // An instance method with no parameters that returns void gets the key "->System.Void`0i".
        // A null result is cached too.
        var key = string.Join(",", sig.ParameterTypes) + "->" + sig.ReturnType + "`" + sig.GenericParameterCount + (sig.Header.IsInstance ? "i" : "s");
        return Cache.GetOrAdd((type, name, key), _ => Search(type, name, sig));
    }

    private static MethodBase? Search(Type type, string name, MethodSignature<string> sig)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            var def = t.IsConstructedGenericType ? t.GetGenericTypeDefinition() : t;
            IEnumerable<MethodBase> candidates = name == ".ctor"
                ? def.GetConstructors(All)
                : name == ".cctor" ? def.TypeInitializer is { } ti ? [ti] : [] : def.GetMember(name, MemberTypes.Method, All).Cast<MethodBase>();
            foreach (var m in candidates)
            {
                if (m.IsStatic == sig.Header.IsInstance) continue;
                var ga = m.IsGenericMethodDefinition ? m.GetGenericArguments().Length : 0;
                if (ga != sig.GenericParameterCount) continue;
                var ps = m.GetParameters();
                if (ps.Length != sig.ParameterTypes.Length) continue;
                var ok = true;
                for (var i = 0; i < ps.Length && ok; i++) ok = SigStringProvider.Of(ps[i].ParameterType) == sig.ParameterTypes[i];
                if (!ok) continue;
                var ret = m is MethodInfo mi ? SigStringProvider.Of(mi.ReturnType) : "System.Void";
                if (ret != sig.ReturnType) continue;
                if (def == t) return m;
                return MethodBase.GetMethodFromHandle(m.MethodHandle, t.TypeHandle);
            }
            if (name is ".ctor" or ".cctor") break;
        }
        if (type.IsInterface)
            foreach (var i in type.GetInterfaces())
                if (Search(i, name, sig) is { } found) return found;
        return null;
    }
}
