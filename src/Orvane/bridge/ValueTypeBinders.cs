/*
 * Replaces calls that scripts make to members of the vector and quaternion structs with host
 * delegates registered on a script domain. Each binder's RegisterRedirections finds a member by
 * reflection, mostly through StructMembers, and pairs it with a static lambda that computes the
 * result. Members with a few plain arguments go through RegisterOperation; property getters and
 * the four-float constructor mostly work on the call context instead. A member that cannot be
 * found throws, which ends that binder's registration at that point.
 */
using System.Reflection;
using Ilvex;
using Ilvex.Interop;
using Orvane.Engine;

namespace Orvane.Core
{
    /// <summary>Lookups of the struct members the binders redirect; a missing member is a build error of the shell, reported by name.</summary>
    internal static class StructMembers
    {
        /// <summary>
        /// Both Static and Instance are needed: operators, Dot and one are static, while magnitude
        /// and normalized belong to an instance.
        /// </summary>
        private const BindingFlags Public = BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance;

        /// <summary>
        /// The parameter types pick the overload, in order: op_Multiply with (Vector3, float) and
        /// with (float, Vector3) are two different methods. The exception lists the wanted types,
        /// for example "Dot(Vector3, Vector3)".
        /// </summary>
        public static MethodInfo Method(Type type, string name, params Type[] parameters) =>
            type.GetMethod(name, Public, null, parameters, null)
            ?? throw new MissingMethodException($"{type.FullName} has no public method {name}({string.Join(", ", parameters.Select(p => p.Name))}).");

        /// <summary>
        /// A property without a getter ends in the same exception as a property that does not
        /// exist, since both leave a null before the throw.
        /// </summary>
        public static MethodInfo Getter(Type type, string name) =>
            type.GetProperty(name, Public)?.GetMethod
            ?? throw new MissingMethodException($"{type.FullName} has no public property {name}.");

        /// <summary>
        /// Finds public instance constructors only. For a struct that declares no parameterless
        /// constructor, an empty parameter list throws, even though C# allows new T() on it.
        /// </summary>
        public static ConstructorInfo Constructor(Type type, params Type[] parameters) =>
            type.GetConstructor(parameters)
            ?? throw new MissingMethodException($"{type.FullName} has no public constructor ({string.Join(", ", parameters.Select(p => p.Name))}).");
    }
}

// The binders live in no namespace, as script assemblies built against older shells expect.

/// <summary>Keeps the engine's 3-component vector cheap in script code: its arithmetic runs on the interpreter's slots.</summary>
public sealed class Vector3Binder : ValueTypeBinder<Vector3>
{
    /// <summary>
    /// In each RegisterOperation the type arguments are the member's parameters in order, then its
    /// result. They, the reflected signature and the lambda must agree; change the three together.
    /// </summary>
    public override void RegisterRedirections(ScriptDomain domain)
    {
        var t = typeof(Vector3);
        var v = typeof(Vector3);
        var f = typeof(float);
        // The arithmetic is written out by component instead of calling the struct's operator, so
        // a change to that operator must be repeated here. Example: (1, 2, 3) + (4, 5, 6) gives
        // (5, 7, 9).
        RegisterOperation<Vector3, Vector3, Vector3>(domain, Orvane.Core.StructMembers.Method(t, "op_Addition", v, v), static (a, b) => new Vector3(a.x + b.x, a.y + b.y, a.z + b.z));
        RegisterOperation<Vector3, Vector3, Vector3>(domain, Orvane.Core.StructMembers.Method(t, "op_Subtraction", v, v), static (a, b) => new Vector3(a.x - b.x, a.y - b.y, a.z - b.z));
        RegisterOperation<Vector3, float, Vector3>(domain, Orvane.Core.StructMembers.Method(t, "op_Multiply", v, f), static (a, d) => new Vector3(a.x * d, a.y * d, a.z * d));
        // The scalar comes first in this overload, so the lambda takes (d, a); the result equals
        // the overload above, 2 * (1, 2, 3) giving (2, 4, 6).
        RegisterOperation<float, Vector3, Vector3>(domain, Orvane.Core.StructMembers.Method(t, "op_Multiply", f, v), static (d, a) => new Vector3(a.x * d, a.y * d, a.z * d));
        // Dividing by zero does not throw: float division turns (1, 0, 0) / 0 into (Infinity, NaN,
        // NaN).
        RegisterOperation<Vector3, float, Vector3>(domain, Orvane.Core.StructMembers.Method(t, "op_Division", v, f), static (a, d) => new Vector3(a.x / d, a.y / d, a.z / d));
        RegisterOperation<Vector3, Vector3>(domain, Orvane.Core.StructMembers.Method(t, "op_UnaryNegation", v), static a => new Vector3(-a.x, -a.y, -a.z));
        // Comparison is left to the struct's own operators, so scripts and host code agree on when
        // two vectors are equal.
        RegisterOperation<Vector3, Vector3, bool>(domain, Orvane.Core.StructMembers.Method(t, "op_Equality", v, v), static (a, b) => a == b);
        RegisterOperation<Vector3, Vector3, bool>(domain, Orvane.Core.StructMembers.Method(t, "op_Inequality", v, v), static (a, b) => a != b);
        RegisterOperation<Vector3, Vector3, float>(domain, Orvane.Core.StructMembers.Method(t, nameof(Vector3.Dot), v, v), static (a, b) => Vector3.Dot(a, b));
        RegisterOperation<Vector3, Vector3, float>(domain, Orvane.Core.StructMembers.Method(t, nameof(Vector3.Distance), v, v), static (a, b) => Vector3.Distance(a, b));
        RegisterOperation<Vector3, Vector3, Vector3>(domain, Orvane.Core.StructMembers.Method(t, nameof(Vector3.Cross), v, v), static (a, b) => Vector3.Cross(a, b));
        RegisterOperation<float, float, float, Vector3>(domain, Orvane.Core.StructMembers.Constructor(t, f, f, f), static (x, y, z) => new Vector3(x, y, z));
        // With two floats, z is whatever the struct's own constructor sets.
        RegisterOperation<float, float, Vector3>(domain, Orvane.Core.StructMembers.Constructor(t, f, f), static (x, y) => new Vector3(x, y));
        // An instance getter has no arguments; the vector it reads is the call's target, fetched
        // with Target(ctx).
        domain.RegisterRedirection(Orvane.Core.StructMembers.Getter(t, nameof(Vector3.magnitude)), static ctx => ctx.SetResult(Target(ctx).magnitude));
        domain.RegisterRedirection(Orvane.Core.StructMembers.Getter(t, nameof(Vector3.sqrMagnitude)), static ctx => ctx.SetResult(Target(ctx).sqrMagnitude));
        domain.RegisterRedirection(Orvane.Core.StructMembers.Getter(t, nameof(Vector3.normalized)), static ctx => ctx.SetResult(Target(ctx).normalized));
        // Static getters have no target, so the lambda only sets the result.
        domain.RegisterRedirection(Orvane.Core.StructMembers.Getter(t, nameof(Vector3.one)), static ctx => ctx.SetResult(Vector3.one));
        domain.RegisterRedirection(Orvane.Core.StructMembers.Getter(t, nameof(Vector3.zero)), static ctx => ctx.SetResult(Vector3.zero));
    }
}

/// <summary>Keeps the engine's rotation cheap in script code.</summary>
public sealed class QuaternionBinder : ValueTypeBinder<Quaternion>
{
    public override void RegisterRedirections(ScriptDomain domain)
    {
        var t = typeof(Quaternion);
        var q = typeof(Quaternion);
        var v = typeof(Vector3);
        var f = typeof(float);
        // The order of the operands matters: a * b and b * a are different rotations in general,
        // so the lambda must not swap them.
        RegisterOperation<Quaternion, Quaternion, Quaternion>(domain, Orvane.Core.StructMembers.Method(t, "op_Multiply", q, q), static (a, b) => a * b);
        // Shares its name with the product above; the second parameter type, Vector3, selects the
        // overload that rotates a vector.
        RegisterOperation<Quaternion, Vector3, Vector3>(domain, Orvane.Core.StructMembers.Method(t, "op_Multiply", q, v), static (a, p) => a * p);
        RegisterOperation<Quaternion, Quaternion, bool>(domain, Orvane.Core.StructMembers.Method(t, "op_Equality", q, q), static (a, b) => a == b);
        RegisterOperation<Quaternion, Quaternion, bool>(domain, Orvane.Core.StructMembers.Method(t, "op_Inequality", q, q), static (a, b) => a != b);
        RegisterOperation<Quaternion, Quaternion, float>(domain, Orvane.Core.StructMembers.Method(t, nameof(Quaternion.Dot), q, q), static (a, b) => Quaternion.Dot(a, b));
        RegisterOperation<Quaternion, Quaternion, float>(domain, Orvane.Core.StructMembers.Method(t, nameof(Quaternion.Angle), q, q), static (a, b) => Quaternion.Angle(a, b));
        RegisterOperation<float, float, float, Quaternion>(domain, Orvane.Core.StructMembers.Method(t, nameof(Quaternion.Euler), f, f, f), static (x, y, z) => Quaternion.Euler(x, y, z));
        RegisterOperation<Vector3, Quaternion>(domain, Orvane.Core.StructMembers.Method(t, nameof(Quaternion.Euler), v), static e => Quaternion.Euler(e));
        // Reads its four floats from the context by position, in the constructor's parameter
        // order, and leaves it to Result to decide where the new value goes.
        domain.RegisterRedirection(Orvane.Core.StructMembers.Constructor(t, f, f, f, f), static ctx =>
            Result(ctx, new Quaternion(ctx.GetArgument<float>(0), ctx.GetArgument<float>(1), ctx.GetArgument<float>(2), ctx.GetArgument<float>(3))));
        RegisterInstanceOperation<Vector3>(domain, Orvane.Core.StructMembers.Getter(t, nameof(Quaternion.eulerAngles)), static r => r.eulerAngles);
        domain.RegisterRedirection(Orvane.Core.StructMembers.Getter(t, nameof(Quaternion.identity)), static ctx => ctx.SetResult(Quaternion.identity));
    }

    // A constructor run on an existing struct (call .ctor on its address) fills that struct; otherwise the value is the result.
    private static void Result(CallContext ctx, Quaternion value)
    {
        // The target is a boxed struct. Unbox returns a reference into the box, so the assignment
        // changes the value the script holds; a plain cast would change only a copy. A null target
        // fails the type test and takes the other branch.
        if (ctx.Target is Quaternion) System.Runtime.CompilerServices.Unsafe.Unbox<Quaternion>(ctx.Target) = value;
        else ctx.SetResult(value);
    }
}

/// <summary>Keeps the engine's 2-component vector cheap in script code.</summary>
public sealed class Vector2Binder : ValueTypeBinder<Vector2>
{
    /// <summary>
    /// Follows the same pattern as the 3-component binder, with component arithmetic written out,
    /// and adds the implicit conversions between the two vector types.
    /// </summary>
    public override void RegisterRedirections(ScriptDomain domain)
    {
        var t = typeof(Vector2);
        var v = typeof(Vector2);
        var v3 = typeof(Vector3);
        var f = typeof(float);
        RegisterOperation<Vector2, Vector2, Vector2>(domain, Orvane.Core.StructMembers.Method(t, "op_Addition", v, v), static (a, b) => new Vector2(a.x + b.x, a.y + b.y));
        RegisterOperation<Vector2, Vector2, Vector2>(domain, Orvane.Core.StructMembers.Method(t, "op_Subtraction", v, v), static (a, b) => new Vector2(a.x - b.x, a.y - b.y));
        RegisterOperation<Vector2, float, Vector2>(domain, Orvane.Core.StructMembers.Method(t, "op_Multiply", v, f), static (a, d) => new Vector2(a.x * d, a.y * d));
        RegisterOperation<float, Vector2, Vector2>(domain, Orvane.Core.StructMembers.Method(t, "op_Multiply", f, v), static (d, a) => new Vector2(a.x * d, a.y * d));
        RegisterOperation<Vector2, float, Vector2>(domain, Orvane.Core.StructMembers.Method(t, "op_Division", v, f), static (a, d) => new Vector2(a.x / d, a.y / d));
        RegisterOperation<Vector2, Vector2>(domain, Orvane.Core.StructMembers.Method(t, "op_UnaryNegation", v), static a => new Vector2(-a.x, -a.y));
        // The lambda is not an identity: its result type is Vector3, so returning a makes the C#
        // compiler insert the struct's implicit conversion, the very member being redirected.
        RegisterOperation<Vector2, Vector3>(domain, ImplicitConversion(v, v3), static a => a);
        // The opposite direction, which drops to two components. Both conversions are looked up on
        // Vector2, so both must be declared there.
        RegisterOperation<Vector3, Vector2>(domain, ImplicitConversion(v3, v), static a => a);
        RegisterOperation<Vector2, Vector2, bool>(domain, Orvane.Core.StructMembers.Method(t, "op_Equality", v, v), static (a, b) => a == b);
        RegisterOperation<Vector2, Vector2, bool>(domain, Orvane.Core.StructMembers.Method(t, "op_Inequality", v, v), static (a, b) => a != b);
        RegisterOperation<Vector2, Vector2, float>(domain, Orvane.Core.StructMembers.Method(t, nameof(Vector2.Dot), v, v), static (a, b) => Vector2.Dot(a, b));
        RegisterOperation<Vector2, Vector2, float>(domain, Orvane.Core.StructMembers.Method(t, nameof(Vector2.Distance), v, v), static (a, b) => Vector2.Distance(a, b));
        RegisterOperation<float, float, Vector2>(domain, Orvane.Core.StructMembers.Constructor(t, f, f), static (x, y) => new Vector2(x, y));
        domain.RegisterRedirection(Orvane.Core.StructMembers.Getter(t, nameof(Vector2.magnitude)), static ctx => ctx.SetResult(Target(ctx).magnitude));
        domain.RegisterRedirection(Orvane.Core.StructMembers.Getter(t, nameof(Vector2.sqrMagnitude)), static ctx => ctx.SetResult(Target(ctx).sqrMagnitude));
        domain.RegisterRedirection(Orvane.Core.StructMembers.Getter(t, nameof(Vector2.normalized)), static ctx => ctx.SetResult(Target(ctx).normalized));
        domain.RegisterRedirection(Orvane.Core.StructMembers.Getter(t, nameof(Vector2.one)), static ctx => ctx.SetResult(Vector2.one));
        domain.RegisterRedirection(Orvane.Core.StructMembers.Getter(t, nameof(Vector2.zero)), static ctx => ctx.SetResult(Vector2.zero));
    }

    /// <summary>
    /// Conversion operators share the name op_Implicit, so source and result type together identify
    /// one. The name is tested first, which makes reading parameter 0 valid, as a conversion
    /// operator has exactly one parameter. Single throws InvalidOperationException when no method
    /// or more than one matches, unlike the MissingMethodException of the StructMembers lookups.
    /// </summary>
    private static MethodInfo ImplicitConversion(Type from, Type to) =>
        typeof(Vector2).GetMethods(BindingFlags.Public | BindingFlags.Static)
            .Single(m => m.Name == "op_Implicit" && m.ReturnType == to && m.GetParameters()[0].ParameterType == from);
}
