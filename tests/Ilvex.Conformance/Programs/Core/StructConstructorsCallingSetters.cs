using System.Text;

// Struct constructors that leave fields to their default values and set properties through their setters: the
// compiler clears the fields first, then the stores and the (inlined) setter calls follow. Built in arrays, locals
// and fields, and read back whole.
public static class Program
{
    public struct Part
    {
        public int F0; public int F1; public long L;
        public int P { get; set; }
        public Part(int a) { L = a * 3L; P = a - 1; }
    }

    public struct Mixed
    {
        public int A; public string Name; public double D;
        private int _q;
        public int Q { get => _q; set => _q = value ^ 1; }
        public int R { get; set; }
        public Mixed(int a, string name) { Name = name; Q = a; R = a + Q; }
    }

    sealed class Holder { public Part Part = new Part(7); public Mixed Mixed = new Mixed(3, "h"); }

    static string Show(Part p) => $"({p.F0},{p.F1},{p.L},{p.P})";
    static string Show(Mixed m) => $"({m.A},{m.Name},{m.D},{m.Q},{m.R})";

    public static string Run()
    {
        var sb = new StringBuilder();
        var parts = new Part[] { new Part(9), new Part(1), default, new Part(2) };
        foreach (var p in parts) sb.Append(Show(p));
        sb.AppendLine();
        var local = new Part(-4);
        local.P += local.F1;
        sb.AppendLine(Show(local));
        var mixed = new[] { new Mixed(5, "a"), new Mixed(-2, null) };
        foreach (var m in mixed) sb.Append(Show(m));
        sb.AppendLine();
        var h = new Holder();
        h.Part.P++;
        h.Mixed.Q += 10;
        sb.AppendLine(Show(h.Part) + Show(h.Mixed));
        return sb.ToString();
    }
}
