using System.Security.Cryptography;
using System.Text;
using Ilvex;
using Orvane.Packages;

namespace Orvane.Cli.Tests.Fixtures;

/// <summary>
/// The client side of an update, as the shell does it: version request, manifest, download of what is missing,
/// then the script assembly decrypted and run by the interpreter. (The client's decrypting stream reads the same
/// AES-ECB form; it lives in the framework assembly "Orvane", whose name differs from the command's "orvane" only in
/// case, so one test project cannot load both.)
/// </summary>
public sealed class GameClient(string cacheRoot, string verificationKeyPem) : IDisposable
{
    private PackageManager? _manager;

    public async Task<AssetPackage> UpdateAsync(string packageUrl)
    {
        _manager?.Dispose();
        _manager = new PackageManager(new PackageManagerOptions
        {
            CacheRoot = cacheRoot,
            BuiltinRoot = Path.Combine(cacheRoot, "builtin-none"),
            VerificationKey = verificationKeyPem,
            SceneLoader = null,
            Log = (_, _) => { },
        });
        var package = _manager.CreatePackage("Main");
        await Succeeds(package.InitializeAsync(new HostModeParameters(packageUrl, packageUrl)));
        var version = package.RequestPackageVersionAsync();
        await Succeeds(version);
        await Succeeds(package.UpdatePackageManifestAsync(version.PackageVersion));
        var downloader = package.CreateResourceDownloader(4, 2, 30);
        downloader.BeginDownload();
        await downloader;
        Assert.True(downloader.Status == OperationStatus.Succeeded, downloader.Error);
        return package;
    }

    /// <summary>What <c>Program.Version()</c> of the installed script assembly returns.</summary>
    public static string RunScript(AssetPackage package)
    {
        var image = package.LoadRawFileSync("Assets/HotUpdateResources/Main/Dll/HotUpdateScripts.bytes").GetRawFileData();
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(TestGame.StreamKey);
        using var stream = new MemoryStream(aes.DecryptEcb(image, PaddingMode.PKCS7));
        using var domain = new ScriptDomain(IlvexJITFlag.None);
        domain.LoadAssembly(stream);
        return (string)domain.Invoke("Program", "Version", null)!;
    }

    private static async Task Succeeds(PackageOperation operation)
    {
        await operation;
        Assert.True(operation.Status == OperationStatus.Succeeded, operation.Error);
    }

    public void Dispose() => _manager?.Dispose();
}
