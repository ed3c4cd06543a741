/*
 * Finds a game's script projects on disk and compiles one at a time by running the dotnet CLI as a
 * child process. Find gives the projects in publishing order, and Run takes one of them and
 * returns the assembly path that the build itself reported, with the symbols file when there is
 * one. A build that can't start, fails or names no existing assembly ends in a PublishException,
 * so a returned BuiltScript had its assembly on disk.
 */
using System.Diagnostics;

namespace Orvane.Cli.Publishing;

/// <summary>A script assembly project of a game: &lt;game&gt;/Scripts/&lt;Name&gt;/&lt;Name&gt;.csproj.</summary>
public sealed record ScriptProject(string ProjectFile)
{
    public const string MainAssembly = "HotUpdateScripts";

    public string Name => Path.GetFileNameWithoutExtension(ProjectFile);

    /// <summary>The script projects of a game folder, the main one last.</summary>
    public static IReadOnlyList<ScriptProject> Find(string gameFolder)
    {
        var scripts = Path.Combine(gameFolder, "Scripts");
        if (!Directory.Exists(scripts)) return [];
        // False sorts before true, so the main assembly goes last: Alpha, HotUpdateScripts, Zeta
        // becomes Alpha, Zeta, HotUpdateScripts. Folders without a project file of their own name
        // are skipped.
        return Directory.EnumerateDirectories(scripts)
            .Select(folder => Path.Combine(folder, Path.GetFileName(folder) + ".csproj"))
            .Where(File.Exists)
            .Select(file => new ScriptProject(file))
            .OrderBy(p => p.Name == MainAssembly)
            .ThenBy(p => p.Name, StringComparer.Ordinal)
            .ToList();
    }
}

/// <summary>What a build of a script project produced.</summary>
public sealed record BuiltScript(string AssemblyName, string AssemblyPath, string? SymbolsPath);

/// <summary>Builds script projects with the dotnet CLI, in Release unless told otherwise.</summary>
public static class ScriptBuild
{
    public static BuiltScript Run(ScriptProject project, string configuration = "Release")
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The explicit Build target matters: with -getProperty alone MSBuild only evaluates the
        // project and compiles nothing.
        foreach (var arg in new[] { "build", project.ProjectFile, "-c", configuration, "-nologo", "-t:Build", "-getProperty:TargetPath" })
            start.ArgumentList.Add(arg);
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        start.Environment["DOTNET_NOLOGO"] = "1";
        using var process = Process.Start(start) ?? throw new PublishException("Could not start `dotnet`; is the .NET SDK on PATH?");
        // Read in the background while standard output is drained; reading one pipe after the
        // other could deadlock once the child fills the unread one.
        var stderr = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        var lines = (output + stderr.Result).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (process.ExitCode != 0)
        {
            // MSBuild repeats errors in its closing summary, hence Distinct. When no line matches,
            // the last 20 lines are reported instead.
            var errors = lines.Where(l => l.Contains(" error ", StringComparison.Ordinal)).Distinct().Take(20).ToList();
            throw new PublishException($"The build of {project.Name} failed; nothing was published.",
                string.Join(Environment.NewLine, errors.Count > 0 ? errors : lines.TakeLast(20)));
        }
        // with -getProperty the last line of the output is the property's value
        var assembly = lines.LastOrDefault(l => l.EndsWith(".dll", StringComparison.OrdinalIgnoreCase));
        if (assembly is null || !File.Exists(assembly))
            throw new PublishException($"The build of {project.Name} reported no assembly; nothing was published.", string.Join(Environment.NewLine, lines.TakeLast(20)));
        var symbols = Path.ChangeExtension(assembly, ".pdb");
        return new BuiltScript(Path.GetFileNameWithoutExtension(assembly), assembly, File.Exists(symbols) ? symbols : null);
    }
}
