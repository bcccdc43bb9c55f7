using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.Extensions.Options;
using Twinlink.Leaderboard.Storage;

namespace Twinlink.Leaderboard.Api;

/// <summary>Each board's top 100 as read from the store at most <see cref="LeaderboardSettings.TopCacheMilliseconds"/>
/// ago, so the many reads of a board's head cost the store a few reads a second. A post on this server that reaches
/// the top 100, and a rename, drop the copy at once; a post on another server shows once the copy is that old. Each
/// copy keeps the answer's body for each length asked, written once.</summary>
public sealed class TopCache(ILeaderboardStore store, IOptions<LeaderboardSettings> settings,
    IOptions<Microsoft.AspNetCore.Http.Json.JsonOptions> json, TimeProvider clock)
{
    public const int Size = 100;

    private readonly ConcurrentDictionary<string, Copy> _copies = new();

    public async Task<IReadOnlyList<RankedEntry>> TopAsync(string board, int count)
    {
        if (Current(board) is not { } copy) return await store.TopAsync(board, count);
        var entries = await copy.Entries;
        return entries.Count <= count ? entries : entries.Take(count).ToList();
    }

    /// <summary>The JSON body of the answer to a read of the board's top <paramref name="count"/>, as
    /// <c>Results.Json</c> writes it.</summary>
    public async Task<byte[]> TopBodyAsync(string board, int count)
    {
        if (count > Size || Current(board) is not { } copy) return Body(await store.TopAsync(board, count));
        var entries = await copy.Entries;
        return copy.Bodies[count - 1] ??= Body(entries.Count <= count ? entries : entries.Take(count));
    }

    /// <summary>Called after a post on <paramref name="board"/> that left the player's best at <paramref name="rank"/>.</summary>
    public void Posted(string board, long rank)
    {
        if (rank <= Size) _copies.TryRemove(board, out _);
    }

    public void Renamed() => _copies.Clear();

    /// <summary>The board's copy, taken anew when it is too old or its read failed; null when copies are off.</summary>
    private Copy? Current(string board)
    {
        var life = TimeSpan.FromMilliseconds(settings.Value.TopCacheMilliseconds);
        if (life <= TimeSpan.Zero) return null;
        if (!_copies.TryGetValue(board, out var copy) || clock.GetElapsedTime(copy.TakenAt) >= life || copy.Entries.IsFaulted)
        {
            copy = new Copy(store.TopAsync(board, Size), clock.GetTimestamp());
            _copies[board] = copy;
        }
        return copy;
    }

    private byte[] Body(IEnumerable<RankedEntry> entries) =>
        JsonSerializer.SerializeToUtf8Bytes(new { entries = entries.Select(Json.Entry) }, json.Value.SerializerOptions);

    private sealed record Copy(Task<IReadOnlyList<RankedEntry>> Entries, long TakenAt)
    {
        /// <summary>The body for each length from 1 to <see cref="Size"/>, once one was asked for.</summary>
        public byte[]?[] Bodies { get; } = new byte[Size][];
    }
}
