// A conversion to the type a value already has compiles to an instruction that does nothing; after a conditional
// expression it is where the two branches meet, and what follows it must take the value from either branch.
public static class Program
{
    static readonly uint[] Keys = { 7u, 65535u, 3u };
    static readonly double[] Weights = { 2.5, 0.5 };

    static float Blend(float a, float b, bool first) => (float)(first ? a : b);
    static double Pick(double a, double b, int i) => (double)(i switch { 0 => a, 1 => b, _ => a + b });

    public static string Run()
    {
        double a = Weights[0];
        double b = Weights[1];
        var later = Keys[1] < Keys[0];
        var s = "";
        s += (double)(later ? b : a) + " ";
        s += (double)(later ? Weights[1] : Weights[0]) + " ";
        float f = 1.5f, g = -4f;
        s += (float)(later ? f : g) + " ";
        s += (long)(later ? 3L : 4L) + " ";
        s += (int)(later ? Keys.Length : -Keys.Length) + " ";
        double x = (double)(later ? b : a);
        float y = (float)(!later ? f : g);
        s += x + " " + y + " ";
        s += Blend(f, g, true) + " " + Blend(f, g, false) + " ";
        s += Pick(a, b, 0) + " " + Pick(a, b, 1) + " " + Pick(a, b, 2) + " ";
        var total = 0.0;
        for (var i = 0; i < 4; i++) total += (double)(i % 2 == 0 ? a : b) * i;
        s += total + " " + Math.Max((double)(later ? a : b), (double)(later ? b : a));
        return s;
    }
}
