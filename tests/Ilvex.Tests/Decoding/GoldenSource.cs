/*
 * Holds C# source as one string, with small types for the methods to work on (a two-double struct
 * with operators, a class of instance fields, a static class with a static constructor) and a
 * static class P with the methods whose decoded form is compared. The text is data to the test
 * project: it is checked as C# when something compiles it, so a typing error here does not break
 * this project's build. A decoded listing shows opcodes, slots and operands, so even an edit that
 * keeps a method's result, such as reordering operands or adding a local, can change the listing
 * it is compared with.
 */
namespace Ilvex.Tests.Decoding;

/// <summary>The small methods whose decoded form the golden listings pin down, one shape each.</summary>
internal static class GoldenSource
{
    /// <summary>
    /// The indentation of the closing quotes is stripped from each line, so no line of text may be
    /// indented less than they are. Starting values differ: Tally.Hits is 1 once its static
    /// constructor has run, while Shared and the Counter fields start at 0. Some results to check
    /// an edit against: SpanSum(n) fills 0, n, 2n, 3n and returns n + 3n, so 4n; Finally(0) throws
    /// DivideByZeroException yet still increments Shared; Branches(7, 3) passes the first test and
    /// returns 3. Partition has no bounds test in its scans, so the array needs elements that stop
    /// both.
    /// </summary>
    public const string Text = """
        using System;
        using System.Runtime.CompilerServices;
        public struct V { public double X, Y; public V(double x, double y) { X = x; Y = y; } public static V operator +(V a, V b) => new V(a.X + b.X, a.Y + b.Y); public static V operator *(V a, double k) => new V(a.X * k, a.Y * k); }
        public sealed class Counter { public int Count; public long Total; public double Sum; }
        public static class Tally { public static int Hits; public static long Total; public static double Sum; static Tally() { Hits = 1; } }
        public static class P
        {
            public static int Shared;
            static int Square(int x) => x * x;
            [MethodImpl(MethodImplOptions.NoInlining)] static int Kept(int x) => x + 1;

            // decode-time inlining: Square runs inside the caller, Kept stays a call
            public static int Inlined(int a) => Square(a) + Kept(a);

            // a struct whose fields are only read is held as scalars; one built in a loop reuses its box
            public static double Scalars(double a, double b) { var v = new V(a, b); return v.X * v.X + v.Y * v.Y; }
            public static double BoxReuse(int n) { double s = 0; for (int i = 0; i < n; i++) { var v = new V(i, 1); s += v.X + v.Y; } return s; }

            // counter loops: the step and the test fuse, against a variable and against a constant
            public static int LoopToN(int n) { int s = 0; for (int i = 0; i < n; i++) s ^= i; return s; }
            public static int LoopToConstant() { int s = 0; for (int i = 0; i < 100; i++) s ^= i; return s; }

            // widening before a long addition, field reads feeding arithmetic and field stores of the result
            public static long WidenAdd(int n) { long t = 0; for (int i = 0; i < n; i++) t += i; return t; }
            public static void FieldStep(Counter c) { c.Count = c.Count + 1; }
            public static void FieldWiden(Counter c) { c.Total = c.Total + c.Count; }

            // host calls
            public static double HostMath(double x, double y) => Math.Sqrt(x) + Math.Max(x, y);
            public static string HostText(int n) => "n=" + n.ToString();

            // spans over stack memory
            public static int SpanSum(int n) { Span<int> s = stackalloc int[4]; for (int i = 0; i < s.Length; i++) s[i] = i * n; return s.Slice(1)[0] + s[3]; }

            // control flow
            public static int Switch(int x) { switch (x) { case 0: return 10; case 1: return 20; case 2: return 30; case 3: return 40; default: return -1; } }
            public static int Branches(int a, int b) { if (a < b) return a; if (a == 7) return b; if (a >= 100) return a - b; return 0; }
            public static int Finally(int a) { int r = 0; try { r = 100 / a; } finally { Shared++; } return r; }

            // array elements and fields read, changed and written back
            public static void ElementAdd(int[] a, int k, int v) { a[k] += v; }
            public static void ElementIncrement(long[] a, int k) { a[k]++; }
            public static void ElementRef(double[] a, int k) { ref double e = ref a[k]; e = e * 2; }
            public static void ElementSteps(int[] a, double[] d, int k) { a[k]++; a[k + 1] -= 2; d[k] += 0.5; }
            public static int ElementKeptAfter(int[] a, int k) { ref int e = ref a[k]; e += 3; return e; }
            public static void ElementAddComputed(int[] a, int k, int i) { a[k] += i & 15; }
            public static void StaticStep() { Shared += 3; }
            public static void FieldUpdates(Counter c, int v, long w, double d) { c.Count++; c.Count -= v; c.Total += w; c.Total--; c.Sum += d; c.Sum -= 0.5; }
            public static int FieldUpdateKept(Counter c) { c.Count += 2; return c.Count; }
            public static void StaticUpdates(int v, long w, double d) { Tally.Hits++; Tally.Hits -= v; Tally.Total += w; Tally.Sum -= d; }
            // p = p + v * d: each field of p is updated in place where its sum is computed
            public static double Drift(int n, V v, double d) { var p = new V(0, 0); for (int i = 0; i < n; i++) p = p + v * d; return p.X; }
            // a sum kept across a call is added where it is, not copied onto the stack before the call
            public static long SumOfCalls(int n) { long s = 0; for (int i = 0; i < n; i++) s += Kept(i); return s; }
            // a scan and a swap read the array and the indices where they are, without copies onto the stack
            public static int Partition(int[] a, int i, int j, int p) { while (a[i] < p) i++; while (a[j] > p) j--; if (i <= j) { int t = a[i]; a[i] = a[j]; a[j] = t; } return i + j; }
        }
        """;
}
