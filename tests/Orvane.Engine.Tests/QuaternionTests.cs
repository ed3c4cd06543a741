/*
 * Checks that Euler angles read from a quaternion rebuild the same rotation, and that Angle and
 * Dot return the expected numbers. The round trip compares rotations and a moved point, not
 * angles, because different angle triples can describe one rotation. Angles are compared one by
 * one only for 10, 20, 30, which lies clear of the pole.
 */
using Orvane.Engine;

namespace Orvane.Engine.Tests;

public sealed class QuaternionTests
{
    /// <summary>
    /// Changing the sign of all four parts keeps the rotation but turns a Dot of 1 into -1.
    /// </summary>
    private static Quaternion Negated(Quaternion q) => new(-q.x, -q.y, -q.z, -q.w);

    public static TheoryData<float, float, float> Rotations => new()
    {
        { 0, 0, 0 },
        { 10, 20, 30 },
        { 350, 190, 45 },
        { 75, 300, 200 },
        { 90, 30, 0 },     // x at ±90: y and z turn about the same axis
        { 270, 120, 0 },
        { 0, 180, 0 },
    };

    [Theory]
    [MemberData(nameof(Rotations))]
    public void Euler_angles_turn_back_into_the_same_rotation(float x, float y, float z)
    {
        var q = Quaternion.Euler(x, y, z);
        var e = q.eulerAngles;
        // The upper bound keeps 360 itself out, so a full turn has to read back as 0.
        foreach (var a in new[] { e.x, e.y, e.z }) Assert.InRange(a, 0f, 359.9999f);
        Assert.True(Quaternion.Angle(q, Quaternion.Euler(e)) < 0.05f, $"{q} read back as {e}");
        // the same rotation moves a point the same way
        var p = new Vector3(1, 2, 3);
        Assert.True(Vector3.Distance(q * p, Quaternion.Euler(e) * p) < 1e-3f);
    }

    [Fact]
    public void Euler_angles_within_range_and_away_from_the_pole_read_back_as_given()
    {
        var e = Quaternion.Euler(10, 20, 30).eulerAngles;
        Assert.Equal(10f, e.x, 3);
        Assert.Equal(20f, e.y, 3);
        Assert.Equal(30f, e.z, 3);
    }

    [Fact]
    public void Angle_and_dot_treat_a_quaternion_and_its_negation_as_one_rotation()
    {
        var turned = Quaternion.Euler(0, 0, 30);
        Assert.Equal(90f, Quaternion.Angle(Quaternion.identity, Quaternion.Euler(0, 90, 0)), 3);
        Assert.Equal(70f, Quaternion.Angle(turned, Quaternion.Euler(0, 0, 100)), 2);
        Assert.Equal(180f, Quaternion.Angle(Quaternion.identity, Quaternion.Euler(180, 0, 0)), 3);
        Assert.Equal(0f, Quaternion.Angle(turned, Negated(turned)), 3);
        Assert.Equal(0f, Quaternion.Angle(turned, turned), 3);
        Assert.Equal(1f, Quaternion.Dot(turned, turned), 5);
        Assert.Equal(-1f, Quaternion.Dot(turned, Negated(turned)), 5);
        // Dot with the identity leaves only w, the cosine of half the turn: 30° gives cos 15°,
        // about 0.966.
        Assert.Equal(MathF.Cos(15f * MathF.PI / 180f), Quaternion.Dot(Quaternion.identity, turned), 5);
    }
}
