using System.Collections.Concurrent;

namespace Twinlink.Leaderboard.Verification;

/// <summary>A fixed set of worker threads of its own that verify replays from a bounded queue, so the request
/// threads never carry a replay. A post that finds the queue full is turned away at once rather than waiting, so a
/// burst of posts costs no more than the workers can do.</summary>
public sealed class VerificationPool : IDisposable
{
    private readonly BlockingCollection<Job> _queue;
    private readonly Thread[] _workers;
    private readonly IReplayVerifier _verifier;
    private readonly ILogger<VerificationPool> _log;

    public VerificationPool(IReplayVerifier verifier, LeaderboardSettings settings, ILogger<VerificationPool> log)
    {
        _verifier = verifier;
        _log = log;
        _queue = new BlockingCollection<Job>(settings.VerifyQueue);
        _workers = Enumerable.Range(0, settings.VerifyWorkers)
            .Select(i => new Thread(Work) { IsBackground = true, Name = $"Replay check {i + 1}" })
            .ToArray();
        foreach (var worker in _workers) worker.Start();
    }

    /// <summary>The verification of <paramref name="replay"/>, or null when the queue is full.</summary>
    public Task<VerifiedReplay>? TryVerify(string replay, CancellationToken cancel)
    {
        var job = new Job(replay, cancel);
        return _queue.TryAdd(job) ? job.Result.Task : null;
    }

    public void Dispose()
    {
        _queue.CompleteAdding();
        foreach (var worker in _workers) worker.Join();
        _queue.Dispose();
    }

    private void Work()
    {
        foreach (var job in _queue.GetConsumingEnumerable())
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

    private sealed record Job(string Replay, CancellationToken Cancel)
    {
        public TaskCompletionSource<VerifiedReplay> Result { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
