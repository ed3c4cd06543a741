/*
 * Turns a decoded method body into text that can be compared as a string. A method is looked up by
 * type and name, its instructions are printed in order, and operand objects are reduced to short
 * names so that no object identity enters the text.
 */
using System.Reflection;
using System.Text;
using Ilvex.Runtime;
using Ilvex.Runtime.Decoding;
using Ilvex.Runtime.Memory;
using Ilvex.TypeSystem;

namespace Ilvex.Tests.Decoding;

/// <summary>A decoded body as stable text: one line per instruction with its opcode, slots, immediate and operand.</summary>
internal static class Listing
{
    public static string Of(ScriptDomain d, string type, string method)
    {
        // A missing method throws here with its name, before any body is asked for.
        var m = (ScriptMethod)(d.GetMethod(type, method) ?? throw new ArgumentException($"No method {type}.{method}."));
        return Of(m.Body);
    }

    public static string Of(Ilvex.Runtime.MethodBody body)
    {
        var sb = new StringBuilder();
        for (var i = 0; i < body.Code.Length; i++)
        {
            var ins = body.Code[i];
            // Slots are printed even when zero, while a zero K and a null operand are left out,
            // giving lines such as "3: Op 1 2 0 K=5".
            sb.Append(i).Append(": ").Append(ins.Op).Append(' ').Append(ins.A).Append(' ').Append(ins.B).Append(' ').Append(ins.C);
            if (ins.K != 0) sb.Append(" K=").Append(ins.K);
            if (ins.Obj is { } o) sb.Append(' ').Append(Operand(o));
            // A fixed line feed keeps the text equal on every platform, which AppendLine would
            // not.
            sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>
    /// An operand kind without its own arm prints just its type name, so two different operands of
    /// that kind look the same.
    /// </summary>
    private static string Operand(object o) => o switch
    {
        ScriptMethod m => "method " + m.DeclaringType.Name + "." + m.Name,
        ScriptField f => "field " + f.Name,
        TypeDesc t => "type " + t.FullName,
        HostCallSite h => "host " + Member(h.Method),
        SpanCallSite s => "span " + s.Intrinsic + " " + Member(s.Method),
        HostFieldSite f => "host-field " + f.Field.Name,
        VirtualSite v => "virtual " + v.Declared.DeclaringType.Name + "." + v.Declared.Name,
        MethodBase mb => "host " + Member(mb),
        int[] targets => "targets " + string.Join(",", targets),
        string s => "text " + s,
        _ => o.GetType().Name,
    };

    /// <summary>
    /// Parameters are left out, so overloads such as Math.Max of ints and of doubles print alike.
    /// </summary>
    private static string Member(MethodBase m) => m.DeclaringType!.Name + "." + m.Name;
}
