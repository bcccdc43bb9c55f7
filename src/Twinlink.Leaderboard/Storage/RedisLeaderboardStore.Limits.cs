using StackExchange.Redis;

namespace Twinlink.Leaderboard.Storage;

/// <summary>Window counters in Redis: a hash <c>tl:{limit:OWNER}:WINDOW</c> of counter name → amount taken, one key
/// per owner and window in a slot of its own, so the owners spread over a cluster and each take is one script.</summary>
public sealed partial class RedisLeaderboardStore : IWindowCounters
{
    // ARGV: name, amount, limit for each counter, then the key's life in ms; answers the amounts taken.
    private const string TakeScript = """
        local taken = {}
        for i = 1, #ARGV - 1, 3 do
            local used = tonumber(redis.call('HGET', KEYS[1], ARGV[i]) or '0')
            local take = math.max(0, math.min(tonumber(ARGV[i + 1]), tonumber(ARGV[i + 2]) - used))
            if take > 0 then redis.call('HINCRBY', KEYS[1], ARGV[i], take) end
            taken[#taken + 1] = take
        end
        redis.call('PEXPIRE', KEYS[1], ARGV[#ARGV])
        return taken
        """;

    /// <summary>The hash of an owner's counters in one window.</summary>
    public RedisKey CountersKey(string owner, long window) => $"{_prefix}:{{limit:{owner}}}:{window}";

    /// <summary>One script per owner, the owners' at once.</summary>
    public async Task<long[]> TakeAsync(long window, TimeSpan lasts, IReadOnlyList<CounterAsk> asks)
    {
        var taken = new long[asks.Count];
        var life = (long)Math.Ceiling(lasts.TotalMilliseconds);
        await Task.WhenAll(Enumerable.Range(0, asks.Count).GroupBy(i => asks[i].Owner).Select(async owner =>
        {
            var mine = owner.ToArray();
            var args = new RedisValue[3 * mine.Length + 1];
            for (var j = 0; j < mine.Length; j++)
                (args[3 * j], args[3 * j + 1], args[3 * j + 2]) = (asks[mine[j]].Counter, asks[mine[j]].Amount, asks[mine[j]].CountedLimit);
            args[^1] = life;
            var answer = (long[])(await _db.ScriptEvaluateAsync(TakeScript, [CountersKey(owner.Key, window)], args))!;
            for (var j = 0; j < mine.Length; j++) taken[mine[j]] = answer[j];
        }));
        return taken;
    }
}
