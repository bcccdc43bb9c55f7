using Microsoft.Extensions.Options;
using Twinlink.Game.Replays;

namespace Twinlink.Leaderboard.Verification;

/// <summary>Checks a replay by playing its game again with the game itself, headless, within the game's own step
/// limit, the server's time limit and its body size. Only a game whose time ran out counts: a game left for the menu
/// or closed with the window is saved to be continued, not ended. A continued game is refused too, as it starts from
/// a saved record the player's machine wrote, which the server cannot check.</summary>
public sealed class GameReplayVerifier(IOptions<LeaderboardSettings> settings) : IReplayVerifier
{
    public VerifiedReplay Verify(string replay, CancellationToken cancel)
    {
        var limits = ReplayLimits.Default with
        {
            MaxTime = TimeSpan.FromSeconds(settings.Value.VerifySeconds),
            MaxBytes = Math.Min(ReplayLimits.Default.MaxBytes, settings.Value.MaxBodyBytes),
        };
        try
        {
            if (ReplayScript.Parse(replay).Header.Saved is not null)
                throw new ReplayRejectedException("the replay continues a saved game, whose start cannot be checked");
            var outcome = ReplayVerifier.Verify(replay, limits, cancel);
            if (outcome.Ending != ReplayFormat.TimeOut)
                throw new ReplayRejectedException($"the game did not end: it was {(outcome.Ending == ReplayFormat.Left ? "left for the menu" : "closed")} before its time ran out");
            return new VerifiedReplay(outcome.Board, outcome.Score);
        }
        catch (ReplayRefusedException e)
        {
            throw new ReplayRejectedException(e.Message);
        }
    }
}
