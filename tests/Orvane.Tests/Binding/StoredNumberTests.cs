/*
 * Binds one script object with float, double, decimal, int and bool fields from the same stored
 * text under several cultures, and compares each field with an invariant-culture parse. Text that
 * does not parse for a numeric field has to leave that field at its starting value and log one
 * error. The theory data crosses each culture with each text, and the thread's culture is put back
 * after each case.
 */
using System.Globalization;
using Orvane.Core;
using Orvane.Engine;
using K = Orvane.Core.ClassField.FieldType;

namespace Orvane.Tests.Binding;

/// <summary>Values stored in scenes mean the same on every machine, whatever its culture.</summary>
public sealed class StoredNumberTests : BindingTest
{
    /// <summary>
    /// The numeric fields start at -1, a value that none of the stored texts produces, so a field
    /// left alone can be told from one that was set to zero.
    /// </summary>
    private static readonly Lazy<byte[]> Scripts = new(() => Compile(JournalSource + """
        namespace Game
        {
            public class Gauge : Orvane.Engine.Behaviour
            {
                public float f = -1;
                public double d = -1;
                public decimal m = -1;
                public int i = -1;
                public bool b;
            }
        }
        """));

    public StoredNumberTests() : base(Scripts.Value)
    {
    }

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        // German and French write the decimal separator as a comma, and Turkish has its own casing
        // of the letter i, so culture-dependent parsing would show up here. Four cultures times
        // five texts give 20 cases.
        foreach (var culture in new[] { "en-US", "de-DE", "fr-FR", "tr-TR" })
            foreach (var value in new[] { "2.5", "-0.125", "1e3", "42", "true" })
                data.Add(culture, value);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Number_and_bool_fields_read_the_same_in_every_culture(string culture, string value)
    {
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            // The bool text is upper-cased, so "true" arrives as "TRUE" and has to be read without
            // regard to case.
            var data = Entry("Game", "Gauge",
                Field(K.Number, "f", value), Field(K.Number, "d", value), Field(K.Number, "m", value),
                Field(K.Number, "i", value), Field(K.Bool, "b", value.ToUpperInvariant()));
            ClassBindMgr.DoBind([Binder(new SceneObject("gauge"), data)]);
            var gauge = InstanceOf(data);

            // what the invariant reading gives; text that is no number of the member's type leaves the member as it was
            var number = double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) ? n : (double?)null;
            // The integer style accepts neither a decimal point nor an exponent, so "2.5" and
            // "1e3" leave i at -1 although the other numeric fields take them.
            var whole = int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var w) ? w : (int?)null;
            Assert.Equal(number is { } x ? (float)x : -1f, gauge["f"]);
            Assert.Equal(number ?? -1d, gauge["d"]);
            Assert.Equal(number is { } y ? (decimal)y : -1m, gauge["m"]);
            Assert.Equal(whole ?? -1, gauge["i"]);
            Assert.Equal(value == "true", gauge["b"]);
            // The float, double and decimal fields fail together, the int field separately: "true"
            // gives 3 + 1 = 4 errors, "2.5" gives 0 + 1 = 1 and "42" none. The bool field adds
            // nothing to the count, even for text such as "2.5".
            var failures = (number is null ? 3 : 0) + (whole is null ? 1 : 0);
            Assert.Equal(failures, Errors().Count(e => e.Contains("获取值" + value + "出错", StringComparison.Ordinal)));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }
}
