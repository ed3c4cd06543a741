namespace Ilvex.TypeSystem;

/// <summary>Type arguments in force while a signature or a body is resolved.</summary>
internal readonly struct GenericContext
{
    public GenericContext(TypeDesc[]? typeArgs, TypeDesc[]? methodArgs)
    {
        TypeArgs = typeArgs;
        MethodArgs = methodArgs;
    }

    public readonly TypeDesc[]? TypeArgs;
    public readonly TypeDesc[]? MethodArgs;
}
