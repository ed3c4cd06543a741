/*
 * Turns command-line options into one PackageBuilder.Build call and reports the manifest that
 * comes back. Create declares the options and passes their parsed values to Run, which loads the
 * signing key, builds under a progress display and prints a one-row table. The build result leaves
 * the progress callback through a captured local, so the table is drawn only after the live
 * display has ended. This command does not itself compare the files with the published version
 * first, as `publish` does.
 */
using System.CommandLine;
using Orvane.Packages;
using Spectre.Console;

namespace Orvane.Cli;

/// <summary>
/// `orvane pack`: packs and signs a new version of a package from the files as they are, without building the
/// scripts (for asset-only changes); `orvane publish` builds them first.
/// </summary>
public static class PackCommand
{
    public static Command Create()
    {
        var project = new Option<DirectoryInfo>("--project", "-p") { Description = "Project folder holding Assets/HotUpdateResources/<package>", DefaultValueFactory = _ => new DirectoryInfo("game") };
        var package = new Option<string>("--package", "-n") { Description = "Package name", DefaultValueFactory = _ => "Main" };
        var output = new Option<DirectoryInfo>("--out", "-o") { Description = "Output root, laid out as the resource server serves it", DefaultValueFactory = _ => new DirectoryInfo(CliFolders.DefaultServerRoot) };
        var key = new Option<FileInfo?>("--key", "-k") { Description = $"Private signing key (PEM) from `orvane keygen`; or set {CliFolders.SigningKeyVariable} to the PEM text; default: the key `orvane keygen` wrote to the user's data folder" };
        var platform = new Option<string>("--platform") { Description = "Platform folder name", DefaultValueFactory = _ => PackageLayout.DefaultPlatform };
        var version = new Option<string?>("--version") { Description = "Version name (default: the next build number)" };
        var validDays = new Option<int>("--valid-days") { Description = "Days clients accept this version's manifest (0: no expiry)", DefaultValueFactory = _ => 365 };
        var command = new Command("pack", "Pack and sign a new version of a package from the files as they are (no script build; see publish)") { project, package, output, key, platform, version, validDays };
        // The options marked with ! have a default factory, so a value is there even when the user
        // gives none. Key and version may be null, which Run passes on as "not given".
        command.SetAction(result => Run(
            result.GetValue(project)!, result.GetValue(package)!, result.GetValue(output)!, result.GetValue(key),
            result.GetValue(platform)!, result.GetValue(version), result.GetValue(validDays)));
        return command;
    }

    private static int Run(DirectoryInfo project, string package, DirectoryInfo output, FileInfo? keyFile, string platform, string? version, int validDays)
    {
        // Loading the key is inside the try as well, so a PackageException from it is reported
        // like one from the build. Other exception types leave Run.
        try
        {
            // Disposed when the try block ends, which is after the build has finished signing with
            // it.
            using var signingKey = CliFolders.LoadSigningKey(keyFile);
            PackageBuildResult? result = null;
            AnsiConsole.Progress()
                .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new SpinnerColumn())
                .Start(context =>
                {
                    // The description is read as markup, so the package name is escaped.
                    var task = context.AddTask($"Packing {Markup.Escape(package)}");
                    // A positive day count becomes the manifest's lifetime, so 30 gives 30 days; 0
                    // or a negative number gives null, meaning no expiry. Each progress report
                    // sets the maximum before the value, so 40 of 200 shows as 20%.
                    result = PackageBuilder.Build(new PackageBuildOptions
                    {
                        ProjectFolder = project.FullName,
                        Package = package,
                        OutputRoot = output.FullName,
                        Platform = platform,
                        Version = version,
                        SigningKey = signingKey,
                        ValidFor = validDays > 0 ? TimeSpan.FromDays(validDays) : null,
                        Progress = (done, total, _) => { task.MaxValue = total; task.Value = done; },
                    });
                    // Fills the bar even if the last report stopped short of the total.
                    task.Value = task.MaxValue;
                });
            // Start returns only after its callback has ended, so the result is set here; a failed
            // build throws past this line.
            var manifest = result!.Manifest;
            var table = new Table().AddColumns("package", "version", "assets", "new files", "new bytes", "folder");
            table.AddRow(Markup.Escape(manifest.Package), Markup.Escape(manifest.Version), manifest.Assets.Count.ToString(),
                result.FilesWritten.ToString(), result.BytesWritten.ToString(), Markup.Escape(result.PackageFolder));
            AnsiConsole.Write(table);
            return 0;
        }
        catch (PackageException e)
        {
            AnsiConsole.MarkupLineInterpolated($"[red]pack failed:[/] {e.Message}");
            return 1;
        }
    }
}
