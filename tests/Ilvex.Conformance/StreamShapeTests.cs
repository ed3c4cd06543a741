using Ilvex.Conformance.Harness;

namespace Ilvex.Conformance;

/// <summary>
/// Script images arrive through decrypting streams, not byte arrays: a program loaded from a stream that returns a
/// few bytes per read must run exactly as it does from memory.
/// </summary>
public sealed class StreamShapeTests
{
    [Theory]
    [InlineData("Classes", 1)]
    [InlineData("Generics", 7)]
    [InlineData("UncaughtHostException", 4096)]
    public void A_program_read_through_short_reads_runs_as_it_does_natively(string program, int maxBytesPerRead)
    {
        var compiled = Corpus.Get(program, Build.Release);
        var streams = new List<TrickleStream>();

        var actual = IlvexRunner.Run(compiled, open: bytes =>
        {
            var stream = new TrickleStream(bytes, maxBytesPerRead);
            streams.Add(stream);
            return stream;
        });

        OutcomeComparison.AssertSame(NativeRunner.Run(compiled), actual);
        Assert.All(streams, s => Assert.True(s.Reads > 0, "the domain never read one of the streams it was given"));
    }
}
