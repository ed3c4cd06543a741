// Enum APIs over script enums: flags formatting and parsing, HasFlag, generic Enum methods, conversions, unusual
// underlying types, switch expressions, enums as dictionary keys and in sorted collections.
[Flags] public enum Access : byte { None = 0, Read = 1, Write = 2, Execute = 4, ReadWrite = Read | Write, All = 7 }
/// <summary>
/// Far sits at the top of long, so a conversion through a narrower type would lose it.
/// </summary>
public enum Planet : long { Mercury = 1, Venus = 2, Earth = 3, Far = long.MaxValue }
public enum Signed : sbyte { Low = -128, Zero = 0, High = 127 }
/// <summary>
/// Crimson and Red are the same value, so code cannot tell them apart after compilation.
/// </summary>
public enum Color { Red, Green, Blue, Crimson = Red }

public static class Program
{
    /// <summary>
    /// Crimson matches the Red arm, and an undeclared value such as 9 falls to "other".
    /// </summary>
    static string Kind(Color c) => c switch { Color.Red => "warm", Color.Green or Color.Blue => "cool", _ => "other" };

    /// <summary>
    /// For an undeclared value GetName returns null, which prints as nothing: (Signed)5 gives
    /// "5||False|5|Signed".
    /// </summary>
    static string Info<T>(T value) where T : struct, Enum =>
        $"{value}|{Enum.GetName(value)}|{Enum.IsDefined(value)}|{Convert.ToInt64(value)}|{typeof(T).Name}";

    public static string Run()
    {
        var lines = new List<string>();
        var rw = Access.Read | Access.Write;
        // 9 includes bit 8, which no member covers, so it prints as a number, whereas 6 prints as
        // "Write, Execute".
        var odd = (Access)9;
        lines.Add($"{rw} {Access.All} {odd} {Access.None} {rw | Access.Execute} {(Access)0} {~Access.Read & Access.All}");
        // HasFlag(None) is true for every value, since no bits are asked for. The X format pads to
        // the width of the byte, giving 03.
        lines.Add($"{rw.HasFlag(Access.Read)} {rw.HasFlag(Access.Execute)} {rw.HasFlag(Access.None)} {(rw & Access.Write) != 0} {rw:D} {rw:X} {rw:F} {Access.Execute:G}");
        // The holes are evaluated left to right, so parsed and bad are set before they are
        // printed; the failed parse leaves bad at None.
        lines.Add($"{Enum.Parse<Access>("Read, Execute")} {Enum.Parse<Access>("6")} {Enum.TryParse<Access>("write , read", true, out var parsed)} {parsed} {Enum.TryParse<Access>("Nope", out var bad)} {bad}");
        lines.Add(string.Join(",", Enum.GetValues<Access>()) + " | " + string.Join(",", Enum.GetNames<Color>()) + " | " + string.Join(",", Enum.GetValues<Color>()));
        lines.Add($"{Info(Planet.Far)} {Info(Signed.Low)} {Info((Signed)5)} {Info(Color.Crimson)}");
        lines.Add($"{Enum.Format(typeof(Access), Access.ReadWrite, "G")} {Enum.Format(typeof(Planet), Planet.Earth, "D")} {Enum.Format(typeof(Signed), Signed.Low, "X")} {Enum.GetUnderlyingType(typeof(Planet)).Name}");
        lines.Add($"{Planet.Venus.CompareTo(Planet.Earth)} {Signed.Low < Signed.High} {(int)Signed.Low} {(byte)Access.All} {Planet.Far - Planet.Earth} {(Color)1} {Kind(Color.Crimson)} {Kind((Color)9)}");
        var byColor = new Dictionary<Color, int> { [Color.Blue] = 3, [Color.Red] = 1 };
        // Updates the Red entry, as both names are one key: 1 + 10 = 11.
        byColor[Color.Crimson] += 10;
        // Sorts by signed value, so Low comes first, at -128.
        var sorted = new SortedSet<Signed> { Signed.High, Signed.Low, Signed.Zero };
        lines.Add($"{string.Join(",", byColor.OrderBy(kv => kv.Key).Select(kv => $"{kv.Key}={kv.Value}"))} {string.Join(",", sorted)} {sorted.Min}");
        object boxed = Access.Write;
        // The boxed value keeps its enum type, so the test for byte is false although byte is the
        // underlying type.
        lines.Add($"{boxed is Access} {boxed is Enum} {boxed is byte} {boxed.GetType().Name} {boxed.Equals(Access.Write)} {((Enum)boxed).HasFlag(Access.Write)} {Convert.ToInt32(boxed)} {boxed is IComparable} {((IFormattable)boxed).ToString("D", null)}");
        try { Enum.Parse<Color>("Purple"); } catch (ArgumentException e) { lines.Add(e.GetType().Name); }
        var values = Enum.GetValues(typeof(Planet));
        lines.Add($"{values.Length} {(Planet)values.GetValue(3)!} {Enum.ToObject(typeof(Color), 2)} {Enum.GetValuesAsUnderlyingType<Signed>().Length} {Enum.GetNames(typeof(Access)).Length}");
        // The F format splits a value into names even without the Flags attribute: 3 gives "Green,
        // Blue", while 6 needs bit 4, which Color lacks, and stays "6".
        lines.Add($"{Enum.Format(typeof(Color), (Color)3, "F")} {((Color)6).ToString("F")} {Access.Execute.ToString("x")} {Planet.Far.ToString("X")} {Signed.Low:D} {Enum.Format(typeof(Access), (Access)12, "G")}");
        // Q is not an enum format, so the call throws and the exception's type name is recorded.
        try { Access.Read.ToString("Q"); } catch (FormatException e) { lines.Add(e.GetType().Name); }
        return string.Join("\n", lines);
    }
}
