// assembly: Measures
#nullable enable
using System.Globalization;
using System.Numerics;

namespace Tally.Measures;

/// <summary>
/// Provides value types for money, lengths, date ranges and running statistics, with arithmetic and
/// comparison that respect their units. Money refuses to mix currencies and passes every result
/// through its constructor, which rounds to the currency's minor unit. Length converts through
/// metres whenever two units meet. DateRange includes both of its ends and can be enumerated day by
/// day. Stats adds up counts and totals, and fits the generic SumOf helper.
/// </summary>
public sealed class CurrencyMismatchException(string left, string right)
    : InvalidOperationException($"Cannot combine {left} with {right}.")
{
    public string Left { get; } = left;
    public string Right { get; } = right;
}

/// <summary>An amount of money in one currency, rounded to the currency's minor unit.</summary>
public readonly struct Money : IEquatable<Money>, IComparable<Money>, IComparable, IFormattable,
    IAdditionOperators<Money, Money, Money>, ISubtractionOperators<Money, Money, Money>, IMultiplyOperators<Money, decimal, Money>
{
    /// <summary>
    /// Number of decimal places per currency, which also serves as the list of accepted codes. The
    /// ordinal comparer makes codes case-sensitive, so "eur" is unknown.
    /// </summary>
    private static readonly Dictionary<string, int> MinorUnits = new(StringComparer.Ordinal) { ["EUR"] = 2, ["USD"] = 2, ["JPY"] = 0, ["KWD"] = 3 };

    public Money(decimal amount, string currency)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(currency);
        if (!MinorUnits.TryGetValue(currency, out var digits)) throw new ArgumentException($"Unknown currency '{currency}'.", nameof(currency));
        // Rounds half to even: 0.125 EUR becomes 0.12 and 0.135 EUR becomes 0.14. Since operators
        // build their results here, rounding happens at each step: 10 EUR / 3 * 3 gives 9.99.
        Amount = Math.Round(amount, digits, MidpointRounding.ToEven);
        Currency = currency;
    }

    public decimal Amount { get; }
    public string Currency { get; }

    public static Money Zero(string currency) => new(0, currency);

    public static Money operator +(Money a, Money b) => new(a.Amount + b.Same(a).Amount, a.Currency);
    public static Money operator -(Money a, Money b) => new(a.Amount - b.Same(a).Amount, a.Currency);
    public static Money operator -(Money a) => new(-a.Amount, a.Currency);
    public static Money operator *(Money a, decimal factor) => new(a.Amount * factor, a.Currency);
    public static Money operator /(Money a, decimal divisor) => divisor == 0 ? throw new DivideByZeroException() : new(a.Amount / divisor, a.Currency);
    public static bool operator ==(Money a, Money b) => a.Equals(b);
    public static bool operator !=(Money a, Money b) => !a.Equals(b);
    public static bool operator <(Money a, Money b) => a.CompareTo(b) < 0;
    public static bool operator >(Money a, Money b) => a.CompareTo(b) > 0;
    public static bool operator <=(Money a, Money b) => a.CompareTo(b) <= 0;
    public static bool operator >=(Money a, Money b) => a.CompareTo(b) >= 0;

    /// <summary>
    /// Returns this value if the currencies match and throws otherwise. Callers invoke it on the
    /// right operand and pass the left one, so the exception names the operands in reading order.
    /// </summary>
    private Money Same(Money other) => other.Currency == Currency ? this : throw new CurrencyMismatchException(other.Currency, Currency);

    /// <summary>Splits into parts whose sum is exactly this amount; the remainder goes to the first parts.</summary>
    public IReadOnlyList<Money> Allocate(params int[] ratios)
    {
        if (ratios.Length == 0 || ratios.Any(r => r < 0) || ratios.Sum() == 0) throw new ArgumentException("Ratios must be non-negative and not all zero.", nameof(ratios));
        // The smallest amount of the currency: 0.01 for EUR, 1 for JPY.
        var unit = 1m / (decimal)Math.Pow(10, MinorUnits[Currency]);
        var total = ratios.Sum();
        // Copied to locals because a lambda inside a struct cannot capture "this".
        var amount = Amount;
        var currency = Currency;
        // Each share is rounded down to a whole unit, so the parts never add up to more than the
        // amount. Multiplying before dividing avoids losing precision in the ratio. For 10.00 EUR
        // over 1, 1, 1 each part is 3.33 and 0.01 remains.
        var parts = ratios.Select(r => Math.Floor(amount * r / total / unit) * unit).ToArray();
        var remainder = amount - parts.Sum();
        // Hands out the remainder one unit at a time from the front, giving 3.34, 3.33, 3.33 in
        // that example. Parts with a zero ratio are skipped and stay at zero; the check above
        // guarantees at least one positive ratio to receive the units. Negative amounts work too,
        // because flooring goes further below zero and leaves a positive remainder.
        for (var i = 0; remainder > 0; i = (i + 1) % parts.Length)
        {
            if (ratios[i] == 0) continue;
            parts[i] += unit;
            remainder -= unit;
        }
        return parts.Select(p => new Money(p, currency)).ToArray();
    }

    /// <summary>
    /// Amounts in different currencies are simply unequal here, whereas CompareTo and the ordering
    /// operators throw for them.
    /// </summary>
    public bool Equals(Money other) => Amount == other.Amount && Currency == other.Currency;
    public override bool Equals(object? obj) => obj is Money m && Equals(m);
    public override int GetHashCode() => HashCode.Combine(Amount, Currency);
    public int CompareTo(Money other) => Amount.CompareTo(other.Same(this).Amount);
    public int CompareTo(object? obj) => obj is Money m ? CompareTo(m) : throw new ArgumentException("Not money.", nameof(obj));

    /// <summary>
    /// The default format ignores the provider and uses no group separators, so Parse can read it
    /// back. The "C" format puts the currency first and follows the provider, and Parse does not
    /// accept that order.
    /// </summary>
    public string ToString(string? format, IFormatProvider? provider) => format switch
    {
        null or "" or "G" => $"{Amount.ToString("F" + MinorUnits[Currency], CultureInfo.InvariantCulture)} {Currency}",
        "C" => $"{Currency} {Amount.ToString("N" + MinorUnits[Currency], provider ?? CultureInfo.InvariantCulture)}",
        _ => throw new FormatException($"Unknown money format '{format}'."),
    };

    public override string ToString() => ToString(null, CultureInfo.InvariantCulture);

    /// <summary>
    /// Expects the amount, then the code, with any number of spaces around them. A malformed text
    /// raises FormatException, but an unknown currency raises ArgumentException from the
    /// constructor.
    /// </summary>
    public static Money Parse(string text)
    {
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 2 || !decimal.TryParse(parts[0], NumberStyles.Number, CultureInfo.InvariantCulture, out var amount))
            throw new FormatException($"'{text}' is not an amount followed by a currency.");
        return new Money(amount, parts[1]);
    }

    public void Deconstruct(out decimal amount, out string currency) { amount = Amount; currency = Currency; }
}

public static class MoneyExtensions
{
    /// <summary>
    /// The currency is passed in so that an empty sequence still gives a proper zero. An item in
    /// another currency throws.
    /// </summary>
    public static Money Sum(this IEnumerable<Money> items, string currency) => items.Aggregate(Money.Zero(currency), (a, b) => a + b);

    /// <summary>
    /// Starts from new T(), so that value must behave as zero under addition. Stats qualifies, as
    /// its default has a count and total of 0.
    /// </summary>
    public static T SumOf<T>(this IEnumerable<T> items) where T : IAdditionOperators<T, T, T>, new()
    {
        var total = new T();
        foreach (var item in items) total += item;
        return total;
    }
}

public enum LengthUnit { Millimetre, Centimetre, Metre, Kilometre, Inch, Foot, Mile }

/// <summary>
/// Record equality compares Value and Unit as stored, so 1 m and 100 cm are not equal even though
/// CompareTo, which works in metres, returns 0 for them.
/// </summary>
public readonly record struct Length(double Value, LengthUnit Unit) : IComparable<Length>
{
    /// <summary>
    /// Metres in one unit; both directions of conversion rely on it.
    /// </summary>
    private static double Factor(LengthUnit unit) => unit switch
    {
        LengthUnit.Millimetre => 0.001,
        LengthUnit.Centimetre => 0.01,
        LengthUnit.Metre => 1,
        LengthUnit.Kilometre => 1000,
        LengthUnit.Inch => 0.0254,
        LengthUnit.Foot => 0.3048,
        LengthUnit.Mile => 1609.344,
        _ => throw new ArgumentOutOfRangeException(nameof(unit), unit, null),
    };

    public double Metres => Value * Factor(Unit);

    public Length To(LengthUnit unit) => new(Metres / Factor(unit), unit);

    /// <summary>
    /// The result keeps the left operand's unit: 1 km + 500 m is 1.5 km.
    /// </summary>
    public static Length operator +(Length a, Length b) => new(a.Value + b.To(a.Unit).Value, a.Unit);
    public static Length operator *(Length a, double k) => a with { Value = a.Value * k };
    public static bool operator <(Length a, Length b) => a.CompareTo(b) < 0;
    public static bool operator >(Length a, Length b) => a.CompareTo(b) > 0;

    public int CompareTo(Length other) => Metres.CompareTo(other.Metres);

    /// <summary>
    /// The tolerance is in metres, whatever units the two lengths use.
    /// </summary>
    public bool ApproximatelyEquals(Length other, double tolerance = 1e-9) => Math.Abs(Metres - other.Metres) <= tolerance;

    /// <summary>
    /// Shows at most three decimals, so parsing the text back may give a slightly different value.
    /// </summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Value:0.###} {Symbol(Unit)}");

    private static string Symbol(LengthUnit unit) => unit switch
    {
        LengthUnit.Millimetre => "mm", LengthUnit.Centimetre => "cm", LengthUnit.Metre => "m", LengthUnit.Kilometre => "km",
        LengthUnit.Inch => "in", LengthUnit.Foot => "ft", LengthUnit.Mile => "mi", _ => "?",
    };

    public static Length Parse(ReadOnlySpan<char> text)
    {
        text = text.Trim();
        // The first space separates number and unit, so "5 km" is read but "5km" is refused. Extra
        // spaces before the unit are trimmed.
        var split = text.IndexOf(' ');
        if (split < 0) throw new FormatException("Expected a number and a unit.");
        var value = double.Parse(text[..split], NumberStyles.Float, CultureInfo.InvariantCulture);
        // Unit names are case-sensitive and must stay in step with those in Symbol.
        var unit = text[(split + 1)..].Trim() switch
        {
            "mm" => LengthUnit.Millimetre, "cm" => LengthUnit.Centimetre, "m" => LengthUnit.Metre, "km" => LengthUnit.Kilometre,
            "in" => LengthUnit.Inch, "ft" => LengthUnit.Foot, "mi" => LengthUnit.Mile,
            var other => throw new FormatException($"Unknown unit '{other.ToString()}'."),
        };
        return new Length(value, unit);
    }
}

public readonly record struct DateRange : IEnumerable<DateOnly>
{
    public DateRange(DateOnly start, DateOnly end)
    {
        if (end < start) throw new ArgumentException($"The range ends ({end:yyyy-MM-dd}) before it starts ({start:yyyy-MM-dd}).");
        Start = start;
        End = end;
    }

    public DateOnly Start { get; }
    public DateOnly End { get; }
    /// <summary>
    /// Adds one because both ends count: a range that starts and ends on the same day has 1 day.
    /// </summary>
    public int Days => End.DayNumber - Start.DayNumber + 1;

    public bool Contains(DateOnly day) => day >= Start && day <= End;

    /// <summary>
    /// Takes the later start and the earlier end. Ranges that share only a boundary day give a
    /// one-day range, and ranges with a gap between them give null.
    /// </summary>
    public DateRange? Intersect(DateRange other)
    {
        var start = Start > other.Start ? Start : other.Start;
        var end = End < other.End ? End : other.End;
        return start <= end ? new DateRange(start, end) : null;
    }

    /// <summary>
    /// Evaluated lazily, and leaves out weekends only; public holidays are still included.
    /// </summary>
    public IEnumerable<DateOnly> WorkingDays() => this.Where(d => d.DayOfWeek is not (DayOfWeek.Saturday or DayOfWeek.Sunday));

    public IEnumerator<DateOnly> GetEnumerator()
    {
        for (var d = Start; d <= End; d = d.AddDays(1)) yield return d;
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    public override string ToString() => $"{Start:yyyy-MM-dd}..{End:yyyy-MM-dd}";
}

public struct Stats : IAdditionOperators<Stats, Stats, Stats>
{
    public int Count;
    public double Total;
    public Stats(double value) { Count = 1; Total = value; }
    public static Stats operator +(Stats a, Stats b) => new() { Count = a.Count + b.Count, Total = a.Total + b.Total };
    /// <summary>
    /// Returns NaN when nothing has been counted. Because addition merges counts and totals, the
    /// mean of a sum is weighted by count: values 1 and 2 combined with 6 give 9 / 3 = 3.
    /// </summary>
    public readonly double Mean => Count == 0 ? double.NaN : Total / Count;
}
