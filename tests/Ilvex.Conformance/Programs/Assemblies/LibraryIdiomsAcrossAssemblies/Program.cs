// references: Lib
using Lib;

class Evens : Sequence<int> { protected override IEnumerable<int> Items() { for (var i = 0; i < 8; i += 2) yield return i; } }

class Brackets : IFormatter { public string Format<T>(T value) => "[" + typeof(T).Name + " " + value + "]"; }

public static class Program
{
    public static string Run()
    {
        var lines = new List<string>();
        Money a = 150;
        // 1.5 EUR plus 2.5 EUR gives 4.0 EUR, equal by value to a newly built Money.
        var b = a + new Money(2.5m, "EUR");
        var c = b with { Currency = "GBP" };
        lines.Add("records " + a + " " + b + " " + c + " " + (b == new Money(4.0m, "EUR")) + " " + (decimal)c + " " + (a.Equals(c)));
        var ledger = Work.Ledger();
        // Keys compare by value, so new instances find the entries; ("b", 3) differs in its Id and
        // is absent.
        lines.Add("record struct keys " + ledger[new Key("a", 1)] + " " + ledger.ContainsKey(new Key("b", 2)) + " " + ledger.ContainsKey(new Key("b", 3)) + " " + new Key("z", 9));
        var (min, max, mean) = new[] { 4, 1, 7 }.Summary();
        // min, max and mean follow a string and are joined as text, so 1, 7 and 4 print as 174.
        lines.Add("extensions " + "hey".Shout() + " " + "x".Shout(3, '?') + " " + string.Join(",", new[] { 1, 2, 3, 4, 5 }.EveryOther()) + " " + min + max + mean + " " + TextExtensions.SumAll(1, 2, 3));
        var add = Work.Adder(10);
        // This result is dropped, but the call leaves the captured total at 11, so the next one
        // gives 11 + 2 + 10 = 23.
        add(1);
        lines.Add("closure " + add(2));
        // Result blocks until the task ends: 3 is squared to 9 and the script lambda makes it 10;
        // the second gives 81.
        lines.Add("async " + Work.Chain(async x => { await Task.Yield(); return x + 1; }, 3).Result + " " + Work.SlowSquare(9).Result);
        var outer = new Outer<string> { Held = "h" };
        var pair = outer.Pair(42);
        Outer<string>.Inner<int> typed = pair;
        // typed and pair are the same object, so pair prints h&43 below.
        typed.Second++;
        lines.Add("nested generic " + pair + " " + new Outer<int>.Inner<string> { First = 1, Second = "s" } + " " + typeof(Outer<int>.Inner<string>).Name);
        var evens = new Evens();
        // The items 0, 2, 4, 6 sum to 12, and Render shows each with its type name, as in "[Int32
        // 0]".
        lines.Add("host interface through a lib base " + string.Join(",", evens) + " " + evens.Sum() + " " + evens.Render(new Brackets()));
        object boxed = new Key("q", 5);
        // Id 5 passes the first arm and gives "big q"; the narrower arm has to stand before the
        // plain Key arm.
        var matched = boxed switch { Key { Id: > 3 } k => "big " + k.Space, Key => "small", _ => "none" };
        lines.Add("patterns " + matched + " " + (boxed is Key(var space, _) ? space : "-"));
        return string.Join("\n", lines);
    }
}
