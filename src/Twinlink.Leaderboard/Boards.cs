namespace Twinlink.Leaderboard;

/// <summary>The boards a score can be posted for: the classical game and the free board's three start modes, and the
/// daily challenge's boards of the days (<see cref="Api.DailyBoards"/>).</summary>
public static class Boards
{
    public static IReadOnlyList<string> All { get; } = ["classical", "free-easy", "free-normal", "free-hard"];

    /// <summary>The answer to a post that names no known board.</summary>
    public static string Unknown => "unknown board; boards are " + string.Join(", ", All) + " and the recent days' daily-YYYY-MM-DD";

    /// <summary>The answer to an ask for a game on no known board.</summary>
    public static string UnknownForGames => "unknown board; games are issued for " + string.Join(", ", All) + " and daily (today's)";

    public static bool IsKnown(string? board) => board is not null && All.Contains(board, StringComparer.Ordinal);
}
