namespace Twinlink.Leaderboard.Verification;

/// <summary>A fixed set of worker threads of its own that verify replays from two bounded queues, so the request
/// threads never carry a replay. A replay of at most <see cref="LeaderboardSettings.CheapReplaySteps"/> steps goes to
/// the cheap lane, a longer one to the costly lane. Every worker takes a cheap replay first, and half of them (rounded
/// down) take only cheap ones, so long replays never hold more than half the workers and a one-level game is checked
/// at once however many long ones wait. A post that finds its lane's queue full is turned away at once rather than waiting, so a
/// burst of posts costs no more than the workers can do.</summary>
public sealed class VerificationPool : IDisposable
{
    private readonly Lock _gate = new();
    private readonly Queue<Job> _cheap = new();
    private readonly Queue<Job> _costly = new();
    // The workers waiting for a job, each woken on its own, so a post wakes one worker that may take it and no worker
    // waits on a lock another holds.
    private readonly Stack<Worker> _idleCheapOnly = new();
    private readonly Stack<Worker> _idleAny = new();
    private readonly Worker[] _workers;
    private readonly IReplayVerifier _verifier;
    private readonly int _cheapSteps;
    private readonly int _queue;
    private readonly ILogger<VerificationPool> _log;
    private bool _closed;

    public VerificationPool(IReplayVerifier verifier, LeaderboardSettings settings, ILogger<VerificationPool> log)
    {
        _verifier = verifier;
        _log = log;
        _cheapSteps = settings.CheapReplaySteps;
        _queue = settings.VerifyQueue;
        var cheapOnly = settings.VerifyWorkers / 2;
        _workers = Enumerable.Range(0, settings.VerifyWorkers).Select(i => new Worker(this, i < cheapOnly, i + 1)).ToArray();
        foreach (var worker in _workers) worker.Thread.Start();
    }

    /// <summary>The verification of <paramref name="replay"/>, which plays <paramref name="steps"/> steps, or null
    /// when its lane's queue is full.</summary>
    public Task<VerifiedReplay>? TryVerify(string replay, int steps, CancellationToken cancel)
    {
        var job = new Job(replay, cancel);
        var cheap = steps <= _cheapSteps;
        Worker? wake;
        lock (_gate)
        {
            var lane = cheap ? _cheap : _costly;
            if (_closed || lane.Count >= _queue) return null;
            lane.Enqueue(job);
            // A cheap job goes to a worker that takes only cheap ones first, keeping the others for costly jobs.
            wake = cheap && _idleCheapOnly.TryPop(out var worker) ? worker : _idleAny.TryPop(out worker) ? worker : null;
        }
        wake?.Wake.Release();
        return job.Result.Task;
    }

    /// <summary>Lets the workers finish the jobs queued, then stops them.</summary>
    public void Dispose()
    {
        Worker[] idle;
        lock (_gate)
        {
            _closed = true;
            idle = [.. _idleCheapOnly, .. _idleAny];
            _idleCheapOnly.Clear();
            _idleAny.Clear();
        }
        foreach (var worker in idle) worker.Wake.Release();
        foreach (var worker in _workers) worker.Thread.Join();
        foreach (var worker in _workers) worker.Wake.Dispose();
    }

    private void Work(Worker worker)
    {
        while (true)
        {
            Job? job;
            lock (_gate)
            {
                // The lanes are tried in order, so a waiting cheap replay always goes first.
                if (!_cheap.TryDequeue(out job) && !worker.CheapOnly) _costly.TryDequeue(out job);
                if (job is null)
                {
                    if (_closed) return;
                    (worker.CheapOnly ? _idleCheapOnly : _idleAny).Push(worker);
                }
            }
            if (job is null) worker.Wake.Wait();
            else Run(job);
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

    private sealed class Worker
    {
        public Worker(VerificationPool pool, bool cheapOnly, int number)
        {
            CheapOnly = cheapOnly;
            Thread = new Thread(() => pool.Work(this)) { IsBackground = true, Name = $"Replay check {number}" };
        }

        public bool CheapOnly { get; }

        public Thread Thread { get; }

        /// <summary>Released once each time the worker is taken from the idle ones.</summary>
        public SemaphoreSlim Wake { get; } = new(0);
    }

    private sealed record Job(string Replay, CancellationToken Cancel)
    {
        public TaskCompletionSource<VerifiedReplay> Result { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
