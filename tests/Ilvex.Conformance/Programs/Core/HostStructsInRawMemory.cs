/*
 * Checks that library vector structs behave the same in stack memory, behind pointers and in a
 * span as they do in ordinary variables. Run writes through one route and reads back through
 * another, so both must reach the same bytes.
 */
using System.Numerics;
using System.Text;

struct Particle { public Vector2 Position; public Vector2 Velocity; public int Id; }

public static unsafe class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        // Two vectors of 8 bytes and a 4-byte int make 20 for Particle.
        sb.AppendLine("sizes: " + sizeof(Particle) + " " + sizeof(Vector2));
        Particle* ps = stackalloc Particle[2];
        ps[0].Position = new Vector2(1, 2);
        ps[0].Velocity = new Vector2(0.5f, 0.25f);
        ps[0].Id = 7;
        // Copies the whole struct, so the later edits move ps[1] to (10.5, 2.25) and leave ps[0]
        // at (1, 2).
        ps[1] = ps[0];
        ps[1].Position.X = 10;
        ps[1].Position += ps[1].Velocity;
        Particle copy = ps[1];
        sb.AppendLine("host structs in raw memory: " + ps[0].Position + " " + copy.Position + " " + copy.Id + " " + ps[1].Velocity.Length().ToString("F3"));
        var local = new Particle { Position = new Vector2(3, 4) };
        Particle* pl = &local;
        pl->Position.Y = 40;
        // Viewing the vector as floats relies on X being stored first; Position becomes (30, 40),
        // with length 50.
        float* fx = (float*)&pl->Position;
        fx[0] = 30;
        sb.AppendLine("host struct fields through a variable's address: " + local.Position + " " + pl->Position.Length());
        Vector2 v = new Vector2(5, 6);
        Vector2* pv = &v;
        pv->X = 50;
        *pv = *pv * 2;
        sb.AppendLine("pointer to a host struct variable: " + v + " " + ((float*)pv)[1]);
        Vector2* many = stackalloc Vector2[3];
        for (int i = 0; i < 3; i++) many[i] = new Vector2(i, i * i);
        var span = new Span<Vector2>(many, 3);
        sb.AppendLine("host struct span over memory: " + span[2] + " " + span.Length);
        return sb.ToString();
    }
}
