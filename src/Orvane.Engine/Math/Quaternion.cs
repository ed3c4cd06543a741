using System.Globalization;

namespace Orvane.Engine;

/// <summary>A unit quaternion describing a rotation.</summary>
public struct Quaternion : IEquatable<Quaternion>
{
    public float x;
    public float y;
    public float z;
    public float w;

    public Quaternion(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }

    public static Quaternion identity => new(0, 0, 0, 1);

    /// <summary>Rotation from Euler angles in degrees, applied z, then x, then y.</summary>
    public static Quaternion Euler(float xDeg, float yDeg, float zDeg)
    {
        const float toRad = MathF.PI / 180f;
        var qx = AngleAxis(xDeg * toRad, new Vector3(1, 0, 0));
        var qy = AngleAxis(yDeg * toRad, new Vector3(0, 1, 0));
        var qz = AngleAxis(zDeg * toRad, new Vector3(0, 0, 1));
        // The rightmost factor reaches the vector first, so reordering these changes the result.
        // Euler(0, 0, 90) gives about (0, 0, 0.707, 0.707), and zAngle reads 90 back.
        return qy * qx * qz;
    }

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.x, degrees.y, degrees.z);

    /// <summary>
    /// Takes radians and needs a unit axis, since its length scales x, y and z.
    /// </summary>
    private static Quaternion AngleAxis(float radians, Vector3 axis)
    {
        var s = MathF.Sin(radians * 0.5f);
        return new Quaternion(axis.x * s, axis.y * s, axis.z * s, MathF.Cos(radians * 0.5f));
    }

    /// <summary>Rotation by <paramref name="degrees"/> around <paramref name="axis"/>.</summary>
    public static Quaternion AngleAxisDegrees(float degrees, Vector3 axis) => AngleAxis(degrees * MathF.PI / 180f, axis.normalized);

    /// <summary>The dot product of the two quaternions' components.</summary>
    public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    /// <summary>
    /// The angle in degrees between two rotations (0 to 180): how far one must turn to reach the other. A quaternion and
    /// its negation are the same rotation. Read from the turn between them rather than from the arc cosine of their dot
    /// product, which loses small angles to rounding (a rotation and itself would be 0.04 degrees apart).
    /// </summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        var turn = a.Inverse() * b;
        var sin = MathF.Sqrt(turn.x * turn.x + turn.y * turn.y + turn.z * turn.z);
        return 2f * MathF.Atan2(sin, MathF.Abs(turn.w)) * 180f / MathF.PI;
    }

    /// <summary>
    /// The Euler angles in degrees, each from 0 to 360, that <see cref="Euler(float, float, float)"/> turns back into this
    /// rotation (z, then x, then y). At x = ±90 degrees z and y turn about the same axis; z is then 0.
    /// </summary>
    public readonly Vector3 eulerAngles
    {
        get
        {
            const float toDeg = 180f / MathF.PI;
            // the rotation matrix entries the three angles are read from
            var m12 = 2f * (y * z - w * x);
            var sinX = Math.Clamp(-m12, -1f, 1f);
            float ax, ay, az;
            if (MathF.Abs(sinX) > 0.99999f)
            {
                ax = MathF.CopySign(MathF.PI / 2f, sinX);
                ay = MathF.Atan2(-2f * (x * z - w * y), 1f - 2f * (y * y + z * z));
                az = 0f;
            }
            else
            {
                ax = MathF.Asin(sinX);
                ay = MathF.Atan2(2f * (x * z + w * y), 1f - 2f * (x * x + y * y));
                az = MathF.Atan2(2f * (x * y + w * z), 1f - 2f * (x * x + z * z));
            }
            return new Vector3(Degrees360(ax * toDeg), Degrees360(ay * toDeg), Degrees360(az * toDeg));
        }
    }

    private static float Degrees360(float degrees)
    {
        var d = degrees % 360f;
        if (d < 0f) d += 360f;
        // -0.00001 % 360 + 360 rounds to 360 itself
        return d >= 360f ? 0f : d;
    }

    public readonly Quaternion Inverse()
    {
        var n = x * x + y * y + z * z + w * w;
        // An all-zero value has no inverse; returning identity avoids dividing by zero.
        if (n <= 0) return identity;
        return new Quaternion(-x / n, -y / n, -z / n, w / n);
    }

    /// <summary>The rotation's angle around the z axis in degrees (the 2D angle).</summary>
    public readonly float zAngle => MathF.Atan2(2 * (w * z + x * y), 1 - 2 * (y * y + z * z)) * 180f / MathF.PI;

    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
        a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        // Expands q * v * inverse(q) into two cross products. For 90 degrees about z and v = (1,
        // 0, 0), t is (0, 1.414, 0) and the sum is (0, 1, 0).
        var u = new Vector3(q.x, q.y, q.z);
        var t = 2f * Vector3.Cross(u, v);
        return v + q.w * t + Vector3.Cross(u, t);
    }

    /// <summary>
    /// Compares components exactly, so q and -q differ although they rotate alike.
    /// </summary>
    public static bool operator ==(Quaternion a, Quaternion b) => a.x == b.x && a.y == b.y && a.z == b.z && a.w == b.w;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    public readonly bool Equals(Quaternion other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Quaternion q && this == q;
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"({x:0.###}, {y:0.###}, {z:0.###}, {w:0.###})");
}
