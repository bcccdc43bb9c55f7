/*
 * Holds the daily challenge's storage rules as one set of tests that run against both a SQLite and
 * a Redis store. The abstract class has the tests and builds players and games for them, while
 * each derived class supplies NewStore and cleans up or separates its own data. A test opens a
 * store, casts it to the daily interface, and works in days counted from a fixed date, passing
 * times in explicitly instead of reading a clock. The Redis class adds tests of how its keys are
 * laid out and of a try that was recorded without its game.
 */
using System.Security.Cryptography;
using StackExchange.Redis;
using Twinlink.Game.Daily;
using Twinlink.Leaderboard.Storage;

namespace Twinlink.Leaderboard.Tests;

/// <summary>What both stores must do for the daily challenge, run against each store below.</summary>
public abstract class DailyStoreContractTests
{
    protected static readonly DateOnly Day0 = new(2026, 12, 24);

    protected abstract Task<ILeaderboardStore> NewStore();

    protected static DateTimeOffset Noon(DateOnly day) => new(day.ToDateTime(new TimeOnly(12, 0)), TimeSpan.Zero);

    /// <summary>
    /// A null id from AddPlayerAsync becomes an exception carrying the name, so a failed setup
    /// stops the test there instead of showing up later as a wrong result.
    /// </summary>
    protected static async Task<long> Player(ILeaderboardStore store, string name) =>
        await store.AddPlayerAsync(name, RandomNumberGenerator.GetBytes(32)) ?? throw new InvalidOperationException(name);

    /// <summary>
    /// Board and seed both come from the day, so they agree. The game runs from 12:00 to 16:00 UTC
    /// on that day, and a fresh id on each call makes two games for the same player and day
    /// distinguishable.
    /// </summary>
    protected static IssuedGame DailyGame(long player, DateOnly day) =>
        new(Guid.NewGuid().ToString("N"), player, DailyChallenge.Board(day), DailyChallenge.Seed(day), Noon(day), Noon(day).AddHours(4));

    [SkippableFact]
    public async Task A_player_is_issued_one_ranked_try_a_day_and_it_is_claimed_as_any_issued_game()
    {
        await using var store = await NewStore();
        var daily = (IDailyStore)store;
        var ann = await Player(store, "ann");
        var bob = await Player(store, "bob");
        var first = DailyGame(ann, Day0);

        Assert.Equal(first, await daily.IssueDailyGameAsync(first, Day0));
        // The second ask has a new game id but the same player and day, so it gets null. The next
        // two asks change one of those each, Bob on the same day and Ann on the next, and both
        // succeed.
        Assert.Null(await daily.IssueDailyGameAsync(DailyGame(ann, Day0), Day0));
        Assert.NotNull(await daily.IssueDailyGameAsync(DailyGame(bob, Day0), Day0));
        Assert.NotNull(await daily.IssueDailyGameAsync(DailyGame(ann, Day0.AddDays(1)), Day0.AddDays(1)));
        Assert.Equal((true, false), (await daily.HasDailyGameAsync(ann, Day0), await daily.HasDailyGameAsync(ann, Day0.AddDays(2))));
        // 13:00 lies inside the game's 12:00 to 16:00 life. The ask after it shows that claiming a
        // game does not give the day's try back.
        Assert.Equal(ClaimResult.Claimed, await ((IIssuedGameStore)store).ClaimGameAsync(first.Id, ann, first.Board, first.Seed,
            Noon(Day0).AddHours(1), new GameReview(10, 100, 5, null)));
        Assert.Null(await daily.IssueDailyGameAsync(DailyGame(ann, Day0), Day0));
    }

    /// <summary>
    /// Each row holds the days played as offsets from Day0, today's offset, and the streak
    /// expected. With 0, 1 and 2 played, today 3 still gives 3 because the run ended yesterday,
    /// while today 4 gives 0. In the last row day 70 is missing, so the run is 71 to 149, which is
    /// 79 days.
    /// </summary>
    public static TheoryData<int[], int, int> Streaks => new()
    {
        { [], 0, 0 },
        { [0], 0, 1 },
        { [0, 1, 2], 2, 3 },
        { [0, 1, 2], 3, 3 },
        { [0, 1, 2], 4, 0 },
        { [0, 1, 3], 3, 1 },
        { [0, 2, 3], 4, 2 },
        // A game of yesterday posted after today's game: the days join all the same.
        { [3, 4, 6, 5], 6, 4 },
        // A day past today (another server's clock ahead) is left out, not counted.
        { [0, 1, 2, 3], 2, 3 },
        { [.. Enumerable.Range(0, 150)], 150, 150 },
        { [.. Enumerable.Range(0, 150).Where(d => d != 70)], 149, 79 },
    };

    [SkippableTheory]
    [MemberData(nameof(Streaks))]
    public async Task A_streak_counts_the_days_in_a_row_ending_today_or_yesterday(int[] played, int today, int streak)
    {
        await using var store = await NewStore();
        var daily = (IDailyStore)store;
        var ann = await Player(store, "ann");
        // Each day noted twice, as a post that is retried would: a day counts once.
        foreach (var day in played.Concat(played)) await daily.AddPlayedDayAsync(ann, Day0.AddDays(day));

        Assert.Equal(streak, await daily.StreakAsync(ann, Day0.AddDays(today)));
    }

    [SkippableFact]
    public async Task Old_days_are_dropped_with_their_tries_while_newer_days_other_boards_and_streaks_stay()
    {
        await using var store = await NewStore();
        var daily = (IDailyStore)store;
        var ann = await Player(store, "ann");
        // Four days are filled, from three days back up to Day0, with scores 97, 98, 99 and 100,
        // so a later check can tell from the score which day's board it reads.
        for (var d = -3; d <= 0; d++)
        {
            var day = Day0.AddDays(d);
            await daily.IssueDailyGameAsync(DailyGame(ann, day), day);
            await store.SubmitAsync(DailyChallenge.Board(day), ann, 100 + d, Noon(day));
            await daily.AddPlayedDayAsync(ann, day);
        }
        await store.SubmitAsync("classical", ann, 5, Noon(Day0));
        // More scores than one batch drops, on a day that goes.
        var many = Enumerable.Range(0, SqliteLeaderboardStore.DropBatch + 500).Select(i => new SeedPlayer($"p{i}",
            RandomNumberGenerator.GetBytes(32), DailyChallenge.Board(Day0.AddDays(-2)), i, Noon(Day0.AddDays(-2)))).ToList();
        await store.AddManyAsync(many);
        // The extra one is Ann, who already had a score on that day's board from the loop.
        Assert.Equal(many.Count + 1, await store.PlayersAsync(DailyChallenge.Board(Day0.AddDays(-2))));

        // The cutoff day itself is kept: days -3 and -2 go, days -1 and 0 stay.
        await daily.DropDaysBeforeAsync(Day0.AddDays(-1));

        Assert.Equal(new[] { 0L, 0, 1, 1 }, await Task.WhenAll(Enumerable.Range(-3, 4).Select(d => store.PlayersAsync(DailyChallenge.Board(Day0.AddDays(d))))));
        Assert.Equal(99, (await store.TopAsync(DailyChallenge.Board(Day0.AddDays(-1)), 1)).Single().Score);
        Assert.Equal(5, (await store.TopAsync("classical", 1)).Single().Score);
        Assert.Equal((false, true), (await daily.HasDailyGameAsync(ann, Day0.AddDays(-2)), await daily.HasDailyGameAsync(ann, Day0.AddDays(-1))));
        // All four days still count although two of their boards are gone, so a streak must not be
        // worked out from the boards or tries that remain.
        Assert.Equal(4, await daily.StreakAsync(ann, Day0));
    }

    [SkippableFact]
    public async Task A_rename_shows_on_the_kept_day_boards_the_player_is_on()
    {
        await using var store = await NewStore();
        var daily = (IDailyStore)store;
        var ann = await Player(store, "ann");
        await daily.IssueDailyGameAsync(DailyGame(ann, Day0), Day0);
        await store.SubmitAsync(DailyChallenge.Board(Day0), ann, 100, Noon(Day0));
        await daily.AddPlayedDayAsync(ann, Day0);

        await store.RenameAsync(ann, "Zoe");

        // The name is read through both the top list and the view around a player, since a store
        // could keep or fetch it separately for each.
        Assert.Equal("Zoe", (await store.TopAsync(DailyChallenge.Board(Day0), 1)).Single().Name);
        Assert.Equal("Zoe", (await store.AroundAsync(DailyChallenge.Board(Day0), ann, 5))!.Entry.Name);
    }
}

public sealed class SqliteDailyStoreTests : DailyStoreContractTests, IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so every test gets an empty folder. The test's
    /// own "await using" closes the store before Dispose deletes the folder under it.
    /// </summary>
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("twinlink-leaderboard-");

    protected override Task<ILeaderboardStore> NewStore() => Task.FromResult<ILeaderboardStore>(SqliteLeaderboardStore.Open(_folder.FullName));

    public void Dispose() => _folder.Delete(recursive: true);
}

public sealed class RedisDailyStoreTests(RedisServerFixture server) : DailyStoreContractTests, IClassFixture<RedisServerFixture>
{
    /// <summary>
    /// The tests share one Redis server through the fixture; a random prefix for each test instance
    /// keeps their keys apart without emptying the server.
    /// </summary>
    private readonly string _prefix = "test" + Guid.NewGuid().ToString("N");

    protected override async Task<ILeaderboardStore> NewStore()
    {
        // Must come before the next line, which takes server.Redis to be non-null.
        Needs.Met(server.Missing);
        return await RedisLeaderboardStore.ConnectAsync(server.Redis!.Address, _prefix);
    }

    /// <summary>
    /// Redis Cluster accepts a command or script over several keys only when they hash to the same
    /// slot, so keys of one day that are changed together have to share it.
    /// </summary>
    [SkippableFact]
    public async Task A_days_keys_are_in_one_slot()
    {
        await using var store = (RedisLeaderboardStore)await NewStore();
        var ann = await Player(store, "ann");
        await store.IssueDailyGameAsync(DailyGame(ann, Day0), Day0);
        await store.SubmitAsync(DailyChallenge.Board(Day0), ann, 100, Noon(Day0));
        await using var connection = await ConnectionMultiplexer.ConnectAsync(server.Redis!.Address.Authority);

        // Finds keys by this test's prefix and the day's board name, so a key of the day that
        // lacks the board name would escape the check. Both an issued game and a score are stored
        // first, so that the keys of each exist.
        var keys = connection.GetServers().Single().Keys(pattern: $"{_prefix}:*{DailyChallenge.Board(Day0)}*").ToArray();

        Assert.Equal(4, keys.Length);
        Assert.Single(keys.Select(connection.HashSlot).Distinct());
    }

    [SkippableFact]
    public async Task A_try_whose_game_was_not_issued_issues_it_on_the_next_ask()
    {
        await using var store = (RedisLeaderboardStore)await NewStore();
        var ann = await Player(store, "ann");
        // Writes the try straight into the day's hash, player to game id, with no game stored
        // under that id. This is the state left when issuing stops halfway.
        await using (var connection = await ConnectionMultiplexer.ConnectAsync(server.Redis!.Address.Authority))
            await connection.GetDatabase().HashSetAsync(store.TriesKey(Day0), ann, "cut-off");

        var game = await store.IssueDailyGameAsync(DailyGame(ann, Day0), Day0);

        // The id already noted wins over the new one offered, so the player's try is finished
        // instead of lost or doubled. The claim that follows shows the game is really stored, and
        // after it the day's try is used up.
        Assert.Equal("cut-off", game?.Id);
        Assert.Equal(ClaimResult.Claimed, await store.ClaimGameAsync("cut-off", ann, game!.Board, game.Seed, Noon(Day0),
            new GameReview(1, 1, 1, null)));
        Assert.Null(await store.IssueDailyGameAsync(DailyGame(ann, Day0), Day0));
    }
}
