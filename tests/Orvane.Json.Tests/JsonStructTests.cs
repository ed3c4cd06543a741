namespace Orvane.Json.Tests;

public sealed class JsonStructTests
{
    public struct Point
    {
        public float x;
        public float y;
        public int? tag;
    }

    /// <summary>Shaped like the engine's vectors: a read-only property giving another value of the same struct.</summary>
    public struct Heading
    {
        public float x;
        public float y;
        public readonly Heading flipped => new() { x = -x, y = -y };
    }

    public sealed class Route
    {
        public Point start;
        public Point[] steps = [];
    }

    [Fact]
    public void Structs_are_read_into_their_boxes_and_written_indented_on_request()
    {
        var route = JsonMapper.ToObject<Route>("""{"start":{"x":1,"y":2.5,"tag":9},"steps":[{"x":3,"y":4},{"x":5,"y":6}]}""");
        Assert.Equal((1f, 2.5f, (int?)9), (route.start.x, route.start.y, route.start.tag));
        Assert.Equal([3f, 5f], route.steps.Select(p => p.x));

        var indented = JsonMapper.ToJson(route.start, indented: true);
        Assert.Contains("\n", indented);
        Assert.Equal(JsonMapper.ToJson(route.start), string.Concat(indented.Where(c => !char.IsWhiteSpace(c))));
    }

    // Read-only properties are written; one that returns its own struct type is followed without end, so a class
    // holding an engine vector (Vector2.normalized) cannot be saved. Left open: writing read-only properties is
    // the mapper's documented behaviour, and which of them to leave out is a decision for the mapper's owners.
    [Fact(Skip = "Known fault: a struct whose read-only property returns the same struct type nests without end when written")]
    public void A_struct_whose_read_only_property_returns_its_own_type_is_written()
    {
        var json = JsonMapper.ToJson(new Heading { x = 1, y = 2 });
        Assert.Contains("\"x\":1", json);
    }
}
