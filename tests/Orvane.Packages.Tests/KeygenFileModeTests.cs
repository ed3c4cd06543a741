/*
 * Runs the keygen command twice in a temporary folder, loosening the permissions in between, and
 * checks that the forced second run replaces the key and restores owner-only access.
 */
namespace Orvane.Packages.Tests;

public class KeygenFileModeTests
{
    /// <summary>
    /// Runs the command line inside the test process and returns its exit code; 0 means success.
    /// </summary>
    private static Task<int> Orvane(params string[] args) => Cli.Program.Build().Parse(args).InvokeAsync();

    [Fact]
    public async Task Forcing_a_new_pair_over_a_readable_private_key_leaves_it_owner_only()
    {
        // Unix file modes are not supported on Windows, so there the test passes without checking
        // anything.
        if (OperatingSystem.IsWindows()) return;
        var keys = Directory.CreateTempSubdirectory("orvane-keygen-").FullName;
        try
        {
            var privatePath = Path.Combine(keys, "signing.key");
            Assert.Equal(0, await Orvane("keygen", "--out", keys));
            var first = File.ReadAllText(privatePath);
            File.SetUnixFileMode(privatePath, (UnixFileMode)0b110_100_100);   // 0644: readable by everyone
            File.SetUnixFileMode(keys, (UnixFileMode)0b111_101_101);

            Assert.Equal(0, await Orvane("keygen", "--out", keys, "--force"));
            Assert.NotEqual(first, File.ReadAllText(privatePath));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(privatePath));
            // The folder goes from 0755 back to 0700, so keygen tightens an existing folder too.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(keys));
            Assert.Equal(["signing.key", "verify.pub"], Directory.GetFiles(keys).Select(Path.GetFileName).Order());   // no temporary file left behind
        }
        finally { Directory.Delete(keys, recursive: true); }
    }
}
