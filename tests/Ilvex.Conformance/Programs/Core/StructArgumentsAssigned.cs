using System.Text;

// A struct parameter is a variable of the method: a reference taken to it (or to one of its fields) must see every
// later assignment of the whole parameter, from another value, a constructor, a call or a field of an object.
public static class Program
{
    public struct S { public int F0; public int F1; public Inner In; }
    public struct Inner { public int X; }
    sealed class Holder { public S Value = new S { F0 = 40, F1 = 41 }; }

    static S Make(int v) => new S { F0 = v, F1 = v * 2 };

    static string FromOther(S s, S other)
    {
        ref int r = ref s.F0;
        s = other;
        r += 1;
        return $"{r} {s.F0} {s.F1}";
    }

    static string FromConstructorAndCall(S s)
    {
        ref S whole = ref s;
        ref int inner = ref s.In.X;
        s = new S { F0 = 5, In = new Inner { X = 9 } };
        var a = $"{whole.F0} {inner}";
        s = Make(3);
        inner++;
        return $"{a} {whole.F0} {whole.F1} {s.In.X}";
    }

    static string InLoop(S s, Holder h)
    {
        var sb = new StringBuilder();
        ref int r = ref s.F1;
        for (var i = 0; i < 3; i++)
        {
            s = i == 1 ? h.Value : Make(i);
            r += 100;
            sb.Append(s.F1).Append(',');
        }
        return sb.ToString();
    }

    static void Bump(ref S s) => s.F0 += 1000;

    static string PassedOnByRef(S s)
    {
        s = Make(7);
        Bump(ref s);
        ref int r = ref s.F0;
        s = Make(r);
        return $"{s.F0} {s.F1}";
    }

    public static string Run()
    {
        var original = new S { F0 = 1, F1 = 2 };
        var sb = new StringBuilder();
        sb.AppendLine(FromOther(original, new S { F0 = 7, F1 = 8 }));
        sb.AppendLine(FromConstructorAndCall(original));
        sb.AppendLine(InLoop(original, new Holder()));
        sb.AppendLine(PassedOnByRef(original));
        sb.AppendLine($"{original.F0} {original.F1}"); // the caller's value is untouched
        return sb.ToString();
    }
}
