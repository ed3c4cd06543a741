/*
 * Checks how JsonMapper treats structs and types that lead back to themselves: filling structs
 * inside objects and arrays, indented output, leaving out certain computed members, and refusing
 * cyclic graphs. The nested types are small shapes, several with a read-only property that returns
 * their own type or one leading back to it. Writes that could go on forever run through
 * RunWithTimeout, so that a hang becomes a failed assertion.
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
        // A struct is filled in a boxed copy, so the result must be stored back into the field or
        // array slot; otherwise start and steps would keep zeros.
        var route = JsonMapper.ToObject<Route>("""{"start":{"x":1,"y":2.5,"tag":9},"steps":[{"x":3,"y":4},{"x":5,"y":6}]}""");
        Assert.Equal((1f, 2.5f, (int?)9), (route.start.x, route.start.y, route.start.tag));
        Assert.Equal([3f, 5f], route.steps.Select(p => p.x));

        var indented = JsonMapper.ToJson(route.start, indented: true);
        Assert.Contains("\n", indented);
        // Stripping all white space is a fair comparison only because a Point holds no text that
        // could contain any.
        Assert.Equal(JsonMapper.ToJson(route.start), string.Concat(indented.Where(c => !char.IsWhiteSpace(c))));
    }

    /// <summary>Two structs whose read-only properties lead to each other (a 2D vector widening to a 3D one and back).</summary>
    public struct Flat
    {
        public float x;
        public readonly Deep deep => new() { x = x, z = 1 };
        public readonly float twice => x * 2;
    }

    /// <summary>
    /// Closes the loop Flat, Deep, Flat. Writing a Flat with x = 3 writes deep with x and z but
    /// drops flat, as a Flat is already being written; twice is a plain number and stays.
    /// </summary>
    public struct Deep
    {
        public float x;
        public float z;
        public readonly Flat flat => new() { x = x };
    }

    /// <summary>
    /// Here turned is written, because the Heading before it is finished by then; only flipped, met
    /// inside a Heading, is left out.
    /// </summary>
    public sealed class Carrier
    {
        public Heading heading;
        public Heading turned => heading.flipped;
    }

    /// <summary>
    /// Each read of doubled or halved gives a new instance, so comparing references would never
    /// find a cycle; the type already being written has to decide.
    /// </summary>
    public sealed class Money
    {
        public int cents;
        public Money doubled => new() { cents = cents * 2 };
        public Money halved => new() { cents = cents / 2 };
    }

    /// <summary>
    /// Manager returns the same stored object on each read, so it is written even though its type
    /// is already being written.
    /// </summary>
    public sealed class Employee(string name, Employee? manager)
    {
        public string Name => name;
        public Employee? Manager => manager;
    }

    /// <summary>
    /// Offers two ways back to a node: directly through next, or through the untyped items.
    /// </summary>
    public sealed class Node
    {
        public string name = "";
        public Node? next;
        public List<object> items = [];
    }

    // A read-only member that computes a value of a type already being written (a struct, or a class handing out
    // a new instance on each read) is left out; other read-only members, stored links included, are still written.
    [Theory]
    [InlineData("self-typed", """{"x":1,"y":2}""")]
    [InlineData("through another struct", """{"x":3,"deep":{"x":3,"z":1},"twice":6}""")]
    [InlineData("inside a class", """{"heading":{"x":1,"y":2},"turned":{"x":-1,"y":-2}}""")]
    [InlineData("a class handing out new instances of itself", """{"cents":4}""")]
    [InlineData("a class with a stored read-only link to its own type", """{"Name":"ann","Manager":{"Name":"bo","Manager":null}}""")]
    public void Read_only_members_computing_a_value_of_a_type_being_written_are_left_out(string shape, string expected)
    {
        // The last arm serves "inside a class", but also any label without an arm of its own, so a
        // new row needs a matching arm here.
        object value = shape switch
        {
            "self-typed" => new Heading { x = 1, y = 2 },
            "through another struct" => new Flat { x = 3 },
            "a class handing out new instances of itself" => new Money { cents = 4 },
            "a class with a stored read-only link to its own type" => new Employee("ann", new Employee("bo", null)),
            _ => new Carrier { heading = new Heading { x = 1, y = 2 } },
        };
        var written = RunWithTimeout(() => JsonMapper.ToJson(value));
        Assert.Equal(expected, written);
    }

    [Theory]
    [InlineData("a ring of two nodes")]
    [InlineData("a list holding its node")]
    public void An_object_graph_that_leads_back_to_itself_fails_with_a_clear_error(string shape)
    {
        var a = new Node { name = "a" };
        switch (shape)
        {
            case "a ring of two nodes": a.next = new Node { name = "b", next = a }; break;
            // The cycle runs through two lists, from a to items to the inner list and back to a,
            // so containers have to be tracked as well.
            default: a.items.Add(new List<object> { a }); break;
        }
        var e = Assert.Throws<JsonMappingException>(() => RunWithTimeout(() => JsonMapper.ToJson(a)));
        Assert.Contains("refers to itself", e.Message);
        // Writing an unrelated node afterwards shows that the aborted write left nothing behind
        // that disturbs later ones.
        Assert.Equal("""{"name":"a","next":null,"items":[]}""", JsonMapper.ToJson(new Node { name = "a" }));
    }

    [Fact]
    public void A_shared_object_met_twice_side_by_side_is_written_twice()
    {
        // Only an object still being written counts as a cycle; a sibling that is already finished
        // may appear again.
        var shared = new Node { name = "s" };
        var json = JsonMapper.ToJson(new Node { name = "top", items = [shared, shared] });
        // Splitting gives one piece more than there are matches: three pieces mean that "s" was
        // written twice.
        Assert.Equal(2, json.Split("\"s\"").Length - 1);
    }

    private static string RunWithTimeout(Func<string> write)
    {
        var task = Task.Run(write);
        // Waiting on the handle does not throw the task's own exception, so this line reports only
        // a timeout.
        Assert.True(((IAsyncResult)task).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(10)), "writing did not finish");
        // GetResult rethrows the original exception, not an AggregateException, which the exact
        // type check of Assert.Throws in the cycle test relies on.
        return task.GetAwaiter().GetResult();
    }
}
