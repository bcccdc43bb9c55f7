using System.Globalization;
using StackExchange.Redis;

namespace Twinlink.Leaderboard.Storage;

/// <summary>Players and best scores in Redis. The layout (README, "Redis layout") keeps every key of one board in
/// one cluster slot through the hash tag <c>{board:NAME}</c>, and every player key in the slot of <c>{players}</c>,
/// so each script below touches a single slot. A board is a sorted set whose score is the negated points and whose
/// member is the time of the best (13 digits of Unix milliseconds) then the player id (19 digits): Redis orders equal
/// scores by member, so the set's order is points high to low, then earlier, then lower id, and a rank is ZRANK.</summary>
public sealed class RedisLeaderboardStore : ILeaderboardStore
{
    private const int TimeDigits = 13;
    private const int IdDigits = 19;

    private const string AddPlayerScript = """
        if redis.call('HEXISTS', KEYS[1], ARGV[1]) == 1 then return false end
        local id = redis.call('INCR', KEYS[5])
        redis.call('HSET', KEYS[1], ARGV[1], id)
        redis.call('HSET', KEYS[2], id, ARGV[2])
        redis.call('HSET', KEYS[3], id, ARGV[1])
        redis.call('HSET', KEYS[4], id, ARGV[3])
        return id
        """;

    private const string RenameScript = """
        local old = redis.call('HGET', KEYS[3], ARGV[1])
        if not old then return 0 end
        local owner = redis.call('HGET', KEYS[1], ARGV[3])
        if owner and owner ~= ARGV[1] then return 1 end
        redis.call('HDEL', KEYS[1], old)
        redis.call('HSET', KEYS[1], ARGV[3], ARGV[1])
        redis.call('HSET', KEYS[2], ARGV[1], ARGV[2])
        redis.call('HSET', KEYS[3], ARGV[1], ARGV[3])
        return 2
        """;

    private const string SubmitScript = """
        local best = redis.call('HGET', KEYS[2], ARGV[1])
        if not best or tonumber(ARGV[2]) < tonumber(redis.call('ZSCORE', KEYS[1], best)) then
            if best then redis.call('ZREM', KEYS[1], best) end
            redis.call('ZADD', KEYS[1], ARGV[2], ARGV[3])
            redis.call('HSET', KEYS[2], ARGV[1], ARGV[3])
            best = ARGV[3]
        end
        return {best, redis.call('ZSCORE', KEYS[1], best), redis.call('ZRANK', KEYS[1], best)}
        """;

    private const string AroundScript = """
        local best = redis.call('HGET', KEYS[2], ARGV[1])
        if not best then return false end
        local rank = redis.call('ZRANK', KEYS[1], best)
        local from = math.max(rank - tonumber(ARGV[2]), 0)
        return {from, rank, redis.call('ZRANGE', KEYS[1], from, rank + tonumber(ARGV[2]), 'WITHSCORES')}
        """;

    private readonly ConnectionMultiplexer _connection;
    private readonly IDatabase _db;
    private readonly RedisKey _seq, _byKey, _names, _keyOf, _tokens;
    private readonly string _prefix;

    private RedisLeaderboardStore(ConnectionMultiplexer connection, string prefix)
    {
        _connection = connection;
        _db = connection.GetDatabase();
        _prefix = prefix;
        _seq = prefix + ":{players}:seq";
        _byKey = prefix + ":{players}:by-key";
        _names = prefix + ":{players}:name";
        _keyOf = prefix + ":{players}:key";
        _tokens = prefix + ":{players}:token";
    }

    /// <summary>Connects to <c>redis://HOST:PORT</c>; every key starts with <paramref name="prefix"/>.</summary>
    public static async Task<RedisLeaderboardStore> ConnectAsync(Uri address, string prefix = "tl")
    {
        if (address.Scheme != "redis" || address.Port <= 0)
            throw new ArgumentException($"a Redis store is named redis://HOST:PORT, not {address}", nameof(address));
        var options = new ConfigurationOptions { EndPoints = { { address.Host, address.Port } }, AbortOnConnectFail = true };
        return new RedisLeaderboardStore(await ConnectionMultiplexer.ConnectAsync(options), prefix);
    }

    /// <summary>The sorted set of a board.</summary>
    public RedisKey OrderKey(string board) => $"{_prefix}:{{board:{board}}}:order";

    /// <summary>The hash from player id to that player's member in the board's sorted set.</summary>
    public RedisKey BestKey(string board) => $"{_prefix}:{{board:{board}}}:best";

    public async Task<long?> AddPlayerAsync(string name, byte[] tokenHash)
    {
        var id = await _db.ScriptEvaluateAsync(AddPlayerScript, [_byKey, _names, _keyOf, _tokens, _seq],
            [PlayerNames.Key(name), name, tokenHash]);
        return id.IsNull ? null : (long)id;
    }

    public async Task<PlayerRecord?> FindPlayerAsync(long id)
    {
        var name = _db.HashGetAsync(_names, id);
        var hash = _db.HashGetAsync(_tokens, id);
        return (await name).IsNull || (await hash).IsNull ? null : new PlayerRecord(id, (string)(await name)!, (byte[])(await hash)!);
    }

    public async Task<RenameResult> RenameAsync(long id, string name)
    {
        var result = (int)await _db.ScriptEvaluateAsync(RenameScript, [_byKey, _names, _keyOf], [id, name, PlayerNames.Key(name)]);
        return result switch { 0 => RenameResult.NoPlayer, 1 => RenameResult.Taken, _ => RenameResult.Renamed };
    }

    public async Task<Standing> SubmitAsync(string board, long player, long score, DateTimeOffset at)
    {
        var result = (RedisResult[])(await _db.ScriptEvaluateAsync(SubmitScript, [OrderKey(board), BestKey(board)],
            [player, -score, Member(at, player)]))!;
        var (bestAt, _) = Parse((string)result[0]!);
        return new Standing(-(long)(double)result[1], bestAt, (long)result[2] + 1);
    }

    public async Task<IReadOnlyList<RankedEntry>> TopAsync(string board, int count) =>
        await Named(await _db.SortedSetRangeByRankWithScoresAsync(OrderKey(board), 0, count - 1), 1);

    public async Task<Neighbourhood?> AroundAsync(string board, long player, int reach)
    {
        var result = await _db.ScriptEvaluateAsync(AroundScript, [OrderKey(board), BestKey(board)], [player, reach]);
        if (result.IsNull) return null;
        var parts = (RedisResult[])result!;
        var (from, rank) = ((long)parts[0], (long)parts[1]);
        var flat = (RedisResult[])parts[2]!;
        var range = new SortedSetEntry[flat.Length / 2];
        for (var i = 0; i < range.Length; i++) range[i] = new SortedSetEntry((RedisValue)flat[2 * i], (double)flat[2 * i + 1]);
        var entries = await Named(range, from + 1);
        var mine = (int)(rank - from);
        return new Neighbourhood(entries[mine], entries.Take(mine).ToList(), entries.Skip(mine + 1).ToList());
    }

    public async Task<IReadOnlyList<long>> AddManyAsync(IReadOnlyList<SeedPlayer> players)
    {
        var keys = players.Select(p => (RedisValue)PlayerNames.Key(p.Name)).ToArray();
        if (keys.Distinct().Count() != keys.Length || (await _db.HashGetAsync(_byKey, keys)).Any(v => !v.IsNull))
            throw new InvalidOperationException("a name to add is taken");
        var last = await _db.StringIncrementAsync(_seq, players.Count);
        var ids = Enumerable.Range(0, players.Count).Select(i => last - players.Count + 1 + i).ToArray();
        var writes = new List<Task>
        {
            _db.HashSetAsync(_byKey, keys.Select((k, i) => new HashEntry(k, ids[i])).ToArray()),
            _db.HashSetAsync(_names, players.Select((p, i) => new HashEntry(ids[i], p.Name)).ToArray()),
            _db.HashSetAsync(_keyOf, keys.Select((k, i) => new HashEntry(ids[i], k)).ToArray()),
            _db.HashSetAsync(_tokens, players.Select((p, i) => new HashEntry(ids[i], p.TokenHash)).ToArray()),
        };
        foreach (var group in players.Select((p, i) => (p, Id: ids[i])).GroupBy(x => x.p.Board))
        {
            var members = group.Select(x => (x.p, x.Id, Member: Member(x.p.At, x.Id))).ToArray();
            writes.Add(_db.SortedSetAddAsync(OrderKey(group.Key), members.Select(m => new SortedSetEntry(m.Member, -m.p.Score)).ToArray()));
            writes.Add(_db.HashSetAsync(BestKey(group.Key), members.Select(m => new HashEntry(m.Id, m.Member)).ToArray()));
        }
        await Task.WhenAll(writes);
        return ids;
    }

    public async ValueTask DisposeAsync() => await _connection.DisposeAsync();

    private async Task<List<RankedEntry>> Named(SortedSetEntry[] range, long firstRank)
    {
        var parsed = range.Select(e => (Entry: e, Member: Parse((string)e.Element!))).ToArray();
        var names = await _db.HashGetAsync(_names, parsed.Select(p => (RedisValue)p.Member.Player).ToArray());
        return parsed.Select((p, i) => new RankedEntry(firstRank + i, p.Member.Player, (string?)names[i] ?? "",
            -(long)p.Entry.Score, p.Member.At)).ToList();
    }

    private static string Member(DateTimeOffset at, long player) =>
        at.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture).PadLeft(TimeDigits, '0')
        + player.ToString(CultureInfo.InvariantCulture).PadLeft(IdDigits, '0');

    private static (DateTimeOffset At, long Player) Parse(string member) =>
        (DateTimeOffset.FromUnixTimeMilliseconds(long.Parse(member.AsSpan(0, TimeDigits), CultureInfo.InvariantCulture)),
         long.Parse(member.AsSpan(TimeDigits), CultureInfo.InvariantCulture));
}
