using System.Collections.Concurrent;
using Microsoft.Extensions.Options;
using StackExchange.Redis;

namespace Twinlink.Leaderboard.Verification;

/// <summary>The work of a server run with <c>--role checker</c>: loops, as many as
/// <see cref="LeaderboardSettings.VerifyWorkers"/>, each taking one check at a time from the streams of
/// <see cref="CheckStreams"/> (a waiting cheap check first; half of the loops take only cheap ones, as the
/// <see cref="VerificationPool"/>'s workers do), playing it on the pool, storing its score with the
/// <see cref="ScoreRecorder"/> and writing its answer. A check another checker took and has not answered for
/// <see cref="LeaderboardSettings.CheckClaimSeconds"/> is claimed and done here; one taken more than
/// <see cref="LeaderboardSettings.CheckDeliveries"/> times is refused. A checker that is stopped takes no new check
/// and finishes those it began within <see cref="LeaderboardSettings.ShutdownSeconds"/>; what it leaves, or what a
/// checker that dies leaves, is claimed by another.</summary>
public sealed class StreamChecker(CheckStreams streams, VerificationPool pool, ScoreRecorder recorder,
    IOptions<LeaderboardSettings> settings, TimeProvider clock, ILogger<StreamChecker> log) : BackgroundService
{
    private static readonly TimeSpan Idle = TimeSpan.FromSeconds(1);

    // XAUTOCLAIM calls of one look for checks to claim: some 10 pending entries each.
    private const int MaxClaimCalls = 100;

    private readonly string _consumer = $"{Environment.MachineName}-{Environment.ProcessId}-{Guid.NewGuid():N}";
    private readonly SemaphoreSlim _queued = new(0);
    private readonly CancellationTokenSource _abandon = new();
    private readonly ConcurrentDictionary<RedisKey, RedisValue> _cursors = new();
    private long _claimedAt = long.MinValue;

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        var s = settings.Value;
        var loops = Math.Min(s.VerifyWorkers, s.VerifyQueue);
        streams.OnQueued(() =>
        {
            if (_queued.CurrentCount < loops) _queued.Release();
        });
        while (true)
        {
            try
            {
                await streams.MakeGroupsAsync();
                break;
            }
            catch (Exception e) when (e is RedisException or RedisTimeoutException)
            {
                log.LogWarning("The check streams cannot be reached yet ({Fault}); trying again", Api.Refusals.Clean(e.Message));
                await Task.Delay(Idle, clock, stop);
            }
        }
        log.LogInformation("Checking posted scores from the streams as {Consumer} with {Loops} loops", _consumer, loops);
        var cheapOnly = loops / 2;
        await Task.WhenAll(Enumerable.Range(0, loops).Select(i => Task.Run(() => LoopAsync(i < cheapOnly, stop), stop)));
    }

    private async Task LoopAsync(bool cheapOnly, CancellationToken stop)
    {
        RedisKey[] lanes = cheapOnly ? [streams.Cheap] : [streams.Cheap, streams.Costly];
        var regroup = false;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                // A stream deleted under the checkers (its key dropped by hand) takes its group with it.
                if (regroup) await streams.MakeGroupsAsync();
                regroup = false;
                if (await TakeAsync(lanes) is { } taken) await DoAsync(taken, _abandon.Token);
                else await _queued.WaitAsync(Idle, stop);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                // Stopped while waiting for work, or its check cut off at the end of the shutdown time.
                return;
            }
            catch (Exception e) when (e is RedisException or RedisTimeoutException || Api.StoreFaults.IsStoreFault(e))
            {
                // The check stays taken and unanswered: it is done again, here or elsewhere, once it has waited long enough.
                log.LogWarning("A check could not be done ({Fault}: {Message}); it is taken again later", e.GetType().Name, Api.Refusals.Clean(e.Message));
                regroup = e is RedisServerException { Message: var m } && m.StartsWith("NOGROUP", StringComparison.Ordinal);
                await Task.Delay(Idle, clock, stop);
            }
            catch (Exception e)
            {
                log.LogError(e, "Checking a posted score failed; it is taken again later");
                await Task.Delay(Idle, clock, stop);
            }
        }
    }

    /// <summary>A new check of the first lane that has one, else (at most once a second in this process) one that a
    /// checker took and left unanswered, with the times it was taken.</summary>
    private async Task<Taken?> TakeAsync(RedisKey[] lanes)
    {
        foreach (var lane in lanes)
        {
            var entries = await streams.Db.StreamReadGroupAsync(lane, CheckStreams.Group, _consumer, StreamPosition.NewMessages, 1);
            if (entries.Length > 0) return new Taken(lane, entries[0], 1);
        }
        var now = clock.GetTimestamp();
        var last = Interlocked.Read(ref _claimedAt);
        if (last != long.MinValue && clock.GetElapsedTime(last, now) < Idle) return null;
        if (Interlocked.CompareExchange(ref _claimedAt, now, last) != last) return null;
        var idle = (long)TimeSpan.FromSeconds(settings.Value.CheckClaimSeconds).TotalMilliseconds;
        foreach (var lane in lanes)
        {
            // XAUTOCLAIM looks at a few pending entries a call: the cursor goes on from where the last call stopped,
            // round the whole list at most once here.
            var cursor = _cursors.GetValueOrDefault(lane, "0-0");
            for (var call = 0; call < MaxClaimCalls; call++)
            {
                var claimed = await streams.Db.StreamAutoClaimAsync(lane, CheckStreams.Group, _consumer, idle, cursor, 1);
                var wrapped = cursor != "0-0" && claimed.NextStartId == "0-0";
                cursor = claimed.NextStartId;
                _cursors[lane] = cursor;
                if (claimed.ClaimedEntries.Length > 0)
                {
                    var entry = claimed.ClaimedEntries[0];
                    var pending = await streams.Db.StreamPendingMessagesAsync(lane, CheckStreams.Group, 1, _consumer, entry.Id, entry.Id);
                    return new Taken(lane, entry, pending.Length > 0 ? pending[0].DeliveryCount : int.MaxValue);
                }
                if (cursor == "0-0" || wrapped) break;
            }
        }
        return null;
    }

    private async Task DoAsync(Taken taken, CancellationToken stop)
    {
        var fields = new[] { "id", "player", "board", "replay" }.Select(name => taken.Entry[name]).ToArray();
        if (fields.Any(f => f.IsNull) || !fields[1].TryParse(out long player))
        {
            log.LogWarning("Dropped the entry {Entry} of {Lane}: it is not a check", (string?)taken.Entry.Id, (string?)taken.Lane);
            await streams.DropAsync(taken.Lane, taken.Entry.Id);
            return;
        }
        var check = new ScoreCheck((string)fields[0]!, player, (string)fields[2]!, (string)fields[3]!);
        var s = settings.Value;
        CheckAnswer answer;
        if (taken.Deliveries > s.CheckDeliveries)
        {
            answer = recorder.Refused(check, $"the replay could not be checked: it was taken {s.CheckDeliveries} times and never finished");
        }
        else
        {
            answer = await CheckAsync(check, stop);
        }
        await streams.FinishAsync(taken.Lane, taken.Entry.Id, check.Id, answer);
    }

    private async Task<CheckAnswer> CheckAsync(ScoreCheck check, CancellationToken stop)
    {
        VerifiedReplay game;
        try
        {
            game = await (pool.TryVerify(check.Replay, ReplayCost.Steps(check.Replay), stop)
                ?? throw new InvalidOperationException("the verification pool is full"));
        }
        catch (ReplayRejectedException e)
        {
            return recorder.Refused(check, e.Message);
        }
        return (await recorder.RecordAsync(check, game, streams)).Answer;
    }

    /// <summary>Stops taking checks; those begun are cut off when <paramref name="cancel"/> says the shutdown time
    /// is over.</summary>
    public override async Task StopAsync(CancellationToken cancel)
    {
        await using (cancel.Register(_abandon.Cancel))
            await base.StopAsync(cancel);
        await streams.LeaveAsync(_consumer, log);
    }

    public override void Dispose()
    {
        _abandon.Cancel();
        _abandon.Dispose();
        base.Dispose();
    }

    private sealed record Taken(RedisKey Lane, StreamEntry Entry, int Deliveries);
}
