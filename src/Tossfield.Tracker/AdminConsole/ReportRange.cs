/*
 * Turns two optional date texts into a checked range and derives from it the millisecond bounds
 * and day numbers. The order, length and year rules are kept by Parse alone; the constructor
 * checks nothing.
 */
using System.Globalization;

namespace Tossfield.Tracker.AdminConsole;

/// <summary>A range of whole UTC days, both ends included.</summary>
internal readonly record struct ReportRange(DateOnly From, DateOnly To)
{
    public const int MaximumDays = 366;

    public long FromMs => new DateTimeOffset(From.ToDateTime(TimeOnly.MinValue), TimeSpan.Zero).ToUnixTimeMilliseconds();

    /// <summary>The first millisecond after the range.</summary>
    public long EndMs => FromMs + (Days * ConsoleSchema.DayMilliseconds);

    /// <summary>
    /// Counts days from 1970-01-01, unlike DateOnly.DayNumber. DayOf turns such a number back into
    /// a date: 1 is 1970-01-02.
    /// </summary>
    public long FirstDay => FromMs / ConsoleSchema.DayMilliseconds;

    public long LastDay => FirstDay + Days - 1;

    /// <summary>
    /// Both ends count, so a range from a day to itself is 1.
    /// </summary>
    public int Days => To.DayNumber - From.DayNumber + 1;

    public static DateOnly DayOf(long dayNumber) => DateOnly.FromDateTime(DateTime.UnixEpoch.AddDays(dayNumber));

    /// <summary>Reads "from" and "to" (yyyy-MM-dd); a missing end defaults to the last 30 days up to today.</summary>
    public static ReportRange Parse(string? from, string? to, DateOnly today)
    {
        DateOnly end = to is { Length: > 0 } ? ParseDay(to, "to") : today;
        // Minus 29 because both ends count: an end of 30 June starts on 1 June, 30 days in all.
        DateOnly start = from is { Length: > 0 } ? ParseDay(from, "from") : end.AddDays(-29);
        if (start > end)
        {
            throw new ConsoleInputException("the start date is after the end date");
        }

        if (end.DayNumber - start.DayNumber + 1 > MaximumDays)
        {
            throw new ConsoleInputException($"a range can be at most {MaximumDays} days");
        }

        return new ReportRange(start, end);
    }

    public override string ToString() => $"{Format(From)} to {Format(To)}";

    public static string Format(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private static DateOnly ParseDay(string text, string field)
    {
        // Only the exact form passes, so 2024-6-1 fails. The lower year limit also keeps the
        // default start above within DateOnly's range.
        if (!DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out DateOnly day)
            || day.Year < 2000 || day.Year > 9000)
        {
            throw new ConsoleInputException($"\"{field}\" must be a date written as YYYY-MM-DD");
        }

        return day;
    }
}
