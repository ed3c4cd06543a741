using System.Diagnostics;

namespace Orvane.Game.Tests;

/// <summary>
/// Runs the game driver (bench/Orvane.Game.Bench, copied beside the tests) in a process of its own: the shipped
/// client on its own servers, as a second start of the game or in a window for a picture (under xvfb-run when
/// there is no display).
/// </summary>
internal static class GameProcess
{
    public static string Run(string? dataHome, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Orvane.Game.Bench.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (dataHome is not null) psi.Environment["XDG_DATA_HOME"] = dataHome;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(180_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"the game driver ({string.Join(' ', args)}) did not end within three minutes");
        }
        Assert.True(p.ExitCode == 0, $"the game driver ({string.Join(' ', args)}) exited with {p.ExitCode}:\n{output.Result}\n{errors.Result}");
        return output.Result;
    }
}
