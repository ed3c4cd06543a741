/*
 * Exercises basic class behaviour and returns the results as text: constructor chaining, static
 * and instance state, indexers, field initializers, a linked list, reference identity and null
 * dereferences. Run creates the objects, changes them through their members and appends what it
 * observes. Expected exceptions are caught where they arise, so the later steps still run. Account
 * ids come from a static counter that is never reset, so a second call to Run in the same process
 * prints higher ids.
 */
using System.Text;

class Account
{
    private static int nextId = 1;
    public readonly int Id;
    public string Owner { get; }
    public decimal Balance { get; private set; }
    private readonly List<string> history = new List<string>();
    public int Version = 1;

    /// <summary>
    /// The chained constructor runs first, so history holds "opened with 0" before "short ctor".
    /// </summary>
    public Account(string owner) : this(owner, 0m) { history.Add("short ctor"); }

    public Account(string owner, decimal opening)
    {
        Id = nextId++;
        Owner = owner;
        Balance = opening;
        history.Add("opened with " + opening);
    }

    public void Deposit(decimal amount)
    {
        // Zero is refused as well. The test comes before any change, so a refused deposit leaves
        // Balance, history and Version as they were.
        if (amount <= 0) throw new ArgumentOutOfRangeException(nameof(amount), "must be positive");
        Balance += amount;
        history.Add("deposit " + amount);
        Version++;
    }

    public string this[int i] => history[i];
    public int HistoryCount => history.Count;
    public Account Self() => this;
}

class Grid
{
    private readonly int[] cells;
    public int Width { get; }
    public Grid(int w, int h) { Width = w; cells = new int[w * h]; }
    public int this[int x, int y]
    {
        // Cells are stored row by row: with a width of 3, [1, 1] is index 4 and [2, 0] is index 2.
        get => cells[y * Width + x];
        set => cells[y * Width + x] = value;
    }
}

class Node
{
    public int Value;
    public Node Next;
    public Node(int v, Node next = null) { Value = v; Next = next; }
}

class Initialized
{
    public int A = 5;
    public string B = "b";
    public int[] C = new int[3];
    public int D { get; set; } = 9;
    /// <summary>
    /// Field initializers run before this body, so A is already 5 and ends at 10. An object
    /// initializer runs after the body, so D = 1 in Run replaces the 9.
    /// </summary>
    public Initialized() { A *= 2; }
}

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        var acc = new Account("ann");
        acc.Deposit(10.5m);
        acc.Self().Deposit(2m);
        var acc2 = new Account("bob", 100m) { Version = 40 };
        sb.AppendLine("accounts: " + acc.Id + " " + acc.Owner + " " + acc.Balance + " v" + acc.Version + " | " + acc2.Id + " " + acc2.Owner + " " + acc2.Balance + " v" + acc2.Version);
        for (int i = 0; i < acc.HistoryCount; i++) sb.Append(acc[i]).Append("; ");
        sb.AppendLine();
        try { acc.Deposit(-1); }
        catch (ArgumentOutOfRangeException e) { sb.AppendLine("rejected: " + e.ParamName + " " + e.Message); }

        var g = new Grid(3, 2);
        g[1, 1] = 7;
        // Compound assignment reads through the getter and writes through the setter: 0 + 3 is 3,
        // then doubled to 6.
        g[2, 0] += 3;
        g[2, 0] *= 2;
        sb.AppendLine("grid: " + g[1, 1] + " " + g[2, 0] + " " + g[0, 0]);

        Node list = null;
        // Each new node goes in front, so the list reads 25, 16, 9, 4, 1: sum 55, length 5, third
        // value 9.
        for (int i = 1; i <= 5; i++) list = new Node(i * i, list);
        int sum = 0, len = 0;
        for (var n = list; n != null; n = n.Next) { sum += n.Value; len++; }
        sb.AppendLine("linked: " + sum + " " + len + " " + list.Next.Next.Value);

        var init = new Initialized { D = 1 };
        sb.AppendLine("initializers: " + init.A + init.B + init.C.Length + init.D);

        Account same = acc;
        sb.AppendLine("identity: " + ReferenceEquals(same, acc) + " " + (acc == acc2) + " " + acc.Equals(same) + " " + (acc.GetHashCode() == same.GetHashCode()));

        Node nothing = null;
        try { sb.AppendLine(nothing.Value.ToString()); }
        catch (NullReferenceException e) { sb.AppendLine("null field: " + e.Message); }
        try { nothing.Next = list; }
        catch (NullReferenceException) { sb.AppendLine("null store"); }
        Account noAccount = null;
        try { noAccount.Deposit(1); }
        catch (NullReferenceException) { sb.AppendLine("null call"); }
        // The null reference short-circuits to a null int, which ?? turns into -1; the second node
        // of the list gives 16.
        sb.AppendLine("null conditional: " + (nothing?.Value ?? -1) + " " + (list?.Next?.Value ?? -1));
        return sb.ToString();
    }
}
