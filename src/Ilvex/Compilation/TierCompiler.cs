using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Ilvex.Runtime;

/// <summary>A script method compiled to host code: it runs over the method's frame, <paramref name="f"/> being its first slot.</summary>
internal delegate void CompiledBody(Interpreter it, ref Slot f, int bp, ref int pc);

/// <summary>
/// Compiles a decoded body to host code. Every instruction becomes a call of its <see cref="CompiledOps"/> case over the
/// same frame slots the interpreter uses, which the JIT inlines; branches become branches. The frame record's pc is kept
/// exactly where the dispatch loop keeps it (branches, calls, throws, marks), so stack text and source lines are the
/// same. A body with exception clauses, or with any instruction outside the set below, is not compiled.
/// </summary>
/// <remarks>
/// Dynamic methods rather than a collectible assembly: no type per method, no assembly to unload, and they are collected
/// with the last reference to their delegate (so with the domain); skipping visibility lets them reach the runtime's
/// internals directly.
/// </remarks>
internal static class TierCompiler
{
    static readonly int SlotSize = Unsafe.SizeOf<Slot>();

    static readonly Dictionary<Op, MethodInfo> Helpers = BuildHelpers();
    static readonly MethodInfo PollMethod = typeof(CompiledOps).GetMethod(nameof(CompiledOps.Poll))!;
    static readonly MethodInfo SwitchValueMethod = typeof(CompiledOps).GetMethod(nameof(CompiledOps.SwitchValue))!;
    static readonly MethodInfo ThrowUnsupportedMethod = typeof(SlowOps).GetMethod(nameof(SlowOps.ThrowUnsupported))!;

    /// <summary>Calls that store the pc of the instruction before they run, as the dispatch loop does.</summary>
    static readonly HashSet<Op> StorePcFirst = [Op.CallS, Op.CallVirtS, Op.CallHost, Op.NewObjS, Op.NewStructS, Op.NewHost, Op.Throw, Op.Mark, Op.CallSpan, Op.CallIndirect];

    static Dictionary<Op, MethodInfo> BuildHelpers()
    {
        var map = new Dictionary<Op, MethodInfo>();
        foreach (var m in typeof(CompiledOps).GetMethods(BindingFlags.Public | BindingFlags.Static))
            if (Enum.TryParse<Op>(m.Name, out var op)) map[op] = m;
        // a fused pair runs its first operation; the second is the next instruction, compiled on its own
        map[Op.AddI4KBltI4] = map[Op.AddI4KBltI4K] = map[Op.AddI4KStFldL] = map[Op.AddI4K];
        map[Op.ConvI4I8AddI8] = map[Op.ConvI4I8];
        map[Op.AddI8StFldL] = map[Op.AddI8];
        map[Op.LdFldLAddI4K] = map[Op.LdFldLConvI4I8] = map[Op.LdFldL];
        return map;
    }

    /// <summary>Why a body cannot be compiled, or null when it can.</summary>
    internal static string? Refusal(MethodBody body)
    {
        if (!RuntimeFeature.IsDynamicCodeCompiled) return "the runtime does not compile dynamic code";
        if (body.Clauses.Length != 0) return "it has exception handlers";
        foreach (ref readonly var i in body.Code.AsSpan())
        {
            if (i.Op is Op.Br or Op.Switch or Op.Unsupported) continue;
            if (!Helpers.TryGetValue(i.Op, out var h)) return $"{i.Op} is not compiled";
            if (i.Op == Op.Switch) continue;
            foreach (var p in h.GetParameters())
                if (!p.ParameterType.IsByRef && !p.ParameterType.IsValueType && p.ParameterType != typeof(Interpreter) && p.ParameterType != typeof(object)
                    && i.Obj is not null && !p.ParameterType.IsInstanceOfType(i.Obj))
                    return $"{i.Op} has an operand of type {i.Obj.GetType().Name}";
        }
        return null;
    }

    /// <summary>The compiled form of <paramref name="body"/>, or null when it stays interpreted.</summary>
    internal static CompiledBody? TryCompile(MethodBody body)
    {
        if (Refusal(body) is not null) return null;
        var consts = new List<object?>();
        var dm = new DynamicMethod(
            "ilvex:" + body.Method.ToString(), typeof(void),
            [typeof(object[]), typeof(Interpreter), typeof(Slot).MakeByRefType(), typeof(int), typeof(int).MakeByRefType()],
            typeof(TierCompiler).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        var code = body.Code;
        var labels = new Label[code.Length];
        for (var n = 0; n < labels.Length; n++) labels[n] = il.DefineLabel();
        for (var n = 0; n < code.Length; n++)
        {
            il.MarkLabel(labels[n]);
            ref readonly var i = ref code[n];
            if (StorePcFirst.Contains(i.Op)) StorePc(il, n);
            switch (i.Op)
            {
                case Op.Br:
                    JumpTo(il, labels, i.A);
                    continue;
                case Op.Switch:
                    EmitSwitch(il, labels, (int[])i.Obj!, i.B, n);
                    continue;
                case Op.Unsupported:
                    il.Emit(OpCodes.Ldstr, (string?)i.Obj ?? "");
                    il.Emit(OpCodes.Call, ThrowUnsupportedMethod);
                    continue;
            }
            var h = Helpers[i.Op];
            foreach (var p in h.GetParameters()) LoadArgument(il, p, in i, n, consts);
            il.Emit(OpCodes.Call, h);
            if (h.ReturnType == typeof(bool))
            {
                var notTaken = il.DefineLabel();
                il.Emit(OpCodes.Brfalse, notTaken);
                JumpTo(il, labels, i.A);
                il.MarkLabel(notTaken);
                StorePc(il, n + 1);
                Poll(il);
            }
            else if (i.Op is Op.Ret or Op.RetVoid) il.Emit(OpCodes.Ret);
        }
        // the decoder ends every body in a trap, so control never falls off the end; the IL still needs an end
        il.Emit(OpCodes.Ret);
        return (CompiledBody)dm.CreateDelegate(typeof(CompiledBody), consts.ToArray());
    }

    static void LoadArgument(ILGenerator il, ParameterInfo p, in Instr i, int n, List<object?> consts)
    {
        switch (p.Name)
        {
            case "a": SlotAddress(il, i.A); return;
            case "b": SlotAddress(il, i.B); return;
            case "c": SlotAddress(il, i.C); return;
            case "f": il.Emit(OpCodes.Ldarg_2); return;
            case "k": il.Emit(OpCodes.Ldc_I8, i.K); return;
            case "ia": il.Emit(OpCodes.Ldc_I4, i.A); return;
            case "ib": il.Emit(OpCodes.Ldc_I4, i.B); return;
            case "ic": il.Emit(OpCodes.Ldc_I4, i.C); return;
            case "n": il.Emit(OpCodes.Ldc_I4, n); return;
            case "pc": il.Emit(OpCodes.Ldarg_S, (byte)4); return;
            case "it": il.Emit(OpCodes.Ldarg_1); return;
            case "bp": il.Emit(OpCodes.Ldarg_3); return;
            case "obj":
                il.Emit(OpCodes.Ldarg_0);
                il.Emit(OpCodes.Ldc_I4, consts.Count);
                il.Emit(OpCodes.Ldelem_Ref);
                if (p.ParameterType != typeof(object)) il.Emit(OpCodes.Castclass, p.ParameterType);
                consts.Add(i.Obj);
                return;
            default: throw new InvalidOperationException($"{p.Member.Name} has a parameter {p.Name} the compiler does not bind.");
        }
    }

    static void SlotAddress(ILGenerator il, int index)
    {
        il.Emit(OpCodes.Ldarg_2);
        if (index == 0) return;
        il.Emit(OpCodes.Ldc_I4, index * SlotSize);
        il.Emit(OpCodes.Add);
    }

    static void StorePc(ILGenerator il, int pc)
    {
        il.Emit(OpCodes.Ldarg_S, (byte)4);
        il.Emit(OpCodes.Ldc_I4, pc);
        il.Emit(OpCodes.Stind_I4);
    }

    static void Poll(ILGenerator il)
    {
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Call, PollMethod);
    }

    /// <summary>A taken branch as the dispatch loop takes it: the frame's pc set to the target, then the stop check.</summary>
    static void JumpTo(ILGenerator il, Label[] labels, int target)
    {
        StorePc(il, target);
        Poll(il);
        il.Emit(OpCodes.Br, labels[target]);
    }

    static void EmitSwitch(ILGenerator il, Label[] labels, int[] targets, int slot, int n)
    {
        var stubs = new Label[targets.Length];
        for (var j = 0; j < stubs.Length; j++) stubs[j] = il.DefineLabel();
        SlotAddress(il, slot);
        il.Emit(OpCodes.Call, SwitchValueMethod);
        il.Emit(OpCodes.Switch, stubs);
        StorePc(il, n + 1);
        Poll(il);
        il.Emit(OpCodes.Br, labels[n + 1]);
        for (var j = 0; j < stubs.Length; j++)
        {
            il.MarkLabel(stubs[j]);
            JumpTo(il, labels, targets[j]);
        }
    }
}
