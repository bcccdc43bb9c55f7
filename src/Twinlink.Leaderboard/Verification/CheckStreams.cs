using System.Collections.Concurrent;
using System.Globalization;
using StackExchange.Redis;

namespace Twinlink.Leaderboard.Verification;

/// <summary>The checks queued in Redis between an api and its checkers. Every key is in the slot of <c>{checks}</c>,
/// so each script below runs on one node of a cluster:
/// <list type="bullet">
/// <item><c>tl:{checks}:cheap</c> and <c>tl:{checks}:costly</c>, the two lanes: streams read by the consumer group
/// <see cref="Group"/>. An entry is a check (<c>id</c>, <c>player</c>, <c>board</c>, <c>replay</c>); it is deleted
/// once its answer is written, so a stream holds only the checks not done, at most
/// <see cref="LeaderboardSettings.CheckBacklog"/>.</item>
/// <item><c>tl:{checks}:check:ID</c>, a hash of the check's player and, once done, its answer's status, body and
/// it lives <see cref="LeaderboardSettings.CheckAnswerSeconds"/>.</item>
/// <item><c>tl:{checks}:game:GAME:PLAYER</c>, the check of a player that may claim an issued game.</item>
/// </list>
/// Two channels carry notices: <c>tl:{checks}:work</c> when a check is queued, which wakes idle checkers, and
/// <c>tl:{checks}:done</c> with a check's id once its answer is written, which the waiting api reads.</summary>
public sealed class CheckStreams : IGameMarks, IAsyncDisposable
{
    public const string Group = "checkers";

    // Answers the entry's id, or false when the lane is full.
    private const string QueueScript = """
        if redis.call('XLEN', KEYS[1]) >= tonumber(ARGV[1]) then return false end
        redis.call('HSET', KEYS[2], 'player', ARGV[3])
        redis.call('PEXPIRE', KEYS[2], ARGV[6])
        local entry = redis.call('XADD', KEYS[1], '*', 'id', ARGV[2], 'player', ARGV[3], 'board', ARGV[4], 'replay', ARGV[5])
        redis.call('PUBLISH', ARGV[7], '')
        return entry
        """;

    private const string FinishScript = """
        redis.call('HSET', KEYS[2], 'status', ARGV[3], 'body', ARGV[4])
        redis.call('PEXPIRE', KEYS[2], ARGV[5])
        redis.call('XACK', KEYS[1], ARGV[2], ARGV[1])
        redis.call('XDEL', KEYS[1], ARGV[1])
        redis.call('PUBLISH', ARGV[6], ARGV[7])
        """;

    // 0: the game is now this check's; 1: it was already; 2: it is another check's.
    private const string MarkScript = """
        local held = redis.call('GET', KEYS[1])
        if not held then redis.call('SET', KEYS[1], ARGV[1], 'PX', ARGV[2]) return 0 end
        if held == ARGV[1] then return 1 end
        return 2
        """;

    private const string ReleaseScript = "if redis.call('GET', KEYS[1]) == ARGV[1] then redis.call('DEL', KEYS[1]) end";

    private readonly ConnectionMultiplexer _connection;
    private readonly ConcurrentDictionary<string, TaskCompletionSource> _waiting = new(StringComparer.Ordinal);
    private readonly string _prefix;

    private CheckStreams(ConnectionMultiplexer connection, string prefix, TimeSpan kept)
    {
        Kept = kept;
        _connection = connection;
        _prefix = prefix;
        Db = connection.GetDatabase();
        Cheap = $"{prefix}:{{checks}}:cheap";
        Costly = $"{prefix}:{{checks}}:costly";
        Subscribe("done", id =>
        {
            if (_waiting.TryGetValue(id, out var waiter)) waiter.TrySetResult();
        });
    }

    public IDatabase Db { get; }

    public RedisKey Cheap { get; }

    public RedisKey Costly { get; }

    /// <summary>Connects to the store's Redis (<see cref="Storage.RedisAddress"/>); a server not there yet is tried again in
    /// the background, and calls meanwhile fail at once. Answers and marks are kept for <paramref name="kept"/>.</summary>
    public static CheckStreams Connect(ConfigurationOptions options, TimeSpan kept, string prefix = "tl") =>
        new(ConnectionMultiplexer.Connect(options), prefix, kept);

    /// <summary>How long a check's answer, and the mark of the game it claims, are kept.</summary>
    public TimeSpan Kept { get; }

    /// <summary>Calls <paramref name="queued"/> whenever a check is queued, by any api.</summary>
    public void OnQueued(Action queued) => Subscribe("work", _ => queued());

    /// <summary>Makes the consumer group of each lane, reading from the first entry, unless it is there.</summary>
    public async Task MakeGroupsAsync()
    {
        foreach (var lane in new[] { Cheap, Costly })
        {
            try
            {
                await Db.StreamCreateConsumerGroupAsync(lane, Group, "0", createStream: true);
            }
            catch (RedisServerException e) when (e.Message.StartsWith("BUSYGROUP", StringComparison.Ordinal))
            {
            }
        }
    }

    /// <summary>Queues <paramref name="check"/> on its lane and starts listening for its answer: false when the lane
    /// holds <paramref name="backlog"/> checks.</summary>
    public async Task<bool> QueueAsync(ScoreCheck check, bool cheap, int backlog)
    {
        _waiting[check.Id] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var queued = false;
        try
        {
            var entry = await Db.ScriptEvaluateAsync(QueueScript, [cheap ? Cheap : Costly, CheckKey(check.Id)],
                [backlog, check.Id, check.Player, check.Board, check.Replay, (long)Kept.TotalMilliseconds, Channel("work").ToString()]);
            return queued = !entry.IsNull;
        }
        finally
        {
            if (!queued) _waiting.TryRemove(check.Id, out _);
        }
    }

    /// <summary>Waits up to <paramref name="wait"/> for the notice that the check queued as <paramref name="id"/> is
    /// done, then stops listening.</summary>
    public async Task WaitAsync(string id, TimeSpan wait, CancellationToken cancel)
    {
        if (!_waiting.TryGetValue(id, out var waiter)) return;
        try
        {
            await waiter.Task.WaitAsync(wait, cancel);
        }
        catch (TimeoutException)
        {
        }
        finally
        {
            _waiting.TryRemove(id, out _);
        }
    }

    /// <summary>The player of the check <paramref name="id"/> and its answer (<see cref="CheckAnswer.Pending"/>
    /// until it is done), or null when there is no such check.</summary>
    public async Task<(long Player, CheckAnswer Answer)?> ReadAsync(string id)
    {
        var fields = await Db.HashGetAsync(CheckKey(id), ["player", "status", "body"]);
        if (fields[0].IsNull) return null;
        var answer = fields[1].IsNull ? CheckAnswer.Pending : new CheckAnswer((int)fields[1], (byte[])fields[2]!);
        return ((long)fields[0], answer);
    }

    /// <summary>Writes the answer of the check read from <paramref name="lane"/> as <paramref name="entry"/>, takes the
    /// entry off the lane and tells the api.</summary>
    public Task FinishAsync(RedisKey lane, RedisValue entry, string id, CheckAnswer answer) =>
        Db.ScriptEvaluateAsync(FinishScript, [lane, CheckKey(id)],
            [entry, Group, answer.Status, answer.Body, (long)Kept.TotalMilliseconds, Channel("done").ToString(), id]);

    /// <summary>Takes an entry that is not a check off <paramref name="lane"/>.</summary>
    public async Task DropAsync(RedisKey lane, RedisValue entry)
    {
        await Db.StreamAcknowledgeAsync(lane, Group, entry);
        await Db.StreamDeleteAsync(lane, [entry]);
    }

    /// <summary>Takes the checker <paramref name="consumer"/> out of the groups when it holds no check, so the groups
    /// do not keep every checker that ever ran; one that still holds checks stays until they are claimed.</summary>
    public async Task LeaveAsync(string consumer, ILogger log)
    {
        try
        {
            foreach (var lane in new[] { Cheap, Costly })
                if ((await Db.StreamConsumerInfoAsync(lane, Group)).Any(c => c.Name == consumer && c.PendingMessageCount == 0))
                    await Db.StreamDeleteConsumerAsync(lane, Group, consumer);
        }
        catch (Exception e) when (e is RedisException or RedisTimeoutException)
        {
            log.LogWarning("The checker {Consumer} could not leave the check streams' groups ({Fault})", consumer, Api.Refusals.Clean(e.Message));
        }
    }

    public async Task<GameMark> MarkAsync(string game, long player, string check) =>
        (GameMark)(int)await Db.ScriptEvaluateAsync(MarkScript, [MarkKey(game, player)], [check, (long)Kept.TotalMilliseconds]);

    public Task ReleaseAsync(string game, long player, string check) =>
        Db.ScriptEvaluateAsync(ReleaseScript, [MarkKey(game, player)], [check]);

    public async ValueTask DisposeAsync() => await _connection.DisposeAsync();

    /// <summary>Listens on the channel <paramref name="name"/>. The connection keeps the subscription and makes it
    /// again whenever it connects, so a Redis that is away now only delays it; until then a waiting post reads its
    /// answer when its wait ends, and an idle checker looks for work every second.</summary>
    private void Subscribe(string name, Action<string> heard)
    {
        try
        {
            _connection.GetSubscriber().Subscribe(Channel(name), (_, message) => heard((string?)message ?? ""));
        }
        catch (RedisConnectionException)
        {
        }
    }

    private RedisKey CheckKey(string id) => $"{_prefix}:{{checks}}:check:{id}";

    private RedisKey MarkKey(string game, long player) => $"{_prefix}:{{checks}}:game:{game}:{player.ToString(CultureInfo.InvariantCulture)}";

    private RedisChannel Channel(string name) => RedisChannel.Literal($"{_prefix}:{{checks}}:{name}");
}
