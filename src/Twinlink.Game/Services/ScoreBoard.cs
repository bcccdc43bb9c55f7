using Twinlink.Engine.Diagnostics;
using Twinlink.Game.Replays;

namespace Twinlink.Game.Services;

/// <summary>One world's leaderboard in the game services, as the screens use it: posts a finished game and shows the
/// leaderboard screen of a board. Made when the game boots in the world; the start-up scene's
/// <see cref="LeaderBoard"/> signs the player in with its client.</summary>
public sealed class ScoreBoard(IGameServicesClient client, Log log)
{
    public const string Posted = "Posted new to leaderboard";
    public const string NotPosted = "Unable to post new score to leaderboard";

    /// <summary>The game-services client.</summary>
    public IGameServicesClient Client { get; set; } = client;

    /// <summary>Posts a finished game; the log says how it ended, and <paramref name="then"/> hears whether the
    /// leaderboard took it.</summary>
    public void PostToLeaderBoard(FinishedReplay game, Action<bool>? then = null) =>
        Client.ReportScore(game, success =>
        {
            log.Info(success ? Posted : NotPosted);
            then?.Invoke(success);
        });

    public void ShowLeaderBoardUI(string board) => Client.ShowLeaderboardUI(board);
}
