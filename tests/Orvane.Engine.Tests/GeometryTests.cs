/*
 * Checks shape overlap, point containment and the broad phase against answers worked out by hand
 * or by brute force. Pairs supplies case names with the expected answer, and Case turns each name
 * into two shapes for the overlap test, which runs them in both orders. The sweep-and-prune tests
 * keep their own array of bounds beside the structure and compare its results with a plain check
 * of that array.
 */
namespace Orvane.Engine.Tests;

public class GeometryTests
{
    /// <summary>
    /// Takes full width and height and an angle in degrees, while WorldShape.Box takes half extents
    /// and radians, so Box(0, 0, 2, 2) spans -1 to 1 on both axes.
    /// </summary>
    private static WorldShape Box(float x, float y, float w, float h, float deg = 0) => WorldShape.Box(x, y, w / 2, h / 2, deg * MathF.PI / 180);
    private static WorldShape Circle(float x, float y, float r) => WorldShape.Circle(x, y, r);

    /// <summary>
    /// Every name here needs an arm in Case, because an unknown name throws there and fails the
    /// test.
    /// </summary>
    public static TheoryData<string, bool> Pairs() => new()
    {
        { "box-box apart", false },
        { "box-box overlap", true },
        { "box-box touching", true },
        { "rotated box gap", false },
        { "rotated box corner in", true },
        { "circle-circle apart", false },
        { "circle-circle overlap", true },
        { "box-circle near corner but outside", false },
        { "box-circle edge", true },
        { "circle centre inside box", true },
    };

    /// <summary>
    /// Several cases sit close to the limit. In "rotated box corner in" the diamond's left tip is
    /// at 2.3 - 1.414 = 0.886, just inside the square's edge at 1. In "box-circle near corner but
    /// outside" the corner (1, 1) is 1.13 from the circle's centre, just over its radius of 1.
    /// </summary>
    private static (WorldShape A, WorldShape B) Case(string name) => name switch
    {
        "box-box apart" => (Box(0, 0, 2, 2), Box(3, 0, 2, 2)),
        "box-box overlap" => (Box(0, 0, 2, 2), Box(1.5f, 0.5f, 2, 2)),
        "box-box touching" => (Box(0, 0, 2, 2), Box(2, 0, 2, 2)),
        // a diamond whose bounding box overlaps the square but whose edges do not
        "rotated box gap" => (Box(0, 0, 2, 2), Box(2.3f, 2.3f, 2, 2, 45)),
        "rotated box corner in" => (Box(0, 0, 2, 2), Box(2.3f, 0, 2, 2, 45)),
        "circle-circle apart" => (Circle(0, 0, 1), Circle(2.01f, 0, 1)),
        "circle-circle overlap" => (Circle(0, 0, 1), Circle(1.5f, 0.5f, 1)),
        "box-circle near corner but outside" => (Box(0, 0, 2, 2), Circle(1.8f, 1.8f, 1)),
        "box-circle edge" => (Box(0, 0, 2, 2), Circle(1.9f, 0, 1)),
        "circle centre inside box" => (Box(0, 0, 4, 4), Circle(0.5f, 0, 0.2f)),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Overlap_is_exact_and_symmetric(string name, bool expected)
    {
        var (a, b) = Case(name);
        Assert.Equal(expected, ShapeGeometry.Overlap(a, b, out var ab));
        Assert.Equal(expected, ShapeGeometry.Overlap(b, a, out var ba));
        if (!expected) return;
        // the normal points from the first shape towards the second, and flips with the order
        float towardsBx = b.X - a.X, towardsBy = b.Y - a.Y;
        // Only the sign of the dot product is checked, so the normal may differ from the line
        // between the centres as long as it doesn't point backwards.
        Assert.True(ab.NormalX * towardsBx + ab.NormalY * towardsBy >= 0, $"normal {ab.NormalX},{ab.NormalY} points away");
        Assert.Equal(-ab.NormalX, ba.NormalX, 3);
        Assert.Equal(-ab.NormalY, ba.NormalY, 3);
        // Zero is allowed because shapes that merely touch count as overlapping.
        Assert.True(ab.Depth >= 0);
    }

    /// <summary>
    /// Turned by 45 degrees, the box holds the points with |x| + |y| up to 1.414, so (1.3, 0) is
    /// inside and (0.9, 0.9), with a sum of 1.8, is outside.
    /// </summary>
    [Theory]
    [InlineData(0.9f, 0.9f, 0f, true)]
    [InlineData(1.1f, 0f, 0f, false)]
    [InlineData(1.3f, 0f, 45f, true)]    // inside the diamond, outside the unrotated square
    [InlineData(0.9f, 0.9f, 45f, false)] // inside the square's corner, outside the diamond
    public void Point_containment_honours_rotation(float px, float py, float deg, bool inside)
    {
        Assert.Equal(inside, ShapeGeometry.ContainsPoint(Box(0, 0, 2, 2, deg), px, py));
    }

    [Fact]
    public void Broad_phase_finds_exactly_the_overlapping_bounds_after_moves()
    {
        // The constant seed gives the same boxes and moves on each run, so a failure can be
        // repeated.
        var rng = new Random(7);
        var sap = new SweepAndPrune();
        var boxes = new Aabb[300];
        var ids = new int[boxes.Length];
        for (int i = 0; i < boxes.Length; i++)
        {
            boxes[i] = RandomBox(rng);
            ids[i] = sap.Add(boxes[i]);
        }
        for (int round = 0; round < 5; round++)
        {
            var found = new List<(int, int)>();
            sap.FindPairs(found);
            var expected = new HashSet<(int, int)>();
            // Compares all live boxes pairwise and puts the smaller id first, since reused ids
            // need not follow array order. An id of -1 marks a removed box.
            for (int i = 0; i < boxes.Length; i++)
                for (int j = i + 1; j < boxes.Length; j++)
                    if (ids[i] >= 0 && ids[j] >= 0 && boxes[i].Overlaps(boxes[j]))
                        expected.Add(ids[i] < ids[j] ? (ids[i], ids[j]) : (ids[j], ids[i]));
            // The count catches a pair reported twice, which SetEquals alone would ignore.
            Assert.Equal(expected.Count, found.Count);
            Assert.True(expected.SetEquals(found));

            // move some, remove some, re-add some (ids are reused)
            for (int i = 0; i < boxes.Length; i++)
            {
                if (ids[i] < 0) { boxes[i] = RandomBox(rng); ids[i] = sap.Add(boxes[i]); continue; }
                // Of ten rolls, 0 removes the box, 1 to 5 move it and 6 to 9 leave it alone. A
                // removed box is added again in the next round.
                int roll = rng.Next(10);
                if (roll == 0) { sap.Remove(ids[i]); ids[i] = -1; }
                else if (roll < 6) { boxes[i] = RandomBox(rng); sap.Update(ids[i], boxes[i]); }
            }
        }
    }

    [Fact]
    public void Point_query_returns_the_bounds_that_contain_it()
    {
        var sap = new SweepAndPrune();
        int a = sap.Add(new Aabb(0, 0, 10, 10));
        int b = sap.Add(new Aabb(5, 5, 15, 15));
        sap.Add(new Aabb(20, 20, 30, 30));
        var hits = new List<int>();
        sap.QueryPoint(7, 7, hits);
        // Both sides are sorted, so the query may return its hits in any order.
        Assert.Equal(new[] { a, b }.Order(), hits.Order());
        hits.Clear();
        sap.QueryPoint(-1, 7, hits);
        Assert.Empty(hits);
    }

    private static Aabb RandomBox(Random rng)
    {
        float x = rng.NextSingle() * 100, y = rng.NextSingle() * 100;
        return new Aabb(x, y, x + 1 + rng.NextSingle() * 8, y + 1 + rng.NextSingle() * 8);
    }
}
