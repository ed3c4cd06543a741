using Ilvex.TypeSystem;
namespace Ilvex.Metadata;

internal enum ArrayMethodKind { Ctor, Get, Set, Address }

/// <summary>A runtime-provided method of a multi-dimensional array type.</summary>
internal sealed record ArrayMethod(ArrayMethodKind Kind, ArrayTypeDesc Array, int ArgCount);

/// <summary>A method of <c>Nullable&lt;T&gt;</c>; nullables are held as null or the boxed value, so their methods are built in.</summary>
internal sealed record NullableMethod(string Name, NullableLike Type, int ParamCount);

/// <summary>The shape shared by script and host nullables.</summary>
internal sealed record NullableLike(TypeDesc Nullable, TypeDesc Underlying);

internal static class ArrayMethods
{
    public static ArrayMethod Resolve(ScriptDomain d, ArrayTypeDesc at, string name, int paramCount) => name switch
    {
        ".ctor" => new ArrayMethod(ArrayMethodKind.Ctor, at, paramCount),
        "Get" => new ArrayMethod(ArrayMethodKind.Get, at, paramCount),
        "Set" => new ArrayMethod(ArrayMethodKind.Set, at, paramCount),
        "Address" => new ArrayMethod(ArrayMethodKind.Address, at, paramCount),
        _ => throw new MissingMethodException(at.FullName, name),
    };
}
