using Twinlink.Game.Persistence;

namespace Twinlink.Game.Services;

/// <summary>The boards a score is posted to: the classical game, and the free board at each difficulty.</summary>
public static class LeaderboardBoards
{
    public const string Classical = "classical";
    public const string FreeEasy = "free-easy";
    public const string FreeNormal = "free-normal";
    public const string FreeHard = "free-hard";

    /// <summary>The rows the leaderboard screen shows.</summary>
    public const int Shown = 10;

    /// <summary>The free board's board at <paramref name="mode"/>.</summary>
    public static string Free(Mode mode) => mode switch
    {
        Mode.Normal => FreeNormal,
        Mode.Hard => FreeHard,
        _ => FreeEasy,
    };

    /// <summary>The board's name as the screen shows it.</summary>
    public static string Title(string board) => board switch
    {
        FreeEasy => "Free board, easy",
        FreeNormal => "Free board, normal",
        FreeHard => "Free board, hard",
        _ => "Classical",
    };
}
