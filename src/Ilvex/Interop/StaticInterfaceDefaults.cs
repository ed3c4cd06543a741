using System.Reflection;
using Ilvex.TypeSystem;

namespace Ilvex.Interop;

/// <summary>
/// The default bodies of static virtual members of the host's generic math interfaces, run over a script type that
/// leaves them to the interface (<c>INumber&lt;T&gt;.Clamp</c>, <c>INumberBase&lt;T&gt;.CreateChecked</c>, the checked
/// operators). The host's own bodies need a host type for <c>TSelf</c>, which a script type is not; these do what they
/// do, calling the script type's members (or, where it leaves those to the interface too, these defaults) through the
/// interpreter. Script code calls them like the host member: the arguments as objects, then the <see cref="Call"/>.
/// </summary>
internal static class StaticInterfaceDefaults
{
    /// <summary>What a default body needs to know about the call: the script type it runs over and the member's type arguments.</summary>
    internal sealed class Call(ScriptType self, TypeDesc[] methodArgs, string member)
    {
        public ScriptType Self { get; } = self;
        public TypeDesc[] MethodArgs { get; } = methodArgs;
        public string Member { get; } = member;
    }

    /// <summary>The body standing for <paramref name="member"/> (a static virtual of a host interface), or null when there is none.</summary>
    public static MethodInfo? Find(MethodInfo member)
    {
        if (member.DeclaringType is not { Namespace: "System.Numerics" } || member.IsAbstract) return null;
        var helper = typeof(StaticInterfaceDefaults).GetMethod(member.Name, BindingFlags.Public | BindingFlags.Static);
        return helper is not null && helper.GetParameters().Length == member.GetParameters().Length + 1 ? helper : null;
    }

    // ---- INumber<TSelf> ----

    public static object? Clamp(object? value, object? min, object? max, Call c)
    {
        if (Bool(c.Self, "op_GreaterThan", min, max)) throw new ArgumentException("'" + min + "' cannot be greater than " + max + ".");
        var result = Static(c.Self, "Max", value, min);
        return Static(c.Self, "Min", result, max);
    }

    public static object? Max(object? x, object? y, Call c)
    {
        if (Bool(c.Self, "op_Inequality", x, y)) return !Bool(c.Self, "IsNaN", x) ? (Bool(c.Self, "op_LessThan", y, x) ? x : y) : x;
        return Bool(c.Self, "IsNegative", y) ? x : y;
    }

    public static object? Min(object? x, object? y, Call c)
    {
        if (Bool(c.Self, "op_Inequality", x, y)) return !Bool(c.Self, "IsNaN", x) ? (Bool(c.Self, "op_LessThan", x, y) ? x : y) : x;
        return Bool(c.Self, "IsNegative", x) ? x : y;
    }

    public static object? MaxNumber(object? x, object? y, Call c)
    {
        if (Bool(c.Self, "op_Inequality", x, y)) return !Bool(c.Self, "IsNaN", y) ? (Bool(c.Self, "op_LessThan", y, x) ? x : y) : x;
        return Bool(c.Self, "IsNegative", y) ? x : y;
    }

    public static object? MinNumber(object? x, object? y, Call c)
    {
        if (Bool(c.Self, "op_Inequality", x, y)) return !Bool(c.Self, "IsNaN", y) ? (Bool(c.Self, "op_LessThan", x, y) ? x : y) : x;
        return Bool(c.Self, "IsNegative", x) ? x : y;
    }

    public static object? Sign(object? value, Call c)
    {
        if (Bool(c.Self, "op_Inequality", value, Static(c.Self, "get_Zero"))) return Bool(c.Self, "IsNegative", value) ? -1 : 1;
        return 0;
    }

    public static object? CopySign(object? value, object? sign, Call c) =>
        Bool(c.Self, "IsNegative", value) != Bool(c.Self, "IsNegative", sign) ? Static(c.Self, "op_CheckedUnaryNegation", value) : value;

    // ---- INumberBase<TSelf> ----

    public static object? CreateChecked(object? value, Call c) => Create(value, c, "Checked");

    public static object? CreateSaturating(object? value, Call c) => Create(value, c, "Saturating");

    public static object? CreateTruncating(object? value, Call c) => Create(value, c, "Truncating");

    public static object? MultiplyAddEstimate(object? left, object? right, object? addend, Call c) =>
        Static(c.Self, "op_Addition", Static(c.Self, "op_Multiply", left, right), addend);

    private static object? Create(object? value, Call c, string how)
    {
        var other = c.MethodArgs[0];
        if (ReferenceEquals(other, c.Self)) return value;
        var args = new[] { value, null };
        if ((bool)Invoke(c.Self, Implementation(c.Self, "TryConvertFrom" + how, 2, [other]), args)!) return args[1];
        // a host number type converts only to the host's own number types; a script one may know this type
        if (other is ScriptType so && FindImplementation(so, "TryConvertTo" + how, 2, [c.Self]) is { } to)
        {
            args = [value, null];
            if ((bool)Invoke(so, to, args)!) return args[1];
        }
        throw new NotSupportedException("Specified method is not supported.");
    }

    // ---- the checked operators, which default to the unchecked ones ----

    public static object? op_CheckedAddition(object? left, object? right, Call c) => Static(c.Self, "op_Addition", left, right);
    public static object? op_CheckedSubtraction(object? left, object? right, Call c) => Static(c.Self, "op_Subtraction", left, right);
    public static object? op_CheckedMultiply(object? left, object? right, Call c) => Static(c.Self, "op_Multiply", left, right);
    public static object? op_CheckedDivision(object? left, object? right, Call c) => Static(c.Self, "op_Division", left, right);
    public static object? op_CheckedUnaryNegation(object? value, Call c) => Static(c.Self, "op_UnaryNegation", value);
    public static object? op_CheckedIncrement(object? value, Call c) => Static(c.Self, "op_Increment", value);
    public static object? op_CheckedDecrement(object? value, Call c) => Static(c.Self, "op_Decrement", value);

    // ---- IBinaryNumber<TSelf> ----

    public static object? get_AllBitsSet(Call c) => Static(c.Self, "op_OnesComplement", Static(c.Self, "get_Zero"));

    // ---- calling the script type ----

    private static bool Bool(ScriptType self, string member, params object?[] args) => (bool)Static(self, member, args)!;

    /// <summary>
    /// A static member of the script type as the interface declares it: its own implementation, else the default body
    /// here (a member the type implements and the interface has no body for is the only other case, and cannot happen).
    /// </summary>
    private static object? Static(ScriptType self, string member, params object?[] args)
    {
        if (FindImplementation(self, member, args.Length, null) is { } m) return Invoke(self, m, args);
        var fallback = typeof(StaticInterfaceDefaults).GetMethod(member, BindingFlags.Public | BindingFlags.Static)
            ?? throw new MissingMethodException($"The script type {self.FullName} has no static member {member} taking {args.Length} argument(s), which its generic math interfaces require.");
        return fallback.Invoke(null, BindingFlags.DoNotWrapExceptions, null, [.. args, new Call(self, [], member)], null);
    }

    private static object? Invoke(ScriptType self, ScriptMethod m, object?[] args) => self.Domain.CurrentInterpreter.InvokeMethod(m, null, args);

    private static ScriptMethod Implementation(ScriptType self, string member, int arity, TypeDesc[]? methodArgs) =>
        FindImplementation(self, member, arity, methodArgs)
        ?? throw new MissingMethodException($"The script type {self.FullName} has no static member {member} taking {arity} argument(s), which its generic math interfaces require.");

    /// <summary>
    /// The script type's static implementation of an interface member: an explicit one (<c>INumberBase&lt;Fixed&gt;.TryConvertFromChecked</c>),
    /// else the public one of that name; of several overloads, the one whose parameters are all the type itself.
    /// </summary>
    private static ScriptMethod? FindImplementation(ScriptType self, string member, int arity, TypeDesc[]? methodArgs)
    {
        for (var type = self; type is not null; type = type.BaseType as ScriptType)
        {
            var candidates = type.Methods.Where(m => m.IsStatic && m.ParameterCount == arity
                && (m.Name == member || m.Name.EndsWith("." + member, StringComparison.Ordinal))).ToList();
            if (candidates.Count == 0) continue;
            var chosen = candidates.Count == 1 ? candidates[0]
                : candidates.FirstOrDefault(m => m.Name != member) is { } explicitOne && candidates.Count(m => m.Name != member) == 1 ? explicitOne
                : candidates.FirstOrDefault(m => m.ParameterTypes.All(p => ReferenceEquals(p, self) || p is ByRefTypeDesc { Element: var e } && ReferenceEquals(e, self)))
                ?? throw new NotSupportedException($"The script type {self.FullName} has several static members {member} taking {arity} argument(s); the one its generic math interfaces mean cannot be told apart.");
            return methodArgs is { Length: > 0 } && chosen.IsGenericDefinition ? chosen.MakeGeneric(methodArgs) : chosen;
        }
        return null;
    }
}
