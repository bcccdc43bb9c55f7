using System.Globalization;
using Twinlink.Game.Daily;
using Twinlink.Game.Replays;

namespace Twinlink.Game.Services;

/// <summary>The boards a score is posted to, named as replays name them: the classical game, the free board at each
/// difficulty, and the daily challenge's board of each day.</summary>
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
        _ when DailyChallenge.TryParseBoard(board, out var day) => "Daily challenge, " + DayText(day),
        _ => "Classical",
    };

    /// <summary>The boards the leaderboard screen switches between: the classical one, the free board's three and the
    /// board of <paramref name="today"/>.</summary>
    public static IReadOnlyList<string> Switched(DateOnly today) =>
        [Classical, FreeEasy, FreeNormal, FreeHard, DailyChallenge.Board(today)];

    /// <summary>A day as the screens show it: <c>2 January 2027</c>.</summary>
    public static string DayText(DateOnly day) => day.ToString("d MMMM yyyy", CultureInfo.InvariantCulture);
}
