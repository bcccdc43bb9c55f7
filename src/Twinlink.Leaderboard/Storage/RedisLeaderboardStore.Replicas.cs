using StackExchange.Redis;

namespace Twinlink.Leaderboard.Storage;

/// <summary>A master copies its writes to its replicas after it has answered them, so a master that fails just after
/// a write may take it along when its replica takes over. On a cluster, a write the server answers as kept (a
/// registration, a rename, an issued or claimed game, a score, a day's try or played day) therefore waits, after it
/// is done, until one replica of its master holds it too: <c>WAIT 1</c> on the connection that sent the write. A
/// master that has no replica linked as the client last saw the cluster (a lone node, a replica that has just taken
/// over) is not waited for.</summary>
public sealed partial class RedisLeaderboardStore
{
    /// <summary>How long a write waits for a replica before it fails as a store fault (answered 503; the write may
    /// still be kept). Replicas answer within milliseconds, tens on a busy machine; the wait holds up the other
    /// commands this server sends that master meanwhile.</summary>
    public const int ReplicaWaitMilliseconds = 1000;

    private static readonly TimeSpan RefreshSpacing = TimeSpan.FromSeconds(1);

    private int _refreshing;

    /// <summary>Waits until a replica of the master that holds <paramref name="key"/> has every write this server sent
    /// that master, when the master has a replica linked. A replica that does not answer in time fails the write and
    /// has the cluster's layout read again, so a replica that is gone stops being waited for.</summary>
    private async Task KeptAsync(RedisKey key)
    {
        var server = _connection.GetServer(key);
        var self = server.ClusterConfiguration?[server.EndPoint];
        if (self is null || self.IsReplica || !self.Children.Any(r => r.IsConnected && !r.IsFail && !r.IsPossiblyFail)) return;
        if ((long)await server.ExecuteAsync("WAIT", 1, ReplicaWaitMilliseconds) >= 1) return;
        Refresh();
        throw new RedisException($"no replica of {server.EndPoint} took the write within {ReplicaWaitMilliseconds} ms");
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
}
