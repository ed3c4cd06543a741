namespace Ilvex.Tests;

public class SpanDelegateTests
{
    // Script delegates with span parameters called from script code: writes through a Span over a slice and over a
    // script inline array, read-only spans over a string and its slice, and empty spans.
    private const string Source = @"
using System;
using System.Runtime.CompilerServices;

delegate void Fill(Span<int> target, int value);
delegate int Count(ReadOnlySpan<char> text, char c);

[InlineArray(3)]
struct Three { int _e; }

public static class Program
{
    public static string Run()
    {
        Fill fill = (s, v) => { for (var i = 0; i < s.Length; i++) s[i] = v + i; };
        Count count = (t, c) => { var n = 0; foreach (var x in t) if (x == c) n++; return n; };
        var a = new int[5];
        fill(a.AsSpan(1, 3), 10);
        var three = new Three();
        fill(three, 20);
        fill(Span<int>.Empty, 1);
        return string.Join("","", a) + "" "" + three[0] + three[1] + three[2] + "" "" + count(""banana"", 'a') + count(""banana"".AsSpan(0, 2), 'a') + count(default, 'a');
    }
}";

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Script_delegates_with_span_parameters_behave_as_natively(bool release)
    {
        using var d = ScriptCompiler.Load(Source, release);
        var expected = ScriptCompiler.RunNative(Source, "Program", "Run", release);
        Assert.Equal("0,10,11,12,0 202122 310", expected);
        Assert.Equal(expected, d.Invoke("Program", "Run", null));
    }
}
