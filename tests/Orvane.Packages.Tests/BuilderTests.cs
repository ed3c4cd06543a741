using Orvane.Packages;
using Orvane.Packages.Tests.Fixtures;

namespace Orvane.Packages.Tests;

public class BuilderTests
{
    [Fact]
    public void Pack_writes_hash_named_files_signed_manifest_and_version_file_and_keeps_older_versions()
    {
        using var project = new TestProject();
        project.Write("Data/a.txt", "alpha").Write("Data/b.bytes", TestProject.RandomBytes(3000, 1)).Write("Data/.hidden", "x").Write("Data/a.txt.meta", "meta")
            .Write("Dll/Hidden~/HotUpdateScripts.dll", "plain code").Write("Data/backup.txt~", "editor backup");
        var first = project.Pack();

        Assert.Equal("1", first.Manifest.Version);
        Assert.Equal([project.Location("Data/a.txt"), project.Location("Data/b.bytes")], first.Manifest.Assets.Select(a => a.Location));
        var a = first.Manifest.Find(project.Location("Data/a.txt"))!;
        Assert.Equal(AssetKind.Text, a.Kind);
        Assert.Equal(PackageLayout.Sha256Hex("alpha"u8) + ".txt", a.File);
        Assert.Equal("alpha", File.ReadAllText(Path.Combine(project.PackageOutput, "files", a.File)));
        Assert.Equal("1", File.ReadAllText(Path.Combine(project.PackageOutput, "version.txt")));
        Assert.Equal(2, first.FilesWritten);

        project.Write("Data/a.txt", "alpha 2");
        var second = project.Pack();
        Assert.Equal("2", second.Manifest.Version);
        Assert.Equal(2, second.Manifest.Sequence);
        Assert.Equal(1, second.FilesWritten); // b.bytes is unchanged and is not written again
        Assert.Equal("2", File.ReadAllText(Path.Combine(project.PackageOutput, "version.txt")));
        Assert.True(File.Exists(Path.Combine(project.PackageOutput, "manifests", "1.manifest")));
        Assert.True(File.Exists(Path.Combine(project.PackageOutput, "files", a.File)), "the older version's files stay");
        var reread = ManifestSigning.Read(File.ReadAllBytes(Path.Combine(project.PackageOutput, "manifests", "2.manifest")), ManifestTrust.Verified(project.SigningKey));
        Assert.Equal(second.Manifest.Assets.Select(x => x.Sha256), reread.Assets.Select(x => x.Sha256));

        Assert.Contains("already exists", Assert.Throws<PackageException>(() => project.Pack(version: "2")).Message);
    }

    [Fact]
    public void Scenes_and_templates_depend_on_the_assets_they_name()
    {
        using var project = new TestProject();
        project.Write("Textures/hero.png", TestProject.RandomBytes(64, 2))
            .Write("Sprites/coin.png", TestProject.RandomBytes(64, 3))
            .Write("Prefabs/Hero.template", $"{{\"sprite\":\"{project.Location("Sprites/coin.png")}\"}}")
            .Write("Scene/Main.scene", $"{{\"a\":\"{project.Location("Textures/hero.png")}\",\"b\":\"{project.Location("Prefabs/Hero.template")}\",\"c\":\"Assets/Elsewhere/none.png\"}}");
        var manifest = project.Pack().Manifest;

        Assert.Equal([project.Location("Prefabs/Hero.template"), project.Location("Textures/hero.png")], manifest.Find(project.Location("Scene/Main.scene"))!.Dependencies);
        Assert.Equal([project.Location("Sprites/coin.png")], manifest.Find(project.Location("Prefabs/Hero.template"))!.Dependencies);
        Assert.Equal(AssetKind.Sprite, manifest.Find(project.Location("Sprites/coin.png"))!.Kind);
        Assert.Equal(AssetKind.Texture, manifest.Find(project.Location("Textures/hero.png"))!.Kind);
        Assert.Equal(AssetKind.Scene, manifest.Find(project.Location("Scene/Main.scene"))!.Kind);
        Assert.Equal(AssetKind.Template, manifest.Find(project.Location("Prefabs/Hero.template"))!.Kind);
    }

    [Fact]
    public void Pack_refuses_a_missing_source_folder_and_unsafe_names()
    {
        using var project = new TestProject("Nothing");
        Assert.Contains("no source folder", Assert.Throws<PackageException>(() => project.Pack()).Message);
        using var unsafeName = new TestProject("..");
        Assert.Throws<PackageException>(() => unsafeName.Pack());
    }
}
