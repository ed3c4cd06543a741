/*
 * Builds the list of launch faults as pairs of actions on a FaultRig, one that breaks something
 * and one that puts it right. Server faults place a request handler in the rig's ConfigFault or
 * ResourceFault slot, and healing sets the slot back to null; a handler returns true when it has
 * dealt with the request and false to leave it to the rig. Other faults change an address, swap
 * the asset manager's settings or publish a version with bad scripts. An injected fault stays
 * until its Heal runs, and All() yields new records on each enumeration, so tests find a fault by
 * its name.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http;
using Orvane.Core;

namespace Orvane.Tests.Faults;

/// <summary>How a launch fault ends for the player once it happened.</summary>
internal enum Ending
{
    /// <summary>The client gets past it by itself: the game runs.</summary>
    GameRuns,
    /// <summary>A dialog names it and offers a way forward.</summary>
    Dialog,
}

/// <summary>
/// One fault of the launch road: what goes wrong (<see cref="Inject"/>), what puts it right again (<see cref="Heal"/>),
/// and how it should end on a machine without a playable version (<see cref="Fresh"/>).
/// </summary>
internal sealed record LaunchFault(string Name, Ending Fresh, Action<FaultRig> Inject, Action<FaultRig> Heal)
{
    /// <summary>The configuration service answered and refused this client: it may not play, not even what it has.</summary>
    public bool Refused { get; init; }
    /// <summary>The fault takes what this machine has away from the client (another cache folder, another trusted key).</summary>
    public bool LosesTheCache { get; init; }

    /// <summary>
    /// Replaces the text a record would generate, which would also list the two delegates.
    /// </summary>
    public override string ToString() => Name;
}

/// <summary>The generator of launch faults: the configuration service, the package server, the disk and the packaged scripts.</summary>
internal static partial class LaunchFaults
{
    /// <summary>
    /// Limits an answer to requests whose path contains pathPart, compared by exact case. Other
    /// requests get false and take their usual course, so a fault on "/version.txt" leaves
    /// "/files/" working.
    /// </summary>
    private static Func<HttpContext, CancellationToken, Task<bool>> On(string pathPart, Func<HttpContext, CancellationToken, Task> answer) =>
        async (context, stopping) =>
        {
            if (!(context.Request.Path.Value ?? "").Contains(pathPart, StringComparison.Ordinal)) return false;
            await answer(context, stopping);
            return true;
        };

    /// <summary>
    /// Ignores the stopping token, as the whole answer is written at once.
    /// </summary>
    private static Func<HttpContext, CancellationToken, Task> Status(int status, string contentType, string body) =>
        (context, _) => FaultRig.Write(context, status, contentType, body);

    private const string HtmlErrorPage = "<!DOCTYPE html><html><head><title>502 Bad Gateway</title></head><body><h1>Bad Gateway</h1></body></html>";

    /// <summary>
    /// The rig has one slot for configuration faults, so injecting a second one replaces the first,
    /// and healing clears whichever is set.
    /// </summary>
    private static LaunchFault Config(string name, Ending fresh, Func<HttpContext, CancellationToken, Task<bool>> fault) =>
        new(name, fresh, rig => rig.ConfigFault = fault, rig => rig.ConfigFault = null);

    /// <summary>
    /// The fault is a function of the rig because some handlers need rig.ServedFile to find the
    /// real bytes; it is called at injection, when the rig is known. Handlers that don't need the
    /// rig ignore the argument.
    /// </summary>
    private static LaunchFault Resource(string name, Func<FaultRig, Func<HttpContext, CancellationToken, Task<bool>>> fault, Ending fresh = Ending.Dialog) =>
        new(name, fresh, rig => rig.ResourceFault = fault(rig), rig => rig.ResourceFault = null);

    /// <summary>Serves a content file with <paramref name="serve"/>: the file's bytes go in, the fault decides what the client gets.</summary>
    private static Func<FaultRig, Func<HttpContext, CancellationToken, Task<bool>>> Content(Func<HttpContext, byte[], CancellationToken, Task> serve) =>
        rig => async (context, stopping) =>
        {
            // Both conditions must hold: a path under "/files/" for which the rig has no file also
            // gets false, so an unknown file is not answered with made-up bytes.
            if (!(context.Request.Path.Value ?? "").Contains("/files/", StringComparison.Ordinal) || rig.ServedFile(context) is not { } file) return false;
            await serve(context, await File.ReadAllBytesAsync(file, stopping), stopping);
            return true;
        };

    private static async Task HalfThenDrop(HttpContext context, byte[] bytes, CancellationToken _)
    {
        // The header promises the full length while half is sent: of 1001 bytes, 500 go out. The
        // client can therefore tell that the body is unfinished once the connection breaks.
        context.Response.ContentLength = bytes.Length;
        await context.Response.Body.WriteAsync(bytes.AsMemory(0, bytes.Length / 2));
        // Pushes the first half out before the abort; without it the buffered bytes could be lost
        // and the drop would come before any content.
        await context.Response.Body.FlushAsync();
        context.Abort();
    }

    private static async Task HalfThenSilence(HttpContext context, byte[] bytes, CancellationToken stopping)
    {
        context.Response.ContentLength = bytes.Length;
        await context.Response.Body.WriteAsync(bytes.AsMemory(0, bytes.Length / 2));
        await context.Response.Body.FlushAsync();
        // Keeps the connection open without sending the promised rest, so the client sees no error
        // from the network and has to give up by its own time-out.
        await FaultRig.Hang(context, stopping);
        context.Abort();
    }

    private static Task ShortButComplete(HttpContext context, byte[] bytes, CancellationToken _)
    {
        // Unlike the dropped connection, the header matches what is sent: 500 bytes announced and
        // 500 sent for a file of 1001. HTTP sees a complete response, so only a comparison with
        // the expected size or hash shows the loss.
        context.Response.ContentLength = bytes.Length / 2;
        return context.Response.Body.WriteAsync(bytes.AsMemory(0, bytes.Length / 2)).AsTask();
    }

    private static Task Garbage(HttpContext context, byte[] bytes, CancellationToken _)
    {
        var garbage = new byte[bytes.Length];
        // The length stays that of the real file, so only the hash gives the garbage away. The
        // seed is the length, which makes the bytes the same on each run.
        new Random(bytes.Length).NextBytes(garbage);
        context.Response.ContentLength = garbage.Length;
        return context.Response.Body.WriteAsync(garbage).AsTask();
    }

    /// <summary>
    /// Matches 64 lowercase hexadecimal digits, the text form of a 256-bit hash.
    /// </summary>
    [GeneratedRegex("[0-9a-f]{64}")]
    private static partial Regex Sha256Text();

    /// <summary>Serves every manifest with one hash digit changed: still well formed, no longer what was signed.</summary>
    private static Func<FaultRig, Func<HttpContext, CancellationToken, Task<bool>>> TamperedManifest =>
        rig => async (context, stopping) =>
        {
            // Only manifests are changed; the version file and the content files still come from
            // the rig as published.
            if (!(context.Request.Path.Value ?? "").Contains("/manifests/", StringComparison.Ordinal) || rig.ServedFile(context) is not { } file) return false;
            var text = await File.ReadAllTextAsync(file, stopping);
            var hash = Sha256Text().Match(text);
            // Replaces the first digit of the first hash: '0' becomes '1' and anything else
            // becomes '0', so "a3…" turns into "03…" and the digit is sure to differ. Length and
            // JSON form stay intact, which leaves the signature to reveal the change. The manifest
            // must hold at least one hash, since an empty match has no first character.
            var swapped = text[..hash.Index] + (hash.Value[0] == '0' ? '1' : '0') + text[(hash.Index + 1)..];
            await FaultRig.Write(context, 200, "application/json", swapped);
            return true;
        };

    /// <summary>
    /// Gives the public half of a fresh P-256 key as Base64. The private half is gone once the key
    /// is disposed, so nothing the rig publishes can have been signed with it.
    /// </summary>
    private static string AnotherKey()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
    }

    /// <summary>
    /// Null removes the script assembly from the project; other bytes overwrite it. Both end in a
    /// publish, so the bad scripts reach the client as a regular version and not through a server
    /// handler, and healing likewise means publishing once more.
    /// </summary>
    private static void PublishScripts(FaultRig rig, byte[]? encrypted)
    {
        var path = Path.Combine(rig.Packages.ProjectFolder, "Assets", "HotUpdateResources", "Main", "Dll", "HotUpdateScripts.bytes");
        if (encrypted is null) File.Delete(path);
        else File.WriteAllBytes(path, encrypted);
        rig.Publish();
    }

    /// <summary>
    /// Takes the assembly from the repository's own game folder, which the rig's project copy does
    /// not touch when a fault overwrites or deletes its file.
    /// </summary>
    private static void PublishGoodScripts(FaultRig rig) =>
        PublishScripts(rig, File.ReadAllBytes(Path.Combine(Support.RepoPaths.Game, "Assets", "HotUpdateResources", "Main", "Dll", "HotUpdateScripts.bytes")));

    public static IEnumerable<LaunchFault> All()
    {
        // ---- the configuration service
        yield return new("configuration service down", Ending.Dialog,
            _ => Environment.SetEnvironmentVariable(OrvaneSettings.EnvironmentVariableFor(UpdateScreen.ConfigServiceUrlSetting), "http://127.0.0.1:1/"),
            rig => Environment.SetEnvironmentVariable(OrvaneSettings.EnvironmentVariableFor(UpdateScreen.ConfigServiceUrlSetting), rig.ConfigUrl));
        // Returning false after the delay lets the usual answer follow, so the client only has to
        // be patient for a second.
        yield return Config("configuration service slow (1 s)", Ending.GameRuns, async (_, stopping) => { await Task.Delay(1000, stopping); return false; });
        yield return Config("configuration service never answers", Ending.Dialog, async (context, stopping) => { await FaultRig.Hang(context, stopping); return true; });
        yield return Config("configuration answers garbage bytes", Ending.Dialog, On("/cfg/", (context, _) =>
        {
            var bytes = new byte[300];
            // The fixed seed keeps the 300 bytes the same from run to run.
            new Random(7).NextBytes(bytes);
            context.Response.ContentType = "application/json";
            return context.Response.Body.WriteAsync(bytes).AsTask();
        }));
        yield return Config("configuration answers HTTP 503", Ending.Dialog, On("/cfg/", Status(503, "application/json", """{ "code": 503, "msg": "busy" }""")));
        yield return Config("configuration answers an HTML error page (502)", Ending.Dialog, On("/cfg/", Status(502, "text/html", HtmlErrorPage)));
        // The status reports success, so only the body shows that this is not a configuration.
        yield return Config("configuration answers an HTML page with 200", Ending.Dialog, On("/cfg/", Status(200, "text/html", HtmlErrorPage)));
        yield return Config("configuration answers an empty body", Ending.Dialog, On("/cfg/", Status(200, "application/json", "")));
        // Well-formed JSON with a success status: the refusal lies in the code field alone.
        // Refused makes the test with a cached version demand that no enter button is offered.
        yield return Config("configuration refuses the token (code 1)", Ending.Dialog, On("/cfg/", Status(200, "application/json", """{ "code": 1, "msg": "token错误", "data": null }"""))) with { Refused = true };
        yield return Config("configuration redirects to its answer", Ending.GameRuns, async (context, _) =>
        {
            // Ends the redirect: the first request is sent on to a path under "/cfg/moved/", and
            // the second, which has that prefix, gets false and so the usual answer. Without this
            // check the redirect would loop like the next fault.
            if (context.Request.Path.Value!.StartsWith("/cfg/moved/", StringComparison.Ordinal)) return false;
            context.Response.Redirect("/cfg/moved/" + UpdateScreen.ConfigPath + context.Request.QueryString);
            return true;
        });
        yield return Config("configuration redirects in a loop", Ending.Dialog, (context, _) =>
        {
            // Sends the client back to the address it just asked for, so following redirects never
            // reaches an answer.
            context.Response.Redirect(context.Request.Path + context.Request.QueryString);
            return Task.FromResult(true);
        });

        // ---- the package server
        yield return new("package server down", Ending.Dialog, rig => rig.PackageHost = "http://127.0.0.1:1/res", rig => rig.PackageHost = null);
        yield return Resource("package server never answers", _ => async (context, stopping) => { await FaultRig.Hang(context, stopping); return true; });
        yield return Resource("version file 404", _ => On("/version.txt", Status(404, "text/plain", "not found")));
        // Comes with status 200 and holds parent-folder steps and a control character, so the text
        // itself has to be checked before it is used as a version.
        yield return Resource("version file garbage", _ => On("/version.txt", Status(200, "text/plain", "../../etc/passwd\u0001")));
        yield return Resource("manifest 404", _ => On("/manifests/", Status(404, "text/plain", "not found")));
        yield return Resource("manifest with a bad signature", TamperedManifest);
        // The server stays as it is and the client changes: a new manager trusts an unrelated key,
        // so correctly signed manifests fail its check. Healing creates a manager with the rig's
        // default settings.
        yield return new("manifest signed with another key than the client's", Ending.Dialog,
            rig => rig.UseNewManager(verificationKey: AnotherKey()), rig => rig.UseNewManager()) { LosesTheCache = true };
        yield return Resource("content files 404", _ => On("/files/", Status(404, "text/plain", "not found")));
        yield return Resource("content files answer an HTML error page", _ => On("/files/", Status(502, "text/html", HtmlErrorPage)));
        yield return Resource("content connection dropped mid-file", Content(HalfThenDrop));
        yield return Resource("content body truncated", Content(ShortButComplete));
        yield return Resource("content with the wrong hash", Content(Garbage));
        yield return Resource("content stalls mid-file", Content(HalfThenSilence));

        // ---- this machine's disk
        yield return new("disk full", Ending.Dialog, rig => rig.UseNewManager(freeSpace: 1024), rig => rig.UseNewManager());
        yield return new("cache folder cannot be written", Ending.Dialog,
            rig =>
            {
                // A plain file stands where a parent folder is needed, so creating the cache below
                // it fails whatever rights the test process has; read-only permissions would not
                // stop an administrator.
                var blocker = Path.Combine(rig.Packages.Root, "not-a-folder");
                File.WriteAllText(blocker, "a file where the cache folder should be");
                rig.UseNewManager(cacheRoot: Path.Combine(blocker, "cache"));
            },
            rig => rig.UseNewManager()) { LosesTheCache = true };

        // ---- the packaged scripts
        yield return new("script assembly corrupt in the package", Ending.Dialog,
            rig => PublishScripts(rig, Encoding.UTF8.GetBytes("these bytes are no encrypted assembly, 32+ bytes long")), PublishGoodScripts);
        // The null deletes the assembly before publishing; the heal writes the good one back and
        // publishes again.
        yield return new("script assembly missing from the package", Ending.Dialog, rig => PublishScripts(rig, null), PublishGoodScripts);
    }
}
