using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using Ilvex.Interop;
using Ilvex.Runtime.Decoding.Passes;
using Ilvex.TypeSystem;

namespace Ilvex.Runtime.Decoding;

// Value type binder operations at decode time. Their operands are read only, so struct values loaded from locals
// need no copy of their own: the loads become plain moves ("borrowed" boxes). The result then cannot go into the
// first operand's box, except when the call's result is stored straight back into that same local
// (`acc = acc + step`): then the local's own box takes it and the operation allocates nothing.
internal sealed partial class Decoder
{
    private HostCallSite? _borrowSite;
    private SlotHandler? _borrowHandler;
    private int _borrowAt = -1;
    private int _borrowFirstLocal = -1;

    private void BorrowSlotOperands(HostCallSite site, int b, int argc)
    {
        _borrowSite = null;
        if (argc == 0) return;
        if (_d.Bridge is not InteropBridge interop || interop.Redirections.Find(site.Method)?.Target is not SlotHandler handler)
        {
            BorrowHostStructArguments(site, b, argc);
            return;
        }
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

    private void NoteSlotOperationStore(int dst)
    {
        var site = _borrowSite;
        _borrowSite = null;
        if (site is null || _code.Count - 1 != _borrowAt || _borrowFirstLocal != dst || IsJoinPoint()) return;
        site.ReplaceStub(_borrowHandler!.Run);
    }

    /// <summary>
    /// A host struct passed by value to a host call that copies it (see <see cref="HostCallSite.CopiesStructArguments"/>)
    /// needs no copy of its own when it comes straight from a variable: the load becomes a move of the variable's box.
    /// Only loads in the run of plain loads just before the call qualify, so nothing can change the variable between
    /// the load and the call.
    /// </summary>
    private void BorrowHostStructArguments(HostCallSite site, int b, int argc)
    {
        if (!site.CopiesStructArguments || IsJoinPoint()) return;
        var hasThis = !site.Method.IsStatic && site.Method is not ConstructorInfo;
        for (var k = _code.Count - 1; k >= 0 && k >= _joinFloor; k--)
        {
            var ins = _code[k];
            if (ins.A < b || ins.A >= b + argc || !StructBoxOwnership.IsPlainLoad(ins.Op)) return;
            if (ins.Op == Op.MovClone && ins.K == (long)SlotKind.HostStruct && ins.B < _stackBase && site.TakesHostStruct(ins.A - b - (hasThis ? 1 : 0)))
                _code[k] = ins with { Op = Op.Mov, K = 0 };
            if (k < _code.Count - 1 && _stackAt.ContainsKey(_ilOffsets[k + 1])) return;
        }
    }

    // ---- host struct results in boxes owned by their slot ----

    // sites whose result store this decoder folded into the call (all others in the body's code may be copies)
    private readonly HashSet<HostCallSite> _foldedSites = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// <c>v = HostCall()</c> of a host struct: the call stores its result into the variable itself. Returns false
    /// when the store must be emitted as usual.
    /// </summary>
    private bool FoldHostResultStore(int dst, TypeDesc t)
    {
        if (t.Kind != SlotKind.HostStruct || _code.Count == 0 || IsJoinPoint() || _lastStoreTarget == _code.Count - 1) return false;
        var last = _code[^1];
        if (last.Op is not (Op.CallHost or Op.NewHost) || last.B != S(_sp) || last.Obj is not HostCallSite site) return false;
        if (site.ResultStruct != t.HostRep || site.StoreOffset != HostCallSite.NoStore || dst >= _stackBase) return false;
        site.StoreResultAt(dst - last.B);
        _foldedSites.Add(site);
        _lastStoreTarget = _code.Count - 1;
        _lastFoldable = -1;
        return true;
    }

    /// <summary>Which host struct locals and results of the finished code use boxes owned by their slot (see <see cref="StructBoxOwnership"/>).</summary>
    private OwnedStructLocal[]? OwnStructBoxes(PassContext passes, Instr[] code, List<(int, TypeDesc)> inits) =>
        new StructBoxOwnership(passes, _localBase, _foldedSites).Decide(code, inits);

    // ---- host generics over script types ----

    private static readonly MethodInfo RecordConstructed = typeof(HostGenericInstances).GetMethod(nameof(HostGenericInstances.Constructed))!;
    private static readonly MethodInfo RecordReturned = typeof(HostGenericInstances).GetMethod(nameof(HostGenericInstances.Returned))!;
    private static readonly MethodInfo RecordReturnedArray = typeof(HostGenericInstances).GetMethod(nameof(HostGenericInstances.ReturnedArray))!;

    private static readonly MethodInfo TypeMakeGenericType = typeof(System.Type).GetMethod(nameof(System.Type.MakeGenericType), [typeof(System.Type[])])!;

    private static readonly MethodInfo EnumerableOfType = typeof(Enumerable).GetMethod(nameof(Enumerable.OfType))!;
    private static readonly MethodInfo EnumerableCast = typeof(Enumerable).GetMethod(nameof(Enumerable.Cast))!;

    /// <summary>
    /// Host methods script code reaches through a stand-in that knows host generics over script types: reflection that
    /// makes such types, and generic host methods that test values against their type argument, which the host
    /// instantiation over the argument's host representation cannot do (<c>OfType&lt;Dog&gt;</c> would keep every
    /// object). A stand-in taking <paramref name="typeArgument"/> gets it as an extra last argument.
    /// </summary>
    private static MethodInfo? HostGenericShim(MethodInfo called, TypeDesc[]? scriptArgs, out TypeDesc? typeArgument)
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
    private static string? AttributeShim(MethodInfo definition)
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

    private void EmitHostGenericShim(MethodInfo shim, TypeDesc? typeArgument, int b, int argc)
    {
        if (typeArgument is not null)
        {
            Emit(new Instr { Op = Op.LdConst, A = b + argc, Obj = typeArgument });
            if (b + argc + 1 - _stackBase > _maxDepth) _maxDepth = b + argc + 1 - _stackBase;
        }
        Emit(new Instr { Op = Op.CallHost, B = b, Obj = HostCallSite.Create(_d, shim, null, false, null) });
    }

    /// <summary>The type a host constructor token builds, when it is a host generic class over script types.</summary>
    private HostGenericTypeDesc? HostGenericConstructed(int token)
    {
        var h = MetadataTokens.EntityHandle(token);
        if (h.Kind != HandleKind.MemberReference) return null;
        var parent = _asm.Reader.GetMemberReference((MemberReferenceHandle)h).Parent;
        return parent.Kind == HandleKind.TypeSpecification && _asm.ResolveType(parent, _ctx) is HostGenericTypeDesc { IsValueType: false } g ? g : null;
    }

    /// <summary>Remembers what the host object in slot <paramref name="b"/> was created as (see <see cref="HostGenericInstances"/>).</summary>
    private void RecordHostGeneric(int b, HostGenericTypeDesc type, bool constructed)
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
    private void NoteHostGenericResult(int token, MethodBase called, int depthBefore)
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
    private TypeDesc? ScriptResultType(int token, TypeDesc[]? methodArgs)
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

/// <summary>A host struct local that keeps the box of its stack position; <see cref="Reset"/> gives it its start value.</summary>
internal readonly struct OwnedStructLocal(int index, Type type, Action<object> reset)
{
    public readonly int Index = index;
    public readonly Type Type = type;
    public readonly Action<object> Reset = reset;

    private static readonly MethodInfo ZeroMethod = typeof(OwnedStructLocal).GetMethod(nameof(Zero), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Action<object>> Zeroes = new();

    public static OwnedStructLocal For(int index, Type type) =>
        new(index, type, Zeroes.GetOrAdd(type, static t => ZeroMethod.MakeGenericMethod(t).CreateDelegate<Action<object>>()));

    private static void Zero<T>(object box) where T : struct => System.Runtime.CompilerServices.Unsafe.Unbox<T>(box) = default;
}

/// <summary>
/// Decides, for the finished code of a body, which host struct locals keep the box of their stack position from
/// call to call, and which host call results fill the box their slot owns. A local qualifies when its box can never
/// be referenced from anywhere but its own slot: every instruction naming it copies out of it, takes its address,
/// replaces its box, works on one field of it, lends it to a call that copies it, or is a call storing its result
/// there. A result in a stack slot qualifies when the next instruction reading that slot only copies the value out
/// (a host call that copies struct arguments, a field read), with nothing but plain computations between.
/// </summary>
internal sealed class StructBoxOwnership(PassContext context, int localBase, HashSet<HostCallSite> foldedSites) : DecodePass(context)
{
    public OwnedStructLocal[]? Decide(Instr[] code, List<(int, TypeDesc)> inits)
    {
        // a copy of another body's call keeps how that body placed its results only where this body decides so too
        for (var k = 0; k < code.Length; k++)
            if (code[k].Obj is HostCallSite other && code[k].Op is Op.CallHost or Op.NewHost && other.UsesOwnedResultBox && !foldedSites.Contains(other))
                code[k].Obj = other.CopyForBody();

        List<OwnedStructLocal>? owned = null;
        foreach (var (index, type) in inits)
        {
            if (type is not HostTypeDesc { Kind: SlotKind.HostStruct, DefaultFactory: null, Type: var ht } || !ValueOps.IsMutableHostBox(ht)) continue;
            if (index < localBase || index >= StackBase || !KeepsOwnBox(code, index)) continue;
            (owned ??= []).Add(OwnedStructLocal.For(index, ht));
            for (var k = 0; k < code.Length; k++)
                if (code[k].Op is Op.CallHost or Op.NewHost && code[k].Obj is HostCallSite site && site.StoreOffset != HostCallSite.NoStore
                    && code[k].B + site.StoreOffset == index && foldedSites.Contains(site))
                    site.UseOwnedResultBox();
        }

        // last to first: whether a consumer hands its operand's box on depends on where its own result goes
        var depthAt = JoinDepths(code.Length);
        for (var k = code.Length - 1; k >= 0; k--)
        {
            if (code[k].Op is not (Op.CallHost or Op.NewHost) || code[k].Obj is not HostCallSite site) continue;
            if (site.ResultStruct is null || site.StoreOffset != HostCallSite.NoStore || site.UsesOwnedResultBox) continue;
            if (!ResultOnlyCopied(code, k, depthAt)) continue;
            var own = foldedSites.Contains(site) ? site : site.CopyForBody();
            own.UseOwnedResultBox();
            foldedSites.Add(own);
            code[k].Obj = own;
        }
        return owned?.ToArray();
    }

    private bool KeepsOwnBox(Instr[] code, int p)
    {
        for (var k = 0; k < code.Length; k++)
        {
            var ins = code[k];
            var branch = IsBranch(ins.Op);
            if (!(ins.A == p && !branch) && ins.B != p && ins.C != p)
            {
                if (ins.Op is Op.CallHost or Op.NewHost && ins.Obj is HostCallSite s && s.StoreOffset != HostCallSite.NoStore && ins.B + s.StoreOffset == p && !foldedSites.Contains(s))
                    return false;
                continue;
            }
            var ok = ins.Op switch
            {
                Op.MovClone => true,
                Op.AddrLocal => ins.B == p && ins.A != p,
                Op.Mov when ins.A == p => ins.B != p,
                Op.Mov => LentToCopyingCall(code, k),
                Op.LdHostFld => ins.K == 0 && ins.C != p,
                Op.StHostFld => ins.K == 0 && ins.C != p,
                Op.LdHostFlda => ins.K == 0 && ins.B == p && ins.A != p && ins.C != p,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    // a move of a variable's box into an argument slot of a host call that copies its struct arguments, with only
    // plain loads into other argument slots between
    private bool LentToCopyingCall(Instr[] code, int k)
    {
        var s = code[k].A;
        if (s < StackBase) return false;
        for (var j = k + 1; j < code.Length; j++)
        {
            var ins = code[j];
            if (ins.Op is Op.CallHost or Op.NewHost)
                return ins.Obj is HostCallSite site && site.CopiesStructArguments && s >= ins.B && s < ins.B + site.ArgumentSlots;
            if (ins.A == s || ins.B == s || ins.C == s || !IsPlainLoad(ins.Op)) return false;
        }
        return false;
    }

    private bool ResultOnlyCopied(Instr[] code, int k, int[] depthAt)
    {
        var r = code[k].B;
        for (var j = k + 1; j < code.Length; j++)
        {
            if (depthAt[j] >= 0) return false;
            var ins = code[j];
            if (ins.Op is Op.CallHost or Op.NewHost && ins.Obj is HostCallSite site)
            {
                var argc = site.ArgumentSlots;
                if (r >= ins.B && r < ins.B + argc)
                {
                    var first = !site.Method.IsStatic && site.Method is not ConstructorInfo ? 1 : 0;
                    // a slot operation that reuses its first operand's box hands the box on as its result
                    return site.CopiesStructArguments && site.TakesHostStruct(r - ins.B - first) && !(r == ins.B && site.MayReuseFirstOperandBox && !site.UsesOwnedResultBox);
                }
                if (ins.B <= r) return false;
                continue; // a call above the slot: its frame starts higher
            }
            if (ins.Op == Op.RetVoid) return true; // a result nobody reads
            var names = ins.A == r || ins.B == r || ins.C == r;
            if (!names)
            {
                if (!IsPlainLoad(ins.Op)) return false;
                continue;
            }
            return ins.Op switch
            {
                Op.LdHostFld => ins.B == r && ins.K == 0,
                Op.StHostFld => ins.B == r && ins.A != r && ins.K == 0,
                _ => false,
            };
        }
        return false;
    }

    // instructions that compute one slot from others and nothing else
    internal static bool IsPlainLoad(Op op) => op is Op.MovClone or Op.LdNull or Op.LdConst or Op.AddrLocal || ReadsOfPlainComputation(op, out _);
}
