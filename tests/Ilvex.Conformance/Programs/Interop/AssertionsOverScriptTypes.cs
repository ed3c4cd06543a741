/*
 * Runs xUnit assertions over records, structs, classes and exceptions declared here, and writes
 * their outcomes grouped by kind of assertion. Check turns an assertion into "pass" or its failure
 * text, so an expected failure becomes output. Assertions called outside Check must succeed,
 * because their return value goes into the line and a failure would end Run. The groups share the
 * people list and one account, whose balance carries over from one withdrawal to the next.
 */
using System.Text;
using Xunit;
using Xunit.Sdk;

class ValidationException : Exception
{
    public string Field { get; }
    public ValidationException(string field, string message) : base(message) { Field = field; }
}

record Person(string Name, int Age);

class Account
{
    public string Owner { get; }
    public decimal Balance { get; private set; }
    public Account(string owner, decimal balance) { Owner = owner; Balance = balance; }
    /// <summary>
    /// Both checks come before the subtraction, so a refused withdrawal leaves the balance as it
    /// was. Taking out exactly the whole balance is allowed.
    /// </summary>
    public void Withdraw(decimal amount)
    {
        if (amount <= 0) throw new ArgumentOutOfRangeException(nameof(amount), "Amount must be positive.");
        if (amount > Balance) throw new ValidationException(nameof(Balance), $"Insufficient funds: {Balance} < {amount}");
        Balance -= amount;
    }
    /// <summary>
    /// Value equality lets Assert.Equal pass for two separate accounts, while Assert.Same still
    /// fails because it compares references.
    /// </summary>
    public override bool Equals(object? obj) => obj is Account a && a.Owner == Owner && a.Balance == Balance;
    public override int GetHashCode() => HashCode.Combine(Owner, Balance);
    public override string ToString() => $"{Owner}({Balance})";
}

struct Vec : IEquatable<Vec>
{
    public int X, Y;
    public Vec(int x, int y) { X = x; Y = y; }
    public bool Equals(Vec o) => X == o.X && Y == o.Y;
    public override bool Equals(object? obj) => obj is Vec v && Equals(v);
    /// <summary>
    /// Multiplication binds tighter than ^, so swapped components hash apart: (1,2) gives 399 and
    /// (2,1) gives 795.
    /// </summary>
    public override int GetHashCode() => X * 397 ^ Y;
    public override string ToString() => $"({X},{Y})";
}

abstract class Shape { public abstract double Area { get; } }
class Square : Shape { public double Side { get; init; } public override double Area => Side * Side; }
/// <summary>
/// Rounded to two places, so radius 1 prints as 3.14.
/// </summary>
class Circle : Shape { public double Radius { get; init; } public override double Area => Math.Round(Math.PI * Radius * Radius, 2); }

public static class Program
{
    static string Check(Action assertion)
    {
        // Only assertion failures are caught; any other exception passes through. The message's
        // lines are trimmed and joined, so each outcome stays on one line.
        try { assertion(); return "pass"; }
        catch (XunitException e) { return e.GetType().Name + ": " + string.Join(" | ", e.Message.Split('\n').Select(l => l.Trim())); }
    }

    public static string Run()
    {
        var sb = new StringBuilder();
        var people = new List<Person> { new("Ann", 31), new("Ben", 25), new("Cal", 40) };
        sb.AppendLine("equal records: " + Check(() => Assert.Equal(new Person("Ann", 31), people[0])) + " / " + Check(() => Assert.Equal(new Person("Ann", 30), people[0])));
        sb.AppendLine("equal collections: " + Check(() => Assert.Equal(new[] { new Person("Ann", 31), new Person("Ben", 25), new Person("Cal", 40) }, people)));
        sb.AppendLine("equal structs: " + Check(() => Assert.Equal(new Vec(1, 2), new Vec(1, 2))) + " / " + Check(() => Assert.Equal(new Vec(1, 2), new Vec(2, 1))) + " / " + Check(() => Assert.NotEqual(new Vec(0, 0), new Vec(0, 1))));
        sb.AppendLine("equal classes: " + Check(() => Assert.Equal(new Account("x", 5), new Account("x", 5))) + " / " + Check(() => Assert.Same(new Account("x", 5), new Account("x", 5))));

        var account = new Account("Zoe", 50);
        // Throws returns the caught exception, whose field and message are then printed; the
        // balance is still 50.
        var ex = Assert.Throws<ValidationException>(() => account.Withdraw(80));
        sb.AppendLine($"throws: {ex.Field} {ex.Message} {account.Balance}");
        var range = Assert.Throws<ArgumentOutOfRangeException>(() => account.Withdraw(-1));
        // Throws wants the exact type, so the ArgumentOutOfRangeException from a negative amount
        // makes this assertion fail.
        sb.AppendLine($"throws host: {range.ParamName} " + Check(() => Assert.Throws<ValidationException>(() => account.Withdraw(-1))));
        // ThrowsAny also accepts derived types. The last withdrawal succeeds, so its assertion
        // fails and the balance drops to 40 for the lines below.
        sb.AppendLine("throws any: " + Assert.ThrowsAny<Exception>(() => account.Withdraw(1000)).GetType().Name + " " + Check(() => Assert.Throws<ValidationException>(() => account.Withdraw(10))));

        // GetResult rethrows the assertion failure itself, where Result would wrap it in an
        // AggregateException that Check does not catch.
        sb.AppendLine("throws async: " + Assert.ThrowsAsync<ValidationException>(() => Task.Run(() => account.Withdraw(1000))).GetAwaiter().GetResult().Field
            + " " + Check(() => Assert.ThrowsAsync<ValidationException>(() => Task.CompletedTask).GetAwaiter().GetResult())
            + " " + Assert.ThrowsAnyAsync<Exception>(async () => { await Task.Yield(); account.Withdraw(1000); }).Result.GetType().Name);
        var errors = new List<ValidationException> { new("a", "first"), new("b", "second") };
        Func<ValidationException, bool> onB = e => e.Field == "b";
        // The last test holds through covariance: a sequence of ValidationException is also a
        // sequence of Exception.
        sb.AppendLine("exception collections: " + errors.Single(onB).Message + " " + errors.OfType<Exception>().Count() + " " + Check(() => Assert.All(errors, e => Assert.IsType<ValidationException>(e))) + " " + (errors is List<ValidationException>) + " " + (errors.AsEnumerable() is IEnumerable<Exception>));
        sb.AppendLine("contains: " + Check(() => Assert.Contains(new Person("Ben", 25), people)) + " / " + Check(() => Assert.Contains(people, p => p.Age > 35)) + " / " + Check(() => Assert.DoesNotContain(people, p => p.Name == "Ben")));
        // Assert.All tries every element before it reports, and Ben, at 25, is the one who fails
        // the second limit.
        sb.AppendLine("all: " + Check(() => Assert.All(people, p => Assert.True(p.Age > 20))) + " / " + Check(() => Assert.All(people, p => Assert.True(p.Age > 30, p.Name + " is young"))));
        Shape[] shapes = { new Square { Side = 2 }, new Circle { Radius = 1 } };
        // IsType compares the exact type, while IsAssignableFrom accepts a Circle as a Shape.
        sb.AppendLine("is type: " + Assert.IsType<Square>(shapes[0]).Side + " " + Check(() => Assert.IsType<Circle>(shapes[0])) + " " + Assert.IsAssignableFrom<Shape>(shapes[1]).Area + " " + Check(() => Assert.IsNotType<Square>(shapes[1])));
        sb.AppendLine("single/empty: " + Assert.Single(people, p => p.Age == 25).Name + " " + Check(() => Assert.Single(people)) + " " + Check(() => Assert.Empty(new List<Shape>())) + " " + Check(() => Assert.NotEmpty(shapes)));
        // Needs exactly one inspector for each element, applied in list order.
        sb.AppendLine("collection: " + Check(() => Assert.Collection(people, p => Assert.Equal("Ann", p.Name), p => Assert.Equal(25, p.Age), p => Assert.StartsWith("C", p.Name))));
        // Both bounds are inclusive; 25 lies inside and 40 outside.
        sb.AppendLine("ranges: " + Check(() => Assert.InRange(people[1].Age, 18, 30)) + " / " + Check(() => Assert.InRange(people[2].Age, 18, 30)));
        sb.AppendLine("null/true: " + Check(() => Assert.NotNull(people.Find(p => p.Age == 40))) + " / " + Check(() => Assert.Null(people.Find(p => p.Age == 40))) + " / " + Check(() => Assert.False(people.Any(p => p.Name.Length > 3))));
        var dict = people.ToDictionary(p => p.Name);
        // The cast settles which Contains overload applies, since Dictionary implements both
        // IDictionary and IReadOnlyDictionary.
        sb.AppendLine("dictionary: " + Check(() => Assert.Contains("Cal", (IDictionary<string, Person>)dict)) + " " + Check(() => Assert.Equal(new Dictionary<string, int> { ["a"] = 1 }, new Dictionary<string, int> { ["a"] = 1 })));
        sb.AppendLine("strings: " + Check(() => Assert.Equal("abc", "ABC", ignoreCase: true)) + " / " + Check(() => Assert.Matches(@"^\d+$", "12a")));
        return sb.ToString();
    }
}
