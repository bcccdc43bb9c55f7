using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.Extensions.Options;
using Twinlink.Leaderboard.Storage;

namespace Twinlink.Leaderboard.Api;

/// <summary>Each board's top 100 as read from the store at most <see cref="LeaderboardSettings.TopCacheMilliseconds"/>
/// ago, so the many reads of a board's head cost the store a few reads a second. A post that reaches the top 100, and
/// a rename, on this server or any other on the store (<see cref="ITopVersions"/>), drop the copy: each copy keeps the
/// board's version it was read at, and a read that finds another version takes the copy anew. Each copy keeps the
/// answer's body for each length asked, written once.</summary>
public sealed class TopCache(ILeaderboardStore store, ITopVersions versions, IOptions<LeaderboardSettings> settings,
    IOptions<Microsoft.AspNetCore.Http.Json.JsonOptions> json, TimeProvider clock, ILogger<TopCache> log)
{
    public const int Size = 100;

    private readonly ConcurrentDictionary<string, Copy> _copies = new();

    public async Task<IReadOnlyList<RankedEntry>> TopAsync(string board, int count)
    {
        if (await CurrentAsync(board) is not { } copy) return await store.TopAsync(board, count);
        var entries = await copy.Entries;
        return entries.Count <= count ? entries : entries.Take(count).ToList();
    }

    /// <summary>The JSON body of the answer to a read of the board's top <paramref name="count"/>, as
    /// <c>Results.Json</c> writes it.</summary>
    public async Task<byte[]> TopBodyAsync(string board, int count)
    {
        if (count > Size || await CurrentAsync(board) is not { } copy) return Body(await store.TopAsync(board, count));
        var entries = await copy.Entries;
        return copy.Bodies[count - 1] ??= Body(entries.Count <= count ? entries : entries.Take(count));
    }

    /// <summary>Called after a post on <paramref name="board"/> at <paramref name="at"/> that left the player's best
    /// at <paramref name="standing"/>: the board changed when the best is the post's own, and its top when that
    /// ranks in the top 100.</summary>
    public async Task PostedAsync(string board, Standing standing, DateTimeOffset at)
    {
        if (standing.Rank > Size || standing.At.ToUnixTimeMilliseconds() != at.ToUnixTimeMilliseconds()) return;
        _copies.TryRemove(board, out _);
        await TellAsync(board);
    }

    public async Task RenamedAsync()
    {
        _copies.Clear();
        await TellAsync(null);
    }

    private bool On => settings.Value.TopCacheMilliseconds > 0;

    /// <summary>Tells the other servers, whatever this one's own setting, as theirs may differ. The post or rename is
    /// stored already, so a store that fails to carry the news is logged and the others' copies age out instead.</summary>
    private async Task TellAsync(string? board)
    {
        try
        {
            await versions.TopChangedAsync(board);
        }
        catch (Exception e) when (StoreFaults.IsStoreFault(e))
        {
            log.LogWarning("Other servers could not be told that the top of {Board} changed ({Fault}); their copies show it within {Milliseconds} ms",
                board ?? "every board", Refusals.Clean(e.Message), settings.Value.TopCacheMilliseconds);
        }
    }

    /// <summary>The board's copy, taken anew when it is too old, of another version, or its read failed; null when
    /// copies are off.</summary>
    private async ValueTask<Copy?> CurrentAsync(string board)
    {
        if (!On) return null;
        var life = TimeSpan.FromMilliseconds(settings.Value.TopCacheMilliseconds);
        var version = await versions.TopVersionAsync(board);
        if (!_copies.TryGetValue(board, out var copy) || copy.Version != version || clock.GetElapsedTime(copy.TakenAt) >= life
            || copy.Entries.IsFaulted)
        {
            copy = new Copy(store.TopAsync(board, Size), version, clock.GetTimestamp());
            _copies[board] = copy;
        }
        return copy;
    }

    private byte[] Body(IEnumerable<RankedEntry> entries) =>
        JsonSerializer.SerializeToUtf8Bytes(new { entries = entries.Select(Json.Entry) }, json.Value.SerializerOptions);

    private sealed record Copy(Task<IReadOnlyList<RankedEntry>> Entries, long Version, long TakenAt)
    {
        /// <summary>The body for each length from 1 to <see cref="Size"/>, once one was asked for.</summary>
        public byte[]?[] Bodies { get; } = new byte[Size][];
    }
}
