namespace Twinlink.Leaderboard.Verification;

/// <summary>Replays a posted game and tells what it reached. Runs on a worker of the <see cref="VerificationPool"/>
/// and stops within its own step and time caps.</summary>
public interface IReplayVerifier
{
    /// <summary>The board and score the replay reaches; throws <see cref="ReplayRejectedException"/> when it does not
    /// verify.</summary>
    VerifiedReplay Verify(string replay, CancellationToken cancel);
}

public sealed record VerifiedReplay(string Board, long Score);

public sealed class ReplayRejectedException(string reason) : Exception(reason);
