/*
 * Builds a command whose two subcommands share one --file definition and one validity test,
 * Report. `init` turns its options into a settings object in memory, tests it, and hands it to
 * ConfigService.WriteSettings only when no problem was found. `check` goes the other way: it reads
 * the file back, shows the values with the token masked, then runs the same test. Both actions
 * return the exit code: 0 for usable settings, 1 for a refusal, an unreadable file or a reported
 * problem.
 */
using System.CommandLine;
using System.Text.Json;
using Orvane.Server;
using Spectre.Console;

namespace Orvane.Cli;

/// <summary>
/// `orvane config`: the configuration service's settings file — the token clients send and the record they get
/// (which client version may run, whether the service is open, the package servers). `orvane serve --config` serves it.
/// </summary>
public static class ConfigCommand
{
    public static string DefaultFile => Path.Combine(CliFolders.DataFolder, "config-service.json");

    public static Command Create()
    {
        var command = new Command("config", "Write or check the configuration service's settings file (token, client version, package servers)");
        command.Subcommands.Add(CreateInit());
        command.Subcommands.Add(CreateCheck());
        return command;
    }

    /// <summary>
    /// Makes a new option on each call, so each subcommand has its own instance and its action must
    /// read the value through that same instance. The factory supplies the path when --file is
    /// absent, which is why the actions can use the value without a null check.
    /// </summary>
    private static Option<FileInfo> FileOption() =>
        new("--file", "-f") { Description = "The settings file", DefaultValueFactory = _ => new FileInfo(DefaultFile) };

    private static Command CreateInit()
    {
        var file = FileOption();
        var clientVersion = new Option<string>("--client-version") { Description = "The client version allowed to run (the shell's application version)", Required = true };
        var host = new Option<string>("--host") { Description = "Primary package server: the base URL clients add <platform>/<package>/ to", Required = true };
        var fallback = new Option<string?>("--fallback") { Description = "Fallback package server (default: none, the primary alone)" };
        var link = new Option<string?>("--link") { Description = "Page opened when a client version is refused" };
        var force = new Option<bool>("--force") { Description = "Replace an existing file (a new token: clients with the old one are refused)" };
        var command = new Command("init", "Write a settings file with a new token") { file, clientVersion, host, fallback, link, force };
        command.SetAction(result =>
        {
            var path = result.GetValue(file)!.FullName;
            // Tested before a new token is made: without --force an existing file, and the token
            // its clients hold, stay as they are.
            if (File.Exists(path) && !result.GetValue(force))
            {
                AnsiConsole.MarkupLineInterpolated($"[red]{path} already exists.[/] Pass --force to replace it (its token changes).");
                return 1;
            }
            // A missing fallback is stored as an empty string, while a missing link stays null;
            // `check` leaves null values out of its table.
            var settings = new ConfigServiceSettings
            {
                Token = ConfigServiceSettings.NewToken(),
                Config = new ConfigRecord
                {
                    Id = 1,
                    Status = 1,
                    Version = result.GetValue(clientVersion),
                    PackageHost1 = result.GetValue(host),
                    PackageHost2 = result.GetValue(fallback) ?? "",
                    Link1 = result.GetValue(link),
                },
            };
            // Must come before the write: with --force, a bad value then leaves the old file and
            // its token in place.
            if (Report(settings) > 0) return 1;
            ConfigService.WriteSettings(path, settings);
            AnsiConsole.MarkupLineInterpolated($"Wrote [green]{path}[/] (readable by you only).");
            // The token is printed in full here because clients must be given it; `check` shows it
            // only masked.
            AnsiConsole.WriteLine($"Clients send this token: set ConfigToken (or ORVANE_CONFIG_TOKEN) in their settings to {settings.Token}");
            return 0;
        });
        return command;
    }

    private static Command CreateCheck()
    {
        var file = FileOption();
        var command = new Command("check", "Read a settings file and say whether clients can run with it") { file };
        command.SetAction(result =>
        {
            var path = result.GetValue(file)!.FullName;
            ConfigServiceSettings settings;
            // File, access, JSON and data errors become one message and exit code 1; other
            // exception types pass through.
            try { settings = ConfigService.ReadSettings(path); }
            catch (Exception e) when (e is IOException or JsonException or InvalidDataException or UnauthorizedAccessException)
            {
                AnsiConsole.MarkupLineInterpolated($"[red]{path} cannot be read:[/] {e.Message}");
                return 1;
            }
            var table = new Table().AddColumns("key", "value");
            // Only the last two characters stay readable: a token "abc123" is shown as "****23",
            // and one of two characters or fewer as stars alone.
            table.AddRow("token", Markup.Escape(Masked(settings.Token)));
            // Goes through the serialized record, so the rows follow its JSON properties and need
            // no list kept here. Names and values are escaped because the table reads square
            // brackets as markup.
            foreach (var property in JsonSerializer.SerializeToElement(settings.Config).EnumerateObject())
                if (property.Value.ValueKind != JsonValueKind.Null) table.AddRow(Markup.Escape(property.Name), Markup.Escape(property.Value.ToString()));
            AnsiConsole.Write(table);
            // Runs after the table is drawn, so a file with problems still shows its values.
            return Report(settings) > 0 ? 1 : 0;
        });
        return command;
    }

    /// <summary>
    /// Prints each problem and returns how many there were; callers treat anything above 0 as
    /// failure.
    /// </summary>
    private static int Report(ConfigServiceSettings settings)
    {
        var problems = settings.Problems();
        foreach (var problem in problems) AnsiConsole.MarkupLineInterpolated($"[red]problem:[/] {problem}");
        return problems.Count;
    }

    // the token is a secret: enough of it to tell two files apart
    private static string Masked(string token) => token.Length <= 2 ? new string('*', token.Length) : new string('*', token.Length - 2) + token[^2..];
}
