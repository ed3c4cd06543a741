/*
 * Run calls a set of recursive methods and reports their results: number functions, a pair of
 * mutually recursive tests, a binary search tree, string permutations and the Tower of Hanoi. The
 * tree is grown by repeated Insert calls, then read by InOrder, Sum and Depth. Methods that
 * produce many values add them to a list or StringBuilder supplied by the caller.
 */
using System.Text;

class Node
{
    public int Value;
    public Node Left, Right;
    public Node(int v) { Value = v; }
    public int Sum() => Value + (Left?.Sum() ?? 0) + (Right?.Sum() ?? 0);
    /// <summary>
    /// A missing child counts as depth 0, so a leaf has depth 1.
    /// </summary>
    public int Depth() => 1 + Math.Max(Left?.Depth() ?? 0, Right?.Depth() ?? 0);
}

public static class Program
{
    static int Fib(int n) => n < 2 ? n : Fib(n - 1) + Fib(n - 2);
    /// <summary>
    /// The multiplication is done in long; 20 is the largest argument whose factorial fits.
    /// </summary>
    static long Fact(int n) => n <= 1 ? 1 : n * Fact(n - 1);
    static int Ackermann(int m, int n) => m == 0 ? n + 1 : n == 0 ? Ackermann(m - 1, 1) : Ackermann(m - 1, Ackermann(m, n - 1));
    /// <summary>
    /// Each call steps n down by one and hands over to the other method until 0 decides, so n
    /// should not be negative.
    /// </summary>
    static bool IsEven(int n) => n == 0 || IsOdd(n - 1);
    static bool IsOdd(int n) => n != 0 && IsEven(n - 1);
    /// <summary>
    /// The remainders shrink to zero: 1071, 462, 147, 21, 0 gives 21.
    /// </summary>
    static int Gcd(int a, int b) => b == 0 ? a : Gcd(b, a % b);

    /// <summary>
    /// Returns the subtree's root so that the caller can relink it, which is how an empty position
    /// gets its new node. Equal values go to the right.
    /// </summary>
    static Node Insert(Node root, int v)
    {
        if (root == null) return new Node(v);
        if (v < root.Value) root.Left = Insert(root.Left, v); else root.Right = Insert(root.Right, v);
        return root;
    }

    static void InOrder(Node n, StringBuilder sb)
    {
        if (n == null) return;
        InOrder(n.Left, sb);
        sb.Append(n.Value).Append(' ');
        InOrder(n.Right, sb);
    }

    /// <summary>
    /// Each level moves one character from rest to prefix. Remove returns a new string, so the
    /// loop's rest stays intact; "abcd" yields 24 results from "abcd" to "dcba".
    /// </summary>
    static void Permute(string prefix, string rest, List<string> into)
    {
        if (rest.Length == 0) { into.Add(prefix); return; }
        for (int i = 0; i < rest.Length; i++)
            Permute(prefix + rest[i], rest.Remove(i, 1), into);
    }

    /// <summary>
    /// The addition happens after the inner call returns, so n = 3000 holds about that many frames
    /// at once.
    /// </summary>
    static int CountDown(int n) => n == 0 ? 0 : 1 + CountDown(n - 1);

    static int Hanoi(int n, char from, char to, char via, StringBuilder moves)
    {
        if (n == 0) return 0;
        int c = Hanoi(n - 1, from, via, to, moves);
        // The length test caps the log but not the count: at three characters per move, 14 moves
        // are kept, while ten discs still return 1023.
        if (moves.Length < 40) moves.Append(from).Append(to).Append(' ');
        return c + 1 + Hanoi(n - 1, via, to, from, moves);
    }

    public static string Run()
    {
        var sb = new StringBuilder();
        sb.AppendLine("fib: " + Fib(20));
        sb.AppendLine("fact: " + Fact(20));
        sb.AppendLine("ackermann: " + Ackermann(2, 3));
        sb.AppendLine("mutual: " + IsEven(100) + " " + IsOdd(77));
        sb.AppendLine("gcd: " + Gcd(1071, 462));
        Node root = null;
        foreach (var v in new[] { 50, 30, 70, 20, 40, 60, 80, 35 }) root = Insert(root, v);
        var order = new StringBuilder();
        InOrder(root, order);
        sb.AppendLine("tree: " + order + "sum " + root.Sum() + " depth " + root.Depth());
        var perms = new List<string>();
        Permute("", "abcd", perms);
        sb.AppendLine("permutations: " + perms.Count + " first " + perms[0] + " last " + perms[^1]);
        sb.AppendLine("deep: " + CountDown(3000));
        var moves = new StringBuilder();
        sb.AppendLine("hanoi: " + Hanoi(10, 'A', 'C', 'B', moves) + " " + moves);
        return sb.ToString();
    }
}
