using Orvane.Packages;

namespace Orvane.Cli.Publishing;

public enum ChangeKind { Added, Changed, Removed }

/// <summary>One asset that differs between two versions; sizes in bytes (none where the asset is absent).</summary>
public sealed record AssetChange(ChangeKind Kind, string Location, long? OldSize, long? NewSize);

/// <summary>The assets that differ between the version a server holds and a new one, by location and content hash.</summary>
public static class VersionChanges
{
    public static IReadOnlyList<AssetChange> Between(PackageManifest? previous, PackageManifest next)
    {
        var before = previous?.Assets.ToDictionary(a => a.Location, StringComparer.Ordinal) ?? [];
        var changes = new List<AssetChange>();
        foreach (var asset in next.Assets)
        {
            if (!before.Remove(asset.Location, out var old)) changes.Add(new(ChangeKind.Added, asset.Location, null, asset.Size));
            else if (old.Sha256 != asset.Sha256) changes.Add(new(ChangeKind.Changed, asset.Location, old.Size, asset.Size));
        }
        changes.AddRange(before.Values.Select(old => new AssetChange(ChangeKind.Removed, old.Location, old.Size, null)));
        return changes.OrderBy(c => c.Location, StringComparer.Ordinal).ToList();
    }
}
