namespace Twinlink.Leaderboard;

/// <summary>The boards a score can be posted for: the classical game and the free board's three start modes.</summary>
public static class Boards
{
    public static IReadOnlyList<string> All { get; } = ["classical", "free-easy", "free-normal", "free-hard"];

    /// <summary>The answer to a request that names no known board.</summary>
    public static string Unknown => "unknown board; boards are " + string.Join(", ", All);

    public static bool IsKnown(string? board) => board is not null && All.Contains(board, StringComparer.Ordinal);
}
