using System.Collections.Concurrent;
using Microsoft.Extensions.Options;
using Twinlink.Leaderboard.Storage;

namespace Twinlink.Leaderboard.Api;

/// <summary>Each board's top 100 as read from the store at most <see cref="LeaderboardSettings.TopCacheMilliseconds"/>
/// ago, so the many reads of a board's head cost the store a few reads a second. A post on this server that reaches
/// the top 100, and a rename, drop the copy at once; a post on another server shows once the copy is that old.</summary>
public sealed class TopCache(ILeaderboardStore store, IOptions<LeaderboardSettings> settings, TimeProvider clock)
{
    public const int Size = 100;

    private readonly ConcurrentDictionary<string, Copy> _copies = new();

    public async Task<IReadOnlyList<RankedEntry>> TopAsync(string board, int count)
    {
        var life = TimeSpan.FromMilliseconds(settings.Value.TopCacheMilliseconds);
        if (life <= TimeSpan.Zero) return await store.TopAsync(board, count);
        if (!_copies.TryGetValue(board, out var copy) || clock.GetElapsedTime(copy.TakenAt) >= life || copy.Entries.IsFaulted)
        {
            copy = new Copy(store.TopAsync(board, Size), clock.GetTimestamp());
            _copies[board] = copy;
        }
        var entries = await copy.Entries;
        return entries.Count <= count ? entries : entries.Take(count).ToList();
    }

    /// <summary>Called after a post on <paramref name="board"/> that left the player's best at <paramref name="rank"/>.</summary>
    public void Posted(string board, long rank)
    {
        if (rank <= Size) _copies.TryRemove(board, out _);
    }

    public void Renamed() => _copies.Clear();

    private sealed record Copy(Task<IReadOnlyList<RankedEntry>> Entries, long TakenAt);
}
