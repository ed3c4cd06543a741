using System.CommandLine;
using Spectre.Console;

namespace Orvane.Cli;

/// <summary>The `orvane` command. Each subcommand lives in its own file; add new ones to <see cref="Commands"/>.</summary>
public static class Program
{
    public static IEnumerable<Command> Commands() =>
    [
        PublishCommand.Create(),
        KeygenCommand.Create(),
        ConfigCommand.Create(),
        PackCommand.Create(),
        ServeCommand.Create(),
    ];

    public static RootCommand Build()
    {
        var root = new RootCommand("orvane: publish game versions (build, encrypt, pack, sign), make keys, run the configuration service and serve on 127.0.0.1");
        foreach (var command in Commands()) root.Subcommands.Add(command);
        return root;
    }

    public static Task<int> Main(string[] args)
    {
        // piped into a file or another program: plain text, no colour codes, no live progress
        if (Console.IsOutputRedirected)
            AnsiConsole.Console = AnsiConsole.Create(new AnsiConsoleSettings
            {
                Ansi = AnsiSupport.No,
                ColorSystem = ColorSystemSupport.NoColors,
                Interactive = InteractionSupport.No,
                Out = new AnsiConsoleOutput(Console.Out),
            });
        if (Console.IsOutputRedirected) AnsiConsole.Profile.Width = 4096; // one line per message, as log readers expect
        return Build().Parse(args).InvokeAsync();
    }
}
