using System.Reflection;
using Ilvex;
using Ilvex.Interop;
using Ilvex.Reflection;
using Ilvex.Runtime;
using Ilvex.TypeSystem;
using Orvane.Json;

namespace Orvane.Core;

/// <summary>
/// How the JSON mapper sees script types: a script instance is described by its script type's reflection type,
/// instances of script types are created through their domain, and script arrays are the interpreter's host arrays.
/// </summary>
internal static class ScriptJsonTypes
{
    public static Type? TypeOf(object value) => value switch
    {
        ScriptObject so => so.ScriptType.ReflectionType,
        IScriptAdaptor { Instance: { } carried } => carried.ScriptType.ReflectionType,
        _ => null,
    };

    public static object? CreateInstance(Type type) => type switch
    {
        ScriptReflectionType script => script.ScriptType.Instantiate(),
        HostGenericReflectionType constructed => constructed.CreateInstance(),
        _ => null,
    };

    public static Array? CreateArray(Type elementType, int length) => elementType switch
    {
        ScriptReflectionType script => Array.CreateInstance(script.ScriptType.HostRep, length),
        HostGenericReflectionType constructed => Array.CreateInstance(constructed.UnderlyingSystemType, length),
        _ => null,
    };

    /// <summary>Public instance fields, then public properties of a script type; a field holding an array of a script type keeps its element type.</summary>
    public static IEnumerable<JsonMember> DescribeMembers(ScriptReflectionType type)
    {
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var memberType = field is ScriptFieldInfo script ? TypeFor(script.Field.FieldType) : field.FieldType;
            yield return new JsonMember(field.Name, memberType, Unboxed(field.GetValue), field.IsInitOnly || field.IsLiteral ? null : field.SetValue);
        }
        foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (property.GetIndexParameters().Length != 0) continue;
            var memberType = property.GetMethod is ScriptMethodInfo getter ? TypeFor(getter.Method.ReturnType) : property.PropertyType;
            yield return new JsonMember(property.Name, memberType,
                property.GetMethod is { IsPublic: true } ? Unboxed(property.GetValue) : null,
                property.SetMethod is { IsPublic: true } ? property.SetValue : null);
        }
    }

    /// <summary>
    /// The type the mapper reads a value of <paramref name="type"/> (as the interpreter describes it) as: a script class
    /// as its reflection type, a script enumeration as its underlying integer, an array of a script type with that
    /// element type, a host generic over script types (<c>List&lt;Item&gt;</c>) as that instantiation, whose elements
    /// are then read as the script type; a host type as itself. A collection interface over script types is read as the
    /// list or dictionary that implements it, as the mapper does for host element types.
    /// </summary>
    public static Type TypeFor(TypeDesc type) => type switch
    {
        ScriptType { IsEnum: true } script => script.HostRep,
        ScriptType script => script.ReflectionType,
        ArrayTypeDesc { IsSzArray: true, Element: ScriptType { IsEnum: false } element } => new ScriptArrayType(element.ReflectionType, typeof(object[])),
        ArrayTypeDesc { IsSzArray: true, Element: HostGenericTypeDesc element } => new ScriptArrayType(TypeFor(element), element.Type.MakeArrayType()),
        HostGenericTypeDesc constructed => HostGenerics.MakeType(ReadAs(constructed), [.. constructed.ScriptArgs.Select(ArgumentFor)]),
        _ => type.HostRep,
    };

    /// <summary>
    /// A type argument as the mapper reads it. It must keep the host form of the instantiation, so a script enumeration
    /// becomes its underlying integer (its host representation) and nothing else is replaced.
    /// </summary>
    private static Type ArgumentFor(TypeDesc type) => type switch
    {
        ScriptType { IsEnum: true } script => script.HostRep,
        ScriptType script => script.ReflectionType,
        ArrayTypeDesc { IsSzArray: true, Element: ScriptType { IsEnum: false } element } => element.ReflectionType.MakeArrayType(),
        HostGenericTypeDesc constructed => HostGenerics.MakeType(constructed.Definition, [.. constructed.ScriptArgs.Select(ArgumentFor)]),
        _ => type.HostRep,
    };

    /// <summary>The generic definition a value of a host generic over script types is read into (the list or dictionary behind a collection interface).</summary>
    private static Type ReadAs(HostGenericTypeDesc constructed)
    {
        var definition = constructed.Definition;
        if (definition == typeof(IEnumerable<>) || definition == typeof(ICollection<>) || definition == typeof(IList<>)
            || definition == typeof(IReadOnlyCollection<>) || definition == typeof(IReadOnlyList<>))
            return typeof(List<>);
        if (definition == typeof(IDictionary<,>) || definition == typeof(IReadOnlyDictionary<,>)) return typeof(Dictionary<,>);
        return definition;
    }

    /// <summary>A boxed script enumeration value is read as its underlying integer.</summary>
    private static Func<object, object?> Unboxed(Func<object, object?> get) => target =>
    {
        var value = get(target);
        return value is ScriptObject { Type.IsEnum: true } boxed ? boxed["value__"] : value;
    };

    /// <summary>A one-dimensional array of a script type (or of a host generic over one): the mapper reads its elements as that type.</summary>
    private sealed class ScriptArrayType(Type element, Type hostArray) : TypeDelegator(hostArray)
    {
        protected override bool IsArrayImpl() => true;
        protected override bool HasElementTypeImpl() => true;
        public override Type GetElementType() => element;
        public override int GetArrayRank() => 1;
        public override string? FullName => element.FullName + "[]";
        public override string Name => element.Name + "[]";
    }
}

/// <summary>The JSON mapper for script code: maps script instances by their script types' public fields and properties.</summary>
public class ScriptJsonMapper : JsonMapper
{
    /// <summary>The mapper the script domain's redirections use for calls that name no mapper of their own.</summary>
    public static ScriptJsonMapper Default { get; } = new();

    protected override Type TypeOf(object value) => ScriptJsonTypes.TypeOf(value) ?? base.TypeOf(value);

    protected override object CreateInstance(Type type) => ScriptJsonTypes.CreateInstance(type) ?? base.CreateInstance(type);

    protected override Array CreateArray(Type elementType, int length) => ScriptJsonTypes.CreateArray(elementType, length) ?? base.CreateArray(elementType, length);

    protected override IEnumerable<JsonMember> DescribeMembers(Type type) =>
        type is ScriptReflectionType script ? ScriptJsonTypes.DescribeMembers(script) : base.DescribeMembers(type);
}
