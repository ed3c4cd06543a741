using System.CommandLine;
using System.Security.Cryptography;
using Orvane.Packages;
using Spectre.Console;

namespace Orvane.Cli;

/// <summary>`orvane keygen`: makes the ECDSA P-256 key pair that signs package manifests.</summary>
public static class KeygenCommand
{
    /// <summary>
    /// PackCommand combines this name with DefaultFolder to find the key when none is given, so
    /// changing either also changes where packing looks.
    /// </summary>
    public const string PrivateKeyFile = "signing.key";
    public const string PublicKeyFile = "verify.pub";

    /// <summary>The user's data folder, outside any repository: &lt;local app data&gt;/Orvane/keys.</summary>
    public static string DefaultFolder => Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Orvane", "keys");

    public static Command Create()
    {
        var output = new Option<DirectoryInfo>("--out", "-o") { Description = "Folder for signing.key (private, keep it secret) and verify.pub", DefaultValueFactory = _ => new DirectoryInfo(DefaultFolder) };
        var force = new Option<bool>("--force") { Description = "Replace an existing key pair (clients with the old verification key will refuse new versions)" };
        var command = new Command("keygen", "Make a manifest signing key pair") { output, force };
        command.SetAction(result => Run(result.GetValue(output)!, result.GetValue(force)));
        return command;
    }

    private static int Run(DirectoryInfo folder, bool force)
    {
        var privatePath = Path.Combine(folder.FullName, PrivateKeyFile);
        var publicPath = Path.Combine(folder.FullName, PublicKeyFile);
        if (!force && (File.Exists(privatePath) || File.Exists(publicPath)))
            return KeepExisting(folder, privatePath, publicPath);
        folder.Create();
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(folder.FullName, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var (privatePem, publicPem) = SigningKeys.Generate();
        WritePrivate(privatePath, privatePem);
        File.WriteAllText(publicPath, publicPem);
        using var key = SigningKeys.LoadVerificationKey(publicPem);
        AnsiConsole.MarkupLineInterpolated($"Private signing key: [green]{privatePath}[/] (keep it out of the repository)");
        PrintVerificationKey(publicPath, key);
        return 0;
    }

    /// <summary>
    /// A pair that is there (made by an earlier keygen or by the client's first run) is kept, never replaced
    /// silently; its verification key is printed again, since clients need it. Half a pair, or a public key that
    /// does not belong to the private one, is refused.
    /// </summary>
    private static int KeepExisting(DirectoryInfo folder, string privatePath, string publicPath)
    {
        if (!File.Exists(privatePath) || !File.Exists(publicPath))
        {
            AnsiConsole.MarkupLineInterpolated($"[red]{folder.FullName} holds only one half of a key pair.[/] Pass --force to make a new pair (clients with an old verification key will refuse new versions).");
            return 1;
        }
        try
        {
            using var signing = SigningKeys.LoadPrivateKey(File.ReadAllText(privatePath));
            using var key = SigningKeys.LoadVerificationKey(File.ReadAllText(publicPath));
            if (!key.ExportSubjectPublicKeyInfo().AsSpan().SequenceEqual(signing.ExportSubjectPublicKeyInfo()))
            {
                AnsiConsole.MarkupLineInterpolated($"[red]{publicPath} is not the public half of {privatePath}.[/] Pass --force to make a new pair.");
                return 1;
            }
            AnsiConsole.MarkupLineInterpolated($"A key pair already exists in [green]{folder.FullName}[/]; it is kept (--force replaces it).");
            PrintVerificationKey(publicPath, key);
            return 0;
        }
        catch (Exception e) when (e is PackageException or CryptographicException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            AnsiConsole.MarkupLineInterpolated($"[red]The key pair in {folder.FullName} cannot be read: {e.Message}[/] Pass --force to make a new pair.");
            return 1;
        }
    }

    private static void PrintVerificationKey(string publicPath, ECDsa key)
    {
        AnsiConsole.MarkupLineInterpolated($"Verification key:    [green]{publicPath}[/]");
        AnsiConsole.WriteLine("Client setting value (Base64 SubjectPublicKeyInfo):");
        AnsiConsole.WriteLine(Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()));
    }

    private static void WritePrivate(string path, string pem)
    {
        // A new file, owner-only from its first byte, then renamed over the old one: an existing file with
        // wider permissions is replaced instead of rewritten in place, and a failed write leaves the old intact.
        var temp = $"{path}.{Guid.NewGuid():N}.tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var writer = new StreamWriter(temp, System.Text.Encoding.ASCII, options)) writer.Write(pem);
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }
}
