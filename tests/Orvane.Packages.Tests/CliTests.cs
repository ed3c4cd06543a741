using Orvane.Packages.Tests.Fixtures;

namespace Orvane.Packages.Tests;

public class CliTests
{
    static Task<int> Orvane(params string[] args) => Cli.Program.Build().Parse(args).InvokeAsync();

    [Fact]
    public async Task KeygenThenPackBuildsASignedVersionThatTheClientAccepts()
    {
        using var project = new TestProject();
        project.Write("Data/a.txt", "alpha");
        var keys = Path.Combine(project.Root, "keys");

        Assert.Equal(0, await Orvane("keygen", "--out", keys));
        Assert.Equal(1, await Orvane("keygen", "--out", keys)); // never overwrites a key pair silently
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(keys, "signing.key")));

        Assert.Equal(0, await Orvane("pack", "--project", project.ProjectFolder, "--package", "Main", "--out", project.OutputRoot, "--key", Path.Combine(keys, "signing.key")));
        Assert.Equal(0, await Orvane("pack", "--project", project.ProjectFolder, "--out", project.OutputRoot, "--key", Path.Combine(keys, "signing.key"), "--version", "v2"));
        Assert.Equal("v2", File.ReadAllText(Path.Combine(project.PackageOutput, "version.txt")));

        using var verify = Packages.SigningKeys.LoadVerificationKey(File.ReadAllText(Path.Combine(keys, "verify.pub")));
        var manifest = Packages.ManifestSigning.Read(File.ReadAllBytes(Path.Combine(project.PackageOutput, "manifests", "1.manifest")), Packages.ManifestTrust.Verified(verify));
        Assert.Equal(project.Location("Data/a.txt"), manifest.Assets.Single().Location);

        Assert.Equal(1, await Orvane("pack", "--project", project.ProjectFolder, "--out", project.OutputRoot, "--key", Path.Combine(keys, "verify.pub")));
    }
}
