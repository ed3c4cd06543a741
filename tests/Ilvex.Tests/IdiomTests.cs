/*
 * Runs one script program twice, as native code through ScriptCompiler.RunNative and in the
 * interpreter through a loaded domain, and requires the same text from both. The program packs
 * many common C# features into Program.Run, which appends the result of its steps to one
 * StringBuilder, so a wrong step shows up as a difference in that string. Nothing here states the
 * expected text: the native run supplies it, for a debug and for a release build.
 */
namespace Ilvex.Tests;

/// <summary>Programs in the shape game scripts take, run natively and in the interpreter; the outputs must agree.</summary>
public class IdiomTests
{
    /// <summary>
    /// The steps depend on one another: both Hp values are raised by one through the foreach
    /// variable, so later steps see orc at 6 and elf at 10. Cache&lt;int&gt; and
    /// Cache&lt;string&gt; must keep separate counters, which print as 12, a 1 followed by a 2.
    /// Log.Lines and the counters are static, so a second Run in the same loaded program would
    /// print different text.
    /// </summary>
    private const string Idioms = @"
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;
class Enemy : IDisposable, IComparable<Enemy> { public string Name; public int Hp; public Enemy(string n, int hp) { Name = n; Hp = hp; } public void Dispose() => Log.Add(""disposed "" + Name); public int CompareTo(Enemy o) => Hp.CompareTo(o.Hp); public override string ToString() => Name + "":"" + Hp; }
struct Stat : IComparable<Stat> { public int V; public int CompareTo(Stat o) => V - o.V; }
static class Log { public static List<string> Lines = new(); public static void Add(string s) => Lines.Add(s); }
static class Cache<T> { public static int Hits; }
public static class Program
{
    static T Max<T>(T a, T b) where T : IComparable<T> => a.CompareTo(b) >= 0 ? a : b;
    public static string Run()
    {
        var sb = new StringBuilder();
        var d = new Dictionary<string, Enemy> { [""a""] = new Enemy(""orc"", 5), [""b""] = new Enemy(""elf"", 9) };
        foreach (var kv in d) sb.Append(kv.Key).Append('=').Append(kv.Value).Append(' ');
        foreach (var e in d.Values) e.Hp++;
        sb.Append(d[""a""].Hp).Append(' ');
        using (var e = new Enemy(""tmp"", 1)) { sb.Append(""in ""); }
        sb.Append(string.Join("","", Log.Lines)).Append(' ');
        var list = new List<Enemy>(d.Values); list.Sort(); sb.Append(string.Join(""|"", list)).Append(' ');
        sb.Append(Max(new Stat { V = 3 }, new Stat { V = 7 }).V).Append(' ');
        sb.Append(Max(list[0], list[1])).Append(' ');
        Cache<int>.Hits++; Cache<string>.Hits += 2; sb.Append(Cache<int>.Hits).Append(Cache<string>.Hits).Append(' ');
        object gate = new object(); int n = 0; lock (gate) { n++; } sb.Append(n).Append(' ');
        var q = new Queue<int>(); q.Enqueue(1); q.Enqueue(2); sb.Append(q.Dequeue() + q.Peek()).Append(' ');
        var hs = new HashSet<Enemy>(); hs.Add(list[0]); sb.Append(hs.Contains(list[0])).Append(' ');
        var sorted = d.Values.OrderByDescending(x => x.Hp).Select(x => x.Name).ToList(); sb.Append(string.Join(""/"", sorted)).Append(' ');
        int? maybe = d.TryGetValue(""z"", out var zz) ? zz.Hp : null; sb.Append(maybe?.ToString() ?? ""none"").Append(' ');
        var arr2 = new int[3, 2]; arr2[2, 1] = 5; sb.Append(arr2[2, 1] + arr2.GetLength(0)).Append(' ');
        sb.Append($""{3.5:F2} {DateTime.MinValue.Year} {TimeSpan.FromSeconds(90).TotalMinutes}"");
        return sb.ToString();
    }
}
";

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Collections_disposables_generic_constraints_locks_and_readonly_host_statics_behave_as_natively(bool release)
    {
        using var d = ScriptCompiler.Load(Idioms, release);
        var expected = ScriptCompiler.RunNative(Idioms, "Program", "Run", release);
        Assert.Equal(expected, d.Invoke("Program", "Run", null));
    }
}
