using Twinlink.Engine.Diagnostics;

namespace Twinlink.Game.Services;

/// <summary>One world's leaderboard in the game services, as the screens use it: posts a finished game's score and
/// shows the leaderboard screen. Made when the game boots in the world; the start-up scene's <see cref="LeaderBoard"/>
/// signs the player in with its client.</summary>
public sealed class ScoreBoard(IGameServicesClient client, Log log)
{
    /// <summary>The game-services client.</summary>
    public IGameServicesClient Client { get; set; } = client;

    /// <summary>The leaderboard that scores are posted to and shown from.</summary>
    public string LeaderboardId { get; set; } = LeaderBoard.DefaultLeaderboardId;

    public void PostToLeaderBoard(long newScore) =>
        Client.ReportScore(newScore, LeaderboardId, success => log.Info(success
            ? "Posted new to leaderboard"
            : "Unable to post new score to leaderboard"));

    public void ShowLeaderBoardUI() => Client.ShowLeaderboardUI(LeaderboardId);
}
