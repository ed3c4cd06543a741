/*
 * Treats the client as a black box: each test starts it as a separate process with chosen
 * arguments and environment, then judges it by exit code, console output and log file. The signal
 * test reads the output live, because it must know that the servers are up before it sends
 * anything; the others wait for the process to end and look at the collected text. Temporary
 * settings and scene files carry a fresh GUID in their names and are removed in finally blocks.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Orvane.Engine.Window.Tests;

/// <summary>How the client process starts, refuses to start and stops: signals, displays, settings files, its log.</summary>
public class ShellLifetimeTests
{
    private static string DemoScene => Path.Combine(RepoPaths.Root, "src", "Orvane.Shell", "Data", "Scenes", "Demo.scene.json");

    /// <summary>
    /// Sends a signal to a process; the C library returns 0 on success and -1 on failure.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>
    /// The expected codes follow the shell convention of 128 plus the signal number, for example
    /// 128 + 15 = 143.
    /// </summary>
    [Theory]
    [InlineData(2, 130)]    // SIGINT, as Ctrl+C sends it
    [InlineData(15, 143)]   // SIGTERM
    [InlineData(3, 131)]    // SIGQUIT
    [InlineData(1, 129)]    // SIGHUP: the terminal went away
    public void A_signal_stops_the_client_and_its_development_servers_cleanly(int signal, int exitCode)
    {
        // the shipped settings: the client packs the game and serves it on loopback in its own process
        using var p = ShellProcess.StartHeadless();
        var output = new StringBuilder();
        // Lets the test wait for a particular output line, with a timeout, while the reader
        // callbacks keep collecting text.
        var serversUp = new TaskCompletionSource();
        void Read(string? line)
        {
            // A null line marks the end of a stream, and it arrives once for each of the two.
            if (line is null) return;
            // Standard output and standard error raise their events on different threads, and a
            // StringBuilder isn't made for concurrent writes.
            lock (output) output.AppendLine(line);
            // The Try form is harmless if the text turns up more than once; SetResult would throw
            // the second time.
            if (line.Contains("Development servers on this machine")) serversUp.TrySetResult();
        }
        p.OutputDataReceived += (_, e) => Read(e.Data);
        p.ErrorDataReceived += (_, e) => Read(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            Assert.True(serversUp.Task.Wait(TimeSpan.FromSeconds(90)), "the development servers did not start:\n" + output);
            Thread.Sleep(500);   // a few frames of the launch scene
            Assert.Equal(0, kill(p.Id, signal));
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(30)), "the client ignored the signal:\n" + output);
            // The wait with a timeout may return before the last output events have been
            // delivered. This one also waits for them, so the shutdown line is surely in the text
            // checked below.
            p.WaitForExit();
            Assert.True(p.ExitCode == exitCode, $"exit code {p.ExitCode}:\n{output}");
            Assert.Contains("shutting down", output.ToString());
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
    }

    [Fact]
    public void A_display_without_an_x_server_is_reported_like_no_display()
    {
        // Takes the first display number from 900 to 998 that has no socket file, so a server
        // running on the test machine can't answer by accident.
        int n = Enumerable.Range(900, 99).First(i => !File.Exists($"/tmp/.X11-unix/X{i}"));
        var run = ShellProcess.Run(withDisplay: false, new Dictionary<string, string?> { ["DISPLAY"] = $":{n}" }, "--frames", "3", "--scene", DemoScene);
        Assert.True(run.ExitCode == 3, $"exit {run.ExitCode}:\n{run.Output}");
        Assert.Contains($"No X server answers on DISPLAY=:{n}", run.Output);
        Assert.Contains("--headless", run.Output);
    }

    [Theory]
    [InlineData("{ \"DefaultStreamKey\": \"0123456789abcdef\", ", "cannot be read")]   // cut short
    [InlineData("[1, 2]", "one JSON object")]
    public void A_broken_framework_settings_file_is_one_line_and_exit_code_2(string content, string says)
    {
        var file = Path.Combine(Path.GetTempPath(), $"orvane-settings-{Guid.NewGuid():N}.json");
        File.WriteAllText(file, content);
        try
        {
            var run = ShellProcess.Run(withDisplay: false, new Dictionary<string, string?> { ["ORVANE_SETTINGS_FILE"] = file }, "--headless", "--frames", "1");
            Assert.True(run.ExitCode == 2, $"exit {run.ExitCode}:\n{run.Output}");
            // Empty entries are dropped, so the newline at the end of the output doesn't count as
            // a second line.
            var lines = run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Assert.True(lines.Length == 1, "expected one line:\n" + run.Output);
            Assert.Contains(file, lines[0]);
            Assert.Contains(says, lines[0]);
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void The_log_goes_to_the_file_help_names_in_plain_text_and_never_into_the_users_own_log()
    {
        // this test process works in scratch user folders, and so do the clients it starts
        var userLog = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "state");
        Assert.False(DefaultLogHandler.Instance.FilePath!.StartsWith(userLog, StringComparison.Ordinal), DefaultLogHandler.Instance.FilePath);

        var help = ShellProcess.Run(withDisplay: false, "--help");
        Assert.Equal(0, help.ExitCode);
        // Takes the path from the help text up to the next white space. If the wording doesn't
        // match, the group is empty and the comparison below fails.
        var named = System.Text.RegularExpressions.Regex.Match(help.Output, @"written to the console and to (\S+)").Groups[1].Value;
        Assert.Equal(DefaultLogHandler.Instance.FilePath, named);

        // A fresh GUID makes sure a match comes from this run, even if the log already holds text
        // from earlier ones.
        var marker = $"marker-{Guid.NewGuid():N}";
        var scene = Path.Combine(Path.GetTempPath(), $"orvane-log-{Guid.NewGuid():N}.scene.json");
        // a text in a missing font logs an error naming the font: the marker travels in the file name
        File.WriteAllText(scene, $$"""
        { "objects": [ { "name": "Canvas", "rect": true, "components": [ { "type": "Orvane.Engine.UI.Canvas" } ],
            "children": [ { "name": "Label", "rect": true, "placement": { "sizeDelta": [300, 60] },
              "components": [ { "type": "Orvane.Engine.UI.Text", "fields": { "text": "x", "font": "Fonts/{{marker}}.ttf" } } ] } ] } ] }
        """);
        try
        {
            var run = ShellProcess.RunWithScreenshot(2, "--scene", scene);
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}:\n{run.Output}");
            // Reads the file that the help text named, so the promise made there is tested along
            // with the logging itself.
            var text = File.ReadAllText(named);
            Assert.Contains(marker, text);
        }
        finally { File.Delete(scene); }
    }
}
