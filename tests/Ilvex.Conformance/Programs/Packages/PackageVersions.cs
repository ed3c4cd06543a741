// libraries: NuGet.Versioning
using System.Text;
using NuGet.Versioning;

public static class Program
{
    public static string Run()
    {
        var output = new StringBuilder();
        var versions = new[] { "1.0.0", "1.0.0-beta.2", "1.0.0-beta.10", "1.0.0-alpha", "2.1.0+build.5", "1.10.0", "1.2", "0.9.9-rc.1" }
            .Select(NuGetVersion.Parse).ToList();
        // Prereleases sort before their release and numeric labels compare as numbers, so beta.2
        // precedes beta.10. The indexing below relies on this order: first is 0.9.9-rc.1, second
        // 1.0.0-alpha, last 2.1.0.
        versions.Sort();
        output.AppendLine(string.Join(" < ", versions.Select(v => v.ToNormalizedString())));
        output.AppendLine($"{versions[^1].Major}.{versions[^1].Minor} meta={versions[^1].Metadata} pre={versions[0].IsPrerelease} labels={string.Join("/", versions[1].ReleaseLabels)}");
        foreach (var range in new[] { "[1.0.0, 2.0.0)", "1.0.0", "(, 1.2]", "[1.0.0-beta.2]", "1.*", "[1.0,)" })
        {
            var parsed = VersionRange.Parse(range);
            // A fixed range prefers the lowest version that fits, a floating one the highest:
            // "1.0.0" means that version or later and picks 1.0.0, while "1.*" picks 1.10.0.
            var best = parsed.FindBestMatch(versions);
            output.AppendLine($"{range} -> {parsed.PrettyPrint()} best {best?.ToNormalizedString() ?? "none"} floating {parsed.IsFloating} satisfies 1.5: {parsed.Satisfies(NuGetVersion.Parse("1.5.0"))}");
        }
        foreach (var bad in new[] { "1.0.0.0.0", "x.y", "1.0.0-", "" })
            output.AppendLine($"{bad}: {NuGetVersion.TryParse(bad, out var v)} {v}");
        // This comparer ignores build metadata, so the two are equal.
        output.AppendLine(VersionComparer.VersionRelease.Equals(NuGetVersion.Parse("1.0.0+a"), NuGetVersion.Parse("1.0.0+b")).ToString());
        output.AppendLine(new FloatRange(NuGetVersionFloatBehavior.Minor, NuGetVersion.Parse("1.0.0")).ToString());
        return output.ToString();
    }
}
