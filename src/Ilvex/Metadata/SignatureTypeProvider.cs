/*
 * The metadata signature reader drives both decoders here, calling back for the innermost types
 * first and then for the arrays, pointers or instantiations around them. SignatureTypeProvider
 * answers with TypeDesc objects obtained through its assembly and domain, and replaces type
 * parameters with the arguments in the GenericContext. SigStringProvider answers with text and
 * leaves type parameters as positional markers. Its static Of writes the same text from a host
 * Type, so any change to the spelling in a callback has to be repeated in Of, or host members stop
 * matching.
 */
using System.Collections.Immutable;
using System.Reflection.Metadata;
using Ilvex.TypeSystem;

namespace Ilvex.Metadata;

/// <summary>Decodes signatures into canonical type descriptors of the domain.</summary>
internal sealed class SignatureTypeProvider : ISignatureTypeProvider<TypeDesc, GenericContext>
{
    private readonly ScriptAssembly _asm;
    public SignatureTypeProvider(ScriptAssembly asm) => _asm = asm;
    private ScriptDomain D => _asm.Domain;

    /// <summary>
    /// A primitive becomes the domain's descriptor for the matching host type. A code outside the
    /// table counts as a malformed image and throws.
    /// </summary>
    public TypeDesc GetPrimitiveType(PrimitiveTypeCode typeCode) => D.Host(typeCode switch
    {
        PrimitiveTypeCode.Boolean => typeof(bool),
        PrimitiveTypeCode.Byte => typeof(byte),
        PrimitiveTypeCode.Char => typeof(char),
        PrimitiveTypeCode.Double => typeof(double),
        PrimitiveTypeCode.Int16 => typeof(short),
        PrimitiveTypeCode.Int32 => typeof(int),
        PrimitiveTypeCode.Int64 => typeof(long),
        PrimitiveTypeCode.IntPtr => typeof(IntPtr),
        PrimitiveTypeCode.Object => typeof(object),
        PrimitiveTypeCode.SByte => typeof(sbyte),
        PrimitiveTypeCode.Single => typeof(float),
        PrimitiveTypeCode.String => typeof(string),
        PrimitiveTypeCode.TypedReference => typeof(TypedReference),
        PrimitiveTypeCode.UInt16 => typeof(ushort),
        PrimitiveTypeCode.UInt32 => typeof(uint),
        PrimitiveTypeCode.UInt64 => typeof(ulong),
        PrimitiveTypeCode.UIntPtr => typeof(UIntPtr),
        PrimitiveTypeCode.Void => typeof(void),
        _ => throw new BadImageFormatException($"Unknown primitive type code {typeCode}."),
    });

    public TypeDesc GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => _asm.GetTypeDef(handle);

    /// <summary>
    /// A type reference names a type without mentioning type parameters, so an empty context is
    /// enough.
    /// </summary>
    public TypeDesc GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) =>
        _asm.ResolveType(handle, default);

    /// <summary>
    /// A specification is a signature of its own and may mention !0 or !!0, so the caller's context
    /// has to travel with it.
    /// </summary>
    public TypeDesc GetTypeFromSpecification(MetadataReader reader, GenericContext genericContext, TypeSpecificationHandle handle, byte rawTypeKind) =>
        _asm.ResolveType(handle, genericContext);

    public TypeDesc GetSZArrayType(TypeDesc elementType) => elementType.MakeArray();

    /// <summary>
    /// Only the rank is kept. Sizes and lower bounds in the shape are dropped, so two arrays of
    /// rank 2 with different bounds decode to the same descriptor.
    /// </summary>
    public TypeDesc GetArrayType(TypeDesc elementType, ArrayShape shape) => D.MdArray(elementType, shape.Rank);

    public TypeDesc GetByReferenceType(TypeDesc elementType) => elementType.MakeByRef();

    public TypeDesc GetPointerType(TypeDesc elementType) => D.Pointer(elementType);

    /// <summary>
    /// A function pointer is treated as a native integer, and its parameter and return types are
    /// not kept.
    /// </summary>
    public TypeDesc GetFunctionPointerType(MethodSignature<TypeDesc> signature) => D.Host(typeof(IntPtr));

    public TypeDesc GetGenericInstantiation(TypeDesc genericType, ImmutableArray<TypeDesc> typeArguments)
    {
        // A script generic builds its own instantiation. Anything else must be a HostTypeDesc, or
        // the cast below throws.
        if (genericType is ScriptType st) return st.MakeGeneric([.. typeArguments]);
        // a host generic over script types keeps its script arguments beside its host instantiation
        return Interop.HostGenerics.Instantiate(D, ((HostTypeDesc)genericType).Type, [.. typeArguments]);
    }

    /// <summary>
    /// Picks the argument by position: with one method argument, !!0 gives that argument and !!1
    /// throws. A context without method arguments throws for every index.
    /// </summary>
    public TypeDesc GetGenericMethodParameter(GenericContext genericContext, int index) =>
        genericContext.MethodArgs is { } a && index < a.Length ? a[index] : throw new BadImageFormatException($"Generic method parameter !!{index} is out of range.");

    public TypeDesc GetGenericTypeParameter(GenericContext genericContext, int index) =>
        genericContext.TypeArgs is { } a && index < a.Length ? a[index] : throw new BadImageFormatException($"Generic type parameter !{index} is out of range.");

    /// <summary>
    /// Custom modifiers do not change the descriptor, so signatures that differ only in them decode
    /// alike.
    /// </summary>
    public TypeDesc GetModifiedType(TypeDesc modifier, TypeDesc unmodifiedType, bool isRequired) => unmodifiedType;

    /// <summary>
    /// Pinning affects how a local is held in memory, not its type.
    /// </summary>
    public TypeDesc GetPinnedType(TypeDesc elementType) => elementType;
}

/// <summary>Decodes signatures into canonical text, used to match member references against host members.</summary>
internal sealed class SigStringProvider : ISignatureTypeProvider<string, object?>
{
    /// <summary>
    /// The provider holds no state, so one instance can serve all decoding.
    /// </summary>
    public static readonly SigStringProvider Instance = new();

    /// <summary>
    /// An unknown code gives a question mark here instead of an exception.
    /// </summary>
    public string GetPrimitiveType(PrimitiveTypeCode typeCode) => typeCode switch
    {
        PrimitiveTypeCode.Boolean => "System.Boolean",
        PrimitiveTypeCode.Byte => "System.Byte",
        PrimitiveTypeCode.Char => "System.Char",
        PrimitiveTypeCode.Double => "System.Double",
        PrimitiveTypeCode.Int16 => "System.Int16",
        PrimitiveTypeCode.Int32 => "System.Int32",
        PrimitiveTypeCode.Int64 => "System.Int64",
        PrimitiveTypeCode.IntPtr => "System.IntPtr",
        PrimitiveTypeCode.Object => "System.Object",
        PrimitiveTypeCode.SByte => "System.SByte",
        PrimitiveTypeCode.Single => "System.Single",
        PrimitiveTypeCode.String => "System.String",
        PrimitiveTypeCode.TypedReference => "System.TypedReference",
        PrimitiveTypeCode.UInt16 => "System.UInt16",
        PrimitiveTypeCode.UInt32 => "System.UInt32",
        PrimitiveTypeCode.UInt64 => "System.UInt64",
        PrimitiveTypeCode.UIntPtr => "System.UIntPtr",
        PrimitiveTypeCode.Void => "System.Void",
        _ => "?",
    };

    /// <summary>
    /// Only the outermost type of a nest carries the namespace, so the recursion climbs to it
    /// first: Inner within Outer in namespace N gives N.Outer+Inner.
    /// </summary>
    public string GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind)
    {
        var d = reader.GetTypeDefinition(handle);
        var decl = d.GetDeclaringType();
        if (!decl.IsNil) return GetTypeFromDefinition(reader, decl, 0) + "+" + reader.GetString(d.Name);
        var ns = reader.GetString(d.Namespace);
        return ns.Length == 0 ? reader.GetString(d.Name) : ns + "." + reader.GetString(d.Name);
    }

    public string GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind)
    {
        var r = reader.GetTypeReference(handle);
        // A nested reference is recognised by its scope being another type reference. Any other
        // scope, such as an assembly, is left out of the text, so names compare without regard to
        // the assembly they come from.
        if (r.ResolutionScope.Kind == HandleKind.TypeReference)
            return GetTypeFromReference(reader, (TypeReferenceHandle)r.ResolutionScope, 0) + "+" + reader.GetString(r.Name);
        var ns = reader.GetString(r.Namespace);
        return ns.Length == 0 ? reader.GetString(r.Name) : ns + "." + reader.GetString(r.Name);
    }

    public string GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind) =>
        reader.GetTypeSpecification(handle).DecodeSignature(this, genericContext);

    public string GetSZArrayType(string elementType) => elementType + "[]";
    /// <summary>
    /// The rank is written as a number: a two-dimensional int array is System.Int32[2]. A general
    /// array of rank 1 becomes [1] and so stays distinct from the plain [] form.
    /// </summary>
    public string GetArrayType(string elementType, ArrayShape shape) => elementType + "[" + shape.Rank + "]";
    public string GetByReferenceType(string elementType) => elementType + "&";
    public string GetPointerType(string elementType) => elementType + "*";
    /// <summary>
    /// All function pointers share this text, whatever their signatures; Of does the same.
    /// </summary>
    public string GetFunctionPointerType(MethodSignature<string> signature) => "fnptr";
    public string GetGenericInstantiation(string genericType, ImmutableArray<string> typeArguments) =>
        genericType + "<" + string.Join(",", typeArguments) + ">";
    public string GetGenericMethodParameter(object? genericContext, int index) => "!!" + index;
    public string GetGenericTypeParameter(object? genericContext, int index) => "!" + index;
    /// <summary>
    /// Modifiers are dropped because a plain host Type does not show them, so Of could not
    /// reproduce them.
    /// </summary>
    public string GetModifiedType(string modifier, string unmodifiedType, bool isRequired) => unmodifiedType;
    public string GetPinnedType(string elementType) => elementType;

    /// <summary>The same canonical text for a host type as it appears in a definition's signature.</summary>
    public static string Of(Type t)
    {
        // Wrappers are peeled from the outside in and their suffixes added on the way back. A
        // by-ref array of List<T>, with T from the declaring type, gives
        // System.Collections.Generic.List`1<!0>[]&.
        if (t.IsByRef) return Of(t.GetElementType()!) + "&";
        if (t.IsPointer) return Of(t.GetElementType()!) + "*";
        if (t.IsFunctionPointer) return "fnptr";
        if (t.IsArray) return Of(t.GetElementType()!) + (t.IsSZArray ? "[]" : "[" + t.GetArrayRank() + "]");
        // Only a method's own type parameter has a declaring method, which separates !!0 from !0.
        if (t.IsGenericParameter) return (t.DeclaringMethod is not null ? "!!" : "!") + t.GenericParameterPosition;
        if (t.IsGenericType)
        {
            // Arguments follow the whole nested name, because GetGenericArguments on a nested type
            // also returns those of its enclosing types. Dictionary<string,int>.Enumerator gives
            // System.Collections.Generic.Dictionary`2+Enumerator<System.String,System.Int32>.
            var def = t.GetGenericTypeDefinition();
            return DefName(def) + "<" + string.Join(",", t.GetGenericArguments().Select(Of)) + ">";
        }
        return DefName(t);
    }

    /// <summary>
    /// Must join namespaces and nested names exactly as the two metadata callbacks above do.
    /// </summary>
    private static string DefName(Type t)
    {
        if (t.IsNested) return DefName(t.DeclaringType!) + "+" + t.Name;
        return string.IsNullOrEmpty(t.Namespace) ? t.Name : t.Namespace + "." + t.Name;
    }
}
