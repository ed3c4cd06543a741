// libraries: YamlDotNet
using System.Text;
using YamlDotNet.RepresentationModel;
using YamlDotNet.Serialization;
using YamlDotNet.Serialization.NamingConventions;

/// <summary>
/// The deserializer fills these through their setters, matching keys by naming convention, so
/// renaming a property changes the YAML key it reads. The initialisers keep strings and collections
/// non-null when a key is absent.
/// </summary>
public sealed class GameSettings
{
    public string Title { get; set; } = "";
    public int MaxPlayers { get; set; }
    public double Gravity { get; set; }
    public bool FriendlyFire { get; set; }
    public List<Level> Levels { get; set; } = [];
    public Dictionary<string, string> Keys { get; set; } = [];
    public Difficulty Difficulty { get; set; }
}

public sealed class Level
{
    public string Name { get; set; } = "";
    public int[] Waves { get; set; } = [];
    /// <summary>
    /// Stays null when a level has no boss key, which the report prints as "none".
    /// </summary>
    public Boss? Boss { get; set; }
}

public sealed class Boss
{
    public string Name { get; set; } = "";
    public int Health { get; set; }
}

public enum Difficulty { Easy, Normal, Hard }

public static class Program
{
    /// <summary>
    /// The closing delimiter's indentation is stripped from each line, so top-level keys start in
    /// the first column; the positions printed later depend on that. The quotes in "The core:
    /// final" are needed because a colon and space would otherwise start a mapping.
    /// </summary>
    private const string Yaml = """
        title: Star Miner
        max_players: 4
        gravity: 9.81
        friendly_fire: true
        difficulty: Hard
        levels:
          - name: Asteroid belt
            waves: [3, 5, 8]
          - name: "The core: final"
            waves:
              - 10
              - 12
            boss:
              name: Magma Worm
              health: 5000
        keys:
          jump: space
          fire: 'left ctrl'
        """;

    public static string Run()
    {
        var output = new StringBuilder();
        var deserializer = new DeserializerBuilder().WithNamingConvention(UnderscoredNamingConvention.Instance).Build();
        var settings = deserializer.Deserialize<GameSettings>(Yaml);
        output.AppendLine($"{settings.Title} {settings.MaxPlayers} {settings.Gravity} {settings.FriendlyFire} {settings.Difficulty}");
        foreach (var level in settings.Levels)
            output.AppendLine($"{level.Name}: {string.Join("+", level.Waves)} boss={level.Boss?.Name ?? "none"} {level.Boss?.Health}");
        // Sorting by ordinal key makes the order independent of the dictionary: fire, then jump.
        foreach (var (key, value) in settings.Keys.OrderBy(k => k.Key, StringComparer.Ordinal))
            output.AppendLine($"{key} = {value}");

        // Added after the levels were printed, so it shows up in the serialized text alone.
        settings.Levels.Add(new Level { Name = "Bonus", Waves = [1] });
        // Writes camel case where the input used underscores: max_players comes back as
        // maxPlayers.
        var serializer = new SerializerBuilder().WithNamingConvention(CamelCaseNamingConvention.Instance).Build();
        output.AppendLine(serializer.Serialize(settings));

        // Reads the same text as a node tree, which keeps the source positions that deserialized
        // objects lose. Load must run before Documents is used.
        var stream = new YamlStream();
        stream.Load(new StringReader(Yaml));
        var root = (YamlMappingNode)stream.Documents[0].RootNode;
        foreach (var entry in root.Children)
            output.AppendLine($"{entry.Key} -> {entry.Value.NodeType} at {entry.Key.Start.Line}:{entry.Key.Start.Column}");

        try
        {
            deserializer.Deserialize<GameSettings>("title: [unclosed");
        }
        catch (YamlDotNet.Core.YamlException e)
        {
            // Printing the runtime type shows which kind of YamlException the unclosed list
            // raised.
            output.AppendLine($"error at {e.Start.Line}:{e.Start.Column}: {e.GetType().Name}");
        }
        // With no target types, scalars stay strings, so a is a String and not an Int32; b becomes
        // a list and c a dictionary.
        var untyped = deserializer.Deserialize<Dictionary<object, object>>("a: 1\nb: [x, y]\nc: {d: e}");
        output.AppendLine(string.Join("; ", untyped.Select(kv => $"{kv.Key}={kv.Value.GetType().Name}")));
        return output.ToString();
    }
}
