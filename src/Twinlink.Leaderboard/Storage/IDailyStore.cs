namespace Twinlink.Leaderboard.Storage;

/// <summary>The daily challenge's records: each player's one ranked try of a day, and the days on which each player
/// posted a ranked score on that day's board (<c>daily-YYYY-MM-DD</c>, an ordinary board otherwise). Both stores
/// implement it.</summary>
public interface IDailyStore
{
    /// <summary>Keeps <paramref name="game"/> as the player's ranked try of <paramref name="day"/>, unless the player
    /// has one already: the game issued (an earlier ask's whose issue was cut off, when there is one), or null when
    /// the day's try was taken.</summary>
    Task<IssuedGame?> IssueDailyGameAsync(IssuedGame game, DateOnly day);

    /// <summary>True when the player was issued the ranked try of <paramref name="day"/>.</summary>
    Task<bool> HasDailyGameAsync(long player, DateOnly day);

    /// <summary>Notes that the player posted a ranked score on the board of <paramref name="day"/>.</summary>
    Task AddPlayedDayAsync(long player, DateOnly day);

    /// <summary>The days in a row on which the player posted a ranked daily score, ending on <paramref name="today"/>
    /// or the day before; 0 when the player played neither.</summary>
    Task<int> StreakAsync(long player, DateOnly today);

    /// <summary>Drops the boards and tries of every day before <paramref name="first"/>, in batches that leave room
    /// for the live boards' writes between them; the days players played stay, for their streaks.</summary>
    Task DropDaysBeforeAsync(DateOnly first);
}

internal static class DailyStreaks
{
    /// <summary>The streak from a player's played days, latest first: the run that ends on <paramref name="today"/> or
    /// the day before.</summary>
    public static int Count(IEnumerable<DateOnly> latestFirst, DateOnly today)
    {
        var streak = 0;
        DateOnly? next = null;
        foreach (var day in latestFirst)
        {
            if (day > today) continue;
            if (next is null && day < today.AddDays(-1)) return 0;
            if (next is { } expected && day != expected) break;
            streak++;
            next = day.AddDays(-1);
        }
        return streak;
    }
}
