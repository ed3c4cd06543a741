using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Orvane.Core;
using Orvane.Engine;
using Orvane.Engine.UI;
using Orvane.Shell;
using Orvane.Shell.DevelopmentMode;
using EngineLoop = Orvane.Engine.Engine;

// The development loop on a copy of the sample game, headless, the engine stepping as a window would:
//   edit-to-screen  a one-line change of the title menu's script, from the file's write to the first frame whose
//                   title menu shows the new text (rebuild in process, republish, restart of the game, reload);
//   build           side by side in alternating rounds on the same copy and the same edit: the in-process compile
//                   of the script projects against `dotnet build` of the main script project (incremental, warm).
// Prints the medians, their ratio and the load average before and after; the goal is edit-to-screen ≤ 3 s.

const int Rounds = 5;
var inv = CultureInfo.InvariantCulture;
var repo = Path.GetFullPath(Path.Combine(EmbeddedServers.FindGameFolder(AppContext.BaseDirectory)!, ".."));
var scratch = Directory.CreateTempSubdirectory("orvane-dev-bench-").FullName;
var game = CopyGame(repo, scratch);
var menu = Path.Combine(game, "Scripts", "HotUpdateScripts", "Starfall", "TitleMenu.cs");
var original = File.ReadAllText(menu);
string Edited(int round) => original.Replace("\"操作：", $"\"操作{round}：", StringComparison.Ordinal);

Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(scratch, "data"));
Environment.SetEnvironmentVariable("XDG_CACHE_HOME", Path.Combine(scratch, "cache"));
Environment.SetEnvironmentVariable("XDG_STATE_HOME", Path.Combine(scratch, "state"));
foreach (var setting in new[] { UpdateScreen.ConfigServiceUrlSetting, Updater.DefaultResourceUrlSetting })
    Environment.SetEnvironmentVariable(OrvaneSettings.EnvironmentVariableFor(setting), "http://127.0.0.1:0/");
Console.WriteLine($"load average before: {LoadAverage()}");

try
{
    // ---- build: in process against dotnet build, alternating, same edit ----
    var compiler = new ScriptCompiler(game, _ => { });
    var inProcess = new List<double>();
    var cli = new List<double>();
    RunDotnetBuild(game); // warm: restore and a first full build
    for (var round = 0; round < Rounds; round++)
    {
        File.WriteAllText(menu, Edited(100 + round));
        var clock = Stopwatch.StartNew();
        var result = compiler.Build();
        inProcess.Add(clock.Elapsed.TotalSeconds);
        if (!result.Succeeded || !result.InProcess) throw new InvalidOperationException("the in-process build failed or fell back: " + string.Join("\n", result.Errors));
        var inProcessImage = File.ReadAllBytes(Path.Combine(game, ConstMgr.DLLSourceFolder, "HotUpdateScripts.dll"));
        clock.Restart();
        RunDotnetBuild(game);
        cli.Add(clock.Elapsed.TotalSeconds);
        // Both roads compiled the same sources: the images hold the same edited text.
        var cliImage = File.ReadAllBytes(Path.Combine(game, ConstMgr.DLLSourceFolder, "HotUpdateScripts.dll"));
        var needle = System.Text.Encoding.Unicode.GetBytes($"操作{100 + round}：");
        if (inProcessImage.AsSpan().IndexOf(needle) < 0 || cliImage.AsSpan().IndexOf(needle) < 0) throw new InvalidOperationException("an image lacks the edit");
    }
    File.WriteAllText(menu, original);
    compiler.Build();

    // ---- edit-to-screen in the running client ----
    EngineLoop.Reset();
    var settings = ShellSettings.Load(AppContext.BaseDirectory) with { DevelopmentMode = true, GameFolder = game };
    var toScreen = new List<double>();
    var toRestart = new List<double>();
    using (var startup = ShellStartup.Start(settings, scenePath: null, Path.Combine(scratch, "data", "Orvane"), _ => { }))
    {
        StepUntil(() => Label()?.StartsWith("操作：", StringComparison.Ordinal) == true, "the first title menu");
        TimeSpan restart = default;
        startup.Development!.Loop!.Restarted += (_, sinceChange) => restart = sinceChange;
        for (var round = 0; round < Rounds; round++)
        {
            var expected = $"操作{round}：";
            var clock = Stopwatch.StartNew();
            File.WriteAllText(menu, Edited(round));
            StepUntil(() => Label()?.StartsWith(expected, StringComparison.Ordinal) == true, "the edited title menu");
            toScreen.Add(clock.Elapsed.TotalSeconds);
            toRestart.Add(restart.TotalSeconds);
            for (var i = 0; i < 30; i++) Step();
        }
    }
    InitOrvane.TearDown();
    EngineLoop.Reset();

    Console.WriteLine($"build, in process:        median {Median(inProcess):0.000} s  ({string.Join(" ", inProcess.Select(s => s.ToString("0.000", inv)))})");
    Console.WriteLine($"build, dotnet build:      median {Median(cli):0.000} s  ({string.Join(" ", cli.Select(s => s.ToString("0.000", inv)))})");
    Console.WriteLine($"ratio dotnet build / in process: {Median(cli) / Median(inProcess):0.0}x");
    Console.WriteLine($"edit-to-screen:           median {Median(toScreen):0.000} s, max {toScreen.Max():0.000} s  ({string.Join(" ", toScreen.Select(s => s.ToString("0.000", inv)))})  goal ≤ 3 s: {(toScreen.Max() <= 3 ? "met" : "missed")}");
    Console.WriteLine($"  of which change seen to restart started (quiet time {DevelopmentSession.QuietTime.TotalMilliseconds:0} ms not counted): median {Median(toRestart):0.000} s");
    Console.WriteLine($"load average after: {LoadAverage()} on {Environment.ProcessorCount} cores");
}
finally
{
    try { Directory.Delete(scratch, recursive: true); } catch (IOException) { }
}

static void Step()
{
    EngineLoop.Step(1f / 60f);
    Thread.Sleep(1);
}

static void StepUntil(Func<bool> done, string what)
{
    var deadline = Stopwatch.StartNew();
    while (!done())
    {
        if (deadline.Elapsed > TimeSpan.FromSeconds(120)) throw new TimeoutException($"{what} did not show within 120 s");
        Step();
    }
}

static string? Label() =>
    Scenes.Active.name == "Title" ? SceneObject.Find("Canvas/Control/Text")?.GetComponent<Text>()?.text : null;

static double Median(List<double> values)
{
    var sorted = values.Order().ToList();
    return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
}

static string LoadAverage() => File.Exists("/proc/loadavg") ? string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

// The sample game without build output, its project references pointed at this repository's sources so that
// `dotnet build` works on the copy too, with the repository's build settings above it.
static string CopyGame(string repo, string scratch)
{
    var source = Path.Combine(repo, "game");
    var copy = Path.Combine(scratch, "game");
    foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
    {
        var relative = Path.GetRelativePath(source, file).Replace('\\', '/');
        if (relative.Split('/') is [_, _, "bin" or "obj", ..]) continue;
        var target = Path.Combine(copy, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        var text = relative.EndsWith(".csproj", StringComparison.Ordinal)
            ? Regex.Replace(File.ReadAllText(file), @"Include=""(\.\./)+src/", $"Include=\"{repo}/src/")
            : null;
        if (text is null) File.Copy(file, target);
        else File.WriteAllText(target, text);
    }
    foreach (var props in new[] { "Directory.Build.props", "Directory.Packages.props" })
        File.Copy(Path.Combine(repo, props), Path.Combine(scratch, props));
    Environment.SetEnvironmentVariable("ORVANE_SETTINGS_FILE", Path.Combine(repo, "src", "Orvane", "orvane.settings.json"));
    return copy;
}

static void RunDotnetBuild(string game)
{
    var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    foreach (var arg in new[] { "build", Path.Combine(game, "Scripts", "HotUpdateScripts", "HotUpdateScripts.csproj"), "-nologo", "-v", "q" }) start.ArgumentList.Add(arg);
    using var process = Process.Start(start)!;
    var stderr = process.StandardError.ReadToEndAsync();
    var output = process.StandardOutput.ReadToEnd();
    process.WaitForExit();
    if (process.ExitCode != 0) throw new InvalidOperationException("dotnet build of the copy failed:\n" + output + stderr.Result);
}
