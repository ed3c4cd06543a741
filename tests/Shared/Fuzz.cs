using System.Text;

namespace Orvane.Testing;

/// <summary>
/// A small deterministic mutation fuzzer for parsers of outside input. Each target gets a few seed files; the
/// mutants are derived from fixed random seeds, so a failure seen once is seen again. A test run tries a few
/// hundred mutants per target; ORVANE_FUZZ_ITERATIONS=N tries N, ORVANE_FUZZ_SEED=S shifts the random seeds.
/// Every input runs on a thread with a large stack under a time budget: an input the parser does not finish
/// with in time is a hang; an exception the parser does not document is a crash.
/// </summary>
public static class Fuzz
{
    public static int Iterations(int quick) =>
        int.TryParse(Environment.GetEnvironmentVariable("ORVANE_FUZZ_ITERATIONS"), out var n) && n > 0 ? n : quick;

    private static int SeedShift =>
        int.TryParse(Environment.GetEnvironmentVariable("ORVANE_FUZZ_SEED"), out var s) ? s : 0;

    public static readonly TimeSpan DefaultBudget = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Feeds <paramref name="parse"/> every seed, its truncations at structural boundaries and
    /// <paramref name="iterations"/> random mutants; fails listing each kind of undocumented exception or hang
    /// with the smallest input that showed it.
    /// </summary>
    public static void Run(string target, IReadOnlyList<byte[]> seeds, Action<byte[]> parse, Func<Exception, bool> documented,
        int iterations = 300, bool text = true, IEnumerable<byte[]>? extra = null)
    {
        var failures = new Dictionary<string, byte[]>();
        void Try(byte[] input)
        {
            var problem = RunOne(input, parse, documented, DefaultBudget, 256 << 20);
            if (problem is null) return;
            if (!failures.TryGetValue(problem, out var earlier) || earlier.Length > input.Length) failures[problem] = input;
        }

        foreach (var seed in seeds)
        {
            Try(seed);
            foreach (var cut in Truncations(seed, text)) Try(cut);
        }
        foreach (var input in extra ?? []) Try(input);
        int count = Iterations(iterations);
        for (int i = 0; i < count; i++)
        {
            var random = new Random(unchecked(i * 7919 + SeedShift * 104729 + target.Length));
            var seed = seeds[random.Next(seeds.Count)];
            Try(Mutate(seed, random, text));
        }

        if (failures.Count > 0)
            Assert.Fail($"{target}: {failures.Count} kind(s) of failure\n" + string.Join("\n", failures.Select(f =>
                $"- {f.Key}\n  input ({f.Value.Length} bytes): {Show(f.Value)}")));
    }

    /// <summary>Runs <paramref name="parse"/> once on a thread of <paramref name="stackSize"/> bytes; a problem's description, or none.</summary>
    public static string? RunOne(byte[] input, Action<byte[]> parse, Func<Exception, bool> documented, TimeSpan budget, int stackSize)
    {
        Exception? thrown = null;
        var thread = new Thread(() =>
        {
            try { parse(input); }
            catch (Exception e) { thrown = e; }
        }, stackSize) { IsBackground = true, Name = "fuzz input" };
        thread.Start();
        if (!thread.Join(budget)) return $"hang: no answer in {budget.TotalSeconds:0.#} s";
        if (thrown is null || documented(thrown)) return null;
        var frame = string.Join(" | ", (thrown.StackTrace ?? "").Split('\n').Select(l => l.Trim()).Where(l => !l.Contains("System.Text.Json") && !l.Contains("Orvane.Testing")).Take(1));
        return $"{thrown.GetType().FullName}: {thrown.Message} {frame}";
    }

    /// <summary>Runs <paramref name="parse"/> on a normal 1 MB thread: a deep input must fail cleanly there too.</summary>
    public static void OnSmallStack(string target, byte[] input, Action<byte[]> parse, Func<Exception, bool> documented)
    {
        var problem = RunOne(input, parse, documented, DefaultBudget, 1 << 20);
        Assert.True(problem is null, $"{target} on a 1 MB stack: {problem}");
    }

    public static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary><paramref name="open"/> repeated <paramref name="depth"/> times inside <paramref name="prefix"/>…<paramref name="suffix"/>, then the closers.</summary>
    public static byte[] Nested(string prefix, string open, string close, int depth, string suffix = "") =>
        Utf8(prefix + string.Concat(Enumerable.Repeat(open, depth)) + string.Concat(Enumerable.Repeat(close, depth)) + suffix);

    /// <summary>The seed cut at each structural boundary (text), or at every offset of its first 512 bytes and at every 61st beyond (binary).</summary>
    public static IEnumerable<byte[]> Truncations(byte[] seed, bool text)
    {
        for (int i = 0; i < seed.Length; i++)
        {
            bool cut = text ? "{}[],:\"\n <>=".IndexOf((char)seed[i]) >= 0 : i < 512 || i % 61 == 0;
            if (cut) yield return seed[..i];
        }
    }

    private static readonly string[] Tokens =
    [
        "null", "true", "false", "0", "-0", "-1", "1e309", "-1e309", "NaN", "Infinity", "-Infinity", "1.5",
        "2147483648", "-2147483649", "9223372036854775808", "18446744073709551616", "99999999999999999999999999",
        "\"\"", "\"x\"", "[]", "{}", "[[[[", "{\"\":", "\"\\u0000\"", "\"\\ud800\"", "\"\\uDFFF\"", "1e-400", "0x10",
    ];

    private static readonly byte[][] Splinters =
    [
        [0xEF, 0xBB, 0xBF], [0xFE, 0xFF], [0x00], [0xFF], [0xC3, 0x28], [0xED, 0xA0, 0x80], [0xF4, 0x90, 0x80, 0x80],
        [0xC0, 0xAF], [0x80], [0xFF, 0xFF, 0xFF, 0xFF], [0x7F, 0xFF, 0xFF, 0xFF], [0x80, 0x00, 0x00, 0x00],
        [0x00, 0x00, 0x00, 0x00],
    ];

    /// <summary>One to four mutations of <paramref name="seed"/>: flips, splices, huge numbers, odd tokens, bad UTF-8, BOMs, nulls.</summary>
    public static byte[] Mutate(byte[] seed, Random random, bool text)
    {
        var data = new List<byte>(seed);
        int rounds = 1 + random.Next(4);
        for (int r = 0; r < rounds; r++)
        {
            int at = data.Count == 0 ? 0 : random.Next(data.Count);
            switch (random.Next(text ? 9 : 6))
            {
                case 0: // flip bits
                    if (data.Count > 0) data[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1: // random byte
                    if (data.Count > 0) data[at] = (byte)random.Next(256);
                    break;
                case 2: // cut short
                    data.RemoveRange(at, data.Count - at);
                    break;
                case 3: // duplicate a slice (repeated keys, records, tables)
                    if (data.Count > 0)
                    {
                        int len = Math.Min(data.Count - at, 1 + random.Next(64));
                        data.InsertRange(random.Next(data.Count + 1), data.GetRange(at, len));
                    }
                    break;
                case 4: // splinters: BOMs, nulls, bad UTF-8, big 32-bit values
                    var s = Splinters[random.Next(Splinters.Length)];
                    if (!text && at + s.Length <= data.Count && random.Next(2) == 0)
                        for (int k = 0; k < s.Length; k++) data[at + k] = s[k];
                    else
                        data.InsertRange(random.Next(data.Count + 1), s);
                    break;
                case 5: // delete a slice
                    if (data.Count > 0) data.RemoveRange(at, Math.Min(data.Count - at, 1 + random.Next(16)));
                    break;
                case 6: // replace a value token with an odd one
                    ReplaceToken(data, at, Tokens[random.Next(Tokens.Length)]);
                    break;
                case 7: // open deep nesting at a random place
                    data.InsertRange(at, Encoding.ASCII.GetBytes(new string(random.Next(2) == 0 ? '[' : '{', 1 + random.Next(2000))));
                    break;
                case 8: // insert an odd token
                    data.InsertRange(at, Encoding.UTF8.GetBytes(Tokens[random.Next(Tokens.Length)]));
                    break;
            }
        }
        return [.. data];
    }

    /// <summary>Replaces the number, string or literal that starts at or after <paramref name="at"/> with <paramref name="token"/>.</summary>
    private static void ReplaceToken(List<byte> data, int at, string token)
    {
        int start = at;
        while (start < data.Count && !IsValueStart(data[start])) start++;
        if (start >= data.Count) return;
        int end = start + 1;
        if (data[start] == '"')
        {
            while (end < data.Count && data[end] != '"') end += data[end] == '\\' ? 2 : 1;
            end = Math.Min(end + 1, data.Count);
        }
        else
            while (end < data.Count && (char.IsAsciiLetterOrDigit((char)data[end]) || data[end] is (byte)'.' or (byte)'-' or (byte)'+')) end++;
        data.RemoveRange(start, end - start);
        data.InsertRange(start, Encoding.UTF8.GetBytes(token));
    }

    private static bool IsValueStart(byte b) => b == '"' || b == '-' || char.IsAsciiDigit((char)b) || b is (byte)'t' or (byte)'f' or (byte)'n';

    private static string Show(byte[] input)
    {
        var shown = input.Length > 300 ? input[..300] : input;
        bool printable = shown.All(b => b is >= 0x20 and < 0x7F or (byte)'\n');
        var body = printable ? "\"" + Encoding.ASCII.GetString(shown).Replace("\n", "\\n") + "\"" : Convert.ToBase64String(shown);
        return body + (input.Length > shown.Length ? " …" : "");
    }
}
