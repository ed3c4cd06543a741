namespace Orvane.Engine;

/// <summary>The kind of a collider's shape.</summary>
public enum ShapeKind : byte
{
    Box,
    Circle,
}

/// <summary>An axis-aligned bounding box in world units.</summary>
internal struct Aabb
{
    public float MinX, MinY, MaxX, MaxY;

    public Aabb(float minX, float minY, float maxX, float maxY)
    {
        MinX = minX; MinY = minY; MaxX = maxX; MaxY = maxY;
    }

    public readonly bool Overlaps(in Aabb o) =>
        MinX <= o.MaxX && o.MinX <= MaxX && MinY <= o.MaxY && o.MinY <= MaxY;

    public readonly bool Contains(float x, float y) => x >= MinX && x <= MaxX && y >= MinY && y <= MaxY;
}

/// <summary>
/// A collider's shape placed in the world: a box (centre, half extents, rotation) or a circle
/// (centre, radius). Rotation is stored as its cosine and sine so the narrow phase never calls
/// trigonometric functions.
/// </summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public float X, Y;          // centre
    public float HalfW, HalfH;  // box half extents
    public float Cos, Sin;      // box rotation
    public float Radius;        // circle radius

    public static WorldShape Box(float x, float y, float halfW, float halfH, float radians = 0f) => new()
    {
        Kind = ShapeKind.Box, X = x, Y = y, HalfW = MathF.Abs(halfW), HalfH = MathF.Abs(halfH),
        Cos = MathF.Cos(radians), Sin = MathF.Sin(radians),
    };

    public static WorldShape Circle(float x, float y, float radius) => new()
    {
        Kind = ShapeKind.Circle, X = x, Y = y, Radius = MathF.Abs(radius), Cos = 1f,
    };

    public readonly Aabb Bounds
    {
        get
        {
            if (Kind == ShapeKind.Circle) return new Aabb(X - Radius, Y - Radius, X + Radius, Y + Radius);
            float ex = MathF.Abs(Cos) * HalfW + MathF.Abs(Sin) * HalfH;
            float ey = MathF.Abs(Sin) * HalfW + MathF.Abs(Cos) * HalfH;
            return new Aabb(X - ex, Y - ey, X + ex, Y + ey);
        }
    }
}

/// <summary>The result of an overlap test: the normal points from the first shape towards the second.</summary>
internal struct ContactInfo
{
    public float NormalX, NormalY;
    public float PointX, PointY;
    public float Depth;
}

/// <summary>Exact overlap tests between boxes (possibly rotated) and circles. Touching counts as overlapping.</summary>
internal static class ShapeGeometry
{
    public static bool ContainsPoint(in WorldShape s, float px, float py)
    {
        float dx = px - s.X, dy = py - s.Y;
        if (s.Kind == ShapeKind.Circle) return dx * dx + dy * dy <= s.Radius * s.Radius;
        float lx = dx * s.Cos + dy * s.Sin;
        float ly = -dx * s.Sin + dy * s.Cos;
        return MathF.Abs(lx) <= s.HalfW && MathF.Abs(ly) <= s.HalfH;
    }

    public static bool Overlap(in WorldShape a, in WorldShape b, out ContactInfo contact)
    {
        if (a.Kind == ShapeKind.Circle)
        {
            if (b.Kind == ShapeKind.Circle) return CircleCircle(a, b, out contact);
            bool hit = BoxCircle(b, a, out contact);
            contact.NormalX = -contact.NormalX; contact.NormalY = -contact.NormalY;
            return hit;
        }
        return b.Kind == ShapeKind.Circle ? BoxCircle(a, b, out contact) : BoxBox(a, b, out contact);
    }

    private static bool CircleCircle(in WorldShape a, in WorldShape b, out ContactInfo c)
    {
        c = default;
        float dx = b.X - a.X, dy = b.Y - a.Y;
        float r = a.Radius + b.Radius;
        float d2 = dx * dx + dy * dy;
        if (d2 > r * r) return false;
        float d = MathF.Sqrt(d2);
        if (d > 1e-6f) { c.NormalX = dx / d; c.NormalY = dy / d; }
        else { c.NormalX = 0; c.NormalY = 1; }
        c.Depth = r - d;
        c.PointX = a.X + c.NormalX * (a.Radius - c.Depth * 0.5f);
        c.PointY = a.Y + c.NormalY * (a.Radius - c.Depth * 0.5f);
        return true;
    }

    /// <summary>Box against circle; the normal points from the box towards the circle.</summary>
    private static bool BoxCircle(in WorldShape box, in WorldShape circle, out ContactInfo c)
    {
        c = default;
        float dx = circle.X - box.X, dy = circle.Y - box.Y;
        // circle centre in the box's frame
        float lx = dx * box.Cos + dy * box.Sin;
        float ly = -dx * box.Sin + dy * box.Cos;
        float qx = Math.Clamp(lx, -box.HalfW, box.HalfW);
        float qy = Math.Clamp(ly, -box.HalfH, box.HalfH);
        float ox = lx - qx, oy = ly - qy;
        float d2 = ox * ox + oy * oy;
        if (d2 > circle.Radius * circle.Radius) return false;

        float nx, ny;
        if (d2 > 1e-12f)
        {
            float d = MathF.Sqrt(d2);
            nx = ox / d; ny = oy / d;
            c.Depth = circle.Radius - d;
        }
        else
        {
            // centre inside the box: push out along the nearest face
            float px = box.HalfW - MathF.Abs(lx), py = box.HalfH - MathF.Abs(ly);
            if (px < py) { nx = lx < 0 ? -1 : 1; ny = 0; c.Depth = px + circle.Radius; }
            else { nx = 0; ny = ly < 0 ? -1 : 1; c.Depth = py + circle.Radius; }
        }
        c.NormalX = nx * box.Cos - ny * box.Sin;
        c.NormalY = nx * box.Sin + ny * box.Cos;
        c.PointX = box.X + qx * box.Cos - qy * box.Sin;
        c.PointY = box.Y + qx * box.Sin + qy * box.Cos;
        return true;
    }

    /// <summary>Separating-axis test of two oriented boxes; the normal is the axis of least penetration.</summary>
    private static bool BoxBox(in WorldShape a, in WorldShape b, out ContactInfo c)
    {
        c = default;
        float dx = b.X - a.X, dy = b.Y - a.Y;
        float bestDepth = float.MaxValue, bnx = 0, bny = 0;

        // the four candidate axes: the two of a, the two of b
        for (int i = 0; i < 4; i++)
        {
            float ax, ay;
            switch (i)
            {
                case 0: ax = a.Cos; ay = a.Sin; break;
                case 1: ax = -a.Sin; ay = a.Cos; break;
                case 2: ax = b.Cos; ay = b.Sin; break;
                default: ax = -b.Sin; ay = b.Cos; break;
            }
            float ra = a.HalfW * MathF.Abs(a.Cos * ax + a.Sin * ay) + a.HalfH * MathF.Abs(-a.Sin * ax + a.Cos * ay);
            float rb = b.HalfW * MathF.Abs(b.Cos * ax + b.Sin * ay) + b.HalfH * MathF.Abs(-b.Sin * ax + b.Cos * ay);
            float dist = dx * ax + dy * ay;
            float depth = ra + rb - MathF.Abs(dist);
            if (depth < 0) return false;
            if (depth < bestDepth)
            {
                bestDepth = depth;
                if (dist < 0) { ax = -ax; ay = -ay; }
                bnx = ax; bny = ay;
            }
        }
        c.NormalX = bnx; c.NormalY = bny; c.Depth = bestDepth;
        // a representative point: the middle of the overlap of the two bounding boxes
        var ba = a.Bounds; var bb = b.Bounds;
        c.PointX = (MathF.Max(ba.MinX, bb.MinX) + MathF.Min(ba.MaxX, bb.MaxX)) * 0.5f;
        c.PointY = (MathF.Max(ba.MinY, bb.MinY) + MathF.Min(ba.MaxY, bb.MaxY)) * 0.5f;
        return true;
    }
}
