namespace Twinlink.Leaderboard.Verification;

/// <summary>Replays a posted game and tells what it reached. Runs on a worker of the <see cref="VerificationPool"/>
/// and stops within its own step and time caps.</summary>
public interface IReplayVerifier
{
    /// <summary>The board and score the replay reaches; throws <see cref="ReplayRejectedException"/> when it does not
    /// verify.</summary>
    VerifiedReplay Verify(string replay, CancellationToken cancel);
}

/// <summary>What a replay reached: its board and score, the seed it played, the issued game it names (null for
/// none), and the figures a later review of its score would look at.</summary>
public sealed record VerifiedReplay(string Board, long Score, int Seed = 0, string? Game = null, Storage.GameReview? Review = null);

public sealed class ReplayRejectedException(string reason) : Exception(reason);
