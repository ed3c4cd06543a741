/*
 * Sample types for the mapper tests, covering properties and fields, numbers, an enum, a nullable,
 * a date, collections and an untyped node.
 */
using System.Text.Json.Serialization;

// Exporters and importers are process-wide: tests that register them run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Orvane.Json.Tests;

public enum Rank { Bronze = 1, Silver = 2, Gold = 3 }

public sealed class Item
{
    public string name = "";
    public int count;
    public float price;
}

public class Player
{
    public string Name { get; set; } = "";
    public int level;
    public long gold;
    public double speed;
    public bool online;
    public Rank rank;
    public int? guild;
    public DateTime joined;
    public List<Item> items = [];
    public int[] scores = [];
    public Dictionary<string, int> stats = [];
    /// <summary>
    /// Declared as an interface, so the reader must choose a concrete list; the round trip test
    /// expects List&lt;string&gt;.
    /// </summary>
    public IReadOnlyList<string> tags = [];
    public JsonData? extra;

    public string Title => "Lv" + level; // read-only: written, never read
    [JsonIgnore] public string secret = "";
}

public sealed class Node
{
    public string id = "";
    /// <summary>
    /// May point back at its own node, which gives the writer a cycle to detect.
    /// </summary>
    public Node? next;
}
