/*
 * Defines the serve command and runs its servers until cancellation. Create declares the options
 * and hands their parsed values to Run, which starts the resource server first and the
 * configuration service only when a settings file is given. Run then waits on the cancellation
 * token, and its finally block stops whatever was started, on success and failure alike.
 */
using System.CommandLine;
using Orvane.Server;
using Spectre.Console;

namespace Orvane.Cli;

/// <summary>`orvane serve`: the resource server and, with a settings file, the configuration service, on 127.0.0.1.</summary>
public static class ServeCommand
{
    public static Command Create()
    {
        var root = new Option<DirectoryInfo>("--root", "-r") { Description = "Folder that publish or pack wrote", DefaultValueFactory = _ => new DirectoryInfo(CliFolders.DefaultServerRoot) };
        var port = new Option<int>("--port") { Description = "Resource server port", DefaultValueFactory = _ => ResourceServerOptions.DefaultPort };
        var config = new Option<FileInfo?>("--config") { Description = "Configuration service settings file (JSON with \"token\" and \"config\"); omit to serve resources only" };
        var configPort = new Option<int>("--config-port") { Description = "Configuration service port", DefaultValueFactory = _ => ConfigServiceOptions.DefaultPort };
        var command = new Command("serve", "Serve packages (and the configuration service) on 127.0.0.1 until stopped") { root, port, config, configPort };
        command.SetAction((result, cancel) => Run(result.GetValue(root)!, result.GetValue(port), result.GetValue(config), result.GetValue(configPort), cancel));
        return command;
    }

    private static async Task<int> Run(DirectoryInfo root, int port, FileInfo? config, int configPort, CancellationToken cancel)
    {
        // The interpolated form escapes inserted values, so square brackets in a log line print as
        // text instead of being parsed as markup.
        Action<string> log = line => AnsiConsole.MarkupLineInterpolated($"[yellow]{line}[/]");
        // Declared outside the try so that the finally block can stop the resource server even
        // when the configuration service fails to start.
        RunningServer? resources = null, configuration = null;
        try
        {
            resources = await ResourceServer.StartAsync(new ResourceServerOptions { RootFolder = root.FullName, Port = port, Log = log }, cancel);
            AnsiConsole.MarkupLineInterpolated($"Resources: [green]{resources.BaseUrl}[/] from {root.FullName}");
            if (config is not null)
            {
                configuration = await ConfigService.StartAsync(new ConfigServiceOptions { SettingsFile = config.FullName, Port = configPort, Log = log }, cancel);
                // The two parts are joined without a separator, so the path's leading slash is
                // dropped and the base URL has to supply it.
                AnsiConsole.MarkupLineInterpolated($"Configuration: [green]{configuration.BaseUrl}{ConfigService.Path.TrimStart('/')}[/]");
            }
            AnsiConsole.WriteLine("Press Ctrl+C to stop.");
            // Cancellation ends the delay as a cancelled task; the empty continuation absorbs
            // that, so Ctrl+C leads to exit code 0 rather than an exception.
            await Task.Delay(Timeout.Infinite, cancel).ContinueWith(_ => { });
            return 0;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or System.Text.Json.JsonException)
        {
            AnsiConsole.MarkupLineInterpolated($"[red]serve failed:[/] {e.Message}");
            return 1;
        }
        finally
        {
            // Stopped in reverse order of starting; a null means that server never started.
            if (configuration is not null) await configuration.DisposeAsync();
            if (resources is not null) await resources.DisposeAsync();
        }
    }
}
