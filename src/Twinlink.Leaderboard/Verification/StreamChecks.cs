using Microsoft.Extensions.Options;

namespace Twinlink.Leaderboard.Verification;

/// <summary>The checks of a server run with <c>--role api</c>: each post is queued on its lane's stream
/// (<see cref="CheckStreams"/>) for the checker processes, and waits for its answer up to
/// <see cref="LeaderboardSettings.CheckWaitSeconds"/>; a post still not done then is answered pending, and its answer
/// is read later by its id.</summary>
public sealed class StreamChecks(CheckStreams streams, IOptions<LeaderboardSettings> settings) : IScoreChecks
{
    public async Task<CheckAnswer?> CheckAsync(ScoreCheck check, long steps, CancellationToken cancel)
    {
        var s = settings.Value;
        if (!await streams.QueueAsync(check, steps <= s.CheapReplaySteps, s.CheckBacklog)) return null;
        try
        {
            await streams.WaitAsync(check.Id, TimeSpan.FromSeconds(s.CheckWaitSeconds), cancel);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            // The client went away; its check goes on and counts as a post.
            return CheckAnswer.Pending;
        }
        // Read whether or not the notice came: an answer written just as the wait ended is answered all the same.
        return (await streams.ReadAsync(check.Id))?.Answer ?? CheckAnswer.Pending;
    }

    public async Task<CheckAnswer?> ReadAsync(string id, long player) =>
        await streams.ReadAsync(id) is { } found && found.Player == player ? found.Answer : null;
}
