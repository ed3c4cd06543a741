// Download throughput of the package downloader (verified: size and SHA-256) against a plain HttpClient loop
// writing with File.Create and against aria2c, all three fetching the same 200 files with the same concurrency
// from the same server process, measured side by side in one run, and each side's files checked against the
// manifest's hashes. Twice: on unthrottled loopback, and on a shaped link (20 ms round trip, 100 Mbit/s)
// between two network namespaces. Then the memory an update takes with and without a 300 MB file.
//
//   dotnet run -c Release --project bench/Orvane.Packages.Bench
//       [-- --files 200 --total-mb 100 --rounds 11 --shaped-mb 50 --shaped-rounds 5 --big-mb 300 --skip-shaped]
// The shaped link needs root, iproute2, vde-switch and vde-wirefilter (shaped-link.sh); aria2c comes from the
// Debian package aria2. Internal modes: --serve ROOT ADDRESS PORT, --measure URL DATA ROUNDS.
using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;
using Orvane.Packages;
using Orvane.Packages.Bench;

if (args.Length > 0 && args[0] == "--serve") { await BenchServer.RunAsync(args[1], args[2], int.Parse(args[3])); return 0; }
if (args.Length > 0 && args[0] == "--measure")
{
    await Contest.RunAsync(args[1], BenchData.Load(args[2]), int.Parse(args[3]));
    return 0;
}

var options = new BenchOptions(args);
var root = Directory.CreateTempSubdirectory("orvane-bench-").FullName;
try
{
    var fast = BenchData.Create(Path.Combine(root, "fast"), options.Files, options.TotalMb);
    Console.WriteLine($"== unthrottled loopback: {fast.Files.Length} files, {fast.TotalBytes / 1048576.0:F1} MiB, {Contest.Concurrency} at once ==");
    await using (var server = await ServerProcess.StartAsync(fast.ServedRoot, "127.0.0.1", null))
        await Contest.RunAsync(server.PackageUrl, fast, options.Rounds);

    if (options.SkipShaped) Console.WriteLine("(shaped link skipped)");
    else await ShapedLink.RunAsync(BenchData.Create(Path.Combine(root, "shaped"), options.Files, options.ShapedMb), options.ShapedRounds);

    Console.WriteLine($"== memory of an update (download, verification, activation, cache cleaning) ==");
    await MemoryBench.RunAsync(Path.Combine(root, "memory"), options.BigMb);
}
finally
{
    Directory.Delete(root, recursive: true);
}
return 0;

internal sealed class BenchOptions(string[] args)
{
    public int Files { get; } = Arg(args, "--files", 200);
    public int TotalMb { get; } = Arg(args, "--total-mb", 100);
    public int Rounds { get; } = Arg(args, "--rounds", 11);
    public int ShapedMb { get; } = Arg(args, "--shaped-mb", 50);
    public int ShapedRounds { get; } = Arg(args, "--shaped-rounds", 5);
    public int BigMb { get; } = Arg(args, "--big-mb", 300);
    public bool SkipShaped { get; } = args.Contains("--skip-shaped");

    private static int Arg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1]) : fallback;
    }
}

namespace Orvane.Packages.Bench
{
    /// <summary>A static file server for the pack output, in its own process, on the given address.</summary>
    internal static class BenchServer
    {
        public static async Task RunAsync(string root, string address, int port)
        {
            var builder = WebApplication.CreateSlimBuilder();
            builder.Logging.ClearProviders();
            builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Parse(address), port));
            var app = builder.Build();
            var types = new FileExtensionContentTypeProvider();
            app.UseStaticFiles(new StaticFileOptions
            {
                FileProvider = new PhysicalFileProvider(Path.GetFullPath(root)),
                ServeUnknownFileTypes = true,
                DefaultContentType = "application/octet-stream",
                ContentTypeProvider = types,
            });
            await app.StartAsync();
            var bound = new Uri(app.Urls.First()).Port;
            Console.WriteLine($"LISTENING {bound}");
            // Ends when the driver closes standard input.
            await Console.In.ReadToEndAsync();
            await app.StopAsync();
        }
    }

    /// <summary>The server child process; in a network namespace when one is named.</summary>
    internal sealed class ServerProcess : IAsyncDisposable
    {
        private readonly Process _process;
        public string PackageUrl { get; }

        private ServerProcess(Process process, string packageUrl) => (_process, PackageUrl) = (process, packageUrl);

        public static async Task<ServerProcess> StartAsync(string root, string address, string? netns, int port = 0)
        {
            var self = SelfCommand("--serve", root, address, port.ToString());
            var process = Processes.Start(netns is null ? self : ["ip", "netns", "exec", netns, .. self], redirectInput: true);
            var line = await process.StandardOutput.ReadLineAsync() ?? throw new InvalidOperationException("the bench server did not start: " + await process.StandardError.ReadToEndAsync());
            if (!line.StartsWith("LISTENING ", StringComparison.Ordinal)) throw new InvalidOperationException("the bench server said: " + line);
            return new ServerProcess(process, $"http://{address}:{line[10..]}/Android/Main");
        }

        public static string[] SelfCommand(params string[] arguments) =>
            [Environment.ProcessPath!, .. Environment.ProcessPath!.EndsWith("dotnet", StringComparison.Ordinal) ? [typeof(BenchServer).Assembly.Location] : Array.Empty<string>(), .. arguments];

        public async ValueTask DisposeAsync()
        {
            _process.StandardInput.Close();
            if (!_process.WaitForExit(5000)) _process.Kill(entireProcessTree: true);
            await _process.WaitForExitAsync();
            _process.Dispose();
        }
    }

    internal static class Processes
    {
        public static Process Start(IReadOnlyList<string> command, bool redirectInput = false)
        {
            var info = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = redirectInput, UseShellExecute = false };
            foreach (var argument in command.Skip(1)) info.ArgumentList.Add(argument);
            return Process.Start(info) ?? throw new InvalidOperationException($"could not start {command[0]}");
        }

        public static async Task<string> RunAsync(params string[] command)
        {
            using var process = Start(command);
            var output = process.StandardOutput.ReadToEndAsync();
            var error = await process.StandardError.ReadToEndAsync();
            await process.WaitForExitAsync();
            if (process.ExitCode != 0) throw new InvalidOperationException($"{string.Join(' ', command)} failed ({process.ExitCode}): {error}{await output}");
            return await output;
        }
    }

    /// <summary>The shaped link's namespaces, the server in one and the contest in the other.</summary>
    internal static class ShapedLink
    {
        public static async Task RunAsync(BenchData data, int rounds)
        {
            var script = Path.Combine(AppContext.BaseDirectory, "shaped-link.sh");
            try
            {
                await Processes.RunAsync("bash", script, "up", "10", "100mbit");
            }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
            {
                Console.WriteLine($"(shaped link skipped: it needs root, iproute2, vde-switch and vde-wirefilter: {e.Message.Trim()})");
                return;
            }
            try
            {
                var ping = await Processes.RunAsync("ip", "netns", "exec", "orvb-cli", "ping", "-c", "5", "-i", "0.2", "-q", "198.18.0.1");
                Console.WriteLine($"== shaped link (wirefilter 10 ms each way, htb 100 Mbit/s): {data.Files.Length} files, {data.TotalBytes / 1048576.0:F1} MiB, {Contest.Concurrency} at once ==");
                Console.WriteLine("   " + ping.Split('\n').First(l => l.StartsWith("rtt", StringComparison.Ordinal)));
                await using var server = await ServerProcess.StartAsync(data.ServedRoot, "198.18.0.1", "orvb-srv", 8080);
                using var contest = Processes.Start(["ip", "netns", "exec", "orvb-cli", .. ServerProcess.SelfCommand("--measure", server.PackageUrl, data.Folder, rounds.ToString())]);
                var errors = contest.StandardError.ReadToEndAsync();
                string? line;
                while ((line = await contest.StandardOutput.ReadLineAsync()) is not null) Console.WriteLine(line);
                await contest.WaitForExitAsync();
                if (contest.ExitCode != 0) Console.WriteLine($"the shaped contest failed ({contest.ExitCode}): {await errors}");
            }
            finally
            {
                await Processes.RunAsync("bash", script, "down");
            }
        }
    }
}
