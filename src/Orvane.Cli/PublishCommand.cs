/*
 * Gathers the command line into a PublishOptions, lets Publisher.Publish do the work and reports
 * what changed. The action in Create obtains the signing key and, when scripts are to be built,
 * the stream key before Run starts, so a missing key stops the command before any build. Run shows
 * progress as a live bar or as plain lines, depending on whether the console is interactive, then
 * lists the changed assets and a summary. Finding nothing to publish counts as success with exit
 * code 0, while a PublishException or PackageException ends with 1.
 */
using System.CommandLine;
using Orvane.Cli.Publishing;
using Orvane.Packages;
using Spectre.Console;

namespace Orvane.Cli;

/// <summary>`orvane publish`: builds the scripts in Release, encrypts them, packs and signs a new version into a server folder.</summary>
public static class PublishCommand
{
    public static Command Create()
    {
        var game = new Option<DirectoryInfo>("--game", "-g") { Description = "Game folder holding Assets/HotUpdateResources/<package> and Scripts/", DefaultValueFactory = _ => new DirectoryInfo("game") };
        var package = new Option<string>("--package", "-n") { Description = "Package name", DefaultValueFactory = _ => "Main" };
        var output = new Option<DirectoryInfo>("--out", "-o") { Description = "Server folder: plain static files for any web server or CDN (<out>/<platform>/<package>/...)", DefaultValueFactory = _ => new DirectoryInfo(CliFolders.DefaultServerRoot) };
        var key = new Option<FileInfo?>("--key", "-k") { Description = $"Private signing key (PEM) from `orvane keygen`; or set {CliFolders.SigningKeyVariable} to the PEM text; default: the key `orvane keygen` wrote to the user's data folder" };
        // The length is counted in UTF-8 bytes, not characters: fourteen ASCII letters and one "é"
        // make 16 bytes and are accepted.
        var streamKey = new Option<string?>("--stream-key") { Description = $"Key the scripts are encrypted with (16, 24 or 32 bytes); default: {ScriptEncryption.KeyVariable}, else DefaultStreamKey of the settings file" };
        // Read only when neither --stream-key nor the environment variable gives a non-empty key.
        // The default path is relative to the working folder.
        var settings = new Option<FileInfo?>("--settings") { Description = $"Client settings file to read DefaultStreamKey from; default: {ScriptEncryption.SettingsVariable}, else src/Orvane/orvane.settings.json" };
        var platform = new Option<string>("--platform") { Description = "Platform folder name", DefaultValueFactory = _ => PackageLayout.DefaultPlatform };
        var version = new Option<string?>("--version") { Description = "Version name (default: the next sequence number)" };
        var validDays = new Option<int>("--valid-days") { Description = "Days clients accept this version's manifest (0: no expiry)", DefaultValueFactory = _ => 365 };
        var noBuild = new Option<bool>("--no-build") { Description = "Publish the assets as they are, without building the scripts" };
        var allowUnchanged = new Option<bool>("--allow-unchanged") { Description = "Publish a new version even when nothing changed" };
        var command = new Command("publish", "Build the script assemblies in Release, encrypt them, pack and sign the package, and write it as a new version into the server folder")
        {
            game, package, output, key, streamKey, settings, platform, version, validDays, noBuild, allowUnchanged,
        };
        command.SetAction(result =>
        {
            try
            {
                // Stays alive until the action returns; Publish runs synchronously, so signing is
                // over before the key is disposed.
                using var signingKey = CliFolders.LoadSigningKey(result.GetValue(key));
                var build = !result.GetValue(noBuild);
                // The stream key is resolved only for a build, so --no-build works on a machine
                // that has none; Publisher asks for it only when BuildScripts is set. ValidFor is
                // assigned in both cases because the record's own default is 365 days: 0 or a
                // negative count must replace that with null to mean no expiry.
                return Run(new PublishOptions
                {
                    GameFolder = result.GetValue(game)!.FullName,
                    Package = result.GetValue(package)!,
                    OutputRoot = result.GetValue(output)!.FullName,
                    Platform = result.GetValue(platform)!,
                    Version = result.GetValue(version),
                    SigningKey = signingKey,
                    StreamKey = build ? ScriptEncryption.ResolveKey(result.GetValue(streamKey), result.GetValue(settings)?.FullName) : null,
                    ValidFor = result.GetValue(validDays) is > 0 and var days ? TimeSpan.FromDays(days) : null,
                    BuildScripts = build,
                    AllowUnchanged = result.GetValue(allowUnchanged),
                });
            }
            catch (Exception e) when (e is PublishException or PackageException)
            {
                AnsiConsole.MarkupLineInterpolated($"[red]publish failed:[/] {e.Message}");
                // Details holds longer text such as build errors and is skipped when null or
                // empty. The interpolated call escapes what it inserts, so square brackets in that
                // text are not taken for markup.
                if (e is PublishException { Details: { Length: > 0 } details }) AnsiConsole.MarkupLineInterpolated($"[grey]{details}[/]");
                return 1;
            }
        });
        return command;
    }

    private static int Run(PublishOptions options)
    {
        // Program.Main turns Interactive off when output is redirected, so a log gets one plain
        // line per step instead of a redrawn bar. The options are copied with a Progress callback
        // added; the caller's record is not changed.
        var result = AnsiConsole.Profile.Capabilities.Interactive
            ? WithProgressBar(options)
            : Publisher.Publish(options with { Progress = (what, _, _) => Console.WriteLine(what) });
        // Publisher returns this outcome only when an earlier version exists, so PreviousVersion
        // is set here.
        if (!result.Published)
        {
            AnsiConsole.MarkupLineInterpolated($"Nothing changed since version [green]{result.PreviousVersion}[/]; nothing was published (--allow-unchanged publishes anyway).");
            return 0;
        }
        // With --allow-unchanged the list can be empty: no table is drawn then, and the loop in
        // the other branch prints nothing.
        if (result.Changes.Count > 0 && AnsiConsole.Profile.Capabilities.Interactive)
        {
            var table = new Table().AddColumns("change", "asset", "old size", "new size");
            foreach (var c in result.Changes)
                table.AddRow(c.Kind.ToString().ToLowerInvariant(), Markup.Escape(c.Location), Size(c.OldSize), Size(c.NewSize));
            AnsiConsole.Write(table);
        }
        else
        {
            // Console.WriteLine reads no markup, so the location needs no escaping here. The kind
            // is padded to eight characters to line up the locations.
            foreach (var c in result.Changes)
                Console.WriteLine($"{c.Kind.ToString().ToLowerInvariant(),-8} {c.Location}  {Size(c.OldSize)} -> {Size(c.NewSize)}");
        }
        // Goes over the enum's values rather than the changes found, so a kind without changes is
        // still listed with a count of 0.
        var counts = string.Join(", ", Enum.GetValues<ChangeKind>().Select(k => $"{result.Changes.Count(c => c.Kind == k)} {k.ToString().ToLowerInvariant()}"));
        AnsiConsole.MarkupLineInterpolated(
            $"Published {result.Manifest.Package} version [green]{result.Manifest.Version}[/] (after {result.PreviousVersion ?? "none"}): {counts}; {result.FilesWritten} new files, {Size(result.BytesWritten)}, in {result.PackageFolder}");
        return 0;
    }

    /// <summary>
    /// Publisher reports each step before doing it. With one script project there are three steps,
    /// reported as 0, 1 and 2 of 3, so the bar never reaches the end through the callback alone.
    /// </summary>
    private static PublishResult WithProgressBar(PublishOptions options)
    {
        PublishResult? result = null;
        AnsiConsole.Progress()
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new SpinnerColumn())
            .Start(context =>
            {
                var task = context.AddTask("Publishing");
                result = Publisher.Publish(options with
                {
                    Progress = (what, done, total) =>
                    {
                        task.Description = Markup.Escape(what);
                        task.MaxValue = total;
                        task.Value = done;
                    },
                });
                // Completes the bar after the last step, and also when Publisher stops early
                // because nothing changed.
                task.Value = task.MaxValue;
            });
        // Set whenever this line is reached, since an exception from Publish leaves through Start
        // to the action's catch.
        return result!;
    }

    /// <summary>
    /// Uses steps of 1024 and one decimal: 1023 gives 1023 B, 1536 gives 1.5 KiB and 5242880 gives
    /// 5.0 MiB. MiB is the largest unit, so 3 GiB shows as 3072.0 MiB. Dividing by 1024.0 keeps the
    /// fraction that whole-number division would drop.
    /// </summary>
    private static string Size(long? bytes) => bytes switch
    {
        null => "-",
        < 1024 => $"{bytes} B",
        < 1024 * 1024 => $"{bytes / 1024.0:0.0} KiB",
        _ => $"{bytes / (1024.0 * 1024):0.0} MiB",
    };
}
