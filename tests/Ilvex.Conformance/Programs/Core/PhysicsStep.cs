/*
 * Simulates circles under gravity with a fixed time step and returns the final state as text.
 * World keeps the bodies in an array and hands out refs and spans into it, so callers edit live
 * state. Program.Run collects uneven frame times in an accumulator and calls Step once per whole
 * dt. Step moves each body, bounces it at y = 0, then resolves each pair once. The order of adding
 * affects the result, because a resolved pair changes the positions and velocities that later
 * pairs read.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;

public readonly record struct Aabb(Vector2 Min, Vector2 Max)
{
    public bool Overlaps(in Aabb o) => Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y;
    public Vector2 Center => (Min + Max) * 0.5f;
    public static Aabb Around(Vector2 c, float r) => new(c - new Vector2(r), c + new Vector2(r));
}

public struct Body
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Radius;
    public float InverseMass;
    public int Contacts;
    public readonly Aabb Bounds => Aabb.Around(Position, Radius);
    public readonly bool IsStatic => InverseMass == 0;
}

public readonly struct Gravity(Vector2 g)
{
    public Vector2 G { get; } = g;
    public void Apply(ref Body b, float dt)
    {
        if (!b.IsStatic) b.Velocity += G * dt;
    }
}

public sealed class World
{
    private Body[] _bodies = new Body[4];
    private int _count;
    public float Restitution { get; init; } = 0.5f;
    public int Count => _count;
    public Span<Body> Bodies => _bodies.AsSpan(0, _count);

    /// <summary>
    /// The returned ref points into the current array. An Add that finds the array full moves the
    /// bodies to a larger one, and older refs and spans then edit the abandoned copy. A mass of
    /// zero or less is stored as inverse mass 0, which makes the body static.
    /// </summary>
    public ref Body Add(Vector2 at, float radius, float mass)
    {
        if (_count == _bodies.Length) Array.Resize(ref _bodies, _count * 2);
        ref var b = ref _bodies[_count++];
        b = new Body { Position = at, Radius = radius, InverseMass = mass <= 0 ? 0 : 1 / mass };
        return ref b;
    }

    public void Step(float dt, in Gravity gravity)
    {
        foreach (ref var b in Bodies)
        {
            gravity.Apply(ref b, dt);
            // Uses the velocity gravity has just changed. Static bodies pass through here too, so
            // they stay put only while their velocity is zero.
            b.Position += b.Velocity * dt;
            if (b.Position.Y < 0 && !b.IsStatic)
            {
                // Mirrors the centre back above the ground, scaled by Restitution: at 0.6, y =
                // -0.1 becomes 0.06 and a fall of -5 becomes a rise of 3. The radius plays no
                // part.
                b.Position.Y = -b.Position.Y * Restitution;
                b.Velocity = b.Velocity with { Y = -b.Velocity.Y * Restitution };
                b.Contacts++;
            }
        }
        var span = Bodies;
        for (var i = 0; i < span.Length; i++)
            for (var j = i + 1; j < span.Length; j++)
                Resolve(ref span[i], ref span[j]);
    }

    private void Resolve(ref Body a, ref Body b)
    {
        if (!a.Bounds.Overlaps(b.Bounds)) return;
        var delta = b.Position - a.Position;
        var dist = delta.Length();
        var overlap = a.Radius + b.Radius - dist;
        // Boxes can overlap at the corners while the circles do not. Two static bodies must also
        // leave here, or the divisions below would be by zero.
        if (overlap <= 0 || a.InverseMass + b.InverseMass == 0) return;
        // Coinciding centres give no direction, so b is pushed straight up rather than dividing by
        // a near-zero distance.
        var n = dist > 1e-6f ? delta / dist : Vector2.UnitY;
        var rel = Vector2.Dot(b.Velocity - a.Velocity, n);
        if (rel < 0)
        {
            // A negative rel means the bodies approach. With both inverse masses 1, Restitution
            // 0.5 and rel -4, the impulse is 3 and the new rel is 2, half the speed and reversed.
            var impulse = -(1 + Restitution) * rel / (a.InverseMass + b.InverseMass);
            a.Velocity -= impulse * a.InverseMass * n;
            b.Velocity += impulse * b.InverseMass * n;
        }
        // Removes 80% of the overlap, shared by inverse mass, so a static body does not move.
        var correction = n * (overlap / (a.InverseMass + b.InverseMass) * 0.8f);
        a.Position -= correction * a.InverseMass;
        b.Position += correction * b.InverseMass;
        a.Contacts++;
        b.Contacts++;
    }
}

public static class Program
{
    static string F(Vector2 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:F3},{v.Y:F3})");

    public static string Run()
    {
        var sb = new StringBuilder();
        var world = new World { Restitution = 0.6f };
        world.Add(new Vector2(0, 5), 0.5f, 1);
        world.Add(new Vector2(0.3f, 7), 0.5f, 2);
        // This ref is used before the fifth Add, which replaces the four-slot array.
        ref var floor = ref world.Add(new Vector2(3, 0.25f), 1, 0);
        floor.Velocity = Vector2.Zero;
        for (var k = 0; k < 5; k++) world.Add(new Vector2(k * 1.1f - 2, 3 + k), 0.4f + k * 0.05f, 1 + k);
        var gravity = new Gravity(new Vector2(0, -9.81f));
        const float dt = 1f / 60;
        var accumulator = 0.0;
        double[] frames = [0.016, 0.033, 0.016, 0.05, 0.016, 0.1, 0.2, 0.016];
        var steps = 0;
        for (var round = 0; round < 12; round++)
        {
            foreach (var frame in frames)
            {
                accumulator += frame;
                // The remainder carries over: the first 0.016 frame is shorter than dt and runs no
                // step, and the next brings 0.049, enough for two.
                while (accumulator >= dt) { world.Step(dt, gravity); accumulator -= dt; steps++; }
            }
        }
        sb.AppendLine($"steps {steps} left {accumulator.ToString("F4", CultureInfo.InvariantCulture)}");
        foreach (ref readonly var b in world.Bodies)
            sb.AppendLine($"{F(b.Position)} v={F(b.Velocity)} r={b.Radius.ToString(CultureInfo.InvariantCulture)} contacts={b.Contacts} static={b.IsStatic}");
        var bodies = MemoryMarshal.ToEnumerable<Body>(world.Bodies.ToArray().AsMemory()).ToList();
        var highest = bodies.MaxBy(b => b.Position.Y);
        sb.AppendLine($"highest {F(highest.Position)} mean {F(bodies.Aggregate(Vector2.Zero, (s, b) => s + b.Position) / bodies.Count)}");
        var box = new Aabb(Vector2.Zero, Vector2.One);
        sb.AppendLine($"{box} {box.Center} {box == new Aabb(new(0), new(1))} {box with { Max = new Vector2(2, 3) }}");
        var v3 = Vector3.Normalize(new Vector3(1, 2, 2));
        // Row vectors apply the left matrix first: (1,0) rotates to (0,1), then shifts to (1,1).
        var m = Matrix3x2.CreateRotation(MathF.PI / 2) * Matrix3x2.CreateTranslation(1, 0);
        sb.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{v3.X:F4} {Vector3.Cross(Vector3.UnitX, Vector3.UnitY)} {F(Vector2.Transform(Vector2.UnitX, m))} {Vector2.Distance(Vector2.Zero, new(3, 4))}"));
        return sb.ToString();
    }
}
