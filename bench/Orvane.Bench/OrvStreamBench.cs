/*
 * Encrypts one image, then times two local functions over the same cipher bytes: Whole decrypts
 * them in one call, and Streamed reads them through a new OrvStream until Read returns 0. Run
 * alternates the two, throws the first five pairs away, and keeps 101 timings of each. The medians
 * are printed, and their ratio goes to TieringRuns.Report.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Orvane.BenchSupport;
using Orvane.Core;

namespace Orvane.Bench;

/// <summary>
/// Sequential 4 KiB reads through <see cref="OrvStream"/> against one whole-image AES-ECB decryption of the
/// same file: the price of never holding the plain image.
/// </summary>
internal static class OrvStreamBench
{
    private const string Key = "bench-key-16-chr";

    public static void Run(byte[] image, string label)
    {
        var cipher = image;
        DllMgr.SimulateEncryption(ref cipher, Key);
        var keyBytes = System.Text.Encoding.UTF8.GetBytes(Key);
        var chunk = new byte[4096];

        // Both local functions add a decrypted byte here and the sum is printed at the end, so the
        // decrypted output is used and the work cannot be dropped as dead.
        long checksum = 0;
        double Whole()
        {
            Settle();
            var sw = Stopwatch.StartNew();
            using var aes = Aes.Create();
            aes.Key = keyBytes;
            var plain = aes.DecryptEcb(cipher, PaddingMode.PKCS7);
            sw.Stop();
            checksum += plain[^1];
            return sw.Elapsed.TotalMilliseconds;
        }
        double Streamed()
        {
            Settle();
            var sw = Stopwatch.StartNew();
            using var stream = new OrvStream(cipher, Key);
            // The buffer is shared by all runs, so its allocation stays out of the timing; n may
            // be below 4096, hence chunk[n - 1].
            int n;
            while ((n = stream.Read(chunk, 0, chunk.Length)) > 0) checksum += chunk[n - 1];
            sw.Stop();
            return sw.Elapsed.TotalMilliseconds;
        }

        for (int i = 0; i < 5; i++) { Whole(); Streamed(); }
        var whole = new List<double>();
        var streamed = new List<double>();
        for (int i = 0; i < 101; i++)
        {
            whole.Add(Whole());
            streamed.Add(Streamed());
        }
        double w = Median(whole), s = Median(streamed);
        Console.WriteLine($"OrvStream 4 KiB sequential reads, {label} ({cipher.Length:N0} bytes):");
        // Bytes per millisecond divided by 1000 gives MB/s: 4,000,000 bytes in 2 ms is 2000 MB/s.
        Console.WriteLine($"  whole-image AES-ECB decrypt  median {w:F3} ms  ({cipher.Length / w / 1000:F1} MB/s)");
        Console.WriteLine($"  OrvStream read of all bytes  median {s:F3} ms  ({cipher.Length / s / 1000:F1} MB/s)");
        Console.WriteLine($"  ratio stream / whole         {s / w:F2}x   (checksum {checksum})");
        TieringRuns.Report($"OrvStream reads, {label}", "stream ÷ whole decrypt", s / w);
    }

    /// <summary>Collects garbage before a timed run so that one run does not pay for the previous one's allocations.</summary>
    internal static void Settle()
    {
        GC.Collect();
        // Finalizers must finish before the second collection, which can then free the objects
        // they held.
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    internal static double Median(List<double> values)
    {
        // Sorts the caller's list in place. With 101 values the result is index 50, the true
        // middle; an even count gives the upper of the two middle values, and an empty list
        // throws.
        values.Sort();
        return values[values.Count / 2];
    }
}
