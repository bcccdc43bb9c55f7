using StackExchange.Redis;

namespace Twinlink.Leaderboard.Storage;

/// <summary>Names are compared by their skeleton (<see cref="PlayerNames.Skeleton"/>): <c>tl:{players}:skeleton</c>
/// maps a player to its name's skeleton, <c>tl:{players}:by-skeleton</c> a skeleton to how many players hold it (more
/// than one only for players stored before skeletons came, who keep their names); a name whose skeleton is held is
/// taken. Players stored before get their skeleton before the first registration or rename.</summary>
public sealed partial class RedisLeaderboardStore
{
    private const int SkeletonBatch = 1000;

    // Pairs of player id and skeleton; a player that has one already keeps it.
    private const string AddSkeletonsScript = """
        for i = 1, #ARGV, 2 do
            if redis.call('HSETNX', KEYS[1], ARGV[i], ARGV[i + 1]) == 1 then redis.call('HINCRBY', KEYS[2], ARGV[i + 1], 1) end
        end
        """;

    private readonly SemaphoreSlim _skeletonsGate = new(1, 1);
    private volatile bool _skeletonsDone;

    /// <summary>Gives every stored player without a skeleton its own, once; a store that fails part way is tried
    /// again by the next call.</summary>
    private async Task SkeletonsAsync()
    {
        if (_skeletonsDone) return;
        await _skeletonsGate.WaitAsync();
        try
        {
            if (_skeletonsDone) return;
            if (await _db.HashLengthAsync(_names) != await _db.HashLengthAsync(_skeletonOf))
            {
                var batch = new List<RedisValue>(2 * SkeletonBatch);
                await foreach (var player in _db.HashScanAsync(_names, pageSize: SkeletonBatch))
                {
                    batch.Add(player.Name);
                    batch.Add(PlayerNames.Skeleton((string)player.Value!));
                    if (batch.Count < 2 * SkeletonBatch) continue;
                    await _db.ScriptEvaluateAsync(AddSkeletonsScript, [_skeletonOf, _bySkeleton], [.. batch]);
                    batch.Clear();
                }
                if (batch.Count > 0) await _db.ScriptEvaluateAsync(AddSkeletonsScript, [_skeletonOf, _bySkeleton], [.. batch]);
            }
            _skeletonsDone = true;
        }
        finally
        {
            _skeletonsGate.Release();
        }
    }
}
