using System.Collections.Concurrent;

namespace Twinlink.Leaderboard.Verification;

/// <summary>A fixed set of worker threads of its own that verify replays from two bounded queues, so the request
/// threads never carry a replay. A replay of at most <see cref="LeaderboardSettings.CheapReplaySteps"/> steps goes to
/// the cheap lane, a longer one to the costly lane. Every worker takes a cheap replay first, and half of them (rounded
/// down) take only cheap ones, so long replays never hold more than half the workers and a one-level game is checked
/// at once however many long ones wait. A post that finds its lane's queue full is turned away at once rather than waiting, so a
/// burst of posts costs no more than the workers can do.</summary>
public sealed class VerificationPool : IDisposable
{
    private readonly BlockingCollection<Job> _cheap;
    private readonly BlockingCollection<Job> _costly;
    private readonly Thread[] _workers;
    private readonly IReplayVerifier _verifier;
    private readonly int _cheapSteps;
    private readonly ILogger<VerificationPool> _log;

    public VerificationPool(IReplayVerifier verifier, LeaderboardSettings settings, ILogger<VerificationPool> log)
    {
        _verifier = verifier;
        _log = log;
        _cheapSteps = settings.CheapReplaySteps;
        _cheap = new BlockingCollection<Job>(settings.VerifyQueue);
        _costly = new BlockingCollection<Job>(settings.VerifyQueue);
        var cheapOnly = settings.VerifyWorkers / 2;
        _workers = Enumerable.Range(0, settings.VerifyWorkers)
            .Select(i => new Thread(i < cheapOnly ? WorkCheap : WorkAny) { IsBackground = true, Name = $"Replay check {i + 1}" })
            .ToArray();
        foreach (var worker in _workers) worker.Start();
    }

    /// <summary>The verification of <paramref name="replay"/>, which plays <paramref name="steps"/> steps, or null
    /// when its lane's queue is full.</summary>
    public Task<VerifiedReplay>? TryVerify(string replay, int steps, CancellationToken cancel)
    {
        var job = new Job(replay, cancel);
        return (steps <= _cheapSteps ? _cheap : _costly).TryAdd(job) ? job.Result.Task : null;
    }

    public void Dispose()
    {
        _cheap.CompleteAdding();
        _costly.CompleteAdding();
        foreach (var worker in _workers) worker.Join();
        _cheap.Dispose();
        _costly.Dispose();
    }

    private void WorkCheap()
    {
        foreach (var job in _cheap.GetConsumingEnumerable()) Run(job);
    }

    private void WorkAny()
    {
        BlockingCollection<Job>[] lanes = [_cheap, _costly];
        while (true)
        {
            // The lanes are tried in order, so a waiting cheap replay always goes first.
            try
            {
                BlockingCollection<Job>.TakeFromAny(lanes, out var job);
                Run(job!);
            }
            catch (ArgumentException) when (lanes.All(lane => lane.IsCompleted))
            {
                return;
            }
        }
    }

    private void Run(Job job)
    {
        if (job.Cancel.IsCancellationRequested)
        {
            job.Result.TrySetCanceled(job.Cancel);
            return;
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

    private sealed record Job(string Replay, CancellationToken Cancel)
    {
        public TaskCompletionSource<VerifiedReplay> Result { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
