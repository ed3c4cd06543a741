using System.Reflection;
using System.Reflection.Metadata;
using Ilvex.Runtime;

namespace Ilvex.TypeSystem;

/// <summary>A method that can be invoked through a script domain.</summary>
public interface IMethod
{
    string Name { get; }
    int ParameterCount { get; }
    bool IsStatic { get; }
    TypeDesc? DeclaringTypeDesc { get; }
}

/// <summary>A method of a script type, possibly an instantiation of a generic method.</summary>
public sealed class ScriptMethod : IMethod
{
    internal ScriptMethod(ScriptType declaringType, MethodDefinitionHandle handle, string name, MethodAttributes attributes,
        MethodImplAttributes implAttributes, int genericParamCount, ScriptMethod? genericDefinition, TypeDesc[]? methodArgs)
    {
        DeclaringType = declaringType;
        Handle = handle;
        Name = name;
        Attributes = attributes;
        ImplAttributes = implAttributes;
        GenericParamCount = genericParamCount;
        GenericDefinition = genericDefinition;
        MethodArgs = methodArgs;
    }

    public ScriptType DeclaringType { get; }
    internal MethodDefinitionHandle Handle { get; }
    public string Name { get; }
    public MethodAttributes Attributes { get; }
    public MethodImplAttributes ImplAttributes { get; }
    public int GenericParamCount { get; }
    public ScriptMethod? GenericDefinition { get; }
    public TypeDesc[]? MethodArgs { get; }
    /// <summary>
    /// Instantiations keep the parameter count of their definition, so only the missing MethodArgs
    /// tells a definition apart.
    /// </summary>
    public bool IsGenericDefinition => GenericParamCount > 0 && MethodArgs is null;

    public bool IsStatic => (Attributes & MethodAttributes.Static) != 0;
    public bool IsVirtual => (Attributes & MethodAttributes.Virtual) != 0;
    public bool IsAbstract => (Attributes & MethodAttributes.Abstract) != 0;
    public bool IsNewSlot => (Attributes & MethodAttributes.NewSlot) != 0;
    public bool IsPublic => (Attributes & MethodAttributes.MemberAccessMask) == MethodAttributes.Public;
    public bool IsConstructor => Name is ".ctor" or ".cctor";
    public bool HasThis => !IsStatic;
    TypeDesc? IMethod.DeclaringTypeDesc => DeclaringType;

    private TypeDesc[]? _params;
    private TypeDesc? _return;
    private string[]? _paramNames;

    public TypeDesc[] ParameterTypes { get { EnsureSignature(); return _params!; } }
    public TypeDesc ReturnType { get { EnsureSignature(); return _return!; } }
    public int ParameterCount => ParameterTypes.Length;
    /// <summary>Arguments including <c>this</c>.</summary>
    public int ArgCount => ParameterCount + (HasThis ? 1 : 0);

    public string[] ParameterNames
    {
        get
        {
            if (_paramNames is not null) return _paramNames;
            var names = new string[ParameterCount];
            var md = DeclaringType.Assembly.Reader;
            // Parameter rows are numbered from 1, and 0 stands for the return value, which is
            // skipped. Parameters without a row get a made-up name: if only the second of two has
            // a row, called "x", the result is "arg0", "x".
            foreach (var ph in md.GetMethodDefinition(Handle).GetParameters())
            {
                var p = md.GetParameter(ph);
                if (p.SequenceNumber >= 1 && p.SequenceNumber <= names.Length) names[p.SequenceNumber - 1] = md.GetString(p.Name);
            }
            for (var i = 0; i < names.Length; i++) names[i] ??= "arg" + i;
            return _paramNames = names;
        }
    }

    private TypeDesc[]? _placeholders;

    /// <summary>
    /// An instantiation resolves method type parameters to its real arguments, a generic definition
    /// to placeholders named "!!0", "!!1" and so on, and a non-generic method has none.
    /// </summary>
    internal GenericContext Context => new(DeclaringType.TypeArgs, MethodArgs ?? (GenericParamCount > 0 ? _placeholders ??= MakePlaceholders() : null));

    private TypeDesc[] MakePlaceholders()
    {
        var r = new TypeDesc[GenericParamCount];
        for (var i = 0; i < r.Length; i++) r[i] = new GenericParamDesc("!!" + i, i, true);
        return r;
    }

    private void EnsureSignature()
    {
        if (_return is not null) return;
        lock (this)
        {
            if (_return is not null) return;
            var md = DeclaringType.Assembly.Reader;
            var sig = md.GetMethodDefinition(Handle).DecodeSignature(DeclaringType.Assembly.SignatureProvider, Context);
            _params = [.. sig.ParameterTypes];
            _return = sig.ReturnType;
        }
    }

    /// <summary>Virtual table slot, or -1 for non-virtual methods.</summary>
    internal int VSlot = -1;

    private Ilvex.Runtime.MethodBody? _body;
    internal Ilvex.Runtime.MethodBody Body => _body ?? DecodeBody();

    private Ilvex.Runtime.MethodBody DecodeBody()
    {
        lock (this)
        {
            if (_body is not null) return _body;
            Ilvex.Runtime.Decoding.Decoder.BeginDecode(this);
            Ilvex.Runtime.MethodBody body;
            try { body = new Ilvex.Runtime.Decoding.Decoder(this).Decode(); }
            finally { Ilvex.Runtime.Decoding.Decoder.EndDecode(this); }
            if (Environment.GetEnvironmentVariable("ILVEX_DUMP") is { } dump && Name == dump)
                for (var i = 0; i < body.Code.Length; i++) Console.Error.WriteLine($"{i,4}: {body.Code[i]}");
            body.Tier = Ilvex.Compilation.TierState.For(DeclaringType.Domain);
            Volatile.Write(ref _body, body);
            return body;
        }
    }

    internal bool IsBodyDecoded => _body is not null;

    /// <summary>
    /// A method of <paramref name="shape"/>'s signature whose body calls <paramref name="host"/> on the host-side object of
    /// <c>this</c>: a script interface member that a script class leaves to a public member of its host base class
    /// (<c>class Queue&lt;T&gt; : System.Collections.Generic.Queue&lt;T&gt;, IQueue&lt;T&gt;</c> gets <c>Count</c> from the host queue).
    /// It belongs to the interface's metadata (names, stack traces) and stays interpreted.
    /// </summary>
    internal static ScriptMethod ForwardingTo(ScriptMethod shape, MethodInfo host, ScriptType receiver)
    {
        var m = new ScriptMethod(shape.DeclaringType, shape.Handle, shape.Name,
            MethodAttributes.Public | MethodAttributes.Virtual | MethodAttributes.Final | MethodAttributes.HideBySig, default, 0, null, null)
        {
            _params = shape.ParameterTypes,
            _return = shape.ReturnType,
        };
        var call = new Ilvex.Runtime.Instr { Op = Ilvex.Runtime.Op.CallHost, B = 0, Obj = Ilvex.Runtime.HostCallSite.Create(receiver.Domain, host, null, true, receiver) };
        var rt = shape.ReturnType;
        var primitive = rt.Kind is SlotKind.I4 or SlotKind.R4 or SlotKind.R8 || (rt.Kind == SlotKind.I8 && rt is not PointerTypeDesc && !(rt is HostTypeDesc { Type: var ht } && (ht == typeof(IntPtr) || ht == typeof(UIntPtr))));
        var ret = rt.Kind == SlotKind.Void ? new Ilvex.Runtime.Instr { Op = Ilvex.Runtime.Op.RetVoid } : new Ilvex.Runtime.Instr { Op = Ilvex.Runtime.Op.Ret, B = 0, K = primitive ? 1 : 0 };
        Ilvex.Runtime.Instr[] code = [call, ret, new Ilvex.Runtime.Instr { Op = Ilvex.Runtime.Op.Unsupported, Obj = "Execution ran past the end of the method." }];
        m._body = new Ilvex.Runtime.MethodBody
        {
            Method = m,
            Code = code,
            ArgCount = m.ArgCount,
            LocalCount = 0,
            StackBase = m.ArgCount,
            FrameSize = m.ArgCount + 1,
            LocalInits = [],
            Clauses = [],
            IlOffsets = new int[code.Length],
        };
        return m;
    }

    private readonly Dictionary<TypeArgsKey, ScriptMethod> _instances = new();

    /// <summary>The instantiation of this generic method definition for the given method type arguments.</summary>
    public ScriptMethod MakeGeneric(TypeDesc[] args)
    {
        if (GenericDefinition is not null) return GenericDefinition.MakeGeneric(args);
        var key = new TypeArgsKey(args);
        lock (_instances)
        {
            if (!_instances.TryGetValue(key, out var m))
            {
                m = new ScriptMethod(DeclaringType, Handle, Name, Attributes, ImplAttributes, GenericParamCount, this, args);
                // The table builder visits only the methods a type declares, so an instantiation
                // has to take over the slot of its definition.
                m.VSlot = VSlot;
                _instances[key] = m;
            }
            return m;
        }
    }

    /// <summary>The same method definition on another instantiation of the declaring type.</summary>
    internal ScriptMethod OnType(ScriptType type)
    {
        if (type == DeclaringType) return this;
        // All instantiations of a type share the metadata handles, so the handle finds the
        // counterpart on the other type. What is found is a definition, so method type arguments
        // are applied again afterwards.
        var m = type.FindByHandle(GenericDefinition?.Handle ?? Handle)
            ?? throw new MissingMethodException(type.FullName, Name);
        return MethodArgs is null ? m : m.MakeGeneric(MethodArgs);
    }

    public override string ToString()
    {
        var ps = string.Join(", ", ParameterTypes.Select(p => p.FullName));
        var ga = MethodArgs is null ? "" : "<" + string.Join(", ", MethodArgs.Select(a => a.FullName)) + ">";
        return $"{DeclaringType.FullName}.{Name}{ga}({ps})";
    }
}

/// <summary>Value-equality key over an array of canonical type descriptors.</summary>
internal readonly struct TypeArgsKey : IEquatable<TypeArgsKey>
{
    /// <summary>
    /// The array is kept, not copied, so it must not change once the key is in a dictionary.
    /// </summary>
    public TypeArgsKey(TypeDesc[] args) => Args = args;
    public readonly TypeDesc[] Args;

    public bool Equals(TypeArgsKey other)
    {
        // Elements are compared by reference, which works only because equal types share one
        // descriptor.
        if (Args.Length != other.Args.Length) return false;
        for (var i = 0; i < Args.Length; i++)
            if (!ReferenceEquals(Args[i], other.Args[i])) return false;
        return true;
    }

    public override bool Equals(object? obj) => obj is TypeArgsKey k && Equals(k);

    public override int GetHashCode()
    {
        // Hashes object identity to agree with Equals. Order counts, so the same two arguments
        // swapped form a different key.
        var h = new HashCode();
        foreach (var a in Args) h.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(a));
        return h.ToHashCode();
    }
}
