using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using Ilvex.Interop;

namespace Ilvex.Runtime;

// Value type binder operations at decode time. Their operands are read only, so struct values loaded from locals
// need no copy of their own: the loads become plain moves ("borrowed" boxes). The result then cannot go into the
// first operand's box, except when the call's result is stored straight back into that same local
// (`acc = acc + step`): then the local's own box takes it and the operation allocates nothing.
internal sealed partial class Decoder
{
    HostCallSite? _borrowSite;
    SlotHandler? _borrowHandler;
    int _borrowAt = -1;
    int _borrowFirstLocal = -1;

    void BorrowSlotOperands(HostCallSite site, int b, int argc)
    {
        _borrowSite = null;
        if (argc == 0 || _d.Bridge is not InteropBridge interop || interop.Redirections.Find(site.Method)?.Target is not SlotHandler handler) return;
        if (IsJoinPoint()) return;
        // the operands must be produced by the instructions just before the call, in order, with no branch landing between
        var first = _code.Count - argc;
        if (first < 0) return;
        for (var k = first; k < _code.Count; k++)
        {
            var ins = _code[k];
            if (ins.A != b + (k - first) || ins.Op is not (Op.MovClone or Op.Mov or Op.MovL or Op.LdcI4 or Op.LdcI8 or Op.LdcR4 or Op.LdcR8)) return;
            if (k > first && _stackAt.ContainsKey(_ilOffsets[k])) return;
        }
        var borrowed = false;
        var firstLocal = -1;
        for (var k = first; k < _code.Count; k++)
        {
            var ins = _code[k];
            if (ins.Op != Op.MovClone || ins.B >= _stackBase) continue;
            _code[k] = ins with { Op = Op.Mov, K = 0 };
            borrowed = true;
            if (k == first) firstLocal = ins.B;
        }
        if (!borrowed) return;
        site.ReplaceStub(handler.RunWithoutReuse);
        _borrowSite = site;
        _borrowHandler = handler;
        _borrowAt = _code.Count;
        _borrowFirstLocal = firstLocal;
    }

    void NoteSlotOperationStore(int dst)
    {
        var site = _borrowSite;
        _borrowSite = null;
        if (site is null || _code.Count - 1 != _borrowAt || _borrowFirstLocal != dst || IsJoinPoint()) return;
        site.ReplaceStub(_borrowHandler!.Run);
    }

    // ---- host generics over script types ----

    static readonly MethodInfo RecordConstructed = typeof(HostGenericInstances).GetMethod(nameof(HostGenericInstances.Constructed))!;
    static readonly MethodInfo RecordReturned = typeof(HostGenericInstances).GetMethod(nameof(HostGenericInstances.Returned))!;
    static readonly MethodInfo RecordReturnedArray = typeof(HostGenericInstances).GetMethod(nameof(HostGenericInstances.ReturnedArray))!;

    static readonly MethodInfo TypeMakeGenericType = typeof(System.Type).GetMethod(nameof(System.Type.MakeGenericType), [typeof(System.Type[])])!;

    static readonly MethodInfo EnumerableOfType = typeof(Enumerable).GetMethod(nameof(Enumerable.OfType))!;
    static readonly MethodInfo EnumerableCast = typeof(Enumerable).GetMethod(nameof(Enumerable.Cast))!;

    /// <summary>
    /// Host methods script code reaches through a stand-in that knows host generics over script types: reflection that
    /// makes such types, and generic host methods that test values against their type argument, which the host
    /// instantiation over the argument's host representation cannot do (<c>OfType&lt;Dog&gt;</c> would keep every
    /// object). A stand-in taking <paramref name="typeArgument"/> gets it as an extra last argument.
    /// </summary>
    static MethodInfo? HostGenericShim(MethodInfo called, TypeDesc[]? scriptArgs, out TypeDesc? typeArgument)
    {
        typeArgument = null;
        if (called == TypeMakeGenericType) return typeof(HostGenericShims).GetMethod(nameof(HostGenericShims.MakeGenericType));
        // script enums are held as their numbers, which the host instantiation over the number type already tests
        if (!called.IsGenericMethod || scriptArgs is not [var only] || only.IsEnum || !HostGenerics.InvolvesScriptType(only)) return null;
        // a script exception's host instantiation is over its own emitted class, which tests exactly as native code does
        if (only is ScriptType st && StandIns.AlwaysFor(st) is not null) return null;
        var definition = called.GetGenericMethodDefinition();
        var shim = definition == EnumerableOfType ? nameof(HostGenericShims.OfType) : definition == EnumerableCast ? nameof(HostGenericShims.Cast)
            : AttributeShim(definition);
        if (shim is null) return null;
        typeArgument = only;
        return typeof(HostGenericShims).GetMethod(shim);
    }

    // reading custom attributes of a script attribute class from a member: the host instantiation would filter by object
    static string? AttributeShim(MethodInfo definition)
    {
        if (definition.DeclaringType != typeof(CustomAttributeExtensions)) return null;
        var ps = definition.GetParameters();
        if (ps.Length == 0 || ps[0].ParameterType != typeof(MemberInfo)) return null;
        var inherited = ps.Length == 2;
        return definition.Name switch
        {
            nameof(CustomAttributeExtensions.GetCustomAttributes) => inherited ? nameof(HostGenericShims.GetCustomAttributesOfInherited) : nameof(HostGenericShims.GetCustomAttributesOf),
            nameof(CustomAttributeExtensions.GetCustomAttribute) => inherited ? nameof(HostGenericShims.GetCustomAttributeOfInherited) : nameof(HostGenericShims.GetCustomAttributeOf),
            _ => null,
        };
    }

    void EmitHostGenericShim(MethodInfo shim, TypeDesc? typeArgument, int b, int argc)
    {
        if (typeArgument is not null)
        {
            Emit(new Instr { Op = Op.LdConst, A = b + argc, Obj = typeArgument });
            if (b + argc + 1 - _stackBase > _maxDepth) _maxDepth = b + argc + 1 - _stackBase;
        }
        Emit(new Instr { Op = Op.CallHost, B = b, Obj = HostCallSite.Create(_d, shim, null, false, null) });
    }

    /// <summary>The type a host constructor token builds, when it is a host generic class over script types.</summary>
    HostGenericTypeDesc? HostGenericConstructed(int token)
    {
        var h = MetadataTokens.EntityHandle(token);
        if (h.Kind != HandleKind.MemberReference) return null;
        var parent = _asm.Reader.GetMemberReference((MemberReferenceHandle)h).Parent;
        return parent.Kind == HandleKind.TypeSpecification && _asm.ResolveType(parent, _ctx) is HostGenericTypeDesc { IsValueType: false } g ? g : null;
    }

    /// <summary>Remembers what the host object in slot <paramref name="b"/> was created as (see <see cref="HostGenericInstances"/>).</summary>
    void RecordHostGeneric(int b, HostGenericTypeDesc type, bool constructed)
    {
        Emit(new Instr { Op = Op.LdConst, A = b + 1, Obj = type });
        Emit(new Instr { Op = Op.CallHost, B = b, Obj = HostCallSite.Create(_d, constructed ? RecordConstructed : RecordReturned, null, false, null) });
        if (b + 2 - _stackBase > _maxDepth) _maxDepth = b + 2 - _stackBase;
    }

    /// <summary>
    /// After a host call whose result is a host generic class over script types (<c>ToList&lt;Dog&gt;()</c>,
    /// <c>List&lt;Dog&gt;.GetRange</c>) or an array of a script type (<c>ToArray&lt;Dog&gt;()</c>): the result is
    /// remembered as that type and typed so on the stack.
    /// </summary>
    void NoteHostGenericResult(int token, MethodBase called, int depthBefore)
    {
        if (called is not MethodInfo mi) return;
        var returned = mi.ReturnType;
        var isClass = returned.IsConstructedGenericType && !returned.IsValueType && !returned.IsInterface;
        if (!isClass && returned != typeof(object[])) return;
        var argc = mi.GetParameters().Length + (mi.IsStatic ? 0 : 1);
        if (_sp != depthBefore - argc + 1 || Peek().HostRep != returned) return;
        switch (ScriptResultType(token, null))
        {
            case HostGenericTypeDesc g when isClass && g.Type == returned:
                RecordHostGeneric(Top, g, false);
                _stack[_sp - 1] = g;
                break;
            case ArrayTypeDesc { IsSzArray: true } a when !isClass && ScriptArrays.HoldsScriptObjects(a.Element):
                Emit(new Instr { Op = Op.LdConst, A = Top + 1, Obj = a });
                Emit(new Instr { Op = Op.CallHost, B = Top, Obj = HostCallSite.Create(_d, RecordReturnedArray, null, false, null) });
                if (_sp + 1 > _maxDepth) _maxDepth = _sp + 1;
                _stack[_sp - 1] = a;
                break;
        }
    }

    /// <summary>The return type of a host member reference as script code wrote it.</summary>
    TypeDesc? ScriptResultType(int token, TypeDesc[]? methodArgs)
    {
        try
        {
            var h = MetadataTokens.EntityHandle(token);
            if (h.Kind == HandleKind.MethodSpecification)
            {
                var instantiation = _asm.Reader.GetMethodSpecification((MethodSpecificationHandle)h);
                var args = instantiation.DecodeSignature(_asm.SignatureProvider, _ctx).ToArray();
                return ScriptResultType(MetadataTokens.GetToken(instantiation.Method), args);
            }
            if (h.Kind != HandleKind.MemberReference) return null;
            var mr = _asm.Reader.GetMemberReference((MemberReferenceHandle)h);
            var typeArgs = mr.Parent.Kind == HandleKind.TypeSpecification ? _asm.SpecArgs((TypeSpecificationHandle)mr.Parent, _ctx) : null;
            return mr.DecodeMethodSignature(_asm.SignatureProvider, new GenericContext(typeArgs, methodArgs)).ReturnType;
        }
        catch (BadImageFormatException)
        {
            return null;
        }
    }
}
