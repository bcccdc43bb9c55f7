using Twinlink.Leaderboard.Verification;

namespace Twinlink.LeaderboardLoad;

/// <summary>Stands in for replaying a game: a replay "BOARD SCORE" is taken as reaching SCORE on BOARD. Rows that
/// use it are labelled, as they measure the server and store without the cost of a replay.</summary>
internal sealed class ScoreLineVerifier : IReplayVerifier
{
    public string Label => "fake (no replay)";

    public VerifiedReplay Verify(string replay, CancellationToken cancel)
    {
        var space = replay.IndexOf(' ');
        return new VerifiedReplay(replay[..space], long.Parse(replay.AsSpan(space + 1)));
    }
}
