using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using Ilvex.Runtime;
using Ilvex.TypeSystem;

namespace Ilvex.Interop;

/// <summary>
/// Host-side objects made at run time for script types that no registered adaptor covers: script exceptions (of any
/// host exception base) and script classes or structs that implement host interfaces. The emitted class is named like
/// the script type, derives from the host exception base (or object), implements each host interface by calling the
/// script's implementation, and reads overridable exception members through the script's overrides.
/// </summary>
internal static class EmittedAdaptors
{
    internal static readonly object Lock = new();
    private static readonly List<ModuleBuilder> Modules = new();
    private static readonly Dictionary<ModuleBuilder, HashSet<string>> NamesInModule = new();
    private static readonly ConcurrentDictionary<ScriptType, Func<ScriptObject, object>?> Factories = new();
    private static readonly MethodInfo CallMethod = typeof(AdaptorForwarding).GetMethod(nameof(AdaptorForwarding.Call))!;
    private static readonly MethodInfo OverridesMethod = typeof(AdaptorForwarding).GetMethod(nameof(AdaptorForwarding.Overrides))!;
    private static readonly MethodInfo ObjectToString = typeof(object).GetMethod(nameof(ToString))!;
    private static readonly MethodInfo ObjectEquals = typeof(object).GetMethod(nameof(Equals), [typeof(object)])!;
    private static readonly MethodInfo ObjectGetHashCode = typeof(object).GetMethod(nameof(GetHashCode))!;
    private static readonly MethodInfo InstanceEquals = typeof(AdaptorForwarding).GetMethod(nameof(AdaptorForwarding.InstanceEquals))!;
    private static readonly MethodInfo AttributeEquals = typeof(Reflection.ScriptAttributeEquality).GetMethod(nameof(Reflection.ScriptAttributeEquality.Equals), [typeof(ScriptObject), typeof(object)])!;
    private static readonly MethodInfo AttributeHashCode = typeof(Reflection.ScriptAttributeEquality).GetMethod(nameof(Reflection.ScriptAttributeEquality.HashCode))!;

    private static readonly ConcurrentDictionary<ScriptType, Type?> Types = new();
    private static readonly ConcurrentDictionary<Type, ScriptType> ScriptTypes = new();

    /// <summary>
    /// A factory for the script type's emitted host-side object, or null when it needs none: script exceptions, classes
    /// and structs implementing host interfaces, and classes whose instances host generic code must see as themselves
    /// (<see cref="StandIns"/>).
    /// </summary>
    public static Func<ScriptObject, object>? For(ScriptType type)
    {
        var f = Factories.GetOrAdd(type, static t => NeedsOne(t) ? Factory(t) : null);
        if (f is null && StandIns.UsesStandIn(type)) f = Factories[type] = Factory(type);
        return f;
    }

    /// <summary>The script type an emitted type stands for, or null when it is no emitted type.</summary>
    public static ScriptType? ScriptTypeOf(Type t) => ScriptTypes.GetValueOrDefault(t);

    private static bool NeedsOne(ScriptType type)
    {
        var hostBase = type.HostBaseType;
        if (typeof(Exception).IsAssignableFrom(hostBase) || hostBase == typeof(Attribute)) return true;
        return (hostBase == typeof(object) || hostBase == typeof(ValueType)) && HostInterfaces(type, hostBase).Count > 0;
    }

    private static Func<ScriptObject, object>? Factory(ScriptType type)
    {
        if (TypeFor(type) is not { } made) return null;
        var ci = made.GetConstructor([typeof(ScriptObject)])!;
        return i => ci.Invoke([i]);
    }

    private static List<Type> HostInterfaces(ScriptType type, Type hostBase) => type.Interfaces.OfType<HostTypeDesc>().Select(h => h.Type)
        .Where(t => t.IsInterface && (t.IsPublic || t.IsNestedPublic) && !t.ContainsGenericParameters && !t.IsAssignableFrom(hostBase) && t != typeof(IScriptAdaptor)).Distinct().ToList();

    /// <summary>
    /// The emitted class of a script type, made on first use: it derives from the emitted class of the script base
    /// class (so host type tests answer for the script hierarchy), else from the host exception base or object, and
    /// carries the instance. Null when the type has another kind of host-side object.
    /// </summary>
    public static Type? TypeFor(ScriptType type) => Types.TryGetValue(type, out var t) ? t : Types.GetOrAdd(type, Build);

    private static Type? Build(ScriptType type)
    {
        var hostBase = type.HostBaseType;
        var isException = typeof(Exception).IsAssignableFrom(hostBase);
        // script attribute classes: reflection hands their instances to host code as attributes
        var isAttribute = hostBase == typeof(Attribute);
        if (!isException && !isAttribute && hostBase != typeof(object) && hostBase != typeof(ValueType)) return null;
        if (isException && hostBase.IsSealed) return null;
        Type? parent = null;
        if (!type.IsValueType && type.BaseType is ScriptType scriptBase)
        {
            parent = TypeFor(scriptBase);
            if (parent is null) return null;
        }
        // a script exception whose host base has a registered adaptor derives from that adaptor class, so the
        // registration's overrides still answer; where the class cannot be derived from, the adaptor is the host-side object
        var registered = parent is null && isException ? DerivableRegisteredAdaptor(type) : null;
        if (registered is null && parent is null && isException && HasRegisteredAdaptor(type)) return null;
        var rootCtor = parent is not null ? parent.GetConstructor([typeof(ScriptObject)])
            : registered is not null ? registered
            : isException || isAttribute ? BaseConstructor(hostBase) : typeof(object).GetConstructor(Type.EmptyTypes);
        if (rootCtor is null) return null;
        var interfaces = HostInterfaces(type, hostBase).Where(i => parent is null || !i.IsAssignableFrom(parent)).ToList();

        Type made;
        var forwarded = new List<MethodInfo>();
        lock (Lock)
        {
            // named like the script type's definition (as GetType().Name shows it natively); a name can be defined once
            // per module, so other instantiations and other domains' copies of the type go to further modules
            var name = (type.GenericDefinition ?? type).FullName.Replace('+', '.');
            var module = NextModule(name);
            var attributes = TypeAttributes.Public | TypeAttributes.Class | (type.IsValueType || type.IsSealed ? TypeAttributes.Sealed : 0);
            var tb = module.DefineType(name, attributes, parent ?? registered?.DeclaringType ?? (isException || isAttribute ? hostBase : typeof(object)));
            foreach (var itf in interfaces) tb.AddInterfaceImplementation(itf);
            FieldInfo instance;
            ConstructorBuilder ownCtor;
            if (parent is null)
            {
                tb.AddInterfaceImplementation(typeof(IScriptAdaptor));
                instance = tb.DefineField("_instance", typeof(ScriptObject), FieldAttributes.Public | FieldAttributes.InitOnly);
                ownCtor = DefineConstructorAndInstance(tb, instance, rootCtor);
            }
            else
            {
                instance = parent.GetField("_instance")!;
                var ctor = ownCtor = tb.DefineConstructor(MethodAttributes.Public, CallingConventions.Standard, [typeof(ScriptObject)]);
                var cil = ctor.GetILGenerator();
                cil.Emit(OpCodes.Ldarg_0);
                cil.Emit(OpCodes.Ldarg_1);
                cil.Emit(OpCodes.Call, rootCtor);
                cil.Emit(OpCodes.Ret);
            }
            var scriptTypeField = tb.DefineField("ScriptTypeOfInstances", typeof(ScriptType), FieldAttributes.Public | FieldAttributes.Static);
            if (!type.IsValueType && !type.IsAbstract && type.Methods.Any(m => m.Name == ".ctor" && m.ParameterCount == 0 && !m.IsStatic))
                DefineParameterlessConstructor(tb, scriptTypeField, ownCtor);

            if (parent is not null || registered is not null) { }
            else if (isAttribute)
            {
                EmitObjectForward(tb, instance, ObjectToString, forwarded);
                EmitCall(tb, instance, ObjectEquals, AttributeEquals);
                EmitCall(tb, instance, ObjectGetHashCode, AttributeHashCode);
            }
            else if (isException)
            {
                // overridable members of the exception base: the script's override when it has one, else the base's
                foreach (var m in hostBase.GetMethods(BindingFlags.Instance | BindingFlags.Public))
                {
                    if (!m.IsVirtual || m.IsFinal || m.IsGenericMethodDefinition || m.DeclaringType == typeof(object) && m.Name != nameof(ToString)) continue;
                    if (m.GetParameters().Any(p => p.ParameterType.IsByRef) || m.Name is "GetObjectData" or "GetType") continue;
                    EmitOverride(tb, instance, m, forwarded);
                }
            }
            else
            {
                EmitObjectForward(tb, instance, ObjectToString, forwarded);
                EmitObjectForward(tb, instance, ObjectEquals, forwarded);
                EmitObjectForward(tb, instance, ObjectGetHashCode, forwarded);
            }

            var seen = new HashSet<MethodInfo>();
            foreach (var itf in interfaces)
                foreach (var im in itf.GetMethods())
                    if (!im.IsStatic && seen.Add(im)) EmitInterfaceMethod(tb, instance, im, forwarded);

            // host collections over script types compare through object comparers, which look for the plain IComparable
            var typedCompare = interfaces.FirstOrDefault(i => i.IsConstructedGenericType && i.GetGenericTypeDefinition() == typeof(IComparable<>));
            if (typedCompare is not null && !interfaces.Contains(typeof(System.IComparable)) && (parent is null || !typeof(System.IComparable).IsAssignableFrom(parent)))
            {
                tb.AddInterfaceImplementation(typeof(System.IComparable));
                EmitInterfaceMethod(tb, instance, typeof(System.IComparable).GetMethod(nameof(System.IComparable.CompareTo))!, forwarded,
                    typedCompare.GetMethod(nameof(System.IComparable.CompareTo))!);
            }

            made = tb.CreateType();
        }
        made.GetField("ScriptTypeOfInstances")!.SetValue(null, type);
        ScriptTypes[made] = type;
        return made;
    }

    /// <summary>Whether a script exception with a registered adaptor gets a class of its own, derived from the adaptor class.</summary>
    public static bool DerivesFromRegisteredAdaptor(ScriptType type) => TypeFor(type) is not null;

    private static bool HasRegisteredAdaptor(ScriptType type) => type.Domain.Bridge is InteropBridge b && b.Adaptors.For(type) is not null;

    /// <summary>The (ScriptObject) constructor of the registered adaptor class of a script exception, when a class can derive from it.</summary>
    private static ConstructorInfo? DerivableRegisteredAdaptor(ScriptType type)
    {
        if (type.Domain.Bridge is not InteropBridge b || b.Adaptors.For(type) is not { } adaptor) return null;
        var at = adaptor.AdaptorType;
        if (at.IsSealed || !(at.IsPublic || at.IsNestedPublic) || at.ContainsGenericParameters) return null;
        var ctor = at.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(ScriptObject)]);
        return ctor is { IsPublic: true } or { IsFamily: true } or { IsFamilyOrAssembly: true } ? ctor : null;
    }

    // new T() in host code over a script class: the script instance is made with this object as its host-side object,
    // then the script's parameterless constructor runs
    private static void DefineParameterlessConstructor(TypeBuilder tb, FieldInfo scriptType, ConstructorInfo ownCtor)
    {
        var ctor = tb.DefineConstructor(MethodAttributes.Public, CallingConventions.Standard, Type.EmptyTypes);
        var il = ctor.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldsfld, scriptType);
        il.Emit(OpCodes.Call, typeof(StandInConstruction).GetMethod(nameof(StandInConstruction.Allocate))!);
        il.Emit(OpCodes.Call, ownCtor);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Call, typeof(StandInConstruction).GetMethod(nameof(StandInConstruction.Construct))!);
        il.Emit(OpCodes.Ret);
    }

    // the carried instance; a struct stand-in's default value carries none and stands for the script struct's default
    internal static void EmitLoadInstance(ILGenerator il, FieldInfo instance, FieldInfo? defaultOf)
    {
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldfld, instance);
        if (defaultOf is null) return;
        var done = il.DefineLabel();
        il.Emit(OpCodes.Dup);
        il.Emit(OpCodes.Brtrue, done);
        il.Emit(OpCodes.Pop);
        il.Emit(OpCodes.Ldsfld, defaultOf);
        il.Emit(OpCodes.Call, typeof(StandInConstruction).GetMethod(nameof(StandInConstruction.Allocate))!);
        il.MarkLabel(done);
    }

    internal static List<Type> PublicHostInterfaces(ScriptType type) => HostInterfaces(type, type.HostBaseType);

    private static ConstructorInfo? BaseConstructor(Type t)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        return t.GetConstructor(flags, Type.EmptyTypes) ?? t.GetConstructor(flags, [typeof(string)]);
    }

    // the host member as a MethodInfo (the runtime caches the object behind the token)
    private static void LoadHandle(ILGenerator il, TypeBuilder tb, List<MethodInfo> forwarded, MethodInfo m)
    {
        forwarded.Add(m);
        il.Emit(OpCodes.Ldtoken, m);
        if (m.DeclaringType!.IsGenericType) il.Emit(OpCodes.Ldtoken, m.DeclaringType);
        il.Emit(OpCodes.Call, m.DeclaringType.IsGenericType
            ? typeof(MethodBase).GetMethod(nameof(MethodBase.GetMethodFromHandle), [typeof(RuntimeMethodHandle), typeof(RuntimeTypeHandle)])!
            : typeof(MethodBase).GetMethod(nameof(MethodBase.GetMethodFromHandle), [typeof(RuntimeMethodHandle)])!);
        il.Emit(OpCodes.Castclass, typeof(MethodInfo));
        _ = tb;
    }

    private static void EmitArgs(ILGenerator il, ParameterInfo[] ps)
    {
        il.Emit(OpCodes.Ldc_I4, ps.Length);
        il.Emit(OpCodes.Newarr, typeof(object));
        for (var i = 0; i < ps.Length; i++)
        {
            il.Emit(OpCodes.Dup);
            il.Emit(OpCodes.Ldc_I4, i);
            il.Emit(OpCodes.Ldarg, i + 1);
            var pt = ps[i].ParameterType;
            if (IsReadOnlySpan(pt))
            {
                // a read-only span goes to the script override as the script's span over a copy of its items
                il.Emit(OpCodes.Call, typeof(Array).GetMethod(nameof(Array.Empty))!.MakeGenericMethod(typeof(object)));
                il.Emit(OpCodes.Call, typeof(Runtime.Memory.SpanValue).GetMethod(nameof(Runtime.Memory.SpanValue.FromReadOnlySpan))!.MakeGenericMethod(pt.GetGenericArguments()[0]));
            }
            else if (pt.IsValueType) il.Emit(OpCodes.Box, pt);
            il.Emit(OpCodes.Stelem_Ref);
        }
    }

    private static bool IsReadOnlySpan(Type t) =>
        t.IsConstructedGenericType && t.GetGenericTypeDefinition() == typeof(ReadOnlySpan<>) && !t.GetGenericArguments()[0].IsByRefLike;

    private static void EmitReturn(ILGenerator il, Type returnType)
    {
        if (returnType == typeof(void)) il.Emit(OpCodes.Pop);
        else il.Emit(OpCodes.Unbox_Any, returnType);
        il.Emit(OpCodes.Ret);
    }

    private static MethodBuilder Define(TypeBuilder tb, MethodInfo m, string name, MethodAttributes visibility)
    {
        var ps = m.GetParameters();
        var mb = tb.DefineMethod(name, visibility | MethodAttributes.Virtual | MethodAttributes.HideBySig | MethodAttributes.Final,
            m.ReturnType, ps.Select(p => p.ParameterType).ToArray());
        return mb;
    }

    internal static void EmitInterfaceMethod(TypeBuilder tb, FieldInfo instance, MethodInfo im, List<MethodInfo> forwarded, MethodInfo? scriptMember = null, FieldInfo? defaultOf = null)
    {
        var ps = im.GetParameters();
        var mb = Define(tb, im, im.DeclaringType!.FullName + "." + im.Name, MethodAttributes.Private | MethodAttributes.NewSlot);
        var il = mb.GetILGenerator();
        if (im.IsGenericMethodDefinition || ps.Any(p => p.ParameterType.IsByRef || p.ParameterType.IsPointer || p.ParameterType.IsByRefLike) || im.ReturnType.IsByRef || im.ReturnType.IsByRefLike)
        {
            il.Emit(OpCodes.Ldstr, $"{im.DeclaringType.FullName}.{im.Name} cannot be called on a script object through its host interface: generic and by-reference members need a registered adaptor.");
            il.Emit(OpCodes.Newobj, typeof(NotSupportedException).GetConstructor([typeof(string)])!);
            il.Emit(OpCodes.Throw);
        }
        else
        {
            EmitLoadInstance(il, instance, defaultOf);
            LoadHandle(il, tb, forwarded, scriptMember ?? im);
            EmitArgs(il, ps);
            il.Emit(OpCodes.Call, CallMethod);
            EmitReturn(il, im.ReturnType);
        }
        tb.DefineMethodOverride(mb, im);
    }

    private static void EmitOverride(TypeBuilder tb, FieldInfo instance, MethodInfo m, List<MethodInfo> forwarded)
    {
        var ps = m.GetParameters();
        // an override outside the base's assembly is protected where the base member is protected (internal)
        var visibility = m.IsPublic ? MethodAttributes.Public : MethodAttributes.Family;
        var mb = Define(tb, m, m.Name, visibility);
        var il = mb.GetILGenerator();
        var useBase = il.DefineLabel();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldfld, instance);
        LoadHandle(il, tb, forwarded, m);
        il.Emit(OpCodes.Call, OverridesMethod);
        il.Emit(OpCodes.Brfalse, useBase);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldfld, instance);
        LoadHandle(il, tb, forwarded, m);
        EmitArgs(il, ps);
        il.Emit(OpCodes.Call, CallMethod);
        EmitReturn(il, m.ReturnType);
        il.MarkLabel(useBase);
        if (m.IsAbstract)
        {
            il.Emit(OpCodes.Ldstr, $"The script type does not implement the abstract member {m.DeclaringType!.FullName}.{m.Name}.");
            il.Emit(OpCodes.Newobj, typeof(NotImplementedException).GetConstructor([typeof(string)])!);
            il.Emit(OpCodes.Throw);
            return;
        }
        il.Emit(OpCodes.Ldarg_0);
        for (var i = 0; i < ps.Length; i++) il.Emit(OpCodes.Ldarg, i + 1);
        il.Emit(OpCodes.Call, m);
        il.Emit(OpCodes.Ret);
    }

    /// <summary>
    /// An adaptor class for a host base class: it overrides every overridable member, calling the script override when
    /// the carried instance's type has one and the host implementation otherwise.
    /// </summary>
    public static Type EmitClassAdaptor(Type hostBase)
    {
        if (!hostBase.IsClass || hostBase.IsSealed || hostBase.ContainsGenericParameters || !(hostBase.IsPublic || hostBase.IsNestedPublic))
            throw new ArgumentException($"{hostBase.FullName} is not a public, unsealed, closed host class; no adaptor can be generated for it.", nameof(hostBase));
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var baseCtor = hostBase.GetConstructors(all).Where(c => c.IsPublic || c.IsFamily || c.IsFamilyOrAssembly)
            .OrderBy(c => c.GetParameters().Length).FirstOrDefault()
            ?? throw new ArgumentException($"{hostBase.FullName} has no constructor a derived class can call.", nameof(hostBase));
        var members = new List<MethodInfo>();
        for (var t = hostBase; t is not null && t != typeof(object); t = t.BaseType)
            foreach (var m in t.GetMethods(all | BindingFlags.DeclaredOnly))
            {
                if (!m.IsVirtual || m.IsFinal || !(m.IsPublic || m.IsFamily || m.IsFamilyOrAssembly)) continue;
                var def = m.GetBaseDefinition();
                if (members.Any(x => x.GetBaseDefinition() == def)) continue;
                if (m.IsGenericMethodDefinition || m.GetParameters().Any(p => p.ParameterType.IsByRef || p.ParameterType.IsByRefLike && !IsReadOnlySpan(p.ParameterType)) || m.ReturnType.IsByRef || m.ReturnType.IsByRefLike)
                {
                    if (m.IsAbstract) throw new NotSupportedException($"{hostBase.FullName}.{m.Name} is abstract and generic or by-reference; write an adaptor for {hostBase.FullName} by hand.");
                    continue;
                }
                members.Add(m);
            }
        lock (Lock)
        {
            var module = NextModule(hostBase.FullName + "Adaptor");
            var tb = module.DefineType(hostBase.FullName + "Adaptor", TypeAttributes.Public | TypeAttributes.Sealed | TypeAttributes.Class, hostBase);
            tb.AddInterfaceImplementation(typeof(IScriptAdaptor));
            var instance = tb.DefineField("_instance", typeof(ScriptObject), FieldAttributes.Private | FieldAttributes.InitOnly);
            DefineConstructorAndInstance(tb, instance, baseCtor);
            var forwarded = new List<MethodInfo>();
            foreach (var m in members) EmitOverride(tb, instance, m, forwarded);
            EmitObjectForward(tb, instance, ObjectToString, forwarded);
            return tb.CreateType();
        }
    }

    internal static ModuleBuilder NextModule(string typeName)
    {
        var module = Modules.FirstOrDefault(m => !NamesInModule[m].Contains(typeName));
        if (module is null)
        {
            var asm = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("Ilvex.Adaptors" + Modules.Count), AssemblyBuilderAccess.Run);
            module = asm.DefineDynamicModule("Ilvex.Adaptors");
            Modules.Add(module);
            NamesInModule[module] = new HashSet<string>(StringComparer.Ordinal);
        }
        NamesInModule[module].Add(typeName);
        return module;
    }

    private static ConstructorBuilder DefineConstructorAndInstance(TypeBuilder tb, FieldInfo instance, ConstructorInfo baseCtor)
    {
        var ctor = tb.DefineConstructor(MethodAttributes.Public, CallingConventions.Standard, [typeof(ScriptObject)]);
        var il = ctor.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        foreach (var p in baseCtor.GetParameters())
        {
            if (p.ParameterType == typeof(ScriptObject)) il.Emit(OpCodes.Ldarg_1);
            else if (p.ParameterType.IsValueType)
            {
                var local = il.DeclareLocal(p.ParameterType);
                il.Emit(OpCodes.Ldloca, local);
                il.Emit(OpCodes.Initobj, p.ParameterType);
                il.Emit(OpCodes.Ldloc, local);
            }
            else il.Emit(OpCodes.Ldnull);
        }
        il.Emit(OpCodes.Call, baseCtor);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Stfld, instance);
        il.Emit(OpCodes.Ret);

        var getter = tb.DefineMethod("get_Instance", MethodAttributes.Public | MethodAttributes.Virtual | MethodAttributes.Final | MethodAttributes.HideBySig | MethodAttributes.SpecialName | MethodAttributes.NewSlot,
            typeof(ScriptObject), Type.EmptyTypes);
        il = getter.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldfld, instance);
        il.Emit(OpCodes.Ret);
        tb.DefineProperty("Instance", PropertyAttributes.None, typeof(ScriptObject), null).SetGetMethod(getter);
        tb.DefineMethodOverride(getter, typeof(IScriptAdaptor).GetProperty(nameof(IScriptAdaptor.Instance))!.GetMethod!);
        return ctor;
    }

    // an object member answered by a static helper over the carried instance and the member's own arguments
    private static void EmitCall(TypeBuilder tb, FieldInfo instance, MethodInfo m, MethodInfo helper)
    {
        var mb = Define(tb, m, m.Name, MethodAttributes.Public);
        var il = mb.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldfld, instance);
        for (var i = 0; i < m.GetParameters().Length; i++) il.Emit(OpCodes.Ldarg, i + 1);
        il.Emit(OpCodes.Call, helper);
        il.Emit(OpCodes.Ret);
    }

    // ToString, Equals and GetHashCode of a plain adaptor answer as the script instance does
    internal static void EmitObjectForward(TypeBuilder tb, FieldInfo instance, MethodInfo m, List<MethodInfo> forwarded, FieldInfo? defaultOf = null)
    {
        var mb = Define(tb, m, m.Name, MethodAttributes.Public);
        var il = mb.GetILGenerator();
        EmitLoadInstance(il, instance, defaultOf);
        if (m == ObjectEquals)
        {
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Call, InstanceEquals);
        }
        else il.Emit(OpCodes.Callvirt, m);
        il.Emit(OpCodes.Ret);
        _ = forwarded;
    }
}

/// <summary>Calls from emitted adaptors into script code.</summary>
public static class AdaptorForwarding
{
    /// <summary>
    /// A null resolution means the script has no override, which sends the emitted member to its
    /// host implementation.
    /// </summary>
    public static bool Overrides(ScriptObject instance, MethodInfo hostMember) => instance.Type.ResolveHostVirtual(hostMember) is not null;

    public static object? Call(ScriptObject instance, MethodInfo hostMember, object?[] args)
    {
        // Emitted overrides ask Overrides first, so this failure concerns chiefly interface
        // members, whose bodies call straight in.
        var m = instance.Type.ResolveHostVirtual(hostMember)
            ?? throw new MissingMethodException($"Script type {instance.Type.FullName} does not implement {hostMember.DeclaringType?.FullName}.{hostMember.Name}.");
        var result = instance.Domain.CurrentInterpreter.InvokeMethod(m, instance, args);
        // The script's result is dropped before conversion, and the emitted code pops this null.
        if (hostMember.ReturnType == typeof(void)) return null;
        // Conversion aims at the host member's declared return type, since the emitted code
        // unboxes or casts to exactly that.
        result = instance.Domain.Bridge.ToHost(result, hostMember.ReturnType);
        // a value-typed member whose script override returned nothing answers with the default
        return result is null && hostMember.ReturnType.IsValueType ? Activator.CreateInstance(hostMember.ReturnType) : result;
    }

    /// <summary>
    /// Two adaptors around the same script object compare as that object with itself. Any other
    /// operand, null included, is passed to the script object's Equals unchanged.
    /// </summary>
    public static bool InstanceEquals(ScriptObject instance, object? other) =>
        instance.Equals(other is IScriptAdaptor a ? a.Instance : other);
}

/// <summary>Host code creating a script class through its emitted class (<c>new T()</c> over a script type).</summary>
public static class StandInConstruction
{
    public static ScriptObject Allocate(ScriptType type) => type.Allocate();

    public static void Construct(object hostObject)
    {
        var instance = ((IScriptAdaptor)hostObject).Instance;
        instance.HostObject = hostObject;
        var ctor = instance.Type.Methods.First(m => m.Name == ".ctor" && m.ParameterCount == 0 && !m.IsStatic);
        instance.Domain.CurrentInterpreter.InvokeMethod(ctor, instance, []);
    }
}
