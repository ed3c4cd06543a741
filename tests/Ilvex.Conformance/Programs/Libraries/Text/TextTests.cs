// assembly: Text.Tests
// references: Text
#nullable enable
using Loom.Text;
using Xunit;

namespace Loom.Text.Tests;

/// <summary>
/// Exercises the string helpers, CSV code, templates and HTML escaping through their public
/// methods. Most cases are input and expected-output pairs, given inline or by static members,
/// while error cases pin the exact message text. The CSV tests call both the raw record reader and
/// the table parser, and one reads back what the writer produced. The template tests share a single
/// model that they only read.
/// </summary>
public class StringTests
{
    /// <summary>
    /// Covers runs of punctuation collapsing into one dash, accents being dropped, and input made
    /// only of separators giving an empty slug.
    /// </summary>
    [Theory]
    [InlineData("Hello, World!", "hello-world")]
    [InlineData("  Crème Brûlée  ", "creme-brulee")]
    [InlineData("C# 12 -- what's new?", "c-12-what-s-new")]
    [InlineData("---", "")]
    [InlineData("Ünïcödé", "unicode")]
    public void Slugify(string input, string expected) => Assert.Equal(expected, input.Slugify());

    [Fact]
    public void Slugify_cuts_at_the_limit_without_a_trailing_dash()
    {
        // Eight characters of "one-two-three" end in a dash, which has to be trimmed away.
        Assert.Equal("one-two", "one two three".Slugify(8));
        Assert.Throws<ArgumentOutOfRangeException>(() => "x".Slugify(0));
        Assert.Throws<ArgumentNullException>(() => Strings.Slugify(null!));
    }

    [Theory]
    [InlineData("", "", 0)]
    [InlineData("kitten", "sitting", 3)]
    [InlineData("flaw", "lawn", 2)]
    [InlineData("abc", "", 3)]
    [InlineData("same", "same", 0)]
    [InlineData("Saturday", "Sunday", 3)]
    public void Levenshtein_distance(string a, string b, int distance)
    {
        Assert.Equal(distance, Strings.Levenshtein(a, b));
        // The reversed call covers the branch that swaps the inputs when the first is shorter.
        Assert.Equal(distance, Strings.Levenshtein(b, a));
    }

    [Fact]
    public void Levenshtein_of_long_strings_uses_the_heap()
    {
        // Both strings are 300 long, above the 128-character limit for the stack row. They differ
        // only in the last 150 characters, hence 150 substitutions.
        var a = new string('a', 300);
        var b = new string('a', 150) + new string('b', 150);
        Assert.Equal(150, Strings.Levenshtein(a, b));
    }

    /// <summary>
    /// The expected order is computed with the same distance function, so this checks filtering and
    /// sorting, not the distances. "apple" and "apply" are both 1 away and sort by name, "ample" is
    /// 2 away, and "banana" is beyond the default limit.
    /// </summary>
    [Fact]
    public void Closest_orders_by_distance_then_name() =>
        Assert.Equal(new[] { "apply", "apple", "ample" }.OrderBy(x => Strings.Levenshtein(x, "appla")).ThenBy(x => x, StringComparer.Ordinal),
            new[] { "ample", "banana", "apply", "apple" }.Closest("appla"));

    /// <summary>
    /// Columns are text, pattern, ignoreCase and expected result. "abcabcabd" forces the star to
    /// retry after a partial match, and the long run of "a" would be very slow for a matcher that
    /// tries each combination of stars.
    /// </summary>
    public static TheoryData<string, string, bool, bool> Globs => new()
    {
        { "report.txt", "*.txt", false, true },
        { "report.txt", "*.TXT", false, false },
        { "report.txt", "*.TXT", true, true },
        { "a", "?", false, true },
        { "", "*", false, true },
        { "", "?", false, false },
        { "abcabcabd", "*abd", false, true },
        { "mississippi", "m*iss*pi", false, true },
        { "mississippi", "m*x*", false, false },
        { "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaab", "*a*a*a*a*a*a*a*c", false, false },
    };

    [Theory]
    [MemberData(nameof(Globs))]
    public void Wildcards(string text, string pattern, bool ignoreCase, bool matches) => Assert.Equal(matches, text.IsMatch(pattern, ignoreCase));

    /// <summary>
    /// The ellipsis is part of the limit, so a length of 1 leaves room for nothing else.
    /// </summary>
    [Theory]
    [InlineData("short", 10, "short")]
    [InlineData("a longer sentence", 8, "a longe…")]
    [InlineData("abc", 1, "…")]
    public void Truncate(string text, int length, string expected) => Assert.Equal(expected, text.Truncate(length));

    [Fact]
    public void Words_and_title_case()
    {
        // Apostrophes belong to a word, while the comma and exclamation mark end one.
        Assert.Equal(new[] { "it's", "a", "dog's", "life", "42" }, "it's a dog's life, 42!".Words());
        Assert.Equal("The Quick Brown Fox", "the QUICK brown   fox".ToTitleCase());
        Assert.Empty("  ,, ".Words());
    }

    [Fact]
    public void Wrap_breaks_at_spaces() =>
        Assert.Equal("the quick\nbrown fox\njumps", "the quick brown fox jumps".Wrap(10));
}

public class CsvTests
{
    [Fact]
    public void Parses_a_table_with_a_header()
    {
        var table = Csv.Parse("name,age\nann,31\nbob,27\n");
        Assert.Equal(new[] { "name", "age" }, table.Header);
        Assert.Equal(2, table.Rows.Count);
        // Row indexes leave out the header, so row 1 is bob. The trailing newline in the input
        // must not add a third row.
        Assert.Equal("27", table[1, "age"]);
        var people = table.Map(get => (Name: get("name"), Age: int.Parse(get("age")))).ToList();
        Assert.Equal(("ann", 31), people[0]);
        Assert.Equal(58, people.Sum(p => p.Age));
    }

    /// <summary>
    /// Each input is exactly one record, even the one with a line break, because that break sits
    /// inside quotes.
    /// </summary>
    public static IEnumerable<object[]> Records()
    {
        yield return new object[] { "a,b,c", new[] { "a", "b", "c" } };
        yield return new object[] { "\"a,b\",c", new[] { "a,b", "c" } };
        yield return new object[] { "\"say \"\"hi\"\"\",x", new[] { "say \"hi\"", "x" } };
        yield return new object[] { "one,,three", new[] { "one", "", "three" } };
        yield return new object[] { "\"multi\nline\",z", new[] { "multi\nline", "z" } };
        yield return new object[] { ",", new[] { "", "" } };
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void Reads_a_record(string text, string[] fields) =>
        Assert.Equal(fields, Assert.Single(Csv.ReadRecords(text, new CsvOptions(HasHeader: false))));

    [Fact]
    public void Line_endings_of_every_kind()
    {
        // The default options say there is a header, but ReadRecords ignores that setting and
        // returns "a" like any other record.
        var records = Csv.ReadRecords("a\r\nb\nc\rd", new CsvOptions()).ToList();
        Assert.Equal(new[] { "a", "b", "c", "d" }, records.Select(r => r[0]));
    }

    [Fact]
    public void Options_change_separator_and_trimming()
    {
        var table = Csv.Parse(" x ; y \n 1 ;\" 2 \"", new CsvOptions(';', TrimFields: true));
        Assert.Equal(new[] { "x", "y" }, table.Header);
        // The unquoted 1 loses its spaces while the quoted " 2 " keeps them, although trimming is
        // on for both.
        Assert.Equal(new[] { "1", " 2 " }, table.Rows[0]);
        var noHeader = Csv.Parse("1,2", new CsvOptions(HasHeader: false));
        Assert.Equal(new[] { "Column1", "Column2" }, noHeader.Header);
    }

    /// <summary>
    /// The first case fails the width check in Parse, the other two fail inside the record reader;
    /// both routes must report the line in the message and in the Line property.
    /// </summary>
    [Theory]
    [InlineData("a,b\n1", "Line 2: expected 2 fields but found 1", 2)]
    [InlineData("a\n\"open", "Line 2: an unterminated quoted field", 2)]
    [InlineData("a\nb\"c", "Line 2: a quote inside an unquoted field", 2)]
    public void Malformed_input_names_the_line(string text, string message, int line)
    {
        var e = Assert.Throws<CsvFormatException>(() => Csv.Parse(text));
        Assert.Equal(message, e.Message);
        Assert.Equal(line, e.Line);
        Assert.IsAssignableFrom<FormatException>(e);
    }

    [Fact]
    public void Missing_columns_are_named()
    {
        var table = Csv.Parse("a,b\n1,2");
        var e = Assert.Throws<KeyNotFoundException>(() => table[0, "c"]);
        Assert.Equal("No column 'c'. Columns: a, b", e.Message);
    }

    [Fact]
    public void Writing_quotes_what_needs_it()
    {
        var text = Csv.Write(new[] { new[] { "a", "b,c", null }, new[] { "say \"x\"", "line\nbreak", "" } });
        Assert.Equal("a,\"b,c\",\r\n\"say \"\"x\"\"\",\"line\nbreak\",", text);
        // Null was written as an empty field, so it comes back as "" and not as null.
        Assert.Equal(new[] { "a", "b,c", "" }, Csv.ReadRecords(text, new CsvOptions()).First());
    }

    [Fact]
    public void Empty_input_is_an_empty_table()
    {
        var table = Csv.Parse("");
        Assert.Empty(table.Header);
        Assert.Empty(table.Rows);
    }
}

public class TemplateTests
{
    /// <summary>
    /// The padded name gives the trim filter something to do, and "count" exists only at the top
    /// level so that loops over people have to reach outward for it.
    /// </summary>
    private static readonly Dictionary<string, object?> Model = new()
    {
        ["name"] = "  world ",
        ["count"] = 3,
        ["price"] = 9.5m,
        ["items"] = new List<object?> { "apple", "pear" },
        ["people"] = new[]
        {
            new Dictionary<string, object?> { ["first"] = "ann" },
            new Dictionary<string, object?> { ["first"] = "bob" },
        },
        ["when"] = new DateTime(2024, 5, 6),
        ["point"] = new Point(3, 4),
    };

    /// <summary>
    /// A plain record, not a dictionary, so "point.X" has to be resolved through its public
    /// properties.
    /// </summary>
    public sealed record Point(int X, int Y);

    [Theory]
    [InlineData("Hello {{name|trim}}!", "Hello world!")]
    [InlineData("{{ name | trim | upper }}", "WORLD")]
    [InlineData("{{count}} x {{price}}", "3 x 9.5")]
    [InlineData("{{missing}}|", "|")]
    [InlineData("{{#each items}}[{{@index}}:{{.}}]{{/each}}", "[0:apple][1:pear]")]
    [InlineData("{{#each people}}{{first|title}}/{{count}} {{/each}}", "Ann/3 Bob/3 ")]
    [InlineData("{{when.Year}}-{{point.X}}{{point.Y}}", "2024-34")]
    [InlineData("no tags", "no tags")]
    [InlineData("{{name|slug}}", "world")]
    public void Renders(string source, string expected) => Assert.Equal(expected, Template.Compile(source).Render(Model));

    /// <summary>
    /// Each error comes from Compile, before a model is involved. The number is the offset of the
    /// opening braces, so "a{{/each}}" reports 1.
    /// </summary>
    [Theory]
    [InlineData("{{open", "Unclosed tag at 0.")]
    [InlineData("{{#each items}}x", "Missing {{/each}}.")]
    [InlineData("a{{/each}}", "Unexpected {{/each}} at 1.")]
    [InlineData("{{name|shout}}", "Unknown filter 'shout'.")]
    public void Compile_errors(string source, string message) =>
        Assert.Equal(message, Assert.Throws<FormatException>(() => Template.Compile(source)).Message);

    [Fact]
    public void A_compiled_template_renders_many_models()
    {
        var template = Template.Compile("{{a}}+{{b}}");
        // Select is lazy, so the three renders happen during the assertion below, all on the same
        // compiled template.
        var results = Enumerable.Range(1, 3).Select(i => template.Render(new Dictionary<string, object?> { ["a"] = i, ["b"] = i * i }));
        Assert.Equal(new[] { "1+1", "2+4", "3+9" }, results);
    }

    [Fact]
    public void Interpolation_handler_escapes_holes_only()
    {
        var user = "<b>\"ann\" & co</b>";
        // The quotes around the title attribute are literal text and survive, while those inside
        // user become "&quot;". The F2 hole goes through the overload that takes a format.
        var html = Html.Format($"<p title=\"{user}\">{42.5:F2}</p>");
        Assert.Equal("<p title=\"&lt;b&gt;&quot;ann&quot; &amp; co&lt;/b&gt;\">42.50</p>", html);
    }
}
