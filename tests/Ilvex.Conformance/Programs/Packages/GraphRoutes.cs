// libraries: QuikGraph
using System.Text;
using QuikGraph;
using QuikGraph.Algorithms;
using QuikGraph.Algorithms.Search;
using QuikGraph.Algorithms.ShortestPath;

/// <summary>
/// Runs several graph algorithms over a small road map and returns their results as text. The
/// directed graph of towns feeds the shortest paths, the topological order and the breadth-first
/// search; a separate undirected graph feeds the component count. Order matters: the road that
/// closes a cycle is added only after the topological sort, which requires an acyclic graph.
/// </summary>
public static class Program
{
    public static string Run()
    {
        var output = new StringBuilder();
        var graph = new AdjacencyGraph<string, TaggedEdge<string, double>>();
        void Road(string a, string b, double km) => graph.AddVerticesAndEdge(new TaggedEdge<string, double>(a, b, km));
        Road("Harbor", "Mill", 4); Road("Mill", "Keep", 7); Road("Harbor", "Forest", 2);
        Road("Forest", "Keep", 12); Road("Forest", "Mill", 1); Road("Keep", "Tower", 3); Road("Mill", "Tower", 15);
        output.AppendLine($"{graph.VertexCount} towns, {graph.EdgeCount} roads");

        // Keep is reached through Forest and Mill at 2 + 1 + 7 = 10 km, which beats 14 by the
        // direct road from Forest.
        var tryPath = graph.ShortestPathsDijkstra(e => e.Tag, "Harbor");
        foreach (var town in graph.Vertices.OrderBy(v => v, StringComparer.Ordinal))
            output.AppendLine(tryPath(town, out var path)
                ? $"{town}: {string.Join(" > ", path.Select(e => e.Target))} ({path.Sum(e => e.Tag)} km)"
                : $"{town}: unreachable");

        output.AppendLine("topological: " + string.Join(",", graph.TopologicalSort()));
        var bfs = new BreadthFirstSearchAlgorithm<string, TaggedEdge<string, double>>(graph);
        var order = new List<string>();
        // The handler must be attached before Compute, or the visits go unrecorded.
        bfs.DiscoverVertex += v => order.Add(v);
        bfs.Compute("Harbor");
        output.AppendLine("bfs: " + string.Join(",", order));

        var undirected = new UndirectedGraph<int, Edge<int>>();
        // Gives two components: 1, 2, 3 and 4, 5.
        undirected.AddVerticesAndEdgeRange([new Edge<int>(1, 2), new Edge<int>(2, 3), new Edge<int>(4, 5)]);
        var components = new Dictionary<int, int>();
        var count = undirected.ConnectedComponents(components);
        output.AppendLine($"components {count}: {string.Join(" ", components.OrderBy(kv => kv.Key).Select(kv => $"{kv.Key}:{kv.Value}"))}");
        graph.AddEdge(new TaggedEdge<string, double>("Tower", "Harbor", 1));
        output.AppendLine($"acyclic now: {graph.IsDirectedAcyclicGraph()}");
        return output.ToString();
    }
}
