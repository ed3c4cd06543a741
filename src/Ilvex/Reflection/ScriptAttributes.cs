using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Metadata;

namespace Ilvex.Reflection;

/// <summary>
/// Custom attributes on script types and members, as reflection gives them: instances of host attribute types built
/// from the metadata (constructor arguments, then named fields and properties). Attributes of script attribute
/// classes are seen by <see cref="IsDefined"/> but have no host instance to give.
/// </summary>
internal static class ScriptAttributes
{
    public static bool IsDefined(ScriptAssembly asm, CustomAttributeHandleCollection handles, Type attributeType)
    {
        foreach (var h in handles)
        {
            var ca = asm.Reader.GetCustomAttribute(h);
            var owner = OwnerType(asm, ca);
            if (owner is Type host ? attributeType.IsAssignableFrom(host) : owner is ScriptType st && attributeType is ScriptReflectionType srt && st.CanAssignTo(srt.ScriptType))
                return true;
        }
        return false;
    }

    public static object[] Get(ScriptAssembly asm, CustomAttributeHandleCollection handles, Type? attributeType)
    {
        var list = new List<object>();
        foreach (var h in handles)
        {
            var ca = asm.Reader.GetCustomAttribute(h);
            if (asm.ResolveMethod(ca.Constructor, default) is not ConstructorInfo ctor) continue;
            var type = ctor.DeclaringType!;
            if (attributeType is not null && !attributeType.IsAssignableFrom(type)) continue;
            if (type.FullName?.StartsWith("System.Runtime.CompilerServices.", StringComparison.Ordinal) == true && type != typeof(System.Runtime.CompilerServices.ExtensionAttribute)) continue;
            var value = ca.DecodeValue(new TypeProvider(asm));
            var made = ctor.Invoke(value.FixedArguments.Select(a => Argument(a)).ToArray());
            foreach (var named in value.NamedArguments)
            {
                if (named.Kind == CustomAttributeNamedArgumentKind.Property) type.GetProperty(named.Name!)?.SetValue(made, Argument(named));
                else type.GetField(named.Name!)?.SetValue(made, Argument(named));
            }
            list.Add(made);
        }
        return [.. list];
    }

    static object? OwnerType(ScriptAssembly asm, CustomAttribute ca) => asm.ResolveMethod(ca.Constructor, default) switch
    {
        ConstructorInfo c => c.DeclaringType,
        ScriptMethod m => m.DeclaringType,
        _ => null,
    };

    static object? Argument(CustomAttributeTypedArgument<Type> a) => a.Value is ImmutableArray<CustomAttributeTypedArgument<Type>> items
        ? ToArray(a.Type.GetElementType() ?? typeof(object), items)
        : a.Type.IsEnum && a.Value is not null ? Enum.ToObject(a.Type, a.Value) : a.Value;

    static object? Argument(CustomAttributeNamedArgument<Type> a) => Argument(new CustomAttributeTypedArgument<Type>(a.Type, a.Value));

    static Array ToArray(Type element, ImmutableArray<CustomAttributeTypedArgument<Type>> items)
    {
        var arr = Array.CreateInstance(element, items.Length);
        for (var i = 0; i < items.Length; i++) arr.SetValue(Argument(items[i]), i);
        return arr;
    }

    sealed class TypeProvider(ScriptAssembly asm) : ICustomAttributeTypeProvider<Type>
    {
        public Type GetPrimitiveType(PrimitiveTypeCode typeCode) => typeCode switch
        {
            PrimitiveTypeCode.Boolean => typeof(bool),
            PrimitiveTypeCode.Char => typeof(char),
            PrimitiveTypeCode.SByte => typeof(sbyte),
            PrimitiveTypeCode.Byte => typeof(byte),
            PrimitiveTypeCode.Int16 => typeof(short),
            PrimitiveTypeCode.UInt16 => typeof(ushort),
            PrimitiveTypeCode.Int32 => typeof(int),
            PrimitiveTypeCode.UInt32 => typeof(uint),
            PrimitiveTypeCode.Int64 => typeof(long),
            PrimitiveTypeCode.UInt64 => typeof(ulong),
            PrimitiveTypeCode.Single => typeof(float),
            PrimitiveTypeCode.Double => typeof(double),
            PrimitiveTypeCode.String => typeof(string),
            _ => typeof(object),
        };

        public Type GetSystemType() => typeof(Type);
        public Type GetSZArrayType(Type elementType) => elementType.MakeArrayType();
        public Type GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => asm.ResolveType(handle, default).HostRep;
        public Type GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => asm.ResolveType(handle, default).HostRep;
        public Type GetTypeFromSerializedName(string name) => Type.GetType(name) ?? typeof(object);
        public PrimitiveTypeCode GetUnderlyingEnumType(Type type) => Type.GetTypeCode(type.IsEnum ? Enum.GetUnderlyingType(type) : typeof(int)) switch
        {
            TypeCode.SByte => PrimitiveTypeCode.SByte,
            TypeCode.Byte => PrimitiveTypeCode.Byte,
            TypeCode.Int16 => PrimitiveTypeCode.Int16,
            TypeCode.UInt16 => PrimitiveTypeCode.UInt16,
            TypeCode.UInt32 => PrimitiveTypeCode.UInt32,
            TypeCode.Int64 => PrimitiveTypeCode.Int64,
            TypeCode.UInt64 => PrimitiveTypeCode.UInt64,
            _ => PrimitiveTypeCode.Int32,
        };
        public bool IsSystemType(Type type) => type == typeof(Type);
    }
}

/// <summary>A constructor of a script type; invoking it creates an instance and runs the constructor in the interpreter.</summary>
public sealed class ScriptConstructorInfo : ConstructorInfo
{
    readonly ScriptReflectionType _reflected;

    internal ScriptConstructorInfo(ScriptMethod method, ScriptReflectionType reflected)
    {
        Method = method;
        _reflected = reflected;
    }

    public ScriptMethod Method { get; }
    public override string Name => Method.Name;
    public override Type? DeclaringType => Method.DeclaringType.ReflectionType;
    public override Type? ReflectedType => _reflected;
    public override MethodAttributes Attributes => Method.Attributes;
    public override RuntimeMethodHandle MethodHandle => throw new NotSupportedException("Script constructors have no runtime handle.");
    public override MethodImplAttributes GetMethodImplementationFlags() => Method.ImplAttributes;
    public override ParameterInfo[] GetParameters() => new ScriptMethodInfo(Method, _reflected).GetParameters();
    public override object[] GetCustomAttributes(bool inherit) => ScriptAttributes.Get(Method.DeclaringType.Assembly, Method.DeclaringType.Assembly.Reader.GetMethodDefinition(Method.Handle).GetCustomAttributes(), null);
    public override object[] GetCustomAttributes(Type attributeType, bool inherit) => ScriptAttributes.Get(Method.DeclaringType.Assembly, Method.DeclaringType.Assembly.Reader.GetMethodDefinition(Method.Handle).GetCustomAttributes(), attributeType);
    public override bool IsDefined(Type attributeType, bool inherit) => ScriptAttributes.IsDefined(Method.DeclaringType.Assembly, Method.DeclaringType.Assembly.Reader.GetMethodDefinition(Method.Handle).GetCustomAttributes(), attributeType);

    public override object Invoke(BindingFlags invokeAttr, Binder? binder, object?[]? parameters, System.Globalization.CultureInfo? culture)
    {
        var domain = Method.DeclaringType.Domain;
        var obj = domain.CurrentInterpreter.Allocate(Method.DeclaringType);
        domain.CurrentInterpreter.InvokeMethod(Method, obj, parameters ?? []);
        return obj;
    }

    public override object? Invoke(object? obj, BindingFlags invokeAttr, Binder? binder, object?[]? parameters, System.Globalization.CultureInfo? culture) =>
        Method.DeclaringType.Domain.CurrentInterpreter.InvokeMethod(Method, obj, parameters ?? []);
}
