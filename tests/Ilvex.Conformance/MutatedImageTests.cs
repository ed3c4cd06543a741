using System.Globalization;
using Ilvex.Conformance.Harness;

namespace Ilvex.Conformance;

/// <summary>
/// A damaged, truncated or wrongly decrypted image must either load or fail with a <see cref="BadImageFormatException"/>
/// that says what is wrong: never another exception, a hang, a crash or allocation without bound.
/// </summary>
public sealed class MutatedImageTests
{
    private const int Seed = 20_261_223;
    private const int Mutants = 400;
    private static readonly TimeSpan PerImageLimit = TimeSpan.FromSeconds(10);
    private const long AllocationLimit = 256L * 1024 * 1024;

    private enum Damage { FlippedBytes, FlippedHeaderBytes, Truncated, TruncatedAndFlipped, Noise }

    private sealed record Mutant(int Index, Damage Damage, byte[] Image)
    {
        public override string ToString() => $"mutant {Index} ({Damage}, {Image.Length} bytes, seed {Seed})";
    }

    private enum Verdict { Loaded, Rejected }

    [Fact]
    public void Every_mutated_image_loads_or_fails_with_a_bad_image_format_exception()
    {
        var program = Corpus.Get("Classes", Build.Release);
        var valid = program.Image;
        var validOutcome = IlvexRunner.Run(program);
        var problems = new List<string>();
        var verdicts = new Dictionary<Damage, (int Loaded, int Rejected)>();

        foreach (var mutant in Mutate(valid))
        {
            // Bytes that are still there are the original ones, so a cut image that loads must still run as before,
            // or fail with BadImageFormatException when a method body it needs is missing.
            var (verdict, problem) = TryLoad(mutant, mutant.Damage == Damage.Truncated ? validOutcome : null);
            if (problem is not null)
            {
                problems.Add($"{mutant}: {problem}");
                continue;
            }
            var (loaded, rejected) = verdicts.GetValueOrDefault(mutant.Damage);
            verdicts[mutant.Damage] = verdict == Verdict.Loaded ? (loaded + 1, rejected) : (loaded, rejected + 1);
        }

        Assert.True(problems.Count == 0, $"{problems.Count} of {Mutants} mutated images were not handled cleanly:\n" + string.Join("\n", problems.Take(20)));
        // Cutting an image short of its own end or replacing it with noise can never yield a loadable image here.
        Assert.Equal(0, verdicts.GetValueOrDefault(Damage.Noise).Loaded);
        Assert.True(verdicts.GetValueOrDefault(Damage.Truncated).Rejected > 0);
        // Cuts behind the metadata leave a loadable image: those are the ones whose run was checked above.
        Assert.True(verdicts.GetValueOrDefault(Damage.Truncated).Loaded > 0);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(64)]
    [InlineData(200)]
    public void An_image_cut_inside_its_headers_is_rejected_with_a_message(int length)
    {
        var valid = Corpus.Get("Classes", Build.Release).Image;
        var (verdict, problem) = TryLoad(new Mutant(-1, Damage.Truncated, valid[..length]), runAndExpect: null);
        Assert.Null(problem);
        Assert.Equal(Verdict.Rejected, verdict);
    }

    private static IEnumerable<Mutant> Mutate(byte[] valid)
    {
        var random = new Random(Seed);
        for (var i = 0; i < Mutants; i++)
        {
            var damage = (Damage)(i % 5);
            var image = (byte[])valid.Clone();
            switch (damage)
            {
                case Damage.FlippedBytes:
                    Flip(image, random, 1 + random.Next(8), image.Length);
                    break;
                case Damage.FlippedHeaderBytes:
                    // The PE headers, section table and metadata root sit in the first kilobyte or so.
                    Flip(image, random, 1 + random.Next(4), Math.Min(image.Length, 1024));
                    break;
                case Damage.Truncated:
                    image = image[..random.Next(image.Length)];
                    break;
                case Damage.TruncatedAndFlipped:
                    image = image[..random.Next(image.Length / 2, image.Length)];
                    Flip(image, random, 1 + random.Next(8), image.Length);
                    break;
                case Damage.Noise:
                    // What a wrong decryption key produces: bytes with no structure at all.
                    random.NextBytes(image);
                    break;
            }
            yield return new Mutant(i, damage, image);
        }
    }

    private static void Flip(byte[] image, Random random, int count, int within)
    {
        for (var k = 0; k < count && within > 0; k++)
            image[random.Next(within)] ^= (byte)(1 + random.Next(255));
    }

    /// <summary>Loads on a thread of its own so a hang shows as a failure of this mutant instead of stalling the test.</summary>
    private static (Verdict Verdict, string? Problem) TryLoad(Mutant mutant, Outcome? runAndExpect)
    {
        (Verdict, string?) result = (Verdict.Rejected, "did not finish");
        var thread = new Thread(() => result = LoadOnThisThread(mutant, runAndExpect), maxStackSize: 16 * 1024 * 1024) { IsBackground = true };
        thread.Start();
        if (!thread.Join(PerImageLimit))
            return (Verdict.Rejected, $"still loading after {PerImageLimit.TotalSeconds:0} s");
        return result;
    }

    private static (Verdict, string?) LoadOnThisThread(Mutant mutant, Outcome? runAndExpect)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        try
        {
            using var domain = new ScriptDomain(IlvexJITFlag.None);
            using var stream = new MemoryStream(mutant.Image, writable: false);
            domain.LoadAssembly(stream);
            _ = domain.LoadedTypes.Count;
            if (runAndExpect is not null)
            {
                var ran = Outcome.Returned(domain.Invoke("Program", "Run", null));
                if (ran != runAndExpect)
                    return (Verdict.Loaded, $"loaded, but Program.Run gave {ran} instead of {runAndExpect}");
            }
            return (Verdict.Loaded, AllocationProblem(before));
        }
        catch (BadImageFormatException e)
        {
            if (string.IsNullOrWhiteSpace(e.Message))
                return (Verdict.Rejected, "BadImageFormatException without a message");
            return (Verdict.Rejected, AllocationProblem(before));
        }
        catch (Exception e)
        {
            return (Verdict.Rejected, $"threw {e.GetType().FullName} instead of BadImageFormatException: {e.Message}");
        }
    }

    private static string? AllocationProblem(long before)
    {
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        return allocated > AllocationLimit
            ? $"allocated {allocated.ToString("N0", CultureInfo.InvariantCulture)} bytes for a small image"
            : null;
    }
}
