using System.CommandLine;

namespace Orvane.Cli;

/// <summary>The `orvane` command. Each subcommand lives in its own file; add new ones to <see cref="Commands"/>.</summary>
public static class Program
{
    public static IEnumerable<Command> Commands() =>
    [
        KeygenCommand.Create(),
        PackCommand.Create(),
        ServeCommand.Create(),
    ];

    public static RootCommand Build()
    {
        var root = new RootCommand("orvane: build, sign, pack and serve the game's content");
        foreach (var command in Commands()) root.Subcommands.Add(command);
        return root;
    }

    public static Task<int> Main(string[] args) => Build().Parse(args).InvokeAsync();
}
