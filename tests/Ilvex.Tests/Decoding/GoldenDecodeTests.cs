namespace Ilvex.Tests.Decoding;

/// <summary>
/// The decoded form of small methods, instruction by instruction. Each listing shows one thing the decoder does
/// (inlining, struct scalars and box reuse, fused pairs, host calls, span intrinsics, switches, branches, finally
/// blocks, element and field operations): a change to what the decoder emits, or an optimisation that stops
/// applying, changes a listing.
/// </summary>
public sealed class GoldenDecodeTests
{
    private static readonly Lazy<ScriptDomain> Debug = new(() => ScriptCompiler.Load(GoldenSource.Text, release: false));
    private static readonly Lazy<ScriptDomain> Release = new(() => ScriptCompiler.Load(GoldenSource.Text, release: true));

    public static TheoryData<string, bool> Cases()
    {
        var data = new TheoryData<string, bool>();
        foreach (var name in GoldenListings.Expected.Keys.Select(k => k.Method).Distinct())
            foreach (var release in new[] { false, true })
                if (GoldenListings.Expected.ContainsKey((name, release))) data.Add(name, release);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_decoded_body_is_the_recorded_one(string method, bool release)
    {
        var actual = Listing.Of((release ? Release : Debug).Value, "P", method);
        var expected = GoldenListings.Expected[(method, release)];
        if (expected == GoldenListings.SameAsDebug) expected = GoldenListings.Expected[(method, false)];
        Assert.Equal(expected, actual);
    }
}
