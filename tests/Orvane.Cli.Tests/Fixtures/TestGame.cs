using Orvane.Packages;

namespace Orvane.Cli.Tests.Fixtures;

/// <summary>
/// A game folder of its own in a temporary folder: one script project (no references, so it builds in a few seconds)
/// whose <c>Program.Version()</c> returns a text the test chooses, one data file, and a signing key pair.
/// </summary>
public sealed class TestGame : IDisposable
{
    public const string StreamKey = "Test-Stream-Key!";

    public string Root { get; } = Directory.CreateTempSubdirectory("orvane-cli-").FullName;
    public string GameFolder => Path.Combine(Root, "game");
    public string ServerRoot => Path.Combine(Root, "server");
    public string PackageFolder => Path.Combine(ServerRoot, "Android", "Main");
    public string KeyFile => Path.Combine(Root, "keys", "signing.key");
    public string VerificationKeyPem { get; }

    public TestGame(string version = "v1")
    {
        var (privatePem, publicPem) = SigningKeys.Generate();
        Directory.CreateDirectory(Path.GetDirectoryName(KeyFile)!);
        File.WriteAllText(KeyFile, privatePem);
        VerificationKeyPem = publicPem;
        Write("Assets/HotUpdateResources/Main/Data/hello.txt", "hello");
        Write("Scripts/HotUpdateScripts/HotUpdateScripts.csproj", """
            <Project Sdk="Microsoft.NET.Sdk">
              <PropertyGroup>
                <TargetFramework>net10.0</TargetFramework>
                <AssemblyName>HotUpdateScripts</AssemblyName>
                <Nullable>enable</Nullable>
                <GenerateDependencyFile>false</GenerateDependencyFile>
              </PropertyGroup>
            </Project>
            """);
        SetScriptVersion(version);
    }

    public void SetScriptVersion(string version) =>
        Write("Scripts/HotUpdateScripts/Program.cs", $$"""public static class Program { public static string Version() => "{{version}}"; }""");

    public void Write(string relative, string text)
    {
        var path = Path.Combine(GameFolder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Every file below the server folder with its bytes, to tell whether a command changed anything.</summary>
    public Dictionary<string, string> ServerSnapshot() => !Directory.Exists(ServerRoot) ? [] :
        Directory.EnumerateFiles(ServerRoot, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(ServerRoot, f), f => Convert.ToHexString(File.ReadAllBytes(f)));

    public string[] PublishArgs(params string[] extra) =>
        ["publish", "--game", GameFolder, "--out", ServerRoot, "--key", KeyFile, "--stream-key", StreamKey, .. extra];

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
