/*
 * Decodes the IL field instructions and ldtoken into register instructions, keeping the model of
 * the evaluation stack in step. A method resolves its token, pops any operand types, emits an
 * instruction and pushes the result type, if there is one. After the pops, S(_sp) is the slot of
 * the deepest operand and also takes the result, so pops come before the emit. Instance accesses
 * that name a static field are passed on to the static methods. Script fields are addressed by
 * index, host fields through a HostFieldSite. Where the last instruction is only a copy feeding
 * the access, it may be dropped, and _code and _ilOffsets must then shrink together.
 */
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using Ilvex.Runtime.Memory;
using Ilvex.TypeSystem;

namespace Ilvex.Runtime.Decoding;

// Instance and static fields of script and host types, and ldtoken.
internal sealed partial class Decoder
{
    // ---------- fields ----------

    private object Field(int token) => _asm.ResolveField(Token(token, "a field", TableIndex.Field, TableIndex.MemberRef), _ctx);

    /// <summary>
    /// A field an instruction names, which must have storage of the kind the instruction uses: a static one for the
    /// static field instructions. An instance field instruction may name a static field, and then ignores the object.
    /// </summary>
    private object CheckedField(int token, bool staticAccess)
    {
        var f = Field(token);
        // A literal, or a script field with a negative index, counts as having no storage.
        // Anything that is neither kind of field falls to the last arm and is refused the same
        // way.
        var (isStatic, hasStorage) = f switch
        {
            ScriptField sf => (sf.IsStatic, sf.Index >= 0 && !sf.IsLiteral),
            FieldInfo fi => (fi.IsStatic, !fi.IsLiteral),
            _ => (false, false),
        };
        if (!hasStorage) throw IlErrors.Invalid(_m, _curIl, $"an access to the field {f}, which has no storage (a constant)");
        if (staticAccess && !isStatic) throw IlErrors.Invalid(_m, _curIl, $"a static field instruction names the instance field {f}");
        return f;
    }

    /// <summary>
    /// Goes through CheckedField, so a constant is refused here already; the instance methods rely
    /// on that and afterwards resolve the token with plain Field.
    /// </summary>
    private bool NamesStaticField(int token) => CheckedField(token, false) is ScriptField { IsStatic: true } or FieldInfo { IsStatic: true };

    /// <summary>
    /// An instance field is reached through an object (or a reference to a value) of its declaring type or one derived
    /// from it, where the stack model knows that type: another script type would index past its own fields.
    /// </summary>
    private void RequireFieldOwner(TypeDesc obj, object f)
    {
        // Host fields are not checked here, nor are objects the model does not know as a script
        // type, such as one typed as plain object.
        if (f is not ScriptField sf) return;
        var owner = obj is ByRefTypeDesc r ? r.Element : obj;
        if (owner is not ScriptType ot) return;
        // Generic types are compared by definition, so the type arguments play no part: a field of
        // Box<int> is accepted on an object modelled as Box<string>.
        var declaring = sf.DeclaringType.GenericDefinition ?? sf.DeclaringType;
        // The walk up the base types ends at the first one that is not a script type.
        for (TypeDesc? t = ot; t is ScriptType st; t = st.BaseType)
            if (ReferenceEquals(st.GenericDefinition ?? st, declaring)) return;
        throw IlErrors.Invalid(_m, _curIl, $"the field {sf.DeclaringType.FullName}.{sf.Name} of an object of type {ot.FullName}");
    }

    /// <summary>
    /// A MovClone that only fed this read is first weakened to a Mov, or to a Nop if it copied a
    /// slot onto itself. The Mov then meets the test further down and is removed. With the object
    /// slot 5, MovClone 5 from 2 becomes Mov 5 from 2, and ends as a single field load that reads
    /// slot 2 and writes slot 5.
    /// </summary>
    private void LdFld(int token)
    {
        // The object is dropped from the model only; the static load then writes its result into
        // the slot the object had.
        if (NamesStaticField(token)) { Pop(); LdSFld(token); return; }
        var f = Field(token);
        var obj = Pop();
        RequireFieldOwner(obj, f);
        // The operand is an address rather than an object, which needs the pointer forms of the
        // instructions.
        var viaPtr = obj.Kind == SlotKind.Ptr || obj is PointerTypeDesc;
        // reading a field of a struct value that was copied just for this read: read the original instead
        if (obj.Kind == SlotKind.Struct && f is ScriptField && _code.Count > 0 && !IsJoinPoint() && _code[^1].Op == Op.MovClone && _code[^1].A == S(_sp))
            _code[^1] = _code[^1] with { Op = _code[^1].B == S(_sp) ? Op.Nop : Op.Mov };
        if (f is ScriptField sf)
        {
            // At a join point another path may have filled the stack slot from elsewhere, so the
            // source of the last copy cannot replace it there.
            var objSlot = S(_sp);
            // the object was just copied into this stack slot (ldloc, dup): read the field through the original
            if (!IsJoinPoint() && _code.Count > 0 && _code[^1].Op == Op.Mov && _code[^1].A == objSlot && _lastStoreTarget != _code.Count - 1)
            {
                objSlot = _code[^1].B;
                _code.RemoveAt(_code.Count - 1);
                // One IL offset is kept per instruction, so both lists lose their last entry. The
                // remembered fold positions are cleared because they may refer to the instruction
                // just removed.
                _ilOffsets.RemoveAt(_ilOffsets.Count - 1);
                _lastFoldable = -1;
                _prevFoldable = -1;
            }
            // The pointer form takes precedence over the primitive one, and only it carries the
            // field itself in Obj.
            Emit(new Instr { Op = viaPtr ? Op.LdFldPtr : IsPrimitiveKind(sf.FieldType) ? Op.LdFldL : Op.LdFld, A = S(_sp), B = objSlot, K = sf.Index, Obj = viaPtr ? sf : null });
            // A struct is cloned in place, so that later changes to the loaded value do not reach
            // the field's own box.
            if (IsStructKind(sf.FieldType)) Emit(new Instr { Op = Op.MovClone, A = S(_sp), B = S(_sp), K = (long)sf.FieldType.Kind });
            Push(sf.FieldType);
        }
        else
        {
            var fi = (FieldInfo)f;
            var ft = _d.Describe(fi.FieldType);
            // K is 1 when the operand is an address. The site also gets the operand's type.
            Emit(new Instr { Op = Op.LdHostFld, A = S(_sp), B = S(_sp), K = viaPtr ? 1 : 0, Obj = new HostFieldSite(fi, ft, obj) });
            Push(ft);
        }
    }

    private void StFld(int token)
    {
        if (NamesStaticField(token))
        {
            // the value goes where a static store takes it, the object is dropped
            var value = Pop();
            Pop();
            // After both pops the object is in S(_sp) and the value one above it. StSFld pops a
            // single value and reads it from S(_sp), so the value moves down first: with the
            // object in slot 3 and the value in 4, slot 4 is copied to 3 and pushed again.
            Emit(new Instr { Op = IsPrimitiveKind(value) ? Op.MovL : Op.Mov, A = S(_sp), B = S(_sp + 1) });
            Push(value);
            StSFld(token);
            return;
        }
        var f = Field(token);
        var v = Pop();
        var obj = Pop();
        RequireFieldOwner(obj, f);
        var viaPtr = obj.Kind == SlotKind.Ptr || obj is PointerTypeDesc;
        if (f is ScriptField sf)
        {
            if (IsStructKind(sf.FieldType))
            {
                // C = 1 makes the store copy the value itself, so no clone is emitted.
                // StructStoreSource runs while the instruction is being built and can therefore
                // still remove the trailing copy before the store is appended.
                Emit(new Instr { Op = viaPtr ? Op.StFldPtr : Op.StFld, A = S(_sp), B = StructStoreSource(S(_sp + 1), sf.FieldType), C = 1, K = sf.Index, Obj = viaPtr ? sf : null });
                return;
            }
            // The value is converted in its own slot before the store, since the store instruction
            // is chosen by the field's type and not by the value's.
            ConvertForStore(S(_sp + 1), v, sf.FieldType);
            Emit(new Instr { Op = viaPtr ? Op.StFldPtr : IsPrimitiveKind(sf.FieldType) ? Op.StFldL : Op.StFld, A = S(_sp), B = S(_sp + 1), K = sf.Index, Obj = viaPtr ? sf : null });
        }
        else
        {
            var fi = (FieldInfo)f;
            var ft = _d.Describe(fi.FieldType);
            ConvertForStore(S(_sp + 1), v, ft);
            Emit(new Instr { Op = Op.StHostFld, A = S(_sp), B = S(_sp + 1), K = viaPtr ? 1 : 0, Obj = new HostFieldSite(fi, ft, obj) });
        }
    }

    /// <summary>
    /// A store into a struct field (C = 1) or a script struct array element copies the value into the storage's own
    /// box, so a value copied just for the store is read from where it was copied from instead, and the copy goes away.
    /// </summary>
    private int StructStoreSource(int slot, TypeDesc t)
    {
        // The copy must stay if another path can arrive here without having run it, or if it is
        // the instruction _lastStoreTarget marks.
        if (_code.Count == 0 || IsJoinPoint() || _lastStoreTarget == _code.Count - 1) return slot;
        // Only a clone into this very slot and of the same kind can go. For MovClone 7 from 2
        // followed by a store from 7, the clone is removed and 2 is returned.
        if (_code[^1] is not { Op: Op.MovClone } copy || copy.A != slot || copy.K != (long)t.Kind) return slot;
        _code.RemoveAt(_code.Count - 1);
        _ilOffsets.RemoveAt(_ilOffsets.Count - 1);
        _lastFoldable = -1;
        _prevFoldable = -1;
        return copy.B;
    }

    /// <summary>
    /// Emits at most one in-place conversion, between R4 and R8 or between I4 and I8. Other pairs
    /// of kinds, equal ones included, emit nothing.
    /// </summary>
    private void ConvertForStore(int slot, TypeDesc v, TypeDesc target)
    {
        if (target.Kind == SlotKind.R4 && v.Kind == SlotKind.R8) Emit(new Instr { Op = Op.ConvR8R4, A = slot, B = slot });
        else if (target.Kind == SlotKind.R8 && v.Kind == SlotKind.R4) Emit(new Instr { Op = Op.ConvR4R8, A = slot, B = slot });
        else if (target.Kind == SlotKind.I8 && v.Kind == SlotKind.I4) Emit(new Instr { Op = Op.ConvI4I8, A = slot, B = slot });
        else if (target.Kind == SlotKind.I4 && v.Kind == SlotKind.I8) Emit(new Instr { Op = Op.ConvI8I4, A = slot, B = slot });
    }

    private void LdFlda(int token)
    {
        if (NamesStaticField(token)) { Pop(); LdSFlda(token); return; }
        var f = Field(token);
        var obj = Pop();
        RequireFieldOwner(obj, f);
        var viaPtr = obj.Kind == SlotKind.Ptr || obj is PointerTypeDesc;
        // Applies only to a struct with an inline length above 1 and a single instance field,
        // reached through an address. Other fields take the general path below and get the address
        // of just that field.
        if (f is ScriptField { DeclaringType: { InlineLength: > 1 } buffer } fixedElement && viaPtr && !fixedElement.IsStatic
            && NativeLayout.LeafCode(fixedElement.FieldType, out _, out _) && buffer.Fields.Count(x => !x.IsStatic) == 1)
        {
            // the first element of a fixed-size buffer: the address of the whole buffer, so indexing reaches every element
            Emit(new Instr { Op = Op.ToNative, A = S(_sp), Obj = buffer });
            Push(fixedElement.FieldType.MakeByRef());
            return;
        }
        if (f is ScriptField sf)
        {
            // No clone here, unlike in LdFld: the reference has to reach the field's own storage
            // so that writes through it are kept.
            Emit(new Instr { Op = viaPtr ? Op.LdFldaPtr : Op.LdFlda, A = S(_sp), B = S(_sp), K = sf.Index, Obj = viaPtr ? sf : null });
            Push(sf.FieldType.MakeByRef());
        }
        else
        {
            var fi = (FieldInfo)f;
            var ft = _d.Describe(fi.FieldType);
            Emit(new Instr { Op = Op.LdHostFlda, A = S(_sp), B = S(_sp), K = viaPtr ? 1 : 0, Obj = new HostFieldSite(fi, ft, obj) });
            Push(ft.MakeByRef());
        }
    }

    private void LdSFld(int token)
    {
        var f = CheckedField(token, staticAccess: true);
        if (f is ScriptField sf)
        {
            // The thread-static test comes first, so a thread-static primitive uses LdTSFld and
            // not the primitive form. The index counts within the declaring type passed in Obj.
            Emit(new Instr { Op = sf.IsThreadStatic ? Op.LdTSFld : IsPrimitiveKind(sf.FieldType) ? Op.LdSFldL : Op.LdSFld, A = S(_sp), K = sf.Index, Obj = sf.DeclaringType });
            if (IsStructKind(sf.FieldType)) Emit(new Instr { Op = Op.MovClone, A = S(_sp), B = S(_sp), K = (long)sf.FieldType.Kind });
            Push(sf.FieldType);
        }
        else
        {
            var fi = (FieldInfo)f;
            var ft = _d.Describe(fi.FieldType);
            Emit(new Instr { Op = Op.LdHostSFld, A = S(_sp), Obj = new HostFieldSite(fi, ft, null) });
            Push(ft);
        }
    }

    private void StSFld(int token)
    {
        var f = CheckedField(token, staticAccess: true);
        var v = Pop();
        if (f is ScriptField sf)
        {
            if (IsStructKind(sf.FieldType))
            {
                // The struct case returns before ConvertForStore, as there is no numeric
                // conversion to make; C = 1 again asks the store to copy.
                Emit(new Instr { Op = sf.IsThreadStatic ? Op.StTSFld : Op.StSFld, B = StructStoreSource(S(_sp), sf.FieldType), C = 1, K = sf.Index, Obj = sf.DeclaringType });
                return;
            }
            ConvertForStore(S(_sp), v, sf.FieldType);
            Emit(new Instr { Op = sf.IsThreadStatic ? Op.StTSFld : IsPrimitiveKind(sf.FieldType) ? Op.StSFldL : Op.StSFld, B = S(_sp), K = sf.Index, Obj = sf.DeclaringType });
        }
        else
        {
            var fi = (FieldInfo)f;
            var ft = _d.Describe(fi.FieldType);
            ConvertForStore(S(_sp), v, ft);
            Emit(new Instr { Op = Op.StHostSFld, B = S(_sp), Obj = new HostFieldSite(fi, ft, null) });
        }
    }

    private void LdSFlda(int token)
    {
        var f = CheckedField(token, staticAccess: true);
        if (f is ScriptField sf)
        {
            if ((sf.Attributes & FieldAttributes.HasFieldRVA) != 0)
            {
                // A field with mapped data gets its address as a constant made while decoding, not
                // from the static storage of its type.
                Emit(new Instr { Op = Op.LdConst, A = S(_sp), Obj = new RvaData(sf) });
                Push(sf.FieldType.MakeByRef());
                return;
            }
            Emit(new Instr { Op = sf.IsThreadStatic ? Op.LdTSFlda : Op.LdSFlda, A = S(_sp), K = sf.Index, Obj = sf.DeclaringType });
            Push(sf.FieldType.MakeByRef());
        }
        else
        {
            var fi = (FieldInfo)f;
            var ft = _d.Describe(fi.FieldType);
            Emit(new Instr { Op = Op.LdHostSFlda, A = S(_sp), Obj = new HostFieldSite(fi, ft, null) });
            Push(ft.MakeByRef());
        }
    }

    // ---------- tokens ----------

    private void LdToken(int token)
    {
        var h = Token(token, "a type, field or method", TableIndex.TypeDef, TableIndex.TypeRef, TableIndex.TypeSpec, TableIndex.Field,
            TableIndex.MemberRef, TableIndex.MethodDef, TableIndex.MethodSpec);
        object value;
        TypeDesc pushed;
        switch (h.Kind)
        {
            case HandleKind.TypeDefinition:
            case HandleKind.TypeReference:
            case HandleKind.TypeSpecification:
            {
                var t = Type(token);
                // The result may be something other than a runtime Type. The TypeToken below then
                // carries the host representation as its type, next to the value itself.
                value = Reflection.HostGenericReflectionType.ReflectionTypeOf(t);
                pushed = _d.Host(typeof(RuntimeTypeHandle));
                // the usual shape is ldtoken + Type.GetTypeFromHandle: hand back the type object directly
                Emit(new Instr { Op = Op.LdConst, A = S(_sp), Obj = new TypeToken(value is Type tt ? tt : t.HostRep, value) });
                // The model says RuntimeTypeHandle although the slot holds a TypeToken, so code
                // that consumes the handle must expect that object.
                Push(pushed);
                return;
            }
            case HandleKind.FieldDefinition:
            case HandleKind.MemberReference when _asm.Reader.GetMemberReference((MemberReferenceHandle)h).GetKind() == MemberReferenceKind.Field:
            {
                var f = Field(token);
                // A script field is represented by RvaData whatever its attributes, and only a
                // host field gives a real handle; both are modelled as RuntimeFieldHandle.
                Emit(new Instr { Op = Op.LdConst, A = S(_sp), Obj = f is ScriptField sf ? new RvaData(sf) : ((FieldInfo)f).FieldHandle });
                Push(_d.Host(typeof(RuntimeFieldHandle)));
                return;
            }
            // Method definitions and specifications arrive here, and also member references that
            // the case above did not find to be fields.
            default:
            {
                var m = _asm.ResolveMethod(h, _ctx);
                Emit(new Instr { Op = Op.LdConst, A = S(_sp), Obj = m is MethodBase mb ? mb.MethodHandle : m });
                Push(_d.Host(typeof(RuntimeMethodHandle)));
                return;
            }
        }
    }
}
