using Twinlink.Game.Replays;

namespace Twinlink.Game.Services;

/// <summary>The boards a score is posted to, named as replays name them: the classical game, and the free board at
/// each difficulty.</summary>
public static class LeaderboardBoards
{
    public const string Classical = ReplayFormat.Classical;
    public const string FreeEasy = ReplayFormat.FreeEasy;
    public const string FreeNormal = ReplayFormat.FreeNormal;
    public const string FreeHard = ReplayFormat.FreeHard;

    /// <summary>The rows the leaderboard screen shows.</summary>
    public const int Shown = 10;

    /// <summary>The board's name as the screen shows it.</summary>
    public static string Title(string board) => board switch
    {
        FreeEasy => "Free board, easy",
        FreeNormal => "Free board, normal",
        FreeHard => "Free board, hard",
        _ => "Classical",
    };
}
