/*
 * Checks that unusable texture and font paths fail softly: a texture gives null, a font gives a
 * placeholder face, and repeated requests log a single error. The constructor points Resources at
 * a temporary folder and sends window diagnostics to the engine log, where Log.Failures can see
 * them. Dispose puts both static settings back.
 */
using Orvane.Engine.Window.Fonts;
using Orvane.Engine.Window.Rendering;

namespace Orvane.Engine.Window.Tests;

/// <summary>Textures and fonts named by scene data that cannot be used: refused once, with the file named.</summary>
public class AssetFaultTests : EngineTest
{
    /// <summary>
    /// The random suffix keeps runs at the same time from sharing a folder.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "orvane-assets-" + Guid.NewGuid().ToString("N"));
    private readonly string _before = Resources.Root;
    private readonly Action<string> _sinkBefore = WindowDiagnostics.ErrorSink;

    public AssetFaultTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Textures"));
        // Starts like a PNG but is cut short, so the file is found and then fails to decode.
        File.WriteAllBytes(Path.Combine(_root, "Textures", "broken.png"), [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3]);
        Resources.Root = _root;
        WindowDiagnostics.ErrorSink = m => EngineLog.Error(m);
    }

    public override void Dispose()
    {
        Resources.Root = _before;
        WindowDiagnostics.ErrorSink = _sinkBefore;
        Directory.Delete(_root, recursive: true);
        base.Dispose();
    }

    [Theory]
    [InlineData("Textures/broken.png", "broken.png")]
    [InlineData("Textures/absent", "absent")]
    [InlineData("../outside.png", "outside.png")]
    [InlineData("/etc/hostname", "/etc/hostname")]
    public void Unusable_texture_is_reported_once_and_gives_nothing(string path, string named)
    {
        var pool = new TexturePool();
        Assert.Null(pool.Load(path));
        // The second load must remember the failure and not report it again.
        Assert.Null(pool.Load(path));
        var error = Assert.Single(Log.Failures);
        Assert.Contains(named, error);
    }

    [Theory]
    [InlineData("../Fonts/x.ttf")]
    [InlineData("/etc/hostname")]
    [InlineData("Fonts/absent.ttf")]
    public void Unusable_font_gives_a_placeholder_face_once(string path)
    {
        var fonts = new FontLibrary();
        Assert.True(fonts.Get(path).IsPlaceholder);
        // The placeholder is cached by path, so further calls return the same face without another
        // error.
        Assert.Same(fonts.Get(path), fonts.Get(path));
        var error = Assert.Single(Log.Failures);
        Assert.Contains(Path.GetFileName(path), error);
    }
}
