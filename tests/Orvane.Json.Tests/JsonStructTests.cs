/*
 * Checks structs as a member and as array elements, and that indented output differs from compact
 * output in whitespace alone.
 */
namespace Orvane.Json.Tests;

public sealed class JsonStructTests
{
    public struct Point
    {
        public float x;
        public float y;
        public int? tag;
    }

    public sealed class Route
    {
        public Point start;
        public Point[] steps = [];
    }

    [Fact]
    public void Structs_are_read_into_their_boxes_and_written_indented_on_request()
    {
        // Structs are copied by value, so a reader that filled a copy without storing it back
        // would leave zeros here.
        var route = JsonMapper.ToObject<Route>("""{"start":{"x":1,"y":2.5,"tag":9},"steps":[{"x":3,"y":4},{"x":5,"y":6}]}""");
        Assert.Equal((1f, 2.5f, (int?)9), (route.start.x, route.start.y, route.start.tag));
        Assert.Equal([3f, 5f], route.steps.Select(p => p.x));

        var indented = JsonMapper.ToJson(route.start, indented: true);
        Assert.Contains("\n", indented);
        // Stripping whitespace is a fair comparison because no name or value here contains any.
        Assert.Equal(JsonMapper.ToJson(route.start), string.Concat(indented.Where(c => !char.IsWhiteSpace(c))));
    }
}
