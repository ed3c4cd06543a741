using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using Ilvex.TypeSystem;

namespace Ilvex.Interop;

/// <summary>
/// Real host types for script types, so host generic methods see a script type argument as itself: <c>typeof(T)</c>,
/// <c>is T</c>, <c>as T</c>, <c>(T)x</c>, <c>default(T)</c> and <c>new T()</c> answer as natively.
/// <list type="bullet">
/// <item>A script class gets its emitted host class (<see cref="EmittedAdaptors.TypeFor"/>): named like it, deriving
/// from the emitted class of its script base, implementing its host interfaces, carrying the instance. Once a host
/// generic method is instantiated over it, its instances (and those of its subclasses) cross into host code as objects
/// of those classes.</item>
/// <item>A script enum gets an emitted host enum with the same name, underlying type, members and <c>[Flags]</c>;
/// once used, its values cross into host code as values of that enum, and come back as the script enum.</item>
/// </list>
/// A stand-in is used where every mention of the type parameter in the method's signature is the parameter itself
/// (<c>T</c>, <c>ref T</c>): those values are converted at the call. Signatures that nest it (<c>IEnumerable&lt;T&gt;</c>)
/// keep the host representation (<c>object</c>, the enum's number), as host generic types over script types do.
/// </summary>
internal static class StandIns
{
    private static volatile bool s_any;
    private static readonly ConcurrentDictionary<ScriptType, Type> Enums = new();
    private static readonly ConcurrentDictionary<Type, ScriptType> ScriptEnums = new();

    /// <summary>Whether any script type has been seen through a stand-in; until then crossings skip these checks.</summary>
    public static bool Any => s_any;

    /// <summary>A script enum or struct value as a value of its stand-in, when host code has seen one; else null.</summary>
    public static object? ToHost(ScriptObject value, Type target)
    {
        var type = value.Type;
        if (!type.HasHostStandIn) return null;
        if (type.IsEnum) return HostEnumOf(type) is { } hostEnum && target.IsAssignableFrom(hostEnum) ? ToHostEnum(hostEnum, value) : null;
        return type.IsValueType ? ToHostStruct(value, target) : null;
    }

    /// <summary>A value of an emitted enum as the script enum, an emitted type as the script type's reflection object; else null.</summary>
    public static object? FromHost(object? value) => value switch
    {
        Enum e when ScriptEnumOf(e.GetType()) is { } scriptEnum => FromHostEnum(scriptEnum, e),
        Type t when (EmittedAdaptors.ScriptTypeOf(t) ?? ScriptEnumOf(t)) is { } scriptType => scriptType.ReflectionType,
        _ => null,
    };

    /// <summary>Whether instances of the class cross into host code as objects of its emitted class.</summary>
    public static bool UsesStandIn(ScriptType type)
    {
        if (!s_any) return false;
        for (TypeDesc? t = type; t is ScriptType s; t = s.BaseType)
            if (s.HasHostStandIn) return true;
        return false;
    }

    /// <summary>
    /// The host type to instantiate a type parameter of <paramref name="method"/> with for a script type argument, or
    /// null when the host representation is kept.
    /// </summary>
    public static Type? For(ScriptType type, MethodInfo method, Type parameter, bool required)
    {
        if (method.DeclaringType == typeof(Enum)) return null; // run over script enums by ScriptEnumStatics
        if (!OnlyBare(method, parameter))
        {
            if (required)
                throw new NotSupportedException(
                    $"Host method {method.DeclaringType?.FullName}.{method.Name} cannot be called over the script type {type.FullName}: " +
                    $"its type parameter {parameter.Name} needs a host type of its own, and the method's signature uses {parameter.Name} inside other types.");
            return null;
        }
        if (type.IsEnum) return EnumFor(type);
        // a struct stand-in carries a copy: by-reference parameters (a builder's ref TStateMachine) keep the struct's own
        // host form, and so do state machines and sequences, which have built-in host-side objects
        if (type.IsValueType)
            return type.IsOpen || HasByRef(method, parameter) || BuiltInAdaptors.Covers(type) || type.IsByRefLikeStruct() ? null : StructFor(type);
        if (type.IsInterface || type.IsDelegate || type.IsOpen) return null;
        if (!IsScriptException(type) && type.Domain.Bridge is InteropBridge b && b.Adaptors.For(type) is not null) return null;
        if (BuiltInAdaptors.Covers(type)) return null;
        var made = EmittedAdaptors.TypeFor(type);
        if (made is null) return null;
        return made;
    }

    /// <summary>
    /// The emitted class of a script exception: its instances are objects of that class from their creation, so host
    /// generic methods and types over it are instantiated over that class (<c>Task&lt;NotFound&gt;</c> of
    /// <c>Assert.ThrowsAsync&lt;NotFound&gt;</c> is the task script code sees). Null for other types.
    /// </summary>
    public static Type? AlwaysFor(ScriptType type)
    {
        if (!IsScriptException(type)) return null;
        var made = EmittedAdaptors.TypeFor(type);
        if (made is not null) s_any = true;
        return made;
    }

    /// <summary>A closed script class deriving from a host exception class.</summary>
    public static bool IsScriptException(ScriptType type) =>
        !type.IsValueType && !type.IsInterface && !type.IsOpen && typeof(Exception).IsAssignableFrom(type.HostBaseType);

    /// <summary>Records that host code sees the script type through its stand-in from now on.</summary>
    public static void Use(ScriptType type)
    {
        if (type.HasHostStandIn) return;
        type.HasHostStandIn = true;
        s_any = true;
    }

    /// <summary>Whether the type parameter appears in the signature only as itself (or by reference).</summary>
    private static bool OnlyBare(MethodInfo method, Type parameter)
    {
        foreach (var p in method.GetParameters())
            if (!Bare(p.ParameterType, parameter, allowByRef: true)) return false;
        return Bare(method.ReturnType, parameter, allowByRef: false);
    }

    private static bool HasByRef(MethodInfo method, Type parameter) =>
        method.GetParameters().Any(p => p.ParameterType.IsByRef && Mentions(p.ParameterType, parameter)) || method.ReturnType.IsByRef;

    private static bool Bare(Type t, Type parameter, bool allowByRef)
    {
        if (t == parameter) return true;
        if (t.IsByRef && allowByRef && t.GetElementType() == parameter) return true;
        return !Mentions(t, parameter);
    }

    private static bool Mentions(Type t, Type parameter)
    {
        if (t == parameter) return true;
        if (t.HasElementType) return Mentions(t.GetElementType()!, parameter);
        return t.IsGenericType && t.GetGenericArguments().Any(a => Mentions(a, parameter));
    }

    // ---- structs ----

    private static readonly ConcurrentDictionary<ScriptType, (Type Type, Func<ScriptObject, object> Box)> Structs = new();

    /// <summary>A copy of a script struct value as a boxed value of its stand-in, once host code saw that stand-in.</summary>
    public static object? ToHostStruct(ScriptObject value, Type target) =>
        value.Type.HasHostStandIn && Structs.TryGetValue(value.Type, out var s) && target.IsAssignableFrom(s.Type) ? s.Box(value.Clone()) : null;

    /// <summary>
    /// A host value type standing for a script struct: it carries a copy of the script value (none for its default,
    /// which stands for the struct's default), implements the struct's host interfaces and answers ToString, Equals and
    /// GetHashCode through it.
    /// </summary>
    private static Type StructFor(ScriptType type) => Structs.GetOrAdd(type, static st =>
    {
        Type made;
        lock (EmittedAdaptors.Lock)
        {
            var name = (st.GenericDefinition ?? st).FullName.Replace('+', '.');
            var tb = EmittedAdaptors.NextModule(name).DefineType(name, TypeAttributes.Public | TypeAttributes.Sealed | TypeAttributes.SequentialLayout, typeof(ValueType));
            tb.AddInterfaceImplementation(typeof(Runtime.IScriptAdaptor));
            var instance = tb.DefineField("_instance", typeof(ScriptObject), FieldAttributes.Private);
            var scriptType = tb.DefineField("ScriptTypeOfInstances", typeof(ScriptType), FieldAttributes.Public | FieldAttributes.Static);
            var ctor = tb.DefineConstructor(MethodAttributes.Public, CallingConventions.Standard, [typeof(ScriptObject)]);
            var il = ctor.GetILGenerator();
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Stfld, instance);
            il.Emit(OpCodes.Ret);
            var getter = tb.DefineMethod("get_Instance", MethodAttributes.Private | MethodAttributes.Virtual | MethodAttributes.Final | MethodAttributes.HideBySig | MethodAttributes.NewSlot,
                typeof(ScriptObject), Type.EmptyTypes);
            il = getter.GetILGenerator();
            EmittedAdaptors.EmitLoadInstance(il, instance, scriptType);
            il.Emit(OpCodes.Ret);
            tb.DefineMethodOverride(getter, typeof(Runtime.IScriptAdaptor).GetProperty(nameof(Runtime.IScriptAdaptor.Instance))!.GetMethod!);
            var forwarded = new List<MethodInfo>();
            EmittedAdaptors.EmitObjectForward(tb, instance, typeof(object).GetMethod(nameof(ToString))!, forwarded, scriptType);
            EmittedAdaptors.EmitObjectForward(tb, instance, typeof(object).GetMethod(nameof(Equals), [typeof(object)])!, forwarded, scriptType);
            EmittedAdaptors.EmitObjectForward(tb, instance, typeof(object).GetMethod(nameof(GetHashCode))!, forwarded, scriptType);
            var interfaces = EmittedAdaptors.PublicHostInterfaces(st);
            foreach (var itf in interfaces) tb.AddInterfaceImplementation(itf);
            var seen = new HashSet<MethodInfo>();
            foreach (var itf in interfaces)
                foreach (var im in itf.GetMethods())
                    if (!im.IsStatic && seen.Add(im)) EmittedAdaptors.EmitInterfaceMethod(tb, instance, im, forwarded, null, scriptType);
            // host comparers over object look for the plain IComparable
            var typedCompare = interfaces.FirstOrDefault(i => i.IsConstructedGenericType && i.GetGenericTypeDefinition() == typeof(IComparable<>));
            if (typedCompare is not null && !interfaces.Contains(typeof(IComparable)))
            {
                tb.AddInterfaceImplementation(typeof(IComparable));
                EmittedAdaptors.EmitInterfaceMethod(tb, instance, typeof(IComparable).GetMethod(nameof(IComparable.CompareTo))!, forwarded,
                    typedCompare.GetMethod(nameof(IComparable.CompareTo))!, scriptType);
            }
            made = tb.CreateType();
        }
        made.GetField("ScriptTypeOfInstances")!.SetValue(null, st);
        var ci = made.GetConstructor([typeof(ScriptObject)])!;
        return (made, v => ci.Invoke([v]));
    }).Type;

    private static bool IsByRefLikeStruct(this ScriptType type) =>
        type.Assembly.Reader.GetTypeDefinition(type.Handle).GetCustomAttributes().Any(h =>
            Runtime.ScriptEnums.AttributeName(type.Assembly.Reader, type.Assembly.Reader.GetCustomAttribute(h)) == "System.Runtime.CompilerServices.IsByRefLikeAttribute");

    // ---- enums ----

    /// <summary>The emitted host enum of a script enum, if one was made.</summary>
    public static Type? HostEnumOf(ScriptType type) => type.HasHostStandIn ? Enums.GetValueOrDefault(type) : null;

    /// <summary>The script enum an emitted host enum stands for, or null.</summary>
    public static ScriptType? ScriptEnumOf(Type t) => ScriptEnums.GetValueOrDefault(t);

    /// <summary>
    /// The named values of a script enum as native code lists them (<see cref="Enum.GetValues(Type)"/>): an array of its
    /// emitted host enum, so host code reading the elements (<see cref="Array.GetValue(int)"/>, enumerating the array,
    /// formatting them) sees enum values with their names, and script code gets them back as the script enum.
    /// </summary>
    public static Array EnumValues(ScriptType type)
    {
        var hostEnum = EnumFor(type);
        Use(type);
        var members = Runtime.ScriptEnumStatics.Members(type);
        var underlying = Enum.GetUnderlyingType(hostEnum);
        var result = Array.CreateInstance(hostEnum, members.Count);
        for (var i = 0; i < members.Count; i++) result.SetValue(Enum.ToObject(hostEnum, Narrow(underlying, members[i].Value)), i);
        return result;
    }

    private static Type EnumFor(ScriptType type) => Enums.GetOrAdd(type, static st =>
    {
        var underlying = st.EnumUnderlying!.Type;
        Type made;
        lock (EmittedAdaptors.Lock)
        {
            var name = (st.GenericDefinition ?? st).FullName.Replace('+', '.');
            var eb = EmittedAdaptors.NextModule(name).DefineEnum(name, TypeAttributes.Public, underlying);
            foreach (var (member, value) in Runtime.ScriptEnumStatics.Members(st))
                eb.DefineLiteral(member, Narrow(underlying, value));
            if (IsFlags(st)) eb.SetCustomAttribute(new CustomAttributeBuilder(typeof(FlagsAttribute).GetConstructor(Type.EmptyTypes)!, []));
            made = eb.CreateType();
        }
        ScriptEnums[made] = st;
        return made;
    });

    private static object Narrow(Type underlying, long value) => Type.GetTypeCode(underlying) switch
    {
        TypeCode.SByte => (sbyte)value,
        TypeCode.Byte => (byte)value,
        TypeCode.Int16 => (short)value,
        TypeCode.UInt16 => (ushort)value,
        TypeCode.Int32 => (int)value,
        TypeCode.UInt32 => (uint)value,
        TypeCode.UInt64 => (ulong)value,
        _ => value,
    };

    private static bool IsFlags(ScriptType st)
    {
        var md = st.Assembly.Reader;
        foreach (var ca in md.GetTypeDefinition(st.Handle).GetCustomAttributes())
            if (Runtime.ScriptEnums.AttributeName(md, md.GetCustomAttribute(ca)) == "System.FlagsAttribute") return true;
        return false;
    }

    /// <summary>A boxed script enum as a value of its emitted host enum.</summary>
    public static object ToHostEnum(Type hostEnum, ScriptObject box) =>
        Enum.ToObject(hostEnum, Narrow(Enum.GetUnderlyingType(hostEnum), box.EnumValue));

    /// <summary>A value of an emitted host enum as the boxed script enum.</summary>
    public static ScriptObject FromHostEnum(ScriptType type, Enum value)
    {
        var box = type.Allocate();
        box.Fields[0].L = Runtime.ValueOps.ToRawLong(value);
        return box;
    }
}
