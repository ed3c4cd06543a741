/*
 * Turns a seed into the source text of one C# program whose entry point is Program.Run. Generate
 * makes a fresh instance and calls Write, which emits the generic helpers, the logging method and
 * one static array per type, then the locals and statements of Run. Statement picks a shape and
 * fills it with text from Expr, Condition, Update or Formatted, which call each other with
 * shrinking depth until Leaf names an array element or a local. They share _locals and the random
 * sequence, so adding or moving a draw changes what a seed yields from there on.
 */
namespace Ilvex.Conformance.Generator;

/// <summary>
/// Writes a program of random arithmetic over every primitive number type: operators, shifts by any count,
/// conversions between every pair of types in checked and unchecked contexts, compound assignments and increments of
/// locals and array elements, Math and generic math members, formatting and parsing, and generic methods over
/// INumber. Leaves are read from arrays, so the compiler folds nothing; values sit at the types' limits often.
/// Every result is logged with the name of its type, so a value of the wrong type shows as well as a wrong value;
/// a statement that throws logs the exception's type.
/// </summary>
internal sealed class NumberFamily : SourceWriter
{
    /// <summary>
    /// Name is the C# keyword and Tag the suffix of the type's array, as in VSB for sbyte. Small
    /// marks integral types narrower than int: their operators yield int, so results need a cast
    /// back. Values holds source text, and each entry must compile as an element of that type's
    /// array initializer.
    /// </summary>
    private sealed record Num(string Name, string Tag, bool Integral, bool Signed, bool Small, string[] Values);

    /// <summary>
    /// Many entries sit where results change: 46341 * 46341 is 2147488281, just past int.MaxValue;
    /// 181 * 181 is 32761 and still fits a short, while 300 * 300 does not; 16777217f rounds to
    /// 16777216 because a float cannot hold it.
    /// </summary>
    private static readonly Num[] Types =
    [
        new("int", "I", true, true, false, ["int.MaxValue", "int.MinValue", "0", "-1", "1", "7", "-13", "1 << 30", "46341", "255"]),
        new("long", "L", true, true, false, ["long.MaxValue", "long.MinValue", "0L", "-1L", "1L", "3037000500L", "-7L", "1L << 62", "4294967296L", "int.MinValue"]),
        new("uint", "U", true, false, false, ["uint.MaxValue", "0u", "1u", "2147483648u", "7u", "65535u", "3u", "4000000000u"]),
        new("ulong", "UL", true, false, false, ["ulong.MaxValue", "0UL", "1UL", "9223372036854775808UL", "7UL", "4294967295UL", "12UL"]),
        new("short", "S", true, true, true, ["short.MaxValue", "short.MinValue", "(short)0", "(short)-1", "(short)300", "(short)181", "(short)-7"]),
        new("ushort", "US", true, false, true, ["ushort.MaxValue", "(ushort)0", "(ushort)1", "(ushort)40000", "(ushort)255", "(ushort)9"]),
        new("byte", "B", true, false, true, ["byte.MaxValue", "(byte)0", "(byte)1", "(byte)128", "(byte)16", "(byte)200"]),
        new("sbyte", "SB", true, true, true, ["sbyte.MaxValue", "sbyte.MinValue", "(sbyte)0", "(sbyte)-1", "(sbyte)12", "(sbyte)-100"]),
        new("char", "C", true, false, true, ["'A'", "'\\0'", "char.MaxValue", "'z'", "(char)0x7FFF", "'0'"]),
        new("float", "F", false, true, false, ["float.MaxValue", "float.MinValue", "0f", "-0f", "1.5f", "float.NaN", "float.PositiveInfinity", "float.Epsilon", "2147483648f", "-3.75f", "16777217f", "1e10f"]),
        new("double", "D", false, true, false, ["double.MaxValue", "double.MinValue", "0.0", "-0.0", "0.1", "double.NaN", "double.NegativeInfinity", "double.Epsilon", "9223372036854775807.0", "-2.5", "4294967295.5", "1e300", "-1e-300", "2.5"]),
        new("decimal", "M", false, true, false, ["decimal.MaxValue", "decimal.MinValue", "0m", "-1m", "0.1m", "79228162514264337593543950.335m", "1.5m", "-2.5m", "4294967296m", "0.0000000001m"]),
    ];

    /// <summary>
    /// Found by position, so reordering the table silently changes which type these name. Static
    /// initializers run in textual order, so these fields must also stay below Types.
    /// </summary>
    private static readonly Num Int = Types[0];
    private static readonly Num Double = Types[10];
    private static readonly Num Decimal = Types[11];
    private static Num Float => Types[9];

    public static string Generate(int seed) => new NumberFamily(seed).Write();

    /// <summary>
    /// Locals of Run declared so far. Leaf falls back to an array element while no local of the
    /// wanted type is listed.
    /// </summary>
    private readonly List<(string Name, Num Type)> _locals = [];

    private NumberFamily(int seed) : base(seed) { }

    private string Write()
    {
        Line("using System.Globalization;");
        Line("using System.Numerics;");
        Line("using System.Text;");
        Line("");
        Line("public static class G");
        Open();
        // Whether arithmetic is checked depends on where the operator is written, so a checked
        // block around a call to Add does not make its addition throw, while CheckedMul throws on
        // overflow whatever surrounds the call.
        Line("public static T Add<T>(T a, T b) where T : INumber<T> => a + b;");
        Line("public static T CheckedMul<T>(T a, T b) where T : INumber<T> => checked(a * b);");
        Line("public static T Sum<T>(params T[] items) where T : INumber<T> { var s = T.Zero; foreach (var x in items) s += x; return s; }");
        Line("public static T MaxOf<T>(T a, T b) where T : IComparable<T> => a.CompareTo(b) >= 0 ? a : b;");
        Line("public static TOut Convert<TIn, TOut>(TIn v) where TIn : INumberBase<TIn> where TOut : INumberBase<TOut> => TOut.CreateChecked(v);");
        Line("public static TOut Saturate<TIn, TOut>(TIn v) where TIn : INumberBase<TIn> where TOut : INumberBase<TOut> => TOut.CreateSaturating(v);");
        Line("public static T Shl<T>(T v, int by) where T : IShiftOperators<T, int, T> => v << by;");
        Line("public static bool Less<T>(T a, T b) where T : IComparisonOperators<T, T, bool> => a < b;");
        Line("public static T Neg<T>(T v) where T : IUnaryNegationOperators<T, T> => -v;");
        Line("public static T Inc<T>(T v) where T : IIncrementOperators<T> { v++; return v; }");
        Close();
        Line("public static class Program");
        Open();
        Line("static readonly StringBuilder Out = new();");
        // The char arm must precede the IFormattable one, since char implements that interface
        // too; it prints the code, so '\0' stays readable as C0. Numbers carry their runtime type,
        // so a byte 1 logs Byte:1 and an int 1 logs Int32:1.
        Line("static void Log(object? v) => Out.Append(v switch");
        Line("{");
        Line("    null => \"null\",");
        Line("    char c => \"C\" + (int)c,");
        Line("    bool b => b ? \"T\" : \"F\",");
        Line("    string s => '\"' + s + '\"',");
        Line("    IFormattable f => f.GetType().Name + \":\" + f.ToString(null, CultureInfo.InvariantCulture),");
        Line("    _ => v.ToString(),");
        Line("}).Append(' ');");
        // The field is readonly but its elements are not: statements of Run update them in place,
        // and later leaves read the changed values.
        foreach (var t in Types)
            Line($"static readonly {t.Name}[] V{t.Tag} = {{ {string.Join(", ", t.Values)} }};");
        Line("public static string Run()");
        Open();
        foreach (var t in Types)
            for (var k = 0; k < 2; k++)
            {
                var name = $"l{t.Tag.ToLowerInvariant()}{k}";
                Line($"{t.Name} {name} = {Leaf(t)};");
                // Added after its declaration is written, so an initializer cannot name its own
                // variable, while the second local of a type may start from the first, as in int
                // li1 = li0.
                _locals.Add((name, t));
            }
        var statements = Rng.Next(25, 60);
        for (var s = 0; s < statements; s++) Statement();
        Line("Out.AppendLine();");
        // Locals are logged again at the end, which shows the state left by an update that threw
        // before its own Log line ran.
        foreach (var (name, _) in _locals) Line($"Log({name});");
        Line("return Out.ToString();");
        Close();
        Close();
        return Text();
    }

    // ---------- statements ----------

    private void Statement()
    {
        switch (Rng.Next(10))
        {
            case 0 or 1 or 2:
                Guarded(() => Line($"Log({Expr(Pick(Types), 3)});"));
                break;
            case 3:
                Guarded(() => Line($"Log({Condition(3)});"));
                break;
            case 4:
            {
                // a block whose every operation is checked, or unchecked
                var context = Chance(0.5) ? "checked" : "unchecked";
                Guarded(() =>
                {
                    // The context covers the operators and casts written inside the block, nested
                    // expressions included, except where an inner checked(...) or unchecked(...)
                    // overrides it.
                    Line(context);
                    Open();
                    var t = Pick(Types);
                    var v = Fresh("v");
                    Line($"{t.Name} {v} = {Expr(t, 3)};");
                    Line($"Log({v});");
                    // The cast brings a small type back from int and is itself subject to the
                    // block's context: for bytes, 200 + 200 gives 144 when unchecked and throws
                    // OverflowException when checked.
                    Line($"Log(({t.Name})({v} {Pick(["+", "*", "-"])} {Expr(t, 2)}));");
                    Close();
                });
                break;
            }
            case 5:
            {
                var (name, t) = Pick(_locals);
                var context = Chance(0.5) ? "checked" : "unchecked";
                Guarded(() =>
                {
                    Line($"{context} {{ {Update(name, t)} }}");
                    Line($"Log({name});");
                });
                break;
            }
            case 6:
            {
                var t = Pick(Types);
                // Drawn once, before the text is built, so the update and the Log after it name
                // the same element, and always within the array.
                var index = Rng.Next(t.Values.Length);
                Guarded(() =>
                {
                    Line($"{(Chance(0.5) ? "checked" : "unchecked")} {{ {Update($"V{t.Tag}[{index}]", t)} }}");
                    Line($"Log(V{t.Tag}[{index}]);");
                });
                break;
            }
            case 7:
            {
                // a loop folding values together
                var t = Pick(Types.Where(x => x.Integral && !x.Small).ToArray());
                var acc = Fresh("acc");
                Guarded(() =>
                {
                    Line($"{t.Name} {acc} = {Leaf(t)};");
                    // The casts keep the expression in the accumulator's type; uint with an int
                    // variable would become long. Since + binds tighter than ^ and |, the index is
                    // then combined with the whole sum: acc 1, element 7 and i 3 give (31 + 7) ^ 3
                    // = 37.
                    Line($"for (var i = 0; i < V{t.Tag}.Length; i++) {acc} = unchecked({acc} * ({t.Name})31 + V{t.Tag}[i] {Pick(["^", "+", "-", "|"])} ({t.Name})i);");
                    Line($"Log({acc});");
                });
                break;
            }
            case 8:
            {
                var t = Pick(Types);
                Guarded(() => Line($"Log({Formatted(t)});"));
                break;
            }
            default:
            {
                // assigned to a local, so later statements read computed values
                var (name, t) = Pick(_locals);
                Guarded(() => Line($"{name} = {Expr(t, 2)};"));
                break;
            }
        }
    }

    private string Update(string target, Num t)
    {
        // Small types need no cast here, because a compound assignment converts back by itself: a
        // byte of 200 with += 100 becomes 44 unchecked and throws when checked.
        var ops = t.Integral ? new[] { "+=", "-=", "*=", "/=", "%=", "&=", "|=", "^=", "<<=", ">>=", ">>>=" } : ["+=", "-=", "*=", "/=", "%="];
        return Rng.Next(4) switch
        {
            0 => $"{target}++;",
            1 => $"--{target};",
            _ => Pick(ops) is var op && op.Contains("<<") || op.Contains(">>") ? $"{target} {op} {Expr(Int, 1)};" : $"{target} {op} {Expr(t, 2)};",
        };
    }

    private string Formatted(Num t)
    {
        string[] formats = t.Name switch
        {
            "char" => [""],
            "decimal" => ["N2", "F0", "E3", "G", "C", "P1", "0.###", "#,0.00"],
            "float" or "double" => ["R", "N2", "F0", "E3", "G3", "P1", "0.###", "#,0.00", "G17"],
            _ => ["X", "x8", "N0", "D5", "E2", "G", "0000", "#,#", "B"],
        };
        var format = Pick(formats);
        var value = Expr(t, 2);
        // A char has no overload taking a numeric format, so it leaves before the format is used
        // and is never parsed back.
        if (t.Name == "char") return $"({value}).ToString()";
        // Parsing back is limited to formats whose text NumberStyles.Any reads as the number: -13
        // under 0000 becomes -0013 and parses to -13, whereas hexadecimal and binary text would be
        // misread or rejected.
        var text = $"({value}).ToString(\"{format}\", CultureInfo.InvariantCulture)";
        // text back into a number: the round trip of the invariant form
        return Chance(0.3) && format is "R" or "G" or "G17" or "0000" or "D5"
            ? $"{t.Name}.Parse({text}, NumberStyles.Any, CultureInfo.InvariantCulture)"
            : text;
    }

    // ---------- expressions ----------

    private string Leaf(Num t) => Chance(0.8) || _locals.All(l => l.Type != t)
        ? $"V{t.Tag}[{Rng.Next(t.Values.Length)}]"
        : Pick(_locals.Where(l => l.Type == t).ToArray()).Name;

    /// <summary>An expression whose type is exactly <paramref name="t"/>.</summary>
    private string Expr(Num t, int depth)
    {
        // Depth drops by one per level, so nesting is bounded. Arms whose guard fails, such as a
        // shift on a double, fall through to the default and give a leaf.
        if (depth <= 0) return Leaf(t);
        var d = depth - 1;
        switch (Rng.Next(13))
        {
            case 0 or 1: return Leaf(t);
            case 2 or 3:
            {
                var ops = t.Integral ? new[] { "+", "-", "*", "/", "%", "&", "|", "^" } : ["+", "-", "*", "/", "%"];
                var e = $"{Expr(t, d)} {Pick(ops)} {Expr(t, d)}";
                // The cast keeps the promised type: two shorts of 300 multiply to the int 90000,
                // which an unchecked cast turns into 24464. Other types already give their own
                // type, and the parentheses protect the operand from its neighbours.
                return t.Small ? $"({t.Name})({e})" : $"({e})";
            }
            case 4 when t.Integral:
            {
                // C# masks the count by the width of the promoted left operand, so 1 << 33 is 2
                // for an int and 8589934592 for a long; small types shift as int before the cast.
                var e = $"{Expr(t, d)} {Pick(["<<", ">>", ">>>"])} {ShiftCount()}";
                return t.Small ? $"({t.Name})({e})" : $"({e})";
            }
            case 5:
                // Unsigned types go to ~ on the next line instead, since minus turns a uint into a
                // long and is not defined for ulong.
                if (t.Signed && t.Name != "char") return t.Small ? $"({t.Name})(-{Expr(t, d)})" : $"(-{Expr(t, d)})";
                if (t.Integral) return t.Small ? $"({t.Name})~{Expr(t, d)}" : $"(~{Expr(t, d)})";
                return Leaf(t);
            case 6 or 7:
            {
                var from = Pick(Types);
                var cast = $"({t.Name})({Expr(from, d)})";
                // The keyword also governs the operators written inside the operand. Conversions
                // from decimal to an integral type throw when out of range in either context.
                return Rng.Next(3) switch { 0 => $"checked({cast})", 1 => $"unchecked({cast})", _ => cast };
            }
            case 8: return $"({Condition(d)} ? {Expr(t, d)} : {Expr(t, d)})";
            case 9: return MathCall(t, d);
            case 10: return GenericCall(t, d);
            case 11 when t.Name is not "char":
            {
                var from = Pick(Types.Where(x => x.Name != "char").ToArray());
                // The three differ when the value does not fit: an int 300 made into a byte
                // throws, becomes 255, or becomes 44.
                return $"{t.Name}.{Pick(["CreateChecked", "CreateSaturating", "CreateTruncating"])}({Expr(from, d)})";
            }
            default: return Leaf(t);
        }
    }

    /// <summary>
    /// Literal counts lie at and beyond the type widths, and -1 acts as 31 on an int and 63 on a
    /// long. The other form masks an element of VI, so it stays in 0..127 even after that element
    /// has been updated.
    /// </summary>
    private string ShiftCount() => Chance(0.5) ? $"{Pick(["1", "3", "31", "32", "33", "63", "64", "65", "-1", "7"])}" : $"(VI[{Rng.Next(Int.Values.Length)}] & {Pick(["7", "31", "63", "127"])})";

    private string MathCall(Num t, int d)
    {
        // Math's overloads would turn a char into another type
        if (t.Name == "char") return Leaf(t);
        // Operands and options are built before one option is picked, so a new option shifts the
        // random sequence for a seed even when it is not chosen.
        string a = Expr(t, d), b = Expr(t, d);
        // The bounds of Clamp are drawn independently; when the lower exceeds the upper the call
        // throws ArgumentException, which is a result to compare as well.
        var options = new List<string> { $"Math.Max({a}, {b})", $"Math.Min({a}, {b})", $"{t.Name}.Max({a}, {b})", $"Math.Clamp({a}, {Leaf(t)}, {Leaf(t)})" };
        if (t.Signed) options.Add($"Math.Abs({a})");
        if (t.Integral)
        {
            options.Add($"{t.Name}.RotateLeft({a}, {ShiftCount()})");
            // The type's own static methods return that type and count in its width, so
            // LeadingZeroCount of a byte 1 is 7.
            options.Add($"{t.Name}.PopCount({a})");
            options.Add($"{t.Name}.LeadingZeroCount({a})");
            options.Add($"{t.Name}.TrailingZeroCount({a})");
            options.Add($"{t.Name}.Log2({a})");
            if (t.Signed) options.Add($"{t.Name}.CopySign({a}, {b})");
        }
        if (t.Name is "double" or "float")
        {
            // Math.Floor and its siblings would widen a float argument and return a double, so
            // floats go through MathF.
            var m = t.Name == "double" ? "Math" : "MathF";
            options.Add($"{m}.Floor({a})");
            options.Add($"{m}.Round({a})");
            options.Add($"{m}.Round({a}, MidpointRounding.AwayFromZero)");
            options.Add($"{m}.Truncate({a})");
            options.Add($"{m}.Sqrt({a})");
            options.Add($"{m}.IEEERemainder({a}, {b})");
            options.Add($"{t.Name}.FusedMultiplyAdd({a}, {b}, {Leaf(t)})");
            options.Add($"{t.Name}.MaxNumber({a}, {b})");
            options.Add($"{m}.CopySign({a}, {b})");
        }
        if (t.Name == "decimal")
        {
            options.Add($"Math.Round({a}, 2)");
            options.Add($"Math.Round({a}, MidpointRounding.ToEven)");
            options.Add($"decimal.Truncate({a})");
            options.Add($"decimal.Remainder({a}, {b})");
            options.Add($"Math.Ceiling({a})");
        }
        return Pick(options);
    }

    private string GenericCall(Num t, int d)
    {
        string a = Expr(t, d), b = Expr(t, d);
        // T is inferred from the arguments, which works as intended only because Expr yields
        // exactly the type t; an uncast sum of bytes would make T int.
        var options = new List<string> { $"G.Add({a}, {b})", $"G.CheckedMul({a}, {b})", $"G.Sum({a}, {b}, {Leaf(t)})", $"G.MaxOf({a}, {b})", $"G.Inc({a})" };
        if (t.Name != "char")
        {
            var from = Pick(Types.Where(x => x.Name != "char").ToArray());
            // TOut appears only in the return type and cannot be inferred, so both type arguments
            // are written out.
            options.Add($"G.Convert<{from.Name}, {t.Name}>({Expr(from, d)})");
            options.Add($"G.Saturate<{from.Name}, {t.Name}>({Expr(from, d)})");
        }
        if (t.Integral) options.Add($"G.Shl({a}, {ShiftCount()})");
        if (t.Signed && t.Name != "char") options.Add($"G.Neg({a})");
        return Pick(options);
    }

    private string Condition(int depth)
    {
        var t = Pick(Types);
        // Expr passes Condition its already reduced depth and Condition lowers it again, so the
        // mutual recursion ends; at depth 0 or 1 both operands are leaves.
        string a = Expr(t, Math.Max(0, depth - 1)), b = Expr(t, Math.Max(0, depth - 1));
        // The forms are not interchangeable for floating point: with two NaN operands == is false,
        // Equals is true, and CompareTo gives 0.
        return Rng.Next(8) switch
        {
            0 => $"({a} < {b})",
            1 => $"({a} == {b})",
            2 => $"({a} != {b})",
            3 => $"({a} >= {b})",
            4 => $"({a}).Equals({b})",
            5 => $"(({a}).CompareTo({b}) < 0)",
            6 => $"G.Less({a}, {b})",
            _ => t.Name switch
            {
                "char" => $"char.IsAsciiDigit({a})",
                "float" or "double" => $"{t.Name}.IsNaN({a})",
                "decimal" => $"decimal.IsNegative({a})",
                _ => $"{t.Name}.IsPow2({a})",
            },
        };
    }
}
