using System.Collections.Concurrent;
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using Ilvex.Debugging;
using Ilvex.TypeSystem;

namespace Ilvex.Metadata;

/// <summary>
/// One loaded script assembly: metadata over the caller's stream, the script types it defines and the
/// resolution of its tokens. Method bodies stay in the stream until first needed.
/// </summary>
internal sealed class ScriptAssembly : IDisposable
{
    private readonly PEReader _pe;
    private readonly Stream _stream;
    private readonly object _streamLock = new();
    private readonly ScriptType?[] _typeDefs;
    private readonly ConcurrentDictionary<EntityHandle, object> _tokenCache = new();
    private readonly Dictionary<string, Assembly?> _assemblyCache = new();

    public ScriptAssembly(ScriptDomain domain, Stream stream)
    {
        Domain = domain;
        _stream = stream;
        // LeaveOpen keeps the stream usable for ReadAt and leaves closing it to the caller.
        _pe = new PEReader(stream, PEStreamOptions.LeaveOpen);
        if (!_pe.HasMetadata) throw new BadImageFormatException("The image has no CLI metadata: it is not a managed assembly.");
        Reader = _pe.GetMetadataReader();
        SignatureProvider = new SignatureTypeProvider(this);
        // A module without an assembly manifest has no assembly name, so the module name stands
        // in.
        Name = Reader.IsAssembly ? Reader.GetString(Reader.GetAssemblyDefinition().Name) : Reader.GetString(Reader.GetModuleDefinition().Name);
        _typeDefs = new ScriptType?[Reader.TypeDefinitions.Count + 1];
        _sections = [.. _pe.PEHeaders.SectionHeaders];
    }

    public ScriptDomain Domain { get; }

    /// <summary>
    /// Held while a type's layout is built. One lock for the whole domain: a layout reaches into base types and field
    /// types of other assemblies, and one lock per assembly could deadlock two threads building across them.
    /// </summary>
    internal object LayoutLock => Domain.LayoutLock;
    public MetadataReader Reader { get; }

    /// <summary>This assembly as reflection sees it (<c>typeof(T).Assembly</c> of its types).</summary>
    internal Reflection.ScriptReflectionAssembly ReflectionAssembly => _reflectionAssembly ??= new Reflection.ScriptReflectionAssembly(this);
    private Reflection.ScriptReflectionAssembly? _reflectionAssembly;
    public string Name { get; }
    internal SignatureTypeProvider SignatureProvider { get; }
    internal ISymbolReader? Symbols { get; set; }
    private readonly SectionHeader[] _sections;

    /// <summary>Builds every type definition, which also checks the metadata tables for damage.</summary>
    public IEnumerable<ScriptType> LoadTypes()
    {
        var list = new List<ScriptType>();
        foreach (var h in Reader.TypeDefinitions)
        {
            var t = GetTypeDef(h);
            // The pseudo-type for global members is left out of the result, and its members skip
            // the checks below.
            if (t.Name == "<Module>") continue;
            list.Add(t);
            // touch member tables and signatures so that a damaged image fails here, not later
            var def = Reader.GetTypeDefinition(h);
            foreach (var fh in def.GetFields()) _ = Reader.GetString(Reader.GetFieldDefinition(fh).Name);
            foreach (var mh in def.GetMethods())
            {
                var m = Reader.GetMethodDefinition(mh);
                _ = Reader.GetString(m.Name);
                // Opening the blob checks that it lies within the heap; the signature itself is
                // not decoded here.
                _ = Reader.GetBlobReader(m.Signature);
                // An address of zero means the method has no body, as with abstract methods, and
                // is accepted.
                if (m.RelativeVirtualAddress != 0 && !TryRvaToOffset(m.RelativeVirtualAddress, out _))
                    throw new BadImageFormatException($"Method {t.FullName}.{Reader.GetString(m.Name)} has a body address outside every section.");
            }
        }
        // The list is complete before it is returned, so damage surfaces in the call to LoadTypes
        // and not during enumeration.
        return list;
    }

    /// <summary>
    /// Gives one ScriptType object per definition row, made on first request. TypesEqual relies on
    /// this: it recognises a non-generic script type by reference.
    /// </summary>
    internal ScriptType GetTypeDef(TypeDefinitionHandle h)
    {
        var row = MetadataTokens.GetRowNumber(h);
        // Lock-free fast path. The volatile read pairs with the volatile write below, so a thread
        // that sees the object also sees it fully constructed.
        var t = Volatile.Read(ref _typeDefs[row]);
        if (t is not null) return t;
        lock (_typeDefs)
        {
            // Another thread may have filled the slot while this one waited for the lock.
            t = _typeDefs[row];
            if (t is not null) return t;
            var def = Reader.GetTypeDefinition(h);
            var declaring = def.GetDeclaringType();
            // The outer type is built first. The recursive call takes the same lock again, which a
            // thread may do for a lock it already holds.
            var outer = declaring.IsNil ? null : GetTypeDef(declaring);
            t = new ScriptType(this, h, null, null, outer);
            Volatile.Write(ref _typeDefs[row], t);
            return t;
        }
    }

    // ---------- names ----------

    /// <summary>Namespace-qualified name of a type token without resolving it (used before layouts exist).</summary>
    internal string? TypeNameOf(EntityHandle h)
    {
        if (h.IsNil) return null;
        switch (h.Kind)
        {
            case HandleKind.TypeDefinition:
            {
                var d = Reader.GetTypeDefinition((TypeDefinitionHandle)h);
                var ns = Reader.GetString(d.Namespace);
                var n = Reader.GetString(d.Name);
                // A type in the global namespace gets no leading dot. The enclosing type is not
                // consulted, so a nested type does not show its outer type here.
                return ns.Length == 0 ? n : ns + "." + n;
            }
            case HandleKind.TypeReference:
            {
                var r = Reader.GetTypeReference((TypeReferenceHandle)h);
                var ns = Reader.GetString(r.Namespace);
                var n = Reader.GetString(r.Name);
                return ns.Length == 0 ? n : ns + "." + n;
            }
            // Other tokens, such as type specifications, have no single name row to read, so
            // callers must expect null.
            default:
                return null;
        }
    }

    private string TypeRefFullName(TypeReferenceHandle h)
    {
        var r = Reader.GetTypeReference(h);
        var n = Reader.GetString(r.Name);
        if (r.ResolutionScope.Kind == HandleKind.TypeReference)
            return TypeRefFullName((TypeReferenceHandle)r.ResolutionScope) + "+" + n;
        var ns = Reader.GetString(r.Namespace);
        return ns.Length == 0 ? n : ns + "." + n;
    }

    // ---------- type resolution ----------

    public TypeDesc ResolveType(EntityHandle h, GenericContext ctx)
    {
        switch (h.Kind)
        {
            case HandleKind.TypeDefinition:
                return GetTypeDef((TypeDefinitionHandle)h);
            case HandleKind.TypeReference:
                // A type reference means the same type in every context, so it can be cached by
                // handle. A failed resolution throws and leaves no entry.
                return (TypeDesc)_tokenCache.GetOrAdd(h, k => ResolveTypeRef((TypeReferenceHandle)k));
            case HandleKind.TypeSpecification:
                // Decoded on every call, because the same specification yields different types for
                // different type arguments in ctx.
                return Reader.GetTypeSpecification((TypeSpecificationHandle)h).DecodeSignature(SignatureProvider, ctx);
            default:
                throw new BadImageFormatException($"Token 0x{MetadataTokens.GetToken(h):X8} is not a type.");
        }
    }

    private TypeDesc ResolveTypeRef(TypeReferenceHandle h)
    {
        var r = Reader.GetTypeReference(h);
        var scope = r.ResolutionScope;
        if (scope.Kind == HandleKind.TypeReference)
        {
            var outer = ResolveType(scope, default);
            var name = Reader.GetString(r.Name);
            if (outer is ScriptType so)
                return so.Assembly.FindNestedType(so, name) ?? throw new TypeLoadException($"Nested type {name} not found in {so.FullName} (assembly {so.Assembly.Name}).");
            var ht = ((HostTypeDesc)outer).Type.GetNestedType(name, BindingFlags.Public | BindingFlags.NonPublic)
                ?? throw new TypeLoadException($"Nested type {name} not found in host type {outer.FullName}.");
            return Domain.Host(Runtime.HostShims.Substitute(ht));
        }
        var full = TypeRefFullName(h);
        if (scope.Kind is HandleKind.ModuleDefinition || scope.IsNil)
            return FindOwnType(full) ?? throw new TypeLoadException($"Type {full} is not defined in {Name}.");
        if (scope.Kind == HandleKind.AssemblyReference)
            return ResolveInAssembly(Reader.GetString(Reader.GetAssemblyReference((AssemblyReferenceHandle)scope).Name), full, 0);
        // a module reference or another scope this loader does not know: by name, script types first
        var host = FindHostType(full, null, out _);
        if (host is not null) return Domain.Host(Runtime.HostShims.Substitute(host));
        return Domain.FindScriptType(full) ?? throw new TypeLoadException($"Cannot resolve type {full} referenced by {Name}: it is neither a host type nor a loaded script type.");
    }

    /// <summary>
    /// A top-level type of the assembly named <paramref name="assemblyName"/>: a script assembly of this domain when one
    /// has that name (following its type forwarders), else a host assembly. Nothing is remembered about an assembly
    /// that is not there, so a reference resolves once that assembly is loaded.
    /// </summary>
    private TypeDesc ResolveInAssembly(string assemblyName, string fullName, int forwards)
    {
        if (string.IsNullOrEmpty(assemblyName))
            throw new BadImageFormatException($"{Name} refers to type {fullName} in an assembly without a name: the image is damaged.");
        if (string.Equals(assemblyName, Name, StringComparison.OrdinalIgnoreCase))
            return FindOwnType(fullName) ?? ResolveForwarded(fullName, forwards) ?? throw new TypeLoadException($"Type {fullName} is not defined in {Name}.");
        if (Domain.FindAssembly(assemblyName) is { } script)
            return script.FindOwnType(fullName) ?? script.ResolveForwarded(fullName, forwards)
                ?? throw new TypeLoadException($"Type {fullName} is not defined in the script assembly {script.Name} (referenced by {Name}).");
        var host = FindHostType(fullName, assemblyName, out var assemblyFound);
        if (host is not null) return Domain.Host(Runtime.HostShims.Substitute(host));
        if (!assemblyFound)
            throw new FileNotFoundException($"Cannot resolve type {fullName}: its assembly {assemblyName} (referenced by {Name}) is neither loaded in this script domain nor a host assembly. Load {assemblyName} into the domain before running code that uses it.", assemblyName);
        throw new TypeLoadException($"Type {fullName} is not defined in the host assembly {assemblyName} (referenced by {Name}).");
    }

    /// <summary>A type this assembly forwards to another assembly (<c>TypeForwardedTo</c>), or null.</summary>
    private TypeDesc? ResolveForwarded(string fullName, int forwards)
    {
        foreach (var eh in Reader.ExportedTypes)
        {
            var e = Reader.GetExportedType(eh);
            if (!e.IsForwarder || e.Implementation.Kind != HandleKind.AssemblyReference) continue;
            var ns = Reader.GetString(e.Namespace);
            var n = Reader.GetString(e.Name);
            if ((ns.Length == 0 ? n : ns + "." + n) != fullName) continue;
            if (forwards >= 16) throw new TypeLoadException($"Type {fullName} is forwarded in a cycle between assemblies (last by {Name}).");
            var target = Reader.GetString(Reader.GetAssemblyReference((AssemblyReferenceHandle)e.Implementation).Name);
            return ResolveInAssembly(target, fullName, forwards + 1);
        }
        return null;
    }

    private Dictionary<string, TypeDefinitionHandle>? _topLevelTypes;

    /// <summary>A type defined at the top level of this assembly, by namespace-qualified name.</summary>
    private ScriptType? FindOwnType(string fullName)
    {
        var map = Volatile.Read(ref _topLevelTypes);
        if (map is null)
        {
            map = new Dictionary<string, TypeDefinitionHandle>(StringComparer.Ordinal);
            foreach (var h in Reader.TypeDefinitions)
            {
                var d = Reader.GetTypeDefinition(h);
                if (!d.GetDeclaringType().IsNil) continue;
                var ns = Reader.GetString(d.Namespace);
                var n = Reader.GetString(d.Name);
                map.TryAdd(ns.Length == 0 ? n : ns + "." + n, h);
            }
            Volatile.Write(ref _topLevelTypes, map);
        }
        return map.TryGetValue(fullName, out var th) ? GetTypeDef(th) : null;
    }

    /// <summary>A type nested directly in <paramref name="outer"/>, a type of this assembly.</summary>
    internal ScriptType? FindNestedType(ScriptType outer, string name)
    {
        foreach (var nh in Reader.GetTypeDefinition(outer.Handle).GetNestedTypes())
            if (Reader.GetString(Reader.GetTypeDefinition(nh).Name) == name) return GetTypeDef(nh);
        return null;
    }

    private Type? FindHostType(string fullName, string? asmName, out bool assemblyFound)
    {
        assemblyFound = asmName is null;
        if (asmName is not null)
        {
            Assembly? asm;
            lock (_assemblyCache)
            {
                if (!_assemblyCache.TryGetValue(asmName, out asm))
                {
                    asm = AppDomain.CurrentDomain.GetAssemblies().FirstOrDefault(a => a.GetName().Name == asmName);
                    if (asm is null)
                    {
                        try { asm = Assembly.Load(new AssemblyName(asmName)); }
                        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { asm = null; }
                    }
                    _assemblyCache[asmName] = asm;
                }
            }
            if (asm is null) return null;
            assemblyFound = true;
            var t = asm.GetType(fullName, false);
            if (t is not null) return t;
        }
        return Domain.FindLoadedHostType(fullName);
    }

    // ---------- members ----------

    /// <summary>Resolves a method token to a <see cref="ScriptMethod"/> or a host <see cref="MethodBase"/>.</summary>
    public object ResolveMethod(EntityHandle h, GenericContext ctx)
    {
        switch (h.Kind)
        {
            case HandleKind.MethodDefinition:
            {
                var md = (MethodDefinitionHandle)h;
                var owner = GetTypeDef(Reader.GetMethodDefinition(md).GetDeclaringType());
                // A definition token carries no type arguments, so in generic code the owner is
                // first instantiated over those of the context. With TypeArgs of length 1 and an
                // owner with one parameter, the method found belongs to that instantiation.
                // Without TypeArgs the definition itself is searched.
                if (owner.GenericParamCount > 0 && ctx.TypeArgs is not null && !owner.IsOpen && owner.TypeArgs is null)
                    owner = owner.MakeGeneric(ctx.TypeArgs);
                else if (owner.GenericParamCount > 0 && ctx.TypeArgs is not null && owner.GenericParamCount == ctx.TypeArgs.Length)
                    owner = owner.MakeGeneric(ctx.TypeArgs);
                return owner.FindByHandle(md) ?? throw new BadImageFormatException($"Method token 0x{MetadataTokens.GetToken(h):X8} has no owner.");
            }
            case HandleKind.MemberReference:
                return ResolveMemberRefMethod((MemberReferenceHandle)h, ctx);
            case HandleKind.MethodSpecification:
            {
                var instantiation = Reader.GetMethodSpecification((MethodSpecificationHandle)h);
                // The underlying token is a method definition or member reference and is resolved
                // in the same context. Only then are the method's own type arguments applied.
                var baseMethod = ResolveMethod(instantiation.Method, ctx);
                var args = instantiation.DecodeSignature(SignatureProvider, ctx).ToArray();
                if (baseMethod is ScriptMethod sm) return sm.MakeGeneric(args);
                var mi = (MethodInfo)baseMethod;
                // The script-level arguments travel along with the reflected method, since its
                // reflected form alone need not show them.
                return new HostGenericMethod(Interop.HostGenerics.MakeGenericMethod(mi, args), args);
            }
            default:
                throw new BadImageFormatException($"Token 0x{MetadataTokens.GetToken(h):X8} is not a method.");
        }
    }

    private object ResolveMemberRefMethod(MemberReferenceHandle h, GenericContext ctx)
    {
        var mr = Reader.GetMemberReference(h);
        var name = Reader.GetString(mr.Name);
        var parent = ParentType(mr.Parent, ctx, out var parentArgs);
        if (parent is ScriptType st)
        {
            // The reference's signature is this assembly's blob; each candidate's is a blob of the assembly that
            // defines the type. Both decode to the domain's canonical types, with the parent's own type arguments.
            var sig = mr.DecodeMethodSignature(SignatureProvider, new GenericContext(st.TypeArgs, MethodParamPlaceholders(mr)));
            var owner = st.Assembly;
            foreach (var m in st.Methods)
            {
                if (m.Name != name || m.ParameterCount != sig.ParameterTypes.Length || m.GenericParamCount != sig.GenericParameterCount) continue;
                var mctx = new GenericContext(st.TypeArgs, sig.GenericParameterCount > 0 ? MethodParamPlaceholders(mr) : null);
                var msig = owner.Reader.GetMethodDefinition(m.Handle).DecodeSignature(owner.SignatureProvider, mctx);
                if (SignaturesEqual(msig, sig)) return m;
            }
            throw new MissingMethodException($"Method {name} with the referenced signature not found on script type {st.FullName} (assembly {owner.Name}).");
        }
        if (parent is ArrayTypeDesc at)
        {
            var asig = mr.DecodeMethodSignature(SigStringProvider.Instance, null);
            return ArrayMethods.Resolve(Domain, at, name, asig.ParameterTypes.Length);
        }
        if (parent is ScriptNullableDesc sn)
            return new NullableMethod(name, new NullableLike(sn, sn.Underlying), mr.DecodeMethodSignature(SigStringProvider.Instance, null).ParameterTypes.Length);
        if (parent is HostTypeDesc { Type: var nt } && Nullable.GetUnderlyingType(nt) is { } under)
            return new NullableMethod(name, new NullableLike(parent, Domain.Host(under)), mr.DecodeMethodSignature(SigStringProvider.Instance, null).ParameterTypes.Length);
        var hostType = parent.HostRep;
        var canon = mr.DecodeMethodSignature(SigStringProvider.Instance, null);
        if (hostType == typeof(System.Text.StringBuilder) && canon.ParameterTypes is [.., var last] && last.StartsWith("System.Text.StringBuilder+AppendInterpolatedStringHandler", StringComparison.Ordinal))
            return Runtime.AppendInterpolatedShim.Replacing(name, canon.ParameterTypes.Length)
                ?? throw new MissingMethodException($"StringBuilder.{name} over an interpolated string with {canon.ParameterTypes.Length} parameters has no replacement in script code.");
        if (hostType == typeof(MemoryExtensions) && name == nameof(MemoryExtensions.TryWrite) && canon.ParameterTypes.Any(p => p.StartsWith("System.MemoryExtensions+TryWriteInterpolatedStringHandler", StringComparison.Ordinal)))
            return ShimReplacing(typeof(Runtime.TryWriteInterpolatedShim), name, canon.ParameterTypes.Length);
        if (hostType == typeof(System.Diagnostics.Debug) && name == nameof(System.Diagnostics.Debug.Assert) && canon.ParameterTypes.Any(p => p.StartsWith("System.Diagnostics.Debug+AssertInterpolatedStringHandler", StringComparison.Ordinal)))
            return ShimReplacing(typeof(Runtime.AssertInterpolatedShim), name, canon.ParameterTypes.Length);
        if (hostType == typeof(string) && name == nameof(string.Create) && canon.ParameterTypes is [var providerType, .., var handlerType]
            && providerType == typeof(IFormatProvider).FullName && handlerType.StartsWith("System.Runtime.CompilerServices.DefaultInterpolatedStringHandler", StringComparison.Ordinal))
            return ShimReplacing(typeof(Runtime.InterpolatedStringShim), name, canon.ParameterTypes.Length);
        var found = HostMembers.FindMethod(hostType, name, canon)
            ?? throw new MissingMethodException($"Host method {hostType.FullName}.{name}({string.Join(", ", canon.ParameterTypes)}) not found.");
        _ = parentArgs;
        return found;
    }

    // the static method of a shim class standing for a host method that takes an interpolated string handler
    private static MethodInfo ShimReplacing(Type shim, string name, int parameterCount) =>
        shim.GetMethods(BindingFlags.Public | BindingFlags.Static).FirstOrDefault(m => m.Name == name && m.GetParameters().Length == parameterCount)
        ?? throw new MissingMethodException($"{name} over an interpolated string with {parameterCount} parameters has no replacement in script code.");

    private readonly ConcurrentDictionary<int, TypeDesc[]> _methodPlaceholders = new();

    private TypeDesc[] MethodParamPlaceholders(MemberReference mr)
    {
        var br = Reader.GetBlobReader(mr.Signature);
        var header = br.ReadSignatureHeader();
        var n = header.IsGeneric ? br.ReadCompressedInteger() : 0;
        return _methodPlaceholders.GetOrAdd(n, c => Enumerable.Range(0, c).Select(i => (TypeDesc)new GenericParamDesc("!!" + i, i, true)).ToArray());
    }

    private static bool SignaturesEqual(MethodSignature<TypeDesc> a, MethodSignature<TypeDesc> b)
    {
        if (a.ParameterTypes.Length != b.ParameterTypes.Length) return false;
        for (var i = 0; i < a.ParameterTypes.Length; i++)
            if (!TypesEqual(a.ParameterTypes[i], b.ParameterTypes[i])) return false;
        return TypesEqual(a.ReturnType, b.ReturnType);
    }

    private static bool TypesEqual(TypeDesc a, TypeDesc b)
    {
        if (ReferenceEquals(a, b)) return true;
        return (a, b) switch
        {
            (GenericParamDesc x, GenericParamDesc y) => x.Position == y.Position && x.IsMethodParam == y.IsMethodParam,
            (ByRefTypeDesc x, ByRefTypeDesc y) => TypesEqual(x.Element, y.Element),
            (ArrayTypeDesc x, ArrayTypeDesc y) => x.Rank == y.Rank && TypesEqual(x.Element, y.Element),
            (PointerTypeDesc x, PointerTypeDesc y) => TypesEqual(x.Element, y.Element),
            (ScriptType x, ScriptType y) => x.Handle == y.Handle && x.Assembly == y.Assembly && x.TypeArgs is not null && y.TypeArgs is not null
                && x.TypeArgs.Length == y.TypeArgs.Length && x.TypeArgs.Zip(y.TypeArgs).All(p => TypesEqual(p.First, p.Second)),
            _ => false,
        };
    }

    private TypeDesc ParentType(EntityHandle parent, GenericContext ctx, out TypeDesc[]? args)
    {
        args = null;
        var t = ResolveType(parent, ctx);
        if (t is HostTypeDesc && parent.Kind == HandleKind.TypeSpecification)
            args = SpecArgs((TypeSpecificationHandle)parent, ctx);
        return t;
    }

    /// <summary>Script-level type arguments of a generic instantiation token (host generics lose them in their host form).</summary>
    internal TypeDesc[]? SpecArgs(TypeSpecificationHandle h, GenericContext ctx)
    {
        // The blob holds the instantiation marker, a class or value type marker, the type token,
        // the argument count and then the arguments. Each must be read in turn to move the reader
        // on.
        var br = Reader.GetBlobReader(Reader.GetTypeSpecification(h).Signature);
        // Arrays, pointers and other specifications that are not generic instantiations have no
        // argument list.
        if (br.ReadSignatureTypeCode() != SignatureTypeCode.GenericTypeInstance) return null;
        var decoder = new SignatureDecoder<TypeDesc, GenericContext>(SignatureProvider, Reader, ctx);
        br.ReadSignatureTypeCode();
        br.ReadTypeHandle();
        var n = br.ReadCompressedInteger();
        var result = new TypeDesc[n];
        // The reader is passed by reference, so each argument starts where the previous one ended.
        for (var i = 0; i < n; i++) result[i] = decoder.DecodeType(ref br);
        return result;
    }

    /// <summary>Resolves a field token to a <see cref="ScriptField"/> or a host <see cref="FieldInfo"/>.</summary>
    public object ResolveField(EntityHandle h, GenericContext ctx)
    {
        if (h.Kind == HandleKind.FieldDefinition)
        {
            var fh = (FieldDefinitionHandle)h;
            var owner = GetTypeDef(Reader.GetFieldDefinition(fh).GetDeclaringType());
            // As with methods, the definition token leaves out type arguments, so the owner is
            // instantiated when the context has a matching number of them.
            if (owner.GenericParamCount > 0 && ctx.TypeArgs is not null && ctx.TypeArgs.Length == owner.GenericParamCount)
                owner = owner.MakeGeneric(ctx.TypeArgs);
            return owner.FindFieldByHandle(fh) ?? throw new BadImageFormatException("Field token has no owner.");
        }
        if (h.Kind != HandleKind.MemberReference) throw new BadImageFormatException($"Token 0x{MetadataTokens.GetToken(h):X8} is not a field.");
        var mr = Reader.GetMemberReference((MemberReferenceHandle)h);
        var name = Reader.GetString(mr.Name);
        var parent = ResolveType(mr.Parent, ctx);
        if (parent is ScriptType st)
            return st.Fields.FirstOrDefault(f => f.Name == name) ?? throw new MissingFieldException(st.FullName, name);
        // The lookup runs on the host form of the parent, type arguments included, so the
        // FieldInfo belongs to that instantiation.
        var ht = parent.HostRep;
        return ht.GetField(name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static)
            ?? throw new MissingFieldException(ht.FullName, name);
    }

    public string ResolveString(UserStringHandle h) => Reader.GetUserString(h);

    // ---------- bodies ----------

    internal bool TryRvaToOffset(int rva, out int offset)
    {
        // With a section at address 0x2000 whose raw data starts at 0x200, RVA 0x2050 maps to file
        // offset 0x250. The larger of the two sizes bounds the section, because file alignment can
        // make the raw size exceed the virtual size.
        foreach (var s in _sections)
        {
            if (rva >= s.VirtualAddress && rva < s.VirtualAddress + Math.Max(s.VirtualSize, s.SizeOfRawData))
            {
                offset = rva - s.VirtualAddress + s.PointerToRawData;
                return true;
            }
        }
        // Zero is only a filler here; callers must go by the return value.
        offset = 0;
        return false;
    }

    /// <summary>Reads <paramref name="count"/> bytes at a file offset from the caller's stream.</summary>
    internal byte[] ReadAt(long offset, int count)
    {
        if (count < 0 || offset < 0) throw new BadImageFormatException("Negative offset or size in the image.");
        lock (_streamLock)
        {
            // Checked before the buffer is allocated, so a damaged size cannot request more memory
            // than the stream is long. The sum is a long and does not wrap.
            if (offset + count > _stream.Length)
                throw new BadImageFormatException($"The image is truncated: {count} bytes wanted at offset {offset}, but it is only {_stream.Length} bytes long.");
            var buf = new byte[count];
            _stream.Position = offset;
            var done = 0;
            // A stream may return fewer bytes than asked for, so reading goes on until the buffer
            // is full. A count of zero skips the loop and returns an empty array.
            while (done < count)
            {
                var n = _stream.Read(buf, done, count - done);
                if (n <= 0) throw new BadImageFormatException("The image stream ended early.");
                done += n;
            }
            return buf;
        }
    }

    internal RawBody ReadBody(MethodDefinitionHandle h)
    {
        var m = Reader.GetMethodDefinition(h);
        // Abstract and external methods have address zero, so this is reported as a missing method
        // and not as a damaged image.
        if (m.RelativeVirtualAddress == 0) throw new MissingMethodException($"Method {Reader.GetString(m.Name)} has no body.");
        if (!TryRvaToOffset(m.RelativeVirtualAddress, out var off))
            throw new BadImageFormatException("Method body address lies outside the image.");
        return RawBody.Read(this, off);
    }

    /// <summary>
    /// Metadata records only where a field's initial data starts, so the caller must work out the
    /// size from the field's type.
    /// </summary>
    internal byte[] ReadFieldData(FieldDefinitionHandle h, int size)
    {
        var rva = Reader.GetFieldDefinition(h).GetRelativeVirtualAddress();
        if (rva == 0 || !TryRvaToOffset(rva, out var off)) throw new BadImageFormatException("Field data address lies outside the image.");
        return ReadAt(off, size);
    }

    // ---------- manifest resources ----------

    /// <summary>The names of the resources embedded in this assembly (those kept in other files are left out).</summary>
    internal string[] EmbeddedResourceNames() => Reader.ManifestResources
        .Select(Reader.GetManifestResource)
        .Where(r => r.Implementation.IsNil)
        .Select(r => Reader.GetString(r.Name))
        .ToArray();

    /// <summary>The bytes of the embedded resource <paramref name="name"/>, or null when the assembly embeds none of that name.</summary>
    internal byte[]? ReadEmbeddedResource(string name)
    {
        foreach (var handle in Reader.ManifestResources)
        {
            var resource = Reader.GetManifestResource(handle);
            if (!resource.Implementation.IsNil || !Reader.StringComparer.Equals(resource.Name, name)) continue;
            var directory = _pe.PEHeaders.CorHeader?.ResourcesDirectory ?? default;
            if (directory.Size == 0 || resource.Offset < 0 || resource.Offset > directory.Size - 4
                || !TryRvaToOffset(directory.RelativeVirtualAddress + (int)resource.Offset, out var at))
                throw new BadImageFormatException($"The resource {name} lies outside the image's resource data.");
            var length = BitConverter.ToInt32(ReadAt(at, 4));
            if (length < 0 || length > directory.Size - resource.Offset - 4)
                throw new BadImageFormatException($"The resource {name} claims {length} bytes, more than the image's resource data holds.");
            return ReadAt(at + 4, length);
        }
        return null;
    }

    /// <summary>
    /// Releases the metadata memory; the caller's stream stays open.
    /// </summary>
    public void Dispose() => _pe.Dispose();
}
