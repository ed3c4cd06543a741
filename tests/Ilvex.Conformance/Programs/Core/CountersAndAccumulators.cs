using System.Text;

// Loop counters, running totals and field increments in the shapes the compiler emits for them: a loop entered at its
// test, a continue that jumps to the step, constant and variable bounds, long totals of int values (negative ones
// too), field increments on objects that may be null, and counters that wrap around.
public static class Program
{
    sealed class Counter { public int Hits; public int Last; public long Sum; }

    static long Totals(int n)
    {
        long sum = 0, odd = 0;
        for (int i = -n; i < n; i++)
        {
            if ((i & 1) == 0) continue;
            sum += i;
            odd += i * 3;
        }
        return sum * 1000 + odd;
    }

    static int ConstantBound()
    {
        var r = 0;
        for (int i = 0; i < 10; i++) r = r * 3 + i;
        for (int i = 5; i < 3; i++) r = -1; // never entered
        return r;
    }

    static int Nested(int n)
    {
        var r = 0;
        for (int i = 0; i < n; i++)
            for (int j = i; j < n; j++)
                r += i ^ j;
        return r;
    }

    static int DoWhile(int n)
    {
        var i = 0;
        var r = 0;
        do { r += i; i++; } while (i < n);
        return r;
    }

    static string Wrapping()
    {
        var seen = new StringBuilder();
        var count = 0;
        for (int i = int.MaxValue - 2; count < 5; i++, count++) seen.Append(i).Append(' ');
        return seen.ToString();
    }

    static string Fields(Counter c, int n)
    {
        for (int i = 0; i < n; i++)
        {
            c.Hits++;
            c.Sum += c.Last;
            c.Last = (i & 7) - 4;
        }
        c.Hits += 1000;
        return c.Hits + " " + c.Sum + " " + c.Last;
    }

    static string NullField()
    {
        Counter c = null;
        var steps = 0;
        try
        {
            for (int i = 0; i < 3; i++) { steps++; if (i == 2) c.Hits++; }
            return "no fault";
        }
        catch (NullReferenceException) { return "fault after " + steps; }
    }

    static string NullWidening()
    {
        Counter c = null;
        long total = 5;
        try { total += c.Last; return "no fault"; }
        catch (NullReferenceException) { return "widening fault " + total; }
    }

    public static string Run() =>
        string.Join(" | ", new[]
        {
            Totals(9).ToString(), ConstantBound().ToString(), Nested(7).ToString(), DoWhile(6).ToString(), DoWhile(0).ToString(),
            Wrapping(), Fields(new Counter(), 13), Fields(new Counter { Hits = -5, Sum = long.MaxValue - 100 }, 3),
            NullField(), NullWidening(),
        });
}
