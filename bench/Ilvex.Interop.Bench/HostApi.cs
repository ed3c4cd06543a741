/*
 * Gives the interop benchmark its host side: plain methods to call, a struct to pass and add, and
 * an abstract class for scripts to derive from. Vec3Binder and ShapeAdaptor plug into a
 * ScriptDomain, the first to supply struct addition and the second to let a script object stand in
 * for a Shape.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Ilvex;
using Ilvex.Runtime;

namespace Ilvex.Interop.Bench.Host;

// Host API the benchmark scripts call. NoInlining keeps the native side from folding the calls away.
public static class HostCalls
{
    /// <summary>
    /// Static, so it keeps its value between runs; a caller that wants a count sets it to 0 first.
    /// </summary>
    public static int Counter;
    [MethodImpl(MethodImplOptions.NoInlining)] public static void S0() => Counter++;
    [MethodImpl(MethodImplOptions.NoInlining)] public static int S1(int a) => a + 1;
    [MethodImpl(MethodImplOptions.NoInlining)] public static int S3(int a, int b, int c) => a + b + c;
    /// <summary>
    /// half is set whatever the return value: 6 gives 3 and true, 5 gives 2 and false.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)] public static bool TryHalf(int a, out int half) { half = a >> 1; return (a & 1) == 0; }
    /// <summary>
    /// Changes the caller's own struct, so a call that worked on a copy would lose the increment.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)] public static void Nudge(ref Vec3 v) => v.Y += 1;
}

public sealed class HostTarget
{
    public int Count;
    [MethodImpl(MethodImplOptions.NoInlining)] public void I0() => Count++;
    [MethodImpl(MethodImplOptions.NoInlining)] public int I1(int a) => a + Count;
    [MethodImpl(MethodImplOptions.NoInlining)] public int I3(int a, int b, int c) => a + b + c + Count;
}

public struct Vec3(float x, float y, float z)
{
    public float X = x, Y = y, Z = z;
    public static Vec3 operator +(Vec3 a, Vec3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
}

/// <summary>
/// The lambda must give the same sum as the operator it is registered for, or results would depend
/// on whether a domain has the binder.
/// </summary>
public sealed class Vec3Binder : ValueTypeBinder<Vec3>
{
    public override void RegisterRedirections(ScriptDomain domain) =>
        RegisterOperation<Vec3, Vec3, Vec3>(domain, typeof(Vec3).GetMethod("op_Addition")!, static (a, b) => new Vec3(a.X + b.X, a.Y + b.Y, a.Z + b.Z));
}

public abstract class Shape
{
    public abstract int Sides { get; }
    /// <summary>
    /// The loop sits in host code, so one call makes n virtual reads of Sides and, for a script
    /// object, n entries into the script.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int SumSides(Shape s, int n)
    {
        var total = 0;
        for (var i = 0; i < n; i++) total += s.Sides;
        return total;
    }
}

/// <summary>A host object with a struct property, as a scene object's placement has one.</summary>
public sealed class Body
{
    public Vec3 Position { get; set; }
}

/// <summary>
/// Wraps a script instance in a real Shape, so host code can use it without knowing about scripts.
/// </summary>
public sealed class ShapeAdaptor : CrossTypeAdaptor
{
    public override Type HostBaseType => typeof(Shape);
    public override Type AdaptorType => typeof(Adaptor);
    public override object CreateAdaptor(ScriptDomain domain, ScriptObject instance) => new Adaptor(instance);

    public sealed class Adaptor(ScriptObject instance) : Shape, IScriptAdaptor
    {
        /// <summary>
        /// Static, so the property lookup is done once and all adaptors share the slot.
        /// </summary>
        private static readonly OverrideSlot SidesSlot = new(typeof(Shape).GetProperty(nameof(Sides))!.GetMethod!);
        public ScriptObject Instance { get; } = instance;
        public override int Sides => SidesSlot.Invoke<int>(Instance);
    }
}
