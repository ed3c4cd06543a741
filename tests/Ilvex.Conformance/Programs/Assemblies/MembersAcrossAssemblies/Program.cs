// references: Lib
using Lib;

class Account
{
    public Vec Home = new(2, 3);
    public Level Tier = Level.High;
}

public static class Program
{
    static int Sum(int a, int b) => a + b;

    public static string Run()
    {
        var lines = new List<string>();
        // Version is compiled in as a constant. Reading Counter is what runs the static
        // constructor, so this shows 100 and "registry ready".
        lines.Add("const " + Registry.Version + " counter " + Registry.Counter + " log " + string.Join(",", Registry.Log));
        Registry.Counter += 5;
        Registry.Bump();
        lines.Add("static field " + Registry.Counter + " origin " + Registry.Origin);

        var store = new Store();
        var seen = new List<string>();
        Notify handler = w => seen.Add(w);
        store.Changed += handler;
        store.Counted += (s, n) => seen.Add("count " + n + " " + (s == store));
        store["a"] = 1;
        store["b"] = 2;
        // Reads 1 through the getter and stores 11 through the setter, so both events fire again
        // while the count stays 2.
        store["a"] += 10;
        // Only the Changed handler goes. The Counted lambda stays attached, so setting "c" still
        // records "count 3 True".
        store.Changed -= handler;
        store["c"] = 3;
        lines.Add("events " + string.Join(";", seen) + " get " + store["a"] + " " + store["zz"]);

        store.Owner = "me";
        store.Owner += "!";
        store.Add(4); store.Add(5);
        lines.Add("props " + store.Owner + " " + store.Total);

        store.Position = new Vec(1, 2);
        // Position is a field, so these edits change it in place: (1,2) becomes (6,2), then
        // (12,4).
        store.Position.X += 5;
        store.Position.Scale(2);
        store.Path[1] = store.Position + new Vec(1, 1);
        // The array element is a variable too: (13,5) becomes (13,50), while Path[0] stays (0,0).
        store.Path[1].Y *= 10;
        var copy = store.Position;
        copy.X = -1;
        lines.Add("struct " + store.Position + " " + store.Path[0] + " " + store.Path[1] + " " + copy + " len " + store.Position.Length2);
        // Shift changes its own copy, giving (1012,4) beside an unchanged (12,4).
        var shifted = Registry.Shift(store.Position);
        lines.Add("by value " + shifted + " " + store.Position);
        Vec? maybe = store.Path[1];
        Vec? none = null;
        lines.Add("nullable " + maybe.Value + " " + none.HasValue + " " + (maybe?.X ?? 0));
        var acct = new Account();
        acct.Home.Scale(3);
        lines.Add("struct field of script class " + acct.Home + " " + acct.Tier + " " + (long)acct.Tier);

        store.Rights |= Access.Write;
        var r = store.Rights;
        // Read | Write is 3 and, thanks to Flags, prints as "Read, Write". The value 10 maps back
        // to "Mid".
        lines.Add("enum " + r + " " + (int)r + " " + r.HasFlag(Access.Read) + " " + (Access.Exec | Access.Read) + " " + Level.Low + " " + Enum.GetName(typeof(Level), 10L));
        var word = r switch { Access.Read => "r", Access.Read | Access.Write => "rw", _ => "?" };
        lines.Add("switch " + word + " values " + string.Join(",", Enum.GetValues<Access>()));

        Combine plus = Sum;
        Combine times = (a, b) => a * b;
        // A combined delegate calls both targets but returns only the last result, so (2, 5) gives
        // 10 rather than 7.
        lines.Add("delegates " + Registry.Apply(plus, 3, 4) + " " + Registry.Apply(times, 3, 4) + " " + (plus + times)(2, 5));

        try { Registry.Fail(7); }
        catch (LibFailure e) when (e.Code > 5) { lines.Add("caught " + e.Message + " " + e.Code + " " + (e is Exception)); }
        // The first call throws LibFailure and yields the fallback -5; the second returns 6. Both
        // log "guarded".
        lines.Add("guard " + Registry.Guard(() => { Registry.Fail(1); return 5; }, -5) + " " + Registry.Guard(() => 6, -6));
        // Guard does not catch this exception type, but its finally block still logs a third
        // "guarded" before the exception gets here.
        try { Registry.Guard<int>(() => throw new InvalidOperationException("mine"), 0); }
        catch (InvalidOperationException e) { lines.Add("passed through " + e.Message); }
        try { throw new LibFailure("thrown here", 9); }
        catch (Exception e) { lines.Add("own throw " + e.GetType().Name + " " + ((LibFailure)e).Code); }
        lines.Add("log " + string.Join(",", Registry.Log));
        return string.Join("\n", lines);
    }
}
