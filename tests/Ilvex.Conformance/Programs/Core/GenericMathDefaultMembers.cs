// Generic math over a script number type that leaves members with default bodies in the host interfaces to them:
// INumberBase<T>.CreateChecked/Saturating/Truncating, INumber<T>.Clamp, Min, Max, MinNumber, MaxNumber, Sign and
// CopySign, and the checked operators, which fall back to the unchecked ones.
using System.Numerics;

/// <summary>
/// The self-referring constraint lets Unit return the implementing type and lets Describe read that
/// type's own Kind. Generic code reaches the static members through a type parameter, as
/// MathOf.Shapes does with T.Kind and T.Unit().
/// </summary>
public interface IShape<TSelf> where TSelf : IShape<TSelf>
{
    static abstract string Kind { get; }
    static abstract TSelf Unit();
    /// <summary>
    /// This body runs for a type that declares no Describe of its own. Square relies on it and
    /// yields "a square", while Disc supplies a public static method of the same signature, which
    /// takes its place and yields "a round disc".
    /// </summary>
    static virtual string Describe() => "a " + TSelf.Kind;
    double Area { get; }
}

public readonly record struct Square(double Side) : IShape<Square>
{
    public static string Kind => "square";
    public static Square Unit() => new(1);
    public double Area => Side * Side;
}

public readonly record struct Disc(double R) : IShape<Disc>
{
    public static string Kind => "disc";
    public static Disc Unit() => new(1);
    public static string Describe() => "a round " + Kind;
    /// <summary>
    /// Rounding to three places keeps the printed area short: the unit disc gives 3.142.
    /// </summary>
    public double Area => Math.Round(Math.PI * R * R, 3);
}

/// <summary>
/// A decimal fixed-point number with three fractional digits, held as a long count of thousandths.
/// Sums, differences, remainders and comparisons work on the raw counts directly, because both
/// sides share one scale; multiplication, division and conversions have to correct for it.
/// </summary>
public readonly struct Fixed : INumber<Fixed>, IMinMaxValue<Fixed>
{
    private const int Scale = 1000;
    private readonly long _raw;
    /// <summary>
    /// Takes a count that is already scaled, so new(1) would mean 0.001. It is private so that
    /// outside callers go through From, which does the scaling.
    /// </summary>
    private Fixed(long raw) => _raw = raw;
    /// <summary>
    /// Scales first and then rounds to a whole count, with midpoints going to the even neighbour:
    /// 1.25 becomes 1250. Digits beyond the third decimal place are lost here.
    /// </summary>
    public static Fixed From(double d) => new((long)Math.Round(d * Scale));
    /// <summary>
    /// Dividing by a double keeps the fraction that a long division would drop, and the invariant
    /// culture keeps the decimal separator a point on any machine. The overloads that take a format
    /// and a provider ignore both and end up here.
    /// </summary>
    public override string ToString() => (_raw / (double)Scale).ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
    public string ToString(string? format, IFormatProvider? provider) => ToString();
    public bool TryFormat(Span<char> destination, out int charsWritten, ReadOnlySpan<char> format, IFormatProvider? provider) { var s = ToString(); charsWritten = s.Length; return s.TryCopyTo(destination); }

    public static Fixed One => new(Scale);
    public static Fixed Zero => new(0);
    public static int Radix => 10;
    public static Fixed AdditiveIdentity => Zero;
    public static Fixed MultiplicativeIdentity => One;
    public static Fixed MaxValue => new(long.MaxValue);
    public static Fixed MinValue => new(long.MinValue);

    public static Fixed operator +(Fixed a, Fixed b) => new(a._raw + b._raw);
    /// <summary>
    /// The only operator here with a checked form of its own. MathOf.CheckedSum binds to it, so an
    /// overflow of the raw sum throws, whereas checked subtraction, negation and increment run the
    /// plain operators through the interface defaults.
    /// </summary>
    public static Fixed operator checked +(Fixed a, Fixed b) => new(checked(a._raw + b._raw));
    public static Fixed operator -(Fixed a, Fixed b) => new(a._raw - b._raw);
    /// <summary>
    /// The raw product carries the scale twice, so one factor is divided out, truncating toward
    /// zero: 1.5 * 1.5 is 1500 * 1500 / 1000 = 2250, which is 2.25.
    /// </summary>
    public static Fixed operator *(Fixed a, Fixed b) => new(a._raw * b._raw / Scale);
    /// <summary>
    /// The dividend is scaled up before dividing, since the two scales would otherwise cancel and
    /// leave a bare integer: 2 / 8 is 2000 * 1000 / 8000 = 250, which is 0.25.
    /// </summary>
    public static Fixed operator /(Fixed a, Fixed b) => b._raw == 0 ? throw new DivideByZeroException() : new(a._raw * Scale / b._raw);
    public static Fixed operator %(Fixed a, Fixed b) => new(a._raw % b._raw);
    public static Fixed operator -(Fixed a) => new(-a._raw);
    public static Fixed operator +(Fixed a) => a;
    public static Fixed operator ++(Fixed a) => a + One;
    public static Fixed operator --(Fixed a) => a - One;
    public static bool operator ==(Fixed a, Fixed b) => a._raw == b._raw;
    public static bool operator !=(Fixed a, Fixed b) => a._raw != b._raw;
    public static bool operator <(Fixed a, Fixed b) => a._raw < b._raw;
    public static bool operator >(Fixed a, Fixed b) => a._raw > b._raw;
    public static bool operator <=(Fixed a, Fixed b) => a._raw <= b._raw;
    public static bool operator >=(Fixed a, Fixed b) => a._raw >= b._raw;
    public int CompareTo(Fixed other) => _raw.CompareTo(other._raw);
    /// <summary>
    /// Null or an object of another type sorts before this value rather than causing an exception.
    /// </summary>
    public int CompareTo(object? obj) => obj is Fixed f ? CompareTo(f) : 1;
    public bool Equals(Fixed other) => _raw == other._raw;
    public override bool Equals(object? obj) => obj is Fixed f && Equals(f);
    public override int GetHashCode() => _raw.GetHashCode();

    public static Fixed Abs(Fixed value) => new(Math.Abs(value._raw));
    public static bool IsCanonical(Fixed value) => true;
    public static bool IsComplexNumber(Fixed value) => false;
    /// <summary>
    /// An even integer is a multiple of 2000 in raw form, so one test rules out both fractions and
    /// odd numbers: 3 is 3000, which leaves 1000, and 0.5 leaves 500.
    /// </summary>
    public static bool IsEvenInteger(Fixed value) => value._raw % (2 * Scale) == 0;
    public static bool IsFinite(Fixed value) => true;
    public static bool IsImaginaryNumber(Fixed value) => false;
    public static bool IsInfinity(Fixed value) => false;
    public static bool IsInteger(Fixed value) => value._raw % Scale == 0;
    public static bool IsNaN(Fixed value) => false;
    public static bool IsNegative(Fixed value) => value._raw < 0;
    public static bool IsNegativeInfinity(Fixed value) => false;
    public static bool IsNormal(Fixed value) => value._raw != 0;
    public static bool IsOddInteger(Fixed value) => IsInteger(value) && !IsEvenInteger(value);
    /// <summary>
    /// Zero counts as positive, so this and IsNegative are exact opposites. The default CopySign
    /// compares the IsNegative results of its two arguments to decide whether to negate.
    /// </summary>
    public static bool IsPositive(Fixed value) => value._raw >= 0;
    public static bool IsPositiveInfinity(Fixed value) => false;
    public static bool IsRealNumber(Fixed value) => true;
    public static bool IsSubnormal(Fixed value) => false;
    public static bool IsZero(Fixed value) => value._raw == 0;
    /// <summary>
    /// Compares absolute values but returns the argument with its sign intact; on a tie, such as 2
    /// and -2, x wins.
    /// </summary>
    public static Fixed MaxMagnitude(Fixed x, Fixed y) => Abs(x) >= Abs(y) ? x : y;
    public static Fixed MaxMagnitudeNumber(Fixed x, Fixed y) => MaxMagnitude(x, y);
    public static Fixed MinMagnitude(Fixed x, Fixed y) => Abs(x) <= Abs(y) ? x : y;
    public static Fixed MinMagnitudeNumber(Fixed x, Fixed y) => MinMagnitude(x, y);
    public static Fixed Parse(ReadOnlySpan<char> s, System.Globalization.NumberStyles style, IFormatProvider? provider) => From(double.Parse(s, style, provider));
    public static Fixed Parse(string s, System.Globalization.NumberStyles style, IFormatProvider? provider) => Parse(s.AsSpan(), style, provider);
    public static Fixed Parse(ReadOnlySpan<char> s, IFormatProvider? provider) => Parse(s, System.Globalization.NumberStyles.Float, provider);
    public static Fixed Parse(string s, IFormatProvider? provider) => Parse(s.AsSpan(), provider);
    /// <summary>
    /// A failed parse leaves d at 0, so result is zero whenever the method returns false. A null
    /// string in the overloads below becomes an empty span and fails the same way.
    /// </summary>
    public static bool TryParse(ReadOnlySpan<char> s, System.Globalization.NumberStyles style, IFormatProvider? provider, out Fixed result) { var ok = double.TryParse(s, style, provider, out var d); result = From(d); return ok; }
    public static bool TryParse(string? s, System.Globalization.NumberStyles style, IFormatProvider? provider, out Fixed result) => TryParse(s.AsSpan(), style, provider, out result);
    public static bool TryParse(ReadOnlySpan<char> s, IFormatProvider? provider, out Fixed result) => TryParse(s, System.Globalization.NumberStyles.Float, provider, out result);
    public static bool TryParse(string? s, IFormatProvider? provider, out Fixed result) => TryParse(s.AsSpan(), provider, out result);
    /// <summary>
    /// Called by the default CreateChecked when the source type is not Fixed itself. The value
    /// passes through double and is then rounded to thousandths; the method returns true in every
    /// case, so a failing conversion shows up as an exception from double.CreateChecked.
    /// </summary>
    static bool INumberBase<Fixed>.TryConvertFromChecked<TOther>(TOther value, out Fixed result) { result = From(double.CreateChecked(value)); return true; }
    static bool INumberBase<Fixed>.TryConvertFromSaturating<TOther>(TOther value, out Fixed result) { result = From(double.CreateSaturating(value)); return true; }
    static bool INumberBase<Fixed>.TryConvertFromTruncating<TOther>(TOther value, out Fixed result) { result = From(double.CreateTruncating(value)); return true; }
    /// <summary>
    /// The opposite direction: the value is unscaled to a double and the target type applies its
    /// own checked rule, so 2.5 asked for as an int gives 2. The two methods below differ only in
    /// the rule they pass on.
    /// </summary>
    static bool INumberBase<Fixed>.TryConvertToChecked<TOther>(Fixed value, out TOther result) { result = TOther.CreateChecked(value._raw / (double)Scale); return true; }
    static bool INumberBase<Fixed>.TryConvertToSaturating<TOther>(Fixed value, out TOther result) { result = TOther.CreateSaturating(value._raw / (double)Scale); return true; }
    static bool INumberBase<Fixed>.TryConvertToTruncating<TOther>(Fixed value, out TOther result) { result = TOther.CreateTruncating(value._raw / (double)Scale); return true; }
}

public static class MathOf
{
    public static T Sum<T>(IEnumerable<T> xs) where T : INumber<T> { var s = T.Zero; foreach (var x in xs) s += x; return s; }
    /// <summary>
    /// The checked expression makes the compiler pick the checked addition of T. For Fixed that is
    /// its own operator, for int the one that throws on overflow. An empty sequence gives zero.
    /// </summary>
    public static T CheckedSum<T>(IEnumerable<T> xs) where T : INumber<T> { var s = T.Zero; foreach (var x in xs) s = checked(s + x); return s; }
    /// <summary>
    /// The count is converted to T so that the division uses T's own rules: 2, 4, 7 average to 4 as
    /// ints and to 4.333 as doubles.
    /// </summary>
    public static T Mean<T>(IReadOnlyList<T> xs) where T : INumber<T> => Sum(xs) / T.CreateChecked(xs.Count);
    public static T Clamp01<T>(T x) where T : INumber<T> => T.Clamp(x, T.Zero, T.One);
    public static (T Min, T Max) Range<T>(IEnumerable<T> xs) where T : INumber<T>, IMinMaxValue<T>
    {
        // The bounds start inverted so that the first element replaces both. An empty sequence
        // returns them as they are, with Min above Max.
        var (min, max) = (T.MaxValue, T.MinValue);
        foreach (var x in xs) { min = T.Min(min, x); max = T.Max(max, x); }
        return (min, max);
    }
    public static string Signs<T>(T x) where T : INumber<T> => $"{T.Sign(x)}/{T.Max(x, T.Zero)}/{T.Min(x, T.Zero)}";
    public static T CopySigns<T>(T x, T sign) where T : INumber<T> => T.CopySign(x, sign);
    public static string MinMaxNumber<T>(T x, T y) where T : INumber<T> => $"{T.MinNumber(x, y)}/{T.MaxNumber(x, y)}";
    public static string Convert<T, TFrom>(TFrom x) where T : INumberBase<T> where TFrom : INumberBase<TFrom> =>
        $"{T.CreateChecked(x)}/{T.CreateSaturating(x)}/{T.CreateTruncating(x)}";
    public static T CheckedDifference<T>(T x, T y) where T : INumber<T> => checked(x - y);
    public static T CheckedNegate<T>(T x) where T : INumber<T> => checked(-x);
    /// <summary>
    /// The increment needs the checked block to select the checked operator. x is a by-value
    /// parameter, so the caller's variable keeps its value.
    /// </summary>
    public static T CheckedNext<T>(T x) where T : INumber<T> { checked { x++; } return x; }
    public static T Clamp<T>(T x, T min, T max) where T : INumber<T> => T.Clamp(x, min, max);
    public static string Shapes<T>() where T : IShape<T> => $"{T.Kind} {T.Describe()} {T.Unit().Area}";
    /// <summary>
    /// Only a multiplicative identity and multiplication are required, not a full number type. The
    /// identity is returned when n is zero or negative; otherwise 1.5 to the third goes 1.5, 2.25,
    /// 3.375.
    /// </summary>
    public static T Pow<T>(T x, int n) where T : IMultiplicativeIdentity<T, T>, IMultiplyOperators<T, T, T>
    {
        var r = T.MultiplicativeIdentity;
        for (var i = 0; i < n; i++) r *= x;
        return r;
    }
}

public static class Program
{
    public static string Run()
    {
        var lines = new List<string>();
        lines.Add($"{MathOf.Sum(new[] { 1, 2, 3 })} {MathOf.Sum(new[] { 1.5, 2.25 })} {MathOf.Sum(new[] { 1.1m, 2.2m })} {MathOf.Mean(new[] { 2, 4, 7 })} {MathOf.Mean(new[] { 2.0, 4, 7 }):0.###}");
        var fixeds = new[] { Fixed.From(1.25), Fixed.From(-0.5), Fixed.From(3) };
        lines.Add($"{MathOf.Sum(fixeds)} {MathOf.Mean(fixeds)} {MathOf.Clamp01(Fixed.From(1.7))} {MathOf.Clamp01(Fixed.From(-2))} {MathOf.Clamp01(0.25f)} {MathOf.Range(fixeds)} {MathOf.Range(new[] { 5, -1, 9 })}");
        lines.Add($"{MathOf.Pow(Fixed.From(1.5), 3)} {MathOf.Pow(3, 4)} {MathOf.Pow(new BigInteger(2), 70)} {Fixed.IsInteger(Fixed.From(2))} {Fixed.From(2) / Fixed.From(8)}");
        try { MathOf.CheckedSum(new[] { int.MaxValue, 1 }); } catch (OverflowException e) { lines.Add("overflow " + e.GetType().Name); }
        // Fixed.MaxValue holds long.MaxValue, so adding the 1000 behind One overflows the raw sum.
        try { MathOf.CheckedSum(new[] { Fixed.MaxValue, Fixed.One }); } catch (OverflowException) { lines.Add("fixed overflow"); }
        lines.Add(MathOf.Sum(new[] { int.MaxValue, 1 }).ToString());
        try { _ = Fixed.One / Fixed.Zero; } catch (DivideByZeroException) { lines.Add("fixed divide"); }
        lines.Add(MathOf.Shapes<Square>() + " | " + MathOf.Shapes<Disc>());
        var sorted = fixeds.Order().Select(f => f.ToString());
        // sorted is a lazy query that runs inside string.Join and orders by Fixed.CompareTo,
        // giving -0.5,1.25,3. The hash code is multiplied by 0 so that the line does not depend on
        // its value.
        lines.Add(string.Join(",", sorted) + " " + fixeds.Max() + " " + (fixeds[0] == Fixed.From(1.25)) + " " + int.CreateChecked(Fixed.From(7.9).GetHashCode() * 0) + " " + double.CreateTruncating(3.99m));
        byte b = 250;
        // 250 + 10 is 260, which does not fit a byte. The cast throws before the assignment, so b
        // is still 250 for the next step, where it wraps to 4.
        try { b = checked((byte)(b + 10)); } catch (OverflowException) { lines.Add("byte overflow"); }
        unchecked { b += 10; }
        // Saturating pins 1e20 to int.MaxValue, while the cast to short keeps the low 16 bits:
        // 70000 - 65536 = 4464.
        lines.Add($"{b} {unchecked((int)uint.MaxValue)} {int.CreateSaturating(1e20)} {(short)int.CreateTruncating(70000L)}");
        var (a, b2) = (Fixed.From(2.5), Fixed.From(-4));
        lines.Add($"{MathOf.Signs(a)} {MathOf.Signs(b2)} {MathOf.Signs(Fixed.Zero)} {MathOf.CopySigns(a, b2)} {MathOf.CopySigns(b2, a)} {MathOf.CopySigns(3.0, -1.0)}");
        // The last pair gives 1/1, because MinNumber and MaxNumber prefer the number when the
        // other argument is NaN.
        lines.Add($"{MathOf.MinMaxNumber(a, b2)} {MathOf.MinMaxNumber(b2, b2)} {MathOf.MinMaxNumber(1.0, double.NaN)}");
        lines.Add($"{MathOf.Convert<Fixed, int>(7)} {MathOf.Convert<Fixed, double>(-1.25)} {MathOf.Convert<Fixed, Fixed>(a)} {MathOf.Convert<int, long>(5)}");
        lines.Add($"{MathOf.CheckedDifference(a, b2)} {MathOf.CheckedDifference(10, 3)} {MathOf.CheckedNegate(a)} {MathOf.CheckedNext(a)}");
        // The bounds are reversed, which Clamp rejects with an ArgumentException. Fixed reaches
        // the interface's default body and int its own Clamp, so the two lines record the
        // exception of each.
        try { MathOf.Clamp(a, Fixed.One, Fixed.Zero); } catch (ArgumentException e) { lines.Add(e.GetType().Name + ": " + e.Message); }
        try { MathOf.Clamp(2, 1, 0); } catch (ArgumentException e) { lines.Add(e.GetType().Name + ": " + e.Message); }
        // The returned text is dropped, so this adds a line only if the conversion from char
        // throws.
        try { MathOf.Convert<Fixed, char>('x'); } catch (Exception e) { lines.Add(e.GetType().Name + ": " + e.Message); }
        return string.Join("\n", lines);
    }
}
