// libraries: NodaTime
using System.Text;
using NodaTime;
using NodaTime.Text;
using NodaTime.Calendars;
using NodaTime.TimeZones;

public static class Program
{
    public static string Run()
    {
        var output = new StringBuilder();
        // This is the evening before London moves its clocks forward, so the additions below cross
        // the change.
        var start = new LocalDateTime(2024, 3, 30, 22, 30);
        var london = DateTimeZoneProviders.Tzdb["Europe/London"];
        var tokyo = DateTimeZoneProviders.Tzdb["Asia/Tokyo"];
        var inLondon = london.AtLeniently(start);
        output.AppendLine(inLondon.ToString());
        for (var i = 0; i < 4; i++)
        {
            // Adding a Duration moves along elapsed time, not the wall clock: 22:30 plus 4 hours
            // shows 03:30 at offset +01, because the hour after 01:00 is skipped.
            var next = inLondon.Plus(Duration.FromHours(2 * i));
            output.AppendLine($"{next} | {next.WithZone(tokyo)} | offset {next.Offset}");
        }
        // 01:30 does not exist on this date; the lenient resolver shifts it forward by the length
        // of the gap, to 02:30.
        var gap = london.AtLeniently(new LocalDateTime(2024, 3, 31, 1, 30));
        output.AppendLine($"gap: {gap}");
        // This local time occurs twice as clocks go back, so Count is 2; First is the earlier
        // instant, with the summer offset, and Last the later one.
        var mapping = london.MapLocal(new LocalDateTime(2024, 10, 27, 1, 30));
        output.AppendLine($"ambiguous: {mapping.Count} {mapping.First()} {mapping.Last()}");

        var birthday = new LocalDate(1990, 2, 28);
        var today = new LocalDate(2024, 2, 29);
        // Larger units are taken first: 34 years reach 2024-02-28, leaving 0 months and 1 day.
        var age = Period.Between(birthday, today, PeriodUnits.YearMonthDay);
        output.AppendLine($"age {age} = {age.Years}y {age.Months}m {age.Days}d; weekday {today.DayOfWeek}; plus a month {today.PlusMonths(1)}");
        output.AppendLine($"week year {WeekYearRules.Iso.GetWeekOfWeekYear(today)}; {today.With(DateAdjusters.EndOfMonth)}; {today.Next(IsoDayOfWeek.Monday)}");

        var pattern = LocalDateTimePattern.CreateWithInvariantCulture("yyyy-MM-dd'T'HH:mm");
        foreach (var text in new[] { "2024-07-01T09:15", "2024-13-01T00:00", "nonsense" })
        {
            var parsed = pattern.Parse(text);
            // Value may be read only on success and Exception only on failure, so Success has to
            // be tested first. Splitting keeps a multi-line message to one line.
            output.AppendLine(parsed.Success ? $"parsed {parsed.Value}" : $"failed: {parsed.Exception.Message.Split('\n')[0]}");
        }
        var instant = Instant.FromUtc(2024, 1, 1, 0, 0);
        output.AppendLine($"{instant} {instant.ToUnixTimeSeconds()} {InstantPattern.ExtendedIso.Format(instant.Plus(Duration.FromMilliseconds(1234)))}");
        // The end is exclusive; day 3 of 10 lies inside, so Contains is true.
        var interval = new Interval(instant, instant.Plus(Duration.FromDays(10)));
        output.AppendLine($"{interval.Duration} contains {interval.Contains(instant.Plus(Duration.FromDays(3)))}");
        var calendar = new LocalDate(2024, 5, 1).WithCalendar(CalendarSystem.HebrewCivil);
        output.AppendLine($"{calendar} {calendar.Calendar.Id}");
        // Comparing a count and a prefix keeps the output the same when the time zone data is
        // updated.
        output.AppendLine($"zones: {DateTimeZoneProviders.Tzdb.Ids.Count > 300} version {DateTimeZoneProviders.Tzdb.VersionId.StartsWith("TZDB")}");
        return output.ToString();
    }
}
