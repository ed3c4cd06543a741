using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using Ilvex.TypeSystem;

namespace Ilvex.Reflection;

/// <summary>
/// A runtime type handle for each script type. Script objects are all one host class, so <c>Type.GetTypeHandle(obj)</c>
/// and <c>obj.GetType().TypeHandle</c> would give every script type the same handle, and code keying caches by handle
/// (renderer and serializer tables do) would mix types up. Each script type gets an empty runtime class of its own name
/// whose handle stands for it, and a handle turns back into the script type.
/// </summary>
internal static class ScriptTypeIdentities
{
    private static readonly ConcurrentDictionary<ScriptType, Type> Identities = new();
    private static readonly ConcurrentDictionary<IntPtr, ScriptType> ByHandle = new();

    public static RuntimeTypeHandle HandleOf(ScriptType type) => Identities.GetOrAdd(type, Emit).TypeHandle;

    /// <summary>The type a handle stands for: the script type for a script type's handle, else the runtime's type.</summary>
    public static Type? TypeFromHandle(RuntimeTypeHandle handle) =>
        !ByHandle.IsEmpty && ByHandle.TryGetValue(handle.Value, out var script) ? script.ReflectionType : Type.GetTypeFromHandle(handle);

    private static Type Emit(ScriptType type)
    {
        Type made;
        lock (Interop.EmittedAdaptors.Lock)
        {
            var name = type.FullName.Replace('+', '.') + "+Identity";
            var module = Interop.EmittedAdaptors.NextModule(name);
            made = module.DefineType(name, TypeAttributes.NotPublic | TypeAttributes.Sealed | TypeAttributes.Abstract | TypeAttributes.Class).CreateType();
        }
        ByHandle[made.TypeHandle.Value] = type;
        return made;
    }
}
