/*
 * Exercises delegates bound to static, instance, virtual and struct methods, multicast lists, ref
 * parameters and null delegates, and returns the results as text. Run invokes the delegates and
 * appends what they return, while the handlers First and Second write to the static Log. Log is
 * cleared once midway and keeps what is added later, so a second call to Run starts with that
 * text.
 */
using System.Text;

delegate int BinaryOp(int a, int b);
delegate void Notify(string message);
delegate T Producer<T>();
delegate void RefAction(ref int x);

class Calculator
{
    public int Bias;
    public int Add(int a, int b) => a + b + Bias;
    public static int Mul(int a, int b) => a * b;
    public virtual int Sub(int a, int b) => a - b;
}

class Reversed : Calculator
{
    public override int Sub(int a, int b) => b - a;
}

struct Accumulator
{
    public int Total;
    public int AddTo(int a, int b) { Total += a + b; return Total; }
}

public static class Program
{
    static readonly StringBuilder Log = new StringBuilder();
    static void First(string m) => Log.Append("first:" + m + " ");
    static void Second(string m) => Log.Append("second:" + m + " ");
    static int Apply(BinaryOp op, int a, int b) => op(a, b);

    public static string Run()
    {
        var sb = new StringBuilder();
        var calc = new Calculator { Bias = 1 };
        BinaryOp add = calc.Add, mul = Calculator.Mul, sub = calc.Sub;
        Calculator rev = new Reversed();
        // The override is picked from the object's run-time type when the delegate is created, so
        // vsub(2, 3) is 3 - 2 = 1.
        BinaryOp vsub = rev.Sub;
        sb.AppendLine("ops: " + add(2, 3) + " " + mul(2, 3) + " " + sub(2, 3) + " " + vsub(2, 3) + " " + Apply(Calculator.Mul, 6, 7));
        // The delegate holds a reference to calc and reads Bias when called, so add(2, 3) goes
        // from 6 to 105.
        calc.Bias = 100;
        sb.AppendLine("bound instance: " + add(2, 3) + " target is calc: " + ReferenceEquals(add.Target, calc) + " static target null: " + (mul.Target == null));

        var acc = new Accumulator();
        BinaryOp boxedAcc = acc.AddTo; // binds to a boxed copy
        // The box keeps its Total between calls, reaching 3 and then 10, while acc.Total stays 0.
        boxedAcc(1, 2); boxedAcc(3, 4);
        sb.AppendLine("struct target: " + boxedAcc(0, 0) + " original " + acc.Total);

        Notify n = First;
        n += Second;
        n += First;
        n("a");
        n -= First; // removes the last occurrence
        n("b");
        n -= Second;
        // Removing the last handler yields null, not an empty delegate, so the later call needs ?.
        // to be skipped.
        n -= First;
        sb.AppendLine("multicast: " + Log + " null after removal: " + (n == null) + " invocations " + ((Notify)First + Second).GetInvocationList().Length);
        Log.Clear();
        n?.Invoke("never");

        BinaryOp chain = (a, b) => a + b;
        chain += (a, b) => a * b;
        // Both lambdas run, but only the last one's result is returned: 12, not 7.
        sb.AppendLine("multicast result is last: " + chain(3, 4));

        Producer<string> ps = () => "produced";
        Producer<int> pi = () => 7;
        sb.AppendLine("generic delegates: " + ps() + " " + pi());

        RefAction twice = (ref int x) => x *= 2;
        int v = 5;
        twice(ref v);
        // Each handler gets the same variable by reference, in order: v is 10 here, then becomes
        // 20 and finally 21.
        twice += (ref int x) => x += 1;
        twice(ref v);
        sb.AppendLine("ref delegate: " + v);

        Notify none = null;
        try { none("x"); }
        catch (NullReferenceException) { sb.AppendLine("null delegate invoke throws"); }

        Func<int, int> f1 = Square, f2 = Square;
        // Delegates are equal when their method and target match, even if they are separate
        // objects. The lambda is another method, so the last test is False.
        sb.AppendLine("equality: " + (f1 == f2) + " " + f1.Equals(f2) + " " + (f1 == (Func<int, int>)(x => x * x)));
        Action<int> dyn = x => Log.Append(x);
        dyn.Invoke(9);
        sb.AppendLine("invoke: " + Log);
        return sb.ToString();
    }

    static int Square(int x) => x * x;
}
