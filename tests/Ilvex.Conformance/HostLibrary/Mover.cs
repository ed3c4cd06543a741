using System.Numerics;

namespace Ilvex.Conformance.HostLibrary;

public enum Heading { North, East, South, West }

/// <summary>A host object with struct, number, text and object members, as an engine's scene objects have them.</summary>
public sealed class Mover
{
    public Vector2 Field = new(1, 1);
    public int Count;
    public double Speed = 0.5;
    public bool Flag;
    public Heading Heading = Heading.East;
    public string Name = "mover";
    public object? Tag;

    public Vector2 Position { get; set; } = new(2, 3);

    /// <summary>A new value on every call.</summary>
    public Vector2 Next() => Position = Position + Vector2.One;

    public Vector2 Offset(Vector2 by) => Position + by;

    public static Vector2 Sum(Vector2 a, Vector2 b, Vector2 c) => a + b + c;

    /// <summary>Runs script code while holding the value it was given.</summary>
    public static Vector2 During(Vector2 value, Action during)
    {
        during();
        return value;
    }

    public void Fail() => throw new InvalidOperationException("mover failed");
}
