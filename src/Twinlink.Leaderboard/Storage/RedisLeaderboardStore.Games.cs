using System.Globalization;
using StackExchange.Redis;

namespace Twinlink.Leaderboard.Storage;

/// <summary>Issued games in Redis: a hash <c>tl:{games}:ID</c> a game, which lives until a day after it expires unless
/// it is posted (timed from when it was issued, so Redis's clock need not agree with the server's), and the sorted set <c>tl:{games}:posted</c> of posted games by the time they were posted. Every key
/// is in the slot of <c>{games}</c>, so the claim is one script.</summary>
public sealed partial class RedisLeaderboardStore
{
    private const string IssueScript = """
        redis.call('HSET', KEYS[1], 'player', ARGV[1], 'board', ARGV[2], 'seed', ARGV[3], 'expires', ARGV[4])
        redis.call('PEXPIRE', KEYS[1], ARGV[5])
        """;

    // Answers the ClaimResult: 0 claimed, else why not, checked in that enum's order.
    private const string ClaimScript = """
        local g = redis.call('HMGET', KEYS[1], 'player', 'board', 'seed', 'expires', 'posted')
        if not g[1] then return 1 end
        if g[1] ~= ARGV[1] then return 2 end
        if g[5] then return 3 end
        if g[2] ~= ARGV[2] then return 4 end
        if g[3] ~= ARGV[3] then return 5 end
        if tonumber(ARGV[4]) > tonumber(g[4]) then return 6 end
        redis.call('HSET', KEYS[1], 'posted', ARGV[4], 'score', ARGV[5], 'steps', ARGV[6], 'inputs_per_minute', ARGV[7])
        if ARGV[8] ~= '' then redis.call('HSET', KEYS[1], 'least_removal_gap', ARGV[8]) end
        redis.call('PERSIST', KEYS[1])
        redis.call('ZADD', KEYS[2], ARGV[4], ARGV[9])
        return 0
        """;

    /// <summary>The hash of an issued game.</summary>
    public RedisKey GameKey(string game) => $"{_prefix}:{{games}}:{game}";

    private RedisKey PostedGamesKey => $"{_prefix}:{{games}}:posted";

    public async Task IssueGameAsync(IssuedGame game)
    {
        await _db.ScriptEvaluateAsync(IssueScript, [GameKey(game.Id)],
            [game.Player, game.Board, game.Seed, game.Expires.ToUnixTimeMilliseconds(),
             (long)(game.Expires + IssuedGames.KeptAfterExpiry - game.Issued).TotalMilliseconds]);
        await KeptAsync(GameKey(game.Id));
    }

    public async Task<ClaimResult> ClaimGameAsync(string? game, long player, string board, int seed, DateTimeOffset at, GameReview review)
    {
        if (game is null) return ClaimResult.NotIssued;
        var gap = review.LeastRemovalGap is { } g ? g.ToString(CultureInfo.InvariantCulture) : "";
        var result = await _db.ScriptEvaluateAsync(ClaimScript, [GameKey(game), PostedGamesKey],
            [player, board, seed, at.ToUnixTimeMilliseconds(), review.Score, review.Steps,
             review.InputsPerMinute.ToString("0.##", CultureInfo.InvariantCulture), gap, game]);
        var claim = (ClaimResult)(int)result;
        if (claim == ClaimResult.Claimed) await KeptAsync(PostedGamesKey);
        return claim;
    }
}
