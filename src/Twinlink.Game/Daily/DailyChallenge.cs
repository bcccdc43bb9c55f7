using System.Globalization;

namespace Twinlink.Game.Daily;

/// <summary>The daily challenge's day, board name and seed. Days are UTC days. The seed is a function of the date alone,
/// so a game with a server and one without meet the same board on the same day:
/// <c>seed = (int)(mix(days) &gt;&gt; 32)</c>, where <c>days</c> counts the days from 2000-01-01 and <c>mix</c> is the
/// 64-bit finaliser <c>z += 0x9E3779B97F4A7C15; z = (z ^ z &gt;&gt; 30) * 0xBF58476D1CE4E5B9;
/// z = (z ^ z &gt;&gt; 27) * 0x94D049BB133111EB; z ^= z &gt;&gt; 31</c> over <c>days</c> as an unsigned number.</summary>
public static class DailyChallenge
{
    /// <summary>A day's board is named so, then the date as <c>YYYY-MM-DD</c>.</summary>
    public const string BoardPrefix = "daily-";

    private const string DateFormat = "yyyy-MM-dd";
    private static readonly DateOnly Epoch = new(2000, 1, 1);

    /// <summary>The UTC day of <paramref name="now"/>.</summary>
    public static DateOnly Day(DateTimeOffset now) => DateOnly.FromDateTime(now.UtcDateTime);

    /// <summary>The name of the board of <paramref name="day"/>: <c>daily-2027-01-02</c>.</summary>
    public static string Board(DateOnly day) => BoardPrefix + day.ToString(DateFormat, CultureInfo.InvariantCulture);

    /// <summary>Reads the day out of a day board's name; false for any other text.</summary>
    public static bool TryParseBoard(string? board, out DateOnly day)
    {
        day = default;
        return board is not null && board.StartsWith(BoardPrefix, StringComparison.Ordinal)
            && board.Length == BoardPrefix.Length + DateFormat.Length
            && DateOnly.TryParseExact(board.AsSpan(BoardPrefix.Length), DateFormat, CultureInfo.InvariantCulture,
                DateTimeStyles.None, out day);
    }

    /// <summary>The seed of the game of <paramref name="day"/>.</summary>
    public static int Seed(DateOnly day)
    {
        var z = (ulong)(long)(day.DayNumber - Epoch.DayNumber);
        z += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (int)(z >> 32);
    }

    /// <summary>When the day after <paramref name="day"/> begins, in UTC.</summary>
    public static DateTimeOffset NextDayStarts(DateOnly day) =>
        new(day.AddDays(1).ToDateTime(TimeOnly.MinValue), TimeSpan.Zero);
}
