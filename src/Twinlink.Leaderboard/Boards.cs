namespace Twinlink.Leaderboard;

/// <summary>The boards a score can be posted for: the classical game and the free board's three start modes.</summary>
public static class Boards
{
    public static IReadOnlyList<string> All { get; } = ["classical", "free-easy", "free-normal", "free-hard"];

    public static bool IsKnown(string? board) => board is not null && All.Contains(board, StringComparer.Ordinal);
}
