class Node { public Node Next; public int Value; }

public static class Program
{
    public static string Run()
    {
        var n = new Node { Next = new Node() };
        int sum = 0;
        for (var p = n; ; p = p.Next) sum += p.Value; // walks off the end of the list
    }
}
