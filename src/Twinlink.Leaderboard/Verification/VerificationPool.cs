using System.Threading.Channels;

namespace Twinlink.Leaderboard.Verification;

/// <summary>A fixed set of worker threads that verify replays from a bounded queue. A post that finds the queue
/// full is turned away at once rather than waiting, so a burst of posts costs no more than the workers can do.</summary>
public sealed class VerificationPool : IAsyncDisposable
{
    private readonly Channel<Job> _queue;
    private readonly Task[] _workers;
    private readonly IReplayVerifier _verifier;
    private readonly ILogger<VerificationPool> _log;

    public VerificationPool(IReplayVerifier verifier, LeaderboardSettings settings, ILogger<VerificationPool> log)
    {
        _verifier = verifier;
        _log = log;
        _queue = Channel.CreateBounded<Job>(new BoundedChannelOptions(settings.VerifyQueue) { SingleWriter = false });
        _workers = Enumerable.Range(0, settings.VerifyWorkers).Select(_ => Task.Run(Work)).ToArray();
    }

    /// <summary>The verification of <paramref name="replay"/>, or null when the queue is full.</summary>
    public Task<VerifiedReplay>? TryVerify(string replay, CancellationToken cancel)
    {
        var job = new Job(replay, cancel);
        return _queue.Writer.TryWrite(job) ? job.Result.Task : null;
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await Task.WhenAll(_workers);
    }

    private async Task Work()
    {
        while (await _queue.Reader.WaitToReadAsync())
        {
            while (_queue.Reader.TryRead(out var job))
            {
                if (job.Cancel.IsCancellationRequested)
                {
                    job.Result.TrySetCanceled(job.Cancel);
                    continue;
                }
                try
                {
                    job.Result.TrySetResult(_verifier.Verify(job.Replay, job.Cancel));
                }
                catch (Exception e) when (e is ReplayRejectedException or OperationCanceledException)
                {
                    job.Result.TrySetException(e);
                }
                catch (Exception e)
                {
                    _log.LogError(e, "Verifying a replay failed");
                    job.Result.TrySetException(e);
                }
            }
        }
    }

    private sealed record Job(string Replay, CancellationToken Cancel)
    {
        public TaskCompletionSource<VerifiedReplay> Result { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
