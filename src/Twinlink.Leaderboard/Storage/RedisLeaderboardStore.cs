using System.Diagnostics;
using System.Globalization;
using StackExchange.Redis;

namespace Twinlink.Leaderboard.Storage;

/// <summary>Players and best scores in Redis. The layout (docs/server.md, "Redis layout") keeps every key of one board in
/// one cluster slot through the hash tag <c>{board:NAME}</c>, and every player key in the slot of <c>{players}</c>,
/// so each script below touches a single slot. A board is a sorted set whose score is the negated points and whose
/// member is the time of the best (13 digits of Unix milliseconds) then the player id (19 digits): Redis orders equal
/// scores by member, so the set's order is points high to low, then earlier, then lower id, and a rank is ZRANK.</summary>
public sealed partial class RedisLeaderboardStore : ILeaderboardStore, IIssuedGameStore
{
    private const int TimeDigits = 13;
    private const int IdDigits = 19;

    private const string AddPlayerScript = """
        if redis.call('HEXISTS', KEYS[1], ARGV[1]) == 1 then return false end
        if tonumber(redis.call('HGET', KEYS[6], ARGV[4]) or '0') > 0 then return false end
        local id = redis.call('INCR', KEYS[5])
        redis.call('HSET', KEYS[1], ARGV[1], id)
        redis.call('HSET', KEYS[2], id, ARGV[2])
        redis.call('HSET', KEYS[3], id, ARGV[1])
        redis.call('HSET', KEYS[4], id, ARGV[3])
        redis.call('HINCRBY', KEYS[6], ARGV[4], 1)
        redis.call('HSET', KEYS[7], id, ARGV[4])
        return id
        """;

    // A player keeps its own skeleton (a change of case only); any other held by a player is taken.
    private const string RenameScript = """
        local old = redis.call('HGET', KEYS[3], ARGV[1])
        if not old then return -1 end
        local owner = redis.call('HGET', KEYS[1], ARGV[3])
        if owner and owner ~= ARGV[1] then return -2 end
        local was = redis.call('HGET', KEYS[6], ARGV[1])
        if was ~= ARGV[4] then
            if tonumber(redis.call('HGET', KEYS[5], ARGV[4]) or '0') > 0 then return -2 end
            if was and redis.call('HINCRBY', KEYS[5], was, -1) <= 0 then redis.call('HDEL', KEYS[5], was) end
            redis.call('HINCRBY', KEYS[5], ARGV[4], 1)
            redis.call('HSET', KEYS[6], ARGV[1], ARGV[4])
        end
        redis.call('HDEL', KEYS[1], old)
        redis.call('HSET', KEYS[1], ARGV[3], ARGV[1])
        redis.call('HSET', KEYS[2], ARGV[1], ARGV[2])
        redis.call('HSET', KEYS[3], ARGV[1], ARGV[3])
        return redis.call('HINCRBY', KEYS[4], ARGV[1], 1)
        """;

    // A board's copy of a name is "VERSION:NAME"; a copy replaces another only when its version is newer, so a post
    // that read the name before a rename cannot put the old name back after the rename wrote the new one.
    private const string CopyName = """
        local function copy(key, id, version, name)
            local held = redis.call('HGET', key, id)
            if held and tonumber(string.match(held, '^(%d+):')) >= tonumber(version) then return end
            redis.call('HSET', key, id, version .. ':' .. name)
        end
        """;

    private const string CopyNameScript = CopyName + "\ncopy(KEYS[1], ARGV[1], ARGV[2], ARGV[3])";

    // Without a name (two arguments fewer), a player the board has no copy of a name for is answered false and
    // nothing is written: the caller reads the name and runs it again with it.
    private const string SubmitScript = CopyName + "\n" + """
        if ARGV[5] then copy(KEYS[3], ARGV[1], ARGV[4], ARGV[5])
        elseif redis.call('HEXISTS', KEYS[3], ARGV[1]) == 0 then return false end
        local best = redis.call('HGET', KEYS[2], ARGV[1])
        local points = ARGV[2]
        local held = best and redis.call('ZSCORE', KEYS[1], best)
        if held and tonumber(points) >= tonumber(held) then
            points = held
        else
            if best then redis.call('ZREM', KEYS[1], best) end
            redis.call('ZADD', KEYS[1], points, ARGV[3])
            redis.call('HSET', KEYS[2], ARGV[1], ARGV[3])
            best = ARGV[3]
        end
        return {best, points, redis.call('ZRANK', KEYS[1], best), redis.call('ZCARD', KEYS[1])}
        """;

    // The names of a flat ZRANGE ... WITHSCORES answer, from the board's copies.
    private const string NamesOf = """
        local function names(key, range)
            if #range == 0 then return {} end
            local ids = {}
            for i = 1, #range, 2 do ids[#ids + 1] = string.match(string.sub(range[i], 14), '^0*(%d+)$') end
            return redis.call('HMGET', key, unpack(ids))
        end
        """;

    private const string TopScript = NamesOf + "\n" + """
        local range = redis.call('ZRANGE', KEYS[1], 0, tonumber(ARGV[1]) - 1, 'WITHSCORES')
        return {0, range, names(KEYS[2], range)}
        """;

    // The player's entry and its neighbours, and where the entry is among them; false without a best. The names are
    // read after it with one HMGET: in the script, finding the ids in the members and passing the names through Lua
    // would cost redis-server more than the rest of the read.
    private const string AroundScript = """
        local best = redis.call('HGET', KEYS[2], ARGV[1])
        if not best then return false end
        local rank = redis.call('ZRANK', KEYS[1], best)
        local from = math.max(0, rank - tonumber(ARGV[2]))
        return {from, redis.call('ZRANGE', KEYS[1], from, rank + tonumber(ARGV[2]), 'WITHSCORES'), rank - from}
        """;

    private readonly ConnectionMultiplexer _connection;
    private readonly IDatabase _db;
    private readonly RedisKey _seq, _byKey, _names, _keyOf, _tokens, _versions, _bySkeleton, _skeletonOf;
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
        _versions = prefix + ":{players}:name-version";
        _bySkeleton = prefix + ":{players}:by-skeleton";
        _skeletonOf = prefix + ":{players}:skeleton";
    }

    /// <summary>Connects to <paramref name="address"/> (<see cref="RedisAddress"/>); every key starts with
    /// <paramref name="prefix"/>.</summary>
    public static Task<RedisLeaderboardStore> ConnectAsync(Uri address, string prefix = "tl") =>
        ConnectAsync(RedisAddress.Parse(address.ToString()), prefix);

    /// <summary>Connects with <paramref name="options"/>; every key starts with <paramref name="prefix"/>. A server
    /// that cannot be reached yet, or is still loading its data, is tried again in the background, and requests fail
    /// at once until it answers; a server that turns the sign-in away (a wrong user or password, an ACL that does not
    /// let the user in) throws <see cref="RedisRefusedException"/>.</summary>
    public static async Task<RedisLeaderboardStore> ConnectAsync(ConfigurationOptions options, string prefix = "tl")
    {
        var connection = await ConnectionMultiplexer.ConnectAsync(options);
        // A handshake that fails may first show as a connection not made yet: asked again within the connect
        // timeout, it tells a server that turned the connection away from one that is not there.
        var asking = Stopwatch.StartNew();
        Exception? away;
        while (true)
        {
            try
            {
                await connection.GetDatabase().PingAsync();
                away = null;
                break;
            }
            catch (RedisException e) when (Refused(e))
            {
                await connection.DisposeAsync();
                throw new RedisRefusedException($"the Redis store at {RedisAddress.Describe(options)} turned the connection away "
                    + $"({(e as RedisServerException)?.Message ?? "it refused to sign in"}): check the user and the password of the store's address", e);
            }
            catch (Exception e) when (e is RedisException or RedisTimeoutException)
            {
                // Not there yet, not answering, still loading (LOADING), or a TLS handshake that failed in a way the
                // client does not tell apart: the connection keeps trying, and Connected tells.
                away = e;
                if (asking.ElapsedMilliseconds >= options.ConnectTimeout) break;
                await Task.Delay(100);
            }
        }
        return new RedisLeaderboardStore(connection, prefix) { StartFault = away?.InnerException?.Message ?? away?.Message };
    }

    /// <summary>True while the connection to the server is up.</summary>
    public bool Connected => _connection.IsConnected;

    /// <summary>Why the server could not be reached when the store was made, or null.</summary>
    public string? StartFault { get; private init; }

    /// <summary>True for a sign-in the server turned away: an answer that names it, or a connection that failed
    /// at its handshake for it.</summary>
    private static bool Refused(Exception? e)
    {
        if (e is RedisServerException answer)
            return answer.Message.StartsWith("NOAUTH", StringComparison.Ordinal) || answer.Message.StartsWith("WRONGPASS", StringComparison.Ordinal)
                || answer.Message.StartsWith("NOPERM", StringComparison.Ordinal);
        for (; e is not null; e = e.InnerException)
            if (e is RedisConnectionException { FailureType: ConnectionFailureType.AuthenticationFailure }) return true;
        return false;
    }

    /// <summary>The sorted set of a board.</summary>
    public RedisKey OrderKey(string board) => $"{_prefix}:{{board:{board}}}:order";

    /// <summary>The hash from player id to that player's member in the board's sorted set.</summary>
    public RedisKey BestKey(string board) => $"{_prefix}:{{board:{board}}}:best";

    /// <summary>The board's copy of player names, so a read of the board stays in its slot.</summary>
    public RedisKey NameKey(string board) => $"{_prefix}:{{board:{board}}}:name";

    public async Task<long?> AddPlayerAsync(string name, byte[] tokenHash)
    {
        await SkeletonsAsync();
        var id = await _db.ScriptEvaluateAsync(AddPlayerScript, [_byKey, _names, _keyOf, _tokens, _seq, _bySkeleton, _skeletonOf],
            [PlayerNames.Key(name), name, tokenHash, PlayerNames.Skeleton(name)]);
        if (id.IsNull) return null;
        await KeptAsync(_names);
        return (long)id;
    }

    public async Task<PlayerRecord?> FindPlayerAsync(long id)
    {
        var name = _db.HashGetAsync(_names, id);
        var hash = _db.HashGetAsync(_tokens, id);
        return (await name).IsNull || (await hash).IsNull ? null : new PlayerRecord(id, (string)(await name)!, (byte[])(await hash)!);
    }

    public async Task<RenameResult> RenameAsync(long id, string name)
    {
        await SkeletonsAsync();
        var version = (long)await _db.ScriptEvaluateAsync(RenameScript, [_byKey, _names, _keyOf, _versions, _bySkeleton, _skeletonOf],
            [id, name, PlayerNames.Key(name), PlayerNames.Skeleton(name)]);
        if (version < 0) return version == -1 ? RenameResult.NoPlayer : RenameResult.Taken;
        await KeptAsync(_names);
        await Task.WhenAll(Boards.All.Select(board => _db.ScriptEvaluateAsync(CopyNameScript, [NameKey(board)], [id, version, name])));
        await CopyNameToDaysAsync(id, version, name);
        return RenameResult.Renamed;
    }

    /// <summary>One script on the board's slot; the first post of a player the board has no name for reads the name
    /// from the players' slot and runs it again with it.</summary>
    public async Task<Standing> SubmitAsync(string board, long player, long score, DateTimeOffset at)
    {
        RedisKey[] keys = [OrderKey(board), BestKey(board), NameKey(board)];
        var member = Member(at, player);
        var answer = await _db.ScriptEvaluateAsync(SubmitScript, keys, [player, -score, member]);
        if (answer.IsNull)
        {
            var name = _db.HashGetAsync(_names, player);
            var version = _db.HashGetAsync(_versions, player);
            answer = await _db.ScriptEvaluateAsync(SubmitScript, keys, [player, -score, member, (long?)await version ?? 0, await name]);
        }
        await KeptAsync(keys[0]);
        var result = (RedisResult[])answer!;
        var (bestAt, _) = Parse((string)result[0]!);
        return new Standing(-(long)(double)result[1], bestAt, (long)result[2] + 1, (long)result[3]);
    }

    public async Task<IReadOnlyList<RankedEntry>> TopAsync(string board, int count)
    {
        var answer = (RedisResult[])(await _db.ScriptEvaluateAsync(TopScript, [OrderKey(board), NameKey(board)], [count]))!;
        var names = (RedisResult[])answer[2]!;
        return Entries((long)answer[0], (RedisResult[])answer[1]!, i => (RedisValue)names[i]);
    }

    /// <summary>One script, so the entry and its neighbours are read from one state of the board; then their names.</summary>
    public async Task<Neighbourhood?> AroundAsync(string board, long player, int reach)
    {
        var answer = await _db.ScriptEvaluateAsync(AroundScript, [OrderKey(board), BestKey(board)], [player, reach]);
        if (answer.IsNull) return null;
        var parts = (RedisResult[])answer!;
        var range = (RedisResult[])parts[1]!;
        var ids = new RedisValue[range.Length / 2];
        for (var i = 0; i < ids.Length; i++) ids[i] = Parse((string)range[2 * i]!).Player;
        var names = await _db.HashGetAsync(NameKey(board), ids);
        var entries = Entries((long)parts[0], range, i => names[i]);
        var mine = (int)parts[2];
        return new Neighbourhood(entries[mine], entries[..mine], entries[(mine + 1)..]);
    }

    public async Task<IReadOnlyList<long>> AddManyAsync(IReadOnlyList<SeedPlayer> players)
    {
        await SkeletonsAsync();
        var keys = players.Select(p => (RedisValue)PlayerNames.Key(p.Name)).ToArray();
        var skeletons = players.Select(p => (RedisValue)PlayerNames.Skeleton(p.Name)).ToArray();
        if (keys.Distinct().Count() != keys.Length || skeletons.Distinct().Count() != skeletons.Length
            || (await _db.HashGetAsync(_byKey, keys)).Any(v => !v.IsNull)
            || (await _db.HashGetAsync(_bySkeleton, skeletons)).Any(v => !v.IsNull))
            throw new InvalidOperationException("a name to add is taken");
        var last = await _db.StringIncrementAsync(_seq, players.Count);
        var ids = Enumerable.Range(0, players.Count).Select(i => last - players.Count + 1 + i).ToArray();
        var writes = new List<Task>
        {
            _db.HashSetAsync(_byKey, keys.Select((k, i) => new HashEntry(k, ids[i])).ToArray()),
            _db.HashSetAsync(_names, players.Select((p, i) => new HashEntry(ids[i], p.Name)).ToArray()),
            _db.HashSetAsync(_keyOf, keys.Select((k, i) => new HashEntry(ids[i], k)).ToArray()),
            _db.HashSetAsync(_tokens, players.Select((p, i) => new HashEntry(ids[i], p.TokenHash)).ToArray()),
            _db.HashSetAsync(_bySkeleton, skeletons.Select(k => new HashEntry(k, 1)).ToArray()),
            _db.HashSetAsync(_skeletonOf, skeletons.Select((k, i) => new HashEntry(ids[i], k)).ToArray()),
        };
        foreach (var group in players.Select((p, i) => (p, Id: ids[i])).GroupBy(x => x.p.Board))
        {
            var members = group.Select(x => (x.p, x.Id, Member: Member(x.p.At, x.Id))).ToArray();
            writes.Add(_db.SortedSetAddAsync(OrderKey(group.Key), members.Select(m => new SortedSetEntry(m.Member, -m.p.Score)).ToArray()));
            writes.Add(_db.HashSetAsync(BestKey(group.Key), members.Select(m => new HashEntry(m.Id, m.Member)).ToArray()));
            writes.Add(_db.HashSetAsync(NameKey(group.Key), members.Select(m => new HashEntry(m.Id, "0:" + m.p.Name)).ToArray()));
        }
        await Task.WhenAll(writes);
        return ids;
    }

    public async ValueTask DisposeAsync() => await _connection.DisposeAsync();

    /// <summary>The entries of a flat range with scores whose first is at rank <paramref name="from"/> + 1, with the
    /// board's copy of each one's name.</summary>
    private static RankedEntry[] Entries(long from, RedisResult[] range, Func<int, RedisValue> name)
    {
        var entries = new RankedEntry[range.Length / 2];
        for (var i = 0; i < entries.Length; i++)
        {
            var (at, player) = Parse((string)range[2 * i]!);
            entries[i] = new RankedEntry(from + 1 + i, player, NameOf(name(i)), -(long)(double)range[2 * i + 1], at);
        }
        return entries;
    }

    /// <summary>The name in a board's copy "VERSION:NAME".</summary>
    private static string NameOf(RedisValue copy)
    {
        var text = (string?)copy ?? ":";
        return text[(text.IndexOf(':') + 1)..];
    }

    private static string Member(DateTimeOffset at, long player) =>
        at.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture).PadLeft(TimeDigits, '0')
        + player.ToString(CultureInfo.InvariantCulture).PadLeft(IdDigits, '0');

    private static (DateTimeOffset At, long Player) Parse(string member) =>
        (DateTimeOffset.FromUnixTimeMilliseconds(long.Parse(member.AsSpan(0, TimeDigits), CultureInfo.InvariantCulture)),
         long.Parse(member.AsSpan(TimeDigits), CultureInfo.InvariantCulture));
}
