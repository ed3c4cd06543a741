using Orvane.Packages.Tests.Fixtures;

namespace Orvane.Packages.Tests;

public class CliTests
{
    private static Task<int> Orvane(params string[] args) => Cli.Program.Build().Parse(args).InvokeAsync();

    [Fact]
    public async Task Keygen_then_pack_builds_a_signed_version_that_the_client_accepts()
    {
        using var project = new TestProject();
        project.Write("Data/a.txt", "alpha");
        var keys = Path.Combine(project.Root, "keys");

        Assert.Equal(0, await Orvane("keygen", "--out", keys));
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

    // keygen on a folder that holds keys already: a whole pair is kept (the client's first run makes one, and
    // keygen then prints its verification key again); anything less than a matching pair is refused. Never is a
    // key replaced without --force.
    [Theory]
    [InlineData("pair", 0)]
    [InlineData("private only", 1)]
    [InlineData("public only", 1)]
    [InlineData("public of another pair", 1)]
    [InlineData("damaged private", 1)]
    public async Task Keygen_keeps_what_is_there_and_succeeds_only_on_a_whole_pair(string state, int exitCode)
    {
        var keys = Directory.CreateTempSubdirectory("orvane-keys-").FullName;
        try
        {
            var (privatePem, publicPem) = Packages.SigningKeys.Generate();
            var privatePath = Path.Combine(keys, "signing.key");
            var publicPath = Path.Combine(keys, "verify.pub");
            if (state != "public only") File.WriteAllText(privatePath, state == "damaged private" ? "-----BEGIN PRIVATE KEY-----\nnot a key\n-----END PRIVATE KEY-----\n" : privatePem);
            if (state != "private only") File.WriteAllText(publicPath, state == "public of another pair" ? Packages.SigningKeys.Generate().PublicKeyPem : publicPem);
            var before = Directory.GetFiles(keys).Order().Select(f => (f, File.ReadAllText(f))).ToList();

            Assert.Equal(exitCode, await Orvane("keygen", "--out", keys));

            Assert.Equal(before, Directory.GetFiles(keys).Order().Select(f => (f, File.ReadAllText(f))).ToList());
            Assert.Equal(0, await Orvane("keygen", "--out", keys, "--force"));
            using var signing = Packages.SigningKeys.LoadPrivateKey(File.ReadAllText(privatePath));
            using var verify = Packages.SigningKeys.LoadVerificationKey(File.ReadAllText(publicPath));
            Assert.Equal(signing.ExportSubjectPublicKeyInfo(), verify.ExportSubjectPublicKeyInfo());
            Assert.NotEqual(privatePem, File.ReadAllText(privatePath));
        }
        finally { Directory.Delete(keys, recursive: true); }
    }
}
