// libraries: Humanizer
using System.Globalization;
using System.Text;
using Humanizer;

/// <summary>
/// Passes fixed inputs through the text, number, time and size conversions of Humanizer and returns
/// one line of text per group. Every input is a constant and the culture is set first, so the
/// result does not depend on the machine's language or clock.
/// </summary>
public enum QuestState { NotStarted, InProgress, TurnedIn }

public static class Program
{
    public static string Run()
    {
        // Humanizer picks its wording and number formats from the current cultures, so both are
        // set before any conversion.
        CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo("en-US");
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        var output = new StringBuilder();
        output.AppendLine("player_health_bar".Humanize());
        output.AppendLine("PlayerHealthBar".Humanize(LetterCasing.Title));
        output.AppendLine("the quick brown fox".Pascalize() + " " + "SomeTitle".Underscore() + " " + "some title".Kebaberize());
        output.AppendLine(QuestState.InProgress.Humanize() + " / " + "turned in".DehumanizeTo<QuestState>());
        foreach (var n in new[] { 0, 1, 21, 342, 1000001 }) output.AppendLine($"{n}: {n.ToWords()} / {n.ToOrdinalWords()} / {n.Ordinalize()}");
        output.AppendLine("sword".Pluralize() + " " + "knives".Singularize() + " " + "person".ToQuantity(3) + " " + "goose".ToQuantity(1));
        // Precision limits the number of units: 135 minutes keeps hours and minutes, while 16 days
        // with the default of one unit becomes just 2 weeks.
        output.AppendLine(TimeSpan.FromMinutes(135).Humanize(2) + " | " + TimeSpan.FromDays(16).Humanize() + " | " + TimeSpan.FromMilliseconds(1500).Humanize(precision: 2));
        output.AppendLine(1536.Bytes().Humanize() + " " + (5.5).Megabytes().ToString("#.##") + " " + ByteSize.Parse("1.5 GB").Bytes);
        // The explicit comparison date, two days later, replaces the current time.
        output.AppendLine(new DateTime(2024, 1, 1, 12, 0, 0, DateTimeKind.Utc).Humanize(dateToCompareAgainst: new DateTime(2024, 1, 3, 12, 0, 0, DateTimeKind.Utc)));
        output.AppendLine("A long sentence that should be cut short".Truncate(20) + " | " + "A long sentence".Truncate(2, Truncator.FixedNumberOfWords));
        output.AppendLine(new[] { "bow", "arrow", "quiver" }.Humanize() + " | " + 1999.ToRoman() + " " + "MCMXCIX".FromRoman());
        output.AppendLine(12345.ToMetric() + " " + "1.23k".FromMetric());
        return output.ToString();
    }
}
