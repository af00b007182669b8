// The board of the day: every player gets the same board of a level on a day in UTC, on any machine and release.
using System.Globalization;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>The daily board of each level, a pure function of the level and the date.</summary>
public static class DailyBoard
{
    /// <summary>How a daily date is written: in the match's label, match.json and stats.json.</summary>
    public const string DateFormat = "yyyy-MM-dd";

    /// <summary>The board number of the level's daily on the date.</summary>
    /// <remarks>
    /// Integer mixing only (no string hashes, no culture, no random source), so the numbers are promised to players
    /// for good: a change here changes every daily ever played.
    /// </remarks>
    public static long Number(int level, DateOnly date)
    {
        // The day and the level in one word, then the 64-bit finaliser that spreads neighbouring days far apart.
        var x = ((ulong)(uint)date.DayNumber << 8) ^ (uint)level ^ 0x5A17_0D41_1B0A_4D00UL;
        x = (x ^ (x >> 30)) * 0xBF58_476D_1CE4_E5B9UL;
        x = (x ^ (x >> 27)) * 0x94D0_49BB_1331_11EBUL;
        x ^= x >> 31;
        return (long)(x % (ulong)BoardNumbers.Bound);
    }

    /// <summary>The match's board label for a daily: "Daily 2026-12-26".</summary>
    public static string Label(DateOnly date) => "Daily " + Text(date);

    /// <summary>The date as the files and labels write it.</summary>
    public static string Text(DateOnly date) => date.ToString(DateFormat, CultureInfo.InvariantCulture);

    /// <summary>A date written as <see cref="DateFormat"/>; null for anything else, an impossible day included.</summary>
    public static DateOnly? Parse(string? text) =>
        text is not null && DateOnly.TryParseExact(text, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var date) ? date : null;

    /// <summary>Today in UTC, unless the launch fixed the date.</summary>
    public static DateOnly Today(World world) => world.TryGetService<DailyPlay>()?.Today ?? DateOnly.FromDateTime(DateTime.UtcNow);
}

/// <summary>The daily of this run, a service of the world: the date that counts as today, and the daily asked for.</summary>
public sealed class DailyPlay
{
    /// <summary>The date the launch fixed as today; null: today in UTC.</summary>
    public DateOnly? FixedToday { get; init; }

    /// <summary>Today: the fixed date, else the date in UTC now.</summary>
    public DateOnly Today => FixedToday ?? DateOnly.FromDateTime(DateTime.UtcNow);

    // The next match plays this day's daily; the one after it a board of its own.
    private DateOnly? pending;

    /// <summary>The next match that starts plays today's daily at the stored level.</summary>
    public void Request() => pending = Today;

    /// <summary>The daily the next match plays, once: null after, and when none was asked for.</summary>
    internal DateOnly? Take()
    {
        var date = pending;
        pending = null;
        return date;
    }
}
