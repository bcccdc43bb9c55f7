namespace Twinlink.Leaderboard.Verification;

/// <summary>A posted score to check: its own id (128 random bits, the name its answer is asked for by), the player
/// whose token posted it, the board it claims and the replay.</summary>
public sealed record ScoreCheck(string Id, long Player, string Board, string Replay);

/// <summary>The answer to a post once its check is done: the status and the JSON body the post is answered with.
/// <see cref="Pending"/> is a check not done yet.</summary>
public sealed record CheckAnswer(int Status, byte[] Body)
{
    public static readonly CheckAnswer Pending = new(202, []);

    public bool IsPending => Status == 202;
}

/// <summary>Where score posts are checked: on this server's own threads (<see cref="LocalChecks"/>), or by checker
/// processes that take them from Redis streams (<see cref="StreamChecks"/>).</summary>
public interface IScoreChecks
{
    /// <summary>Checks <paramref name="check"/>, which replays <paramref name="steps"/> steps, and stores its score:
    /// the answer, <see cref="CheckAnswer.Pending"/> when it is not done within the wait the checks allow, or null
    /// when its lane is full.</summary>
    Task<CheckAnswer?> CheckAsync(ScoreCheck check, long steps, CancellationToken cancel);

    /// <summary>The answer of the check <paramref name="id"/> posted by <paramref name="player"/>, pending or done;
    /// null when there is no such check of that player.</summary>
    Task<CheckAnswer?> ReadAsync(string id, long player);
}

/// <summary>The checks of a server that runs as one process: each replay is played on the
/// <see cref="VerificationPool"/> and its score stored while the post waits; no answer is kept to be read later.</summary>
public sealed class LocalChecks(VerificationPool pool, ScoreRecorder recorder) : IScoreChecks
{
    public async Task<CheckAnswer?> CheckAsync(ScoreCheck check, long steps, CancellationToken cancel)
    {
        var verification = pool.TryVerify(check.Replay, (int)Math.Min(int.MaxValue, steps), cancel);
        if (verification is null) return null;
        VerifiedReplay game;
        try
        {
            game = await verification;
        }
        catch (ReplayRejectedException e)
        {
            return recorder.Refused(check, e.Message);
        }
        return (await recorder.RecordAsync(check, game)).Answer;
    }

    public Task<CheckAnswer?> ReadAsync(string id, long player) => Task.FromResult<CheckAnswer?>(null);
}
