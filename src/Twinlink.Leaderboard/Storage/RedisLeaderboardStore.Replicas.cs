using System.Collections.Concurrent;
using System.Net;
using StackExchange.Redis;

namespace Twinlink.Leaderboard.Storage;

/// <summary>A master copies its writes to its replicas after it has answered them, so a master that fails just after
/// a write may take it along when its replica takes over. On a cluster, a write the server answers as kept (a
/// registration, a rename, an issued or claimed game, a score, a day's try or played day) therefore waits, after it
/// is done, until one replica of its master holds it too: <c>WAIT 1</c> on the connection that sent the write, which
/// waits for every write sent before it. One <c>WAIT</c> at a time is sent to a master, for all the writes answered
/// before it was sent, since a blocked <c>WAIT</c> holds up every command behind it on the connection. A master that
/// has no replica linked as the client last saw the cluster (a lone node, a replica that has just taken over) is not
/// waited for.</summary>
public sealed partial class RedisLeaderboardStore
{
    /// <summary>How long a write waits for a replica before it fails as a store fault (answered 503; the write may
    /// still be kept). Replicas answer within milliseconds, tens on a busy machine.</summary>
    public const int ReplicaWaitMilliseconds = 1000;

    private static readonly TimeSpan RefreshSpacing = TimeSpan.FromSeconds(1);

    private readonly ConcurrentDictionary<EndPoint, ReplicaWaits> _replicaWaits = new();
    private int _refreshing;

    /// <summary>Waits until a replica of the master that holds <paramref name="key"/> has every write this server sent
    /// that master, when the master has a replica linked. A replica that does not answer in time fails the write and
    /// has the cluster's layout read again, so a replica that is gone stops being waited for.</summary>
    private Task KeptAsync(RedisKey key)
    {
        var server = _connection.GetServer(key);
        var self = server.ClusterConfiguration?[server.EndPoint];
        if (self is null || self.IsReplica || !self.Children.Any(r => r.IsConnected && !r.IsFail && !r.IsPossiblyFail))
            return Task.CompletedTask;
        return _replicaWaits.GetOrAdd(server.EndPoint, _ => new ReplicaWaits(this, server)).AfterAsync();
    }

    /// <summary>Reads the cluster's layout again in the background, at most once a second.</summary>
    private void Refresh()
    {
        if (Interlocked.Exchange(ref _refreshing, 1) == 1) return;
        _ = Task.Run(async () =>
        {
            try
            {
                await _connection.ConfigureAsync();
                await Task.Delay(RefreshSpacing);
            }
            finally
            {
                Volatile.Write(ref _refreshing, 0);
            }
        });
    }

    /// <summary>The writes to one master that wait for its replica. Each <c>WAIT</c> covers the writes that were
    /// answered before it was sent; the writes answered while it is out wait for the next.</summary>
    private sealed class ReplicaWaits(RedisLeaderboardStore store, IServer master)
    {
        private readonly Lock _gate = new();
        private List<TaskCompletionSource> _waiting = [];
        private bool _sending;

        public Task AfterAsync()
        {
            var kept = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            lock (_gate)
            {
                _waiting.Add(kept);
                if (_sending) return kept.Task;
                _sending = true;
            }
            _ = SendAsync();
            return kept.Task;
        }

        private async Task SendAsync()
        {
            while (true)
            {
                List<TaskCompletionSource> batch;
                lock (_gate)
                {
                    if (_waiting.Count == 0)
                    {
                        _sending = false;
                        return;
                    }
                    batch = _waiting;
                    _waiting = [];
                }
                Exception? fault = null;
                try
                {
                    if ((long)await master.ExecuteAsync("WAIT", 1, ReplicaWaitMilliseconds) < 1)
                    {
                        store.Refresh();
                        fault = new RedisException($"no replica of {master.EndPoint} took the write within {ReplicaWaitMilliseconds} ms");
                    }
                }
                catch (Exception e)
                {
                    // Handed to every write of the batch, whose requests answer it.
                    fault = e;
                }
                foreach (var kept in batch)
                {
                    if (fault is null) kept.SetResult();
                    else kept.SetException(fault);
                }
            }
        }
    }
}
