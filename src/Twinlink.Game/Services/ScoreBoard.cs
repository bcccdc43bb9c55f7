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

    // What became of the last post, until a screen tells the player.
    private PostOutcome? untold;

    /// <summary>Posts a finished game; the log says how it ended, and so does the next screen with a notice line
    /// (<see cref="TakeUntold"/>); <paramref name="then"/> hears it too.</summary>
    public void PostToLeaderBoard(FinishedReplay game, Action<PostOutcome>? then = null) =>
        Client.ReportScore(game, outcome =>
        {
            log.Info(outcome.Kept ? Posted : NotPosted);
            untold = outcome;
            then?.Invoke(outcome);
        });

    /// <summary>What became of the last post, once: null when it is still on its way or was told already.</summary>
    public PostOutcome? TakeUntold()
    {
        var outcome = untold;
        untold = null;
        return outcome;
    }

    public void ShowLeaderBoardUI(string board) => Client.ShowLeaderboardUI(board);
}
