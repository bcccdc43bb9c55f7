using System.Collections.Concurrent;
using StackExchange.Redis;

namespace Twinlink.Leaderboard.Storage;

/// <summary>Top versions in Redis: a server whose post changed a board's top 100 publishes the board's name on the
/// channel <c>tl:top</c> (an empty message for a rename, every board), and every server counts the messages it hears
/// per board. A version is read from this process's memory, so a top read costs Redis nothing more; the copy of
/// another server is dropped as soon as the message arrives. While the subscription is not up (before it is first
/// made, or after its connection failed) messages may be missed, so every read then sees a new version.</summary>
public sealed partial class RedisLeaderboardStore : ITopVersions
{
    private readonly ConcurrentDictionary<string, long> _heard = new(StringComparer.Ordinal);
    private readonly Lock _subscribing = new();
    private long _heardAll;
    private Task? _subscription;
    private volatile bool _listening;

    private RedisChannel TopChannel => RedisChannel.Literal(_prefix + ":top");

    public ValueTask<long> TopVersionAsync(string board)
    {
        if (!_listening)
        {
            Listen();
            return ValueTask.FromResult(Interlocked.Increment(ref _heardAll));
        }
        return ValueTask.FromResult(Volatile.Read(ref _heardAll) + _heard.GetValueOrDefault(board));
    }

    public async Task TopChangedAsync(string? board) => await _db.PublishAsync(TopChannel, board ?? "");

    /// <summary>Subscribes once; a subscription that failed is made again by the next read.</summary>
    private void Listen()
    {
        lock (_subscribing)
        {
            if (_subscription is { IsFaulted: false }) return;
            if (_subscription is null)
            {
                _connection.ConnectionFailed += Deaf;
                _connection.ConnectionRestored += Restored;
            }
            _subscription = SubscribeAsync();
        }
    }

    private async Task SubscribeAsync()
    {
        await _connection.GetSubscriber().SubscribeAsync(TopChannel, (_, message) => Heard((string?)message));
        // A copy read before the subscription may have missed news: none of them is current now.
        Interlocked.Increment(ref _heardAll);
        _listening = true;
    }

    private void Heard(string? board)
    {
        if (string.IsNullOrEmpty(board)) Interlocked.Increment(ref _heardAll);
        else _heard.AddOrUpdate(board, 1, (_, version) => version + 1);
    }

    private void Deaf(object? sender, ConnectionFailedEventArgs e)
    {
        if (e.ConnectionType != ConnectionType.Subscription) return;
        _listening = false;
        Interlocked.Increment(ref _heardAll);
    }

    private void Restored(object? sender, ConnectionFailedEventArgs e)
    {
        if (e.ConnectionType != ConnectionType.Subscription) return;
        Interlocked.Increment(ref _heardAll);
        _listening = true;
    }
}
