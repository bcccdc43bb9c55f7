using StackExchange.Redis;
using Twinlink.Game.Daily;

namespace Twinlink.Leaderboard.Storage;

/// <summary>The daily challenge in Redis. A day's board is a board like the others, under <c>{board:daily-DATE}</c>,
/// and the day's tries are in the same slot: the hash <c>tl:{board:daily-DATE}:tries</c> from player to the id of the
/// ranked game issued to that player that day. A day's keys are dropped together with one UNLINK, which frees them off
/// Redis's main thread. <c>tl:{daily}:days</c> is the sorted set of the days that have keys, by day number, and
/// <c>tl:{players}:daily:ID</c> the sorted set of the days a player posted a ranked score on, by day number.</summary>
public sealed partial class RedisLeaderboardStore : IDailyStore
{
    private const int StreakPage = 64;

    // The try held for the player, else ARGV[2] kept as the player's try: the id of the game of the try.
    private const string TryScript = """
        local held = redis.call('HGET', KEYS[1], ARGV[1])
        if held then return held end
        redis.call('HSET', KEYS[1], ARGV[1], ARGV[2])
        return ARGV[2]
        """;

    // Issues the game unless a game of that id is kept already (issued, or posted): 1 when it was issued here.
    private const string IssueAbsentScript = "if redis.call('EXISTS', KEYS[1]) == 1 then return 0 end\n" + IssueScript + "\nreturn 1";

    private const string UnlinkScript = "return redis.call('UNLINK', unpack(KEYS))";

    // The player's name copied into a day's board only while the player is on it, so a dropped day is not made again.
    private const string DailyCopyNameScript = CopyName + "\nif redis.call('HEXISTS', KEYS[2], ARGV[1]) == 1 then copy(KEYS[1], ARGV[1], ARGV[2], ARGV[3]) end";

    /// <summary>The hash of a day's tries.</summary>
    public RedisKey TriesKey(DateOnly day) => $"{_prefix}:{{board:{DailyChallenge.Board(day)}}}:tries";

    private RedisKey DaysKey => $"{_prefix}:{{daily}}:days";

    private RedisKey PlayedKey(long player) => $"{_prefix}:{{players}}:daily:{player}";

    /// <summary>Two steps, each in its own slot: the try is taken, then its game issued. When the second did not
    /// happen (the store went away between them), the player's next ask issues the game of the try it holds.</summary>
    public async Task<IssuedGame?> IssueDailyGameAsync(IssuedGame game, DateOnly day)
    {
        await _db.SortedSetAddAsync(DaysKey, day.DayNumber, day.DayNumber);
        var held = (string)(await _db.ScriptEvaluateAsync(TryScript, [TriesKey(day)], [game.Player, game.Id]))!;
        var mine = game with { Id = held };
        var issued = (long)await _db.ScriptEvaluateAsync(IssueAbsentScript, [GameKey(held)],
            [mine.Player, mine.Board, mine.Seed, mine.Expires.ToUnixTimeMilliseconds(),
             (long)(mine.Expires + IssuedGames.KeptAfterExpiry - mine.Issued).TotalMilliseconds]);
        return held == game.Id || issued == 1 ? mine : null;
    }

    public Task<bool> HasDailyGameAsync(long player, DateOnly day) => _db.HashExistsAsync(TriesKey(day), player);

    public Task AddPlayedDayAsync(long player, DateOnly day) =>
        _db.SortedSetAddAsync(PlayedKey(player), day.DayNumber, day.DayNumber);

    public async Task<int> StreakAsync(long player, DateOnly today) => DailyStreaks.Count(await PlayedAsync(player, today), today);

    public async Task DropDaysBeforeAsync(DateOnly first)
    {
        var old = await _db.SortedSetRangeByScoreAsync(DaysKey, double.NegativeInfinity, first.DayNumber, Exclude.Stop);
        foreach (var value in old)
        {
            var day = DateOnly.FromDayNumber((int)value);
            var board = DailyChallenge.Board(day);
            await _db.ScriptEvaluateAsync(UnlinkScript, [OrderKey(board), BestKey(board), NameKey(board), TriesKey(day)]);
            await _db.SortedSetRemoveAsync(DaysKey, value);
        }
    }

    /// <summary>Copies a new name into the boards of the days the player played that are still kept.</summary>
    private async Task CopyNameToDaysAsync(long player, long version, string name)
    {
        var kept = await _db.SortedSetRangeByRankAsync(DaysKey, 0, 0);
        if (kept.Length == 0) return;
        var days = await _db.SortedSetRangeByScoreAsync(PlayedKey(player), (double)kept[0]);
        await Task.WhenAll(days.Select(day =>
        {
            var board = DailyChallenge.Board(DateOnly.FromDayNumber((int)day));
            return _db.ScriptEvaluateAsync(DailyCopyNameScript, [NameKey(board), BestKey(board)], [player, version, name]);
        }));
    }

    // The player's days up to today, latest first, read a page at a time as the streak goes on.
    private async Task<IEnumerable<DateOnly>> PlayedAsync(long player, DateOnly today)
    {
        var days = new List<DateOnly>();
        for (var skip = 0; ; skip += StreakPage)
        {
            var page = await _db.SortedSetRangeByScoreAsync(PlayedKey(player), today.DayNumber, double.NegativeInfinity,
                order: Order.Descending, skip: skip, take: StreakPage);
            days.AddRange(page.Select(d => DateOnly.FromDayNumber((int)d)));
            if (page.Length < StreakPage || DailyStreaks.Count(days, today) < days.Count) return days;
        }
    }
}
