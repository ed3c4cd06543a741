// assembly: Measures.Tests
// references: Measures
#nullable enable
using System.Globalization;
using Tally.Measures;
using Xunit;

namespace Tally.Measures.Tests;

/// <summary>
/// Checks the observable behaviour of the Money, Stats, Length and DateRange types with xUnit facts
/// and theories. Test data comes from inline attributes or from static members named through
/// MemberData, and the small Eur and Range helpers build the values. The tests share no mutable
/// state, so they can run in any order. Many assertions compare exact text or exact exception
/// messages, so rewording a message or changing a format breaks them.
/// </summary>
public class MoneyTests
{
    private static Money Eur(decimal amount) => new(amount, "EUR");

    /// <summary>
    /// Midpoints go to the even neighbour: 1.005 becomes 1.00 while 1.015 becomes 1.02. The number
    /// of decimals depends on the currency: none for JPY, so 1234.5 gives 1234, and three for KWD,
    /// so 0.0005 gives 0.000.
    /// </summary>
    [Theory]
    [InlineData(1.005, "EUR", "1.00 EUR")]
    [InlineData(1.015, "EUR", "1.02 EUR")]
    [InlineData(1234.5, "JPY", "1234 JPY")]
    [InlineData(0.0005, "KWD", "0.000 KWD")]
    [InlineData(-3, "USD", "-3.00 USD")]
    public void Rounds_to_the_minor_unit(double amount, string currency, string expected) =>
        Assert.Equal(expected, new Money((decimal)amount, currency).ToString());

    [Fact]
    public void Arithmetic_and_comparison()
    {
        var a = Eur(10.10m);
        var b = Eur(0.05m);
        Assert.Equal(Eur(10.15m), a + b);
        Assert.Equal(Eur(10.05m), a - b);
        Assert.Equal(Eur(-10.10m), -a);
        Assert.Equal(Eur(30.30m), a * 3);
        // 10.10 / 3 is 3.3666..., so this holds only if the quotient is rounded to cents.
        Assert.Equal(Eur(3.37m), a / 3);
        Assert.True(b < a && a > b && a >= a && b <= b && a != b);
        // Order and Max are called without a comparer, so both depend on the type's own
        // comparison.
        Assert.Equal(new[] { b, a }, new[] { a, b }.Order());
        Assert.Equal(a, new[] { a, b }.Max());
    }

    [Fact]
    public void Currencies_do_not_mix()
    {
        var e = Assert.Throws<CurrencyMismatchException>(() => Eur(1) + new Money(1, "USD"));
        Assert.Equal("Cannot combine EUR with USD.", e.Message);
        // Left and Right follow operand order, so swapping them inside the exception would fail
        // here even though the types match.
        Assert.Equal(("EUR", "USD"), (e.Left, e.Right));
        Assert.IsAssignableFrom<InvalidOperationException>(e);
        Assert.Throws<CurrencyMismatchException>(() => Eur(1).CompareTo(new Money(1, "JPY")));
    }

    [Theory]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData("XXX")]
    public void Unknown_currencies_are_refused(string currency) => Assert.ThrowsAny<ArgumentException>(() => new Money(1, currency));

    [Fact]
    public void Division_by_zero() => Assert.Throws<DivideByZeroException>(() => Eur(1) / 0);

    /// <summary>
    /// Each row is an amount, the ratios and the expected parts. For 0.05 split 3:7 the exact
    /// shares are 0.015 and 0.035; cut down to cents they give 0.01 and 0.03, and the cent left
    /// over goes to the first part, giving 0.02 and 0.03. A zero ratio receives nothing.
    /// </summary>
    public static TheoryData<decimal, int[], decimal[]> Allocations => new()
    {
        { 100m, new[] { 1, 1, 1 }, new[] { 33.34m, 33.33m, 33.33m } },
        { 0.05m, new[] { 3, 7 }, new[] { 0.02m, 0.03m } },
        { 10m, new[] { 1, 0, 1 }, new[] { 5m, 0m, 5m } },
        { 0.01m, new[] { 1, 1 }, new[] { 0.01m, 0m } },
    };

    [Theory]
    [MemberData(nameof(Allocations))]
    public void Allocation_keeps_every_cent(decimal amount, int[] ratios, decimal[] expected)
    {
        var parts = Eur(amount).Allocate(ratios);
        Assert.Equal(expected, parts.Select(p => p.Amount));
        // Adding the parts back must give the starting amount, which rounding each share on its
        // own would not ensure: three times 33.33 is only 99.99.
        Assert.Equal(Eur(amount), parts.Sum("EUR"));
    }

    [Fact]
    public void Allocation_needs_ratios()
    {
        // An empty ratio list, ratios that add up to zero and a negative ratio are each refused
        // with ArgumentException.
        var e = Assert.Throws<ArgumentException>(() => Eur(1).Allocate());
        Assert.Equal("ratios", e.ParamName);
        Assert.Throws<ArgumentException>(() => Eur(1).Allocate(0, 0));
        Assert.Throws<ArgumentException>(() => Eur(1).Allocate(2, -1));
    }

    [Theory]
    [InlineData("12.5 EUR", 12.5, "EUR")]
    [InlineData("1,000 JPY", 1000, "JPY")]
    public void Parses(string text, double amount, string currency)
    {
        // Deconstructing the result exposes amount and currency separately; the JPY case also
        // shows that group separators are accepted.
        var (value, code) = Money.Parse(text);
        Assert.Equal((decimal)amount, value);
        Assert.Equal(currency, code);
    }

    /// <summary>
    /// The three inputs lack a currency, have the two parts reversed, and have one part too many;
    /// all must give the same message, quoting the input.
    /// </summary>
    [Theory]
    [InlineData("12.5")]
    [InlineData("EUR 12")]
    [InlineData("1 2 3")]
    public void Parse_errors(string text) =>
        Assert.Equal($"'{text}' is not an amount followed by a currency.", Assert.Throws<FormatException>(() => Money.Parse(text)).Message);

    [Fact]
    public void Formats()
    {
        // The "C" format puts the currency code first and groups digits by the given culture,
        // unlike the default form, which puts the code last.
        Assert.Equal("EUR 1,234.50", Eur(1234.5m).ToString("C", CultureInfo.InvariantCulture));
        Assert.Equal("EUR 1.234,50", Eur(1234.5m).ToString("C", new CultureInfo("de-DE")));
        Assert.Equal("Total: 2.00 EUR", $"Total: {Eur(2)}");
        Assert.Throws<FormatException>(() => Eur(1).ToString("X", null));
    }

    [Fact]
    public void Usable_as_keys_and_in_sets()
    {
        var prices = new Dictionary<Money, string> { [Eur(1)] = "one", [new Money(1, "USD")] = "dollar" };
        // 1.001 is rounded to 1.00 on construction, so it finds the entry stored under Eur(1);
        // equality and hash code must both use the rounded amount.
        Assert.Equal("one", prices[Eur(1.001m)]);
        Assert.Equal(2, new HashSet<Money> { Eur(1), Eur(1.00m), new Money(1, "USD") }.Count);
        Assert.True(Eur(1).Equals((object)Eur(1)));
        Assert.False(Eur(1).Equals("1.00 EUR"));
    }

    [Fact]
    public void Generic_sums_over_operator_interfaces()
    {
        var tally = new[] { 1.0, 2.0, 6.0 }.Select(v => new Stats(v)).SumOf();
        Assert.Equal(3, tally.Count);
        Assert.Equal(3.0, tally.Mean);
        // An empty sum has no values to average, so the mean is expected to be NaN and not an
        // exception.
        Assert.True(double.IsNaN(Array.Empty<Stats>().SumOf().Mean));
    }
}

public class LengthTests
{
    /// <summary>
    /// Results are compared to nine decimals because unit conversion works in double and may leave
    /// tiny errors.
    /// </summary>
    [Theory]
    [InlineData(1, LengthUnit.Mile, LengthUnit.Kilometre, 1.609344)]
    [InlineData(12, LengthUnit.Inch, LengthUnit.Foot, 1)]
    [InlineData(250, LengthUnit.Centimetre, LengthUnit.Metre, 2.5)]
    [InlineData(3, LengthUnit.Foot, LengthUnit.Millimetre, 914.4)]
    public void Converts(double value, LengthUnit from, LengthUnit to, double expected) =>
        Assert.Equal(expected, new Length(value, from).To(to).Value, 9);

    [Fact]
    public void Adds_in_the_left_unit_and_compares_across_units()
    {
        // The sum takes the left operand's unit: 1 m + 50 cm is 1.5 m, not 150 cm.
        var sum = new Length(1, LengthUnit.Metre) + new Length(50, LengthUnit.Centimetre);
        Assert.Equal(new Length(1.5, LengthUnit.Metre), sum);
        Assert.True(new Length(1, LengthUnit.Foot) < new Length(1, LengthUnit.Metre));
        Assert.True(new Length(1, LengthUnit.Kilometre) > new Length(1000, LengthUnit.Inch));
        Assert.True(new Length(1, LengthUnit.Inch).ApproximatelyEquals(new Length(2.54, LengthUnit.Centimetre)));
        Assert.Equal("3 m", (new Length(1.5, LengthUnit.Metre) * 2).ToString());
        Assert.Equal(new[] { "1 in", "1 ft", "1 m" },
            new[] { new Length(1, LengthUnit.Metre), new Length(1, LengthUnit.Inch), new Length(1, LengthUnit.Foot) }.Order().Select(l => l.ToString()));
    }

    /// <summary>
    /// Surrounding spaces, a sign and an exponent are accepted, so "-2e3 mm" reads as -2000 mm.
    /// </summary>
    [Theory]
    [InlineData("12.5 km", 12.5, LengthUnit.Kilometre)]
    [InlineData("  3 ft ", 3, LengthUnit.Foot)]
    [InlineData("-2e3 mm", -2000, LengthUnit.Millimetre)]
    public void Parses_spans(string text, double value, LengthUnit unit) => Assert.Equal(new Length(value, unit), Length.Parse(text));

    [Theory]
    [InlineData("12", "Expected a number and a unit.")]
    [InlineData("1 parsec", "Unknown unit 'parsec'.")]
    public void Parse_errors(string text, string message) =>
        Assert.Equal(message, Assert.Throws<FormatException>(() => Length.Parse(text)).Message);

    /// <summary>
    /// The cast makes an enum value with no defined unit; construction and the Metres read both sit
    /// in the lambda, so either may throw.
    /// </summary>
    [Fact]
    public void Unknown_units_are_out_of_range()
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => new Length(1, (LengthUnit)99).Metres);
        Assert.Equal("unit", e.ParamName);
        Assert.Equal((LengthUnit)99, e.ActualValue);
    }
}

public class DateRangeTests
{
    private static DateRange Range(string start, string end) => new(DateOnly.Parse(start, CultureInfo.InvariantCulture), DateOnly.Parse(end, CultureInfo.InvariantCulture));

    [Fact]
    public void Enumerates_days_and_working_days()
    {
        // 1 March 2024 is a Friday and 10 March a Sunday. Both ends count, giving 10 days; the
        // working days are the 1st and the 4th to the 8th, which makes 6.
        var week = Range("2024-03-01", "2024-03-10");
        Assert.Equal(10, week.Days);
        Assert.Equal(10, week.Count());
        Assert.Equal(6, week.WorkingDays().Count());
        Assert.Equal(DayOfWeek.Friday, week.First().DayOfWeek);
        Assert.True(week.Contains(new DateOnly(2024, 3, 10)));
        Assert.False(week.Contains(new DateOnly(2024, 3, 11)));
    }

    public static IEnumerable<object?[]> Intersections()
    {
        yield return new object?[] { "2024-01-01", "2024-01-31", "2024-01-15", "2024-02-15", "2024-01-15..2024-01-31" };
        // Ranges that touch without sharing a day have no intersection, shown as null.
        yield return new object?[] { "2024-01-01", "2024-01-10", "2024-01-11", "2024-01-20", null };
        yield return new object?[] { "2024-01-01", "2024-12-31", "2024-06-01", "2024-06-01", "2024-06-01..2024-06-01" };
    }

    [Theory]
    [MemberData(nameof(Intersections))]
    public void Intersects(string s1, string e1, string s2, string e2, string? expected)
    {
        var result = Range(s1, e1).Intersect(Range(s2, e2));
        Assert.Equal(expected, result?.ToString());
        // Intersection must give the same result whichever range comes first.
        Assert.Equal(result, Range(s2, e2).Intersect(Range(s1, e1)));
    }

    [Fact]
    public void A_backwards_range_is_refused() =>
        Assert.Equal("The range ends (2024-01-01) before it starts (2024-02-01).",
            Assert.Throws<ArgumentException>(() => Range("2024-02-01", "2024-01-01")).Message);

    [Fact]
    public void Ranges_are_values()
    {
        Assert.Equal(Range("2024-01-01", "2024-01-02"), Range("2024-01-01", "2024-01-02"));
        Assert.NotEqual(Range("2024-01-01", "2024-01-02"), Range("2024-01-01", "2024-01-03"));
        var leapFebruary = Range("2024-02-01", "2024-02-29");
        Assert.Equal(29, leapFebruary.Days);
        Assert.All(leapFebruary, d => Assert.Equal(2, d.Month));
    }
}
