using System.Numerics;
using Ilvex.Interop;

namespace Ilvex.Conformance.HostLibrary;

/// <summary>
/// A value type binder for <see cref="Vector2"/>, as a game host registers one for its vector type: the operators
/// and the constructor run on the interpreter's slots. The counters show that the binder's paths really ran.
/// </summary>
public sealed class Vector2Binder : ValueTypeBinder<Vector2>
{
    private int _operations;

    public int Operations => Volatile.Read(ref _operations);

    public override void RegisterRedirections(ScriptDomain domain)
    {
        RegisterOperation<Vector2, Vector2, Vector2>(domain, typeof(Vector2).GetMethod("op_Addition", [typeof(Vector2), typeof(Vector2)])!, (a, b) =>
        {
            Interlocked.Increment(ref _operations);
            return a + b;
        });
        RegisterOperation<Vector2, float, Vector2>(domain, typeof(Vector2).GetMethod("op_Multiply", [typeof(Vector2), typeof(float)])!, (a, k) =>
        {
            Interlocked.Increment(ref _operations);
            return a * k;
        });
        RegisterOperation<Vector2, Vector2, float>(domain, typeof(Vector2).GetMethod(nameof(Vector2.Dot), [typeof(Vector2), typeof(Vector2)])!, (a, b) =>
        {
            Interlocked.Increment(ref _operations);
            return Vector2.Dot(a, b);
        });
        RegisterOperation<float, float, Vector2>(domain, typeof(Vector2).GetConstructor([typeof(float), typeof(float)])!, (x, y) =>
        {
            Interlocked.Increment(ref _operations);
            return new Vector2(x, y);
        });
    }
}
