/*
 * Checks that SQLite, a single Redis server and a Redis cluster behave alike as leaderboard
 * stores. The abstract base holds the shared tests and asks a derived class for an empty store, or
 * for one whose data was laid down by hand in an older layout and then opened normally. SQLite
 * tests are kept apart by a temporary folder per test, Redis tests by a random key prefix on a
 * server that a fixture starts once per class. When a fixture finds no Redis program it records
 * the reason instead of throwing, and the Redis classes check that reason before they touch the
 * server. The SQLite class adds tests of its own for old files, unwritable files and reopening.
 */
using System.Security.Cryptography;
using Twinlink.Leaderboard.Storage;
using Twinlink.Leaderboard.Testing;

namespace Twinlink.Leaderboard.Tests;

/// <summary>What every store must do, run against each store below.</summary>
public abstract class StoreContractTests
{
    /// <summary>
    /// A fixed instant on a whole second, so times built from it by At still compare equal if a
    /// store keeps only milliseconds.
    /// </summary>
    private static readonly DateTimeOffset T0 = new(2026, 12, 24, 10, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The store must hold no players or scores: the tests expect exact ranks and board counts,
    /// which leftovers would shift.
    /// </summary>
    protected abstract Task<ILeaderboardStore> NewStore();

    /// <summary>A store written as the server did before names had skeletons, holding players of
    /// <paramref name="names"/> (ids from 1), opened by the store of today.</summary>
    protected abstract Task<ILeaderboardStore> StoreWrittenBeforeSkeletons(params string[] names);

    private static DateTimeOffset At(int seconds) => T0.AddSeconds(seconds);

    /// <summary>
    /// AddPlayerAsync answers null for a taken name; throwing here makes a clash in a test's setup
    /// fail at once, with the name in the message, rather than later as a wrong rank.
    /// </summary>
    private static async Task<long> Player(ILeaderboardStore store, string name) =>
        await store.AddPlayerAsync(name, RandomNumberGenerator.GetBytes(32)) ?? throw new InvalidOperationException(name);

    [SkippableFact]
    public async Task Boards_order_by_score_then_earlier_time_then_lower_id()
    {
        await using var store = await NewStore();
        var a = await Player(store, "a");
        var b = await Player(store, "b");
        var c = await Player(store, "c");
        var d = await Player(store, "d");
        Assert.Equal(1, (await store.SubmitAsync("classical", a, 100, At(10))).Rank);
        Assert.Equal(1, (await store.SubmitAsync("classical", b, 200, At(20))).Rank);
        // d ties with a on score and time, so only its higher id puts it behind: b, a, d.
        Assert.Equal(3, (await store.SubmitAsync("classical", d, 100, At(10))).Rank);
        // c is posted last but its time is earlier than that of a and d, so it enters at 2 and
        // pushes them to 3 and 4.
        Assert.Equal(2, (await store.SubmitAsync("classical", c, 100, At(5))).Rank);

        var top = await store.TopAsync("classical", 10);

        Assert.Equal([(1L, b, "b", 200L, At(20)), (2, c, "c", 100, At(5)), (3, a, "a", 100, At(10)), (4, d, "d", 100, At(10))],
            top.Select(e => (e.Rank, e.Player, e.Name, e.Score, e.At)));
        Assert.Equal([b, c], (await store.TopAsync("classical", 2)).Select(e => e.Player));
        // A board nobody has posted to reads as empty rather than failing.
        Assert.Empty(await store.TopAsync("free-easy", 10));
    }

    [SkippableFact]
    public async Task A_board_counts_each_player_with_a_best_once()
    {
        await using var store = await NewStore();
        var a = await Player(store, "a");
        var b = await Player(store, "b");
        await store.SubmitAsync("classical", a, 100, At(10));
        await store.SubmitAsync("classical", b, 50, At(20));
        // A better best and a worse score of a player already on the board, and a score on another board.
        await store.SubmitAsync("classical", b, 300, At(30));
        await store.SubmitAsync("classical", a, 10, At(40));
        await store.SubmitAsync("free-easy", a, 70, At(50));
        // Bulk players count as well, including s0, whose best is 0. With a and b that makes 302
        // on this board, however often those two posted.
        await store.AddManyAsync([.. Enumerable.Range(0, 300).Select(i => new SeedPlayer($"s{i}",
            RandomNumberGenerator.GetBytes(32), "classical", i * 1000L, At(60)))]);

        Assert.Equal((302L, 1L, 0L), (await store.PlayersAsync("classical"), await store.PlayersAsync("free-easy"),
            await store.PlayersAsync("free-hard")));
    }

    [SkippableFact]
    public async Task A_name_drawn_like_a_taken_one_is_taken_on_register_and_rename()
    {
        await using var store = await NewStore();
        var ann = await Player(store, "Ann");
        var bob = await Player(store, "Bob");

        Assert.Null(await store.AddPlayerAsync("\u0410nn", [1]));
        Assert.Null(await store.AddPlayerAsync("\uFF21\uFF2E\uFF2E", [1]));
        Assert.Equal(RenameResult.Taken, await store.RenameAsync(bob, "\u0410NN"));
        // The zero makes this name look like Bob, but bob is the one holding that look, so a
        // player's own name does not block the rename.
        Assert.Equal(RenameResult.Renamed, await store.RenameAsync(bob, "B0b"));
        // Leaving Ann must also free its look, which the registration on the next line then takes.
        Assert.Equal(RenameResult.Renamed, await store.RenameAsync(ann, "Cyd"));
        Assert.NotNull(await store.AddPlayerAsync("\u0410nn", [1]));
        // B0b still reserves the look of Bob, so BOB is refused although the letters differ.
        Assert.Null(await store.AddPlayerAsync("BOB", [1]));
    }

    [SkippableFact]
    public async Task Names_stored_before_skeletons_reserve_theirs_and_alike_ones_are_all_kept()
    {
        // The first two names look alike, which registration would refuse today; opening the old
        // data must keep both players instead of dropping or renaming one.
        await using var store = await StoreWrittenBeforeSkeletons("Ann", "\u0410nn", "Bob");

        Assert.Equal(("Ann", "\u0410nn", "Bob"), ((await store.FindPlayerAsync(1))?.Name, (await store.FindPlayerAsync(2))?.Name, (await store.FindPlayerAsync(3))?.Name));
        Assert.Null(await store.AddPlayerAsync("\uFF21nn", [1]));
        Assert.Null(await store.AddPlayerAsync("B0B", [1]));
        // Player 2 may move to another spelling of the same look even though player 1 shares it.
        Assert.Equal(RenameResult.Renamed, await store.RenameAsync(2, "\u0410NN"));
        // One of the two holders leaves, but player 2 still has the look, so ANN stays refused on
        // the next line.
        Assert.Equal(RenameResult.Renamed, await store.RenameAsync(1, "Cyd"));
        Assert.Null(await store.AddPlayerAsync("ANN", [1]));
        // Now the last holder leaves, and only then does the look become free.
        Assert.Equal(RenameResult.Renamed, await store.RenameAsync(2, "Dee"));
        Assert.NotNull(await store.AddPlayerAsync("ANN", [1]));
    }

    [SkippableFact]
    public async Task An_issued_game_is_claimed_once_by_its_player_for_its_board_and_seed_before_it_expires()
    {
        await using var store = await NewStore();
        // The contract asks each store to keep issued games too; one that does not implement this
        // interface fails at the cast.
        var games = (IIssuedGameStore)store;
        var ann = await Player(store, "ann");
        var bob = await Player(store, "bob");
        await games.IssueGameAsync(new IssuedGame("g1", ann, "classical", -5, At(0), At(60)));
        var review = new GameReview(300, 3600, 12.5, null);

        // The claims run one after another in the order listed, all on the same store, so a
        // refused claim must leave the game claimable. At(61) is expired while At(60), the expiry
        // itself, still succeeds, so the limit is inclusive and an expired answer does not discard
        // the game. The last claim shows that the player is checked before the claimed state: bob
        // gets OtherPlayer, not AlreadyPosted.
        Assert.Equal(
            [ClaimResult.NotIssued, ClaimResult.NotIssued, ClaimResult.OtherPlayer, ClaimResult.OtherBoard, ClaimResult.OtherSeed,
             ClaimResult.Expired, ClaimResult.Claimed, ClaimResult.AlreadyPosted, ClaimResult.OtherPlayer],
            [
                await games.ClaimGameAsync("g2", ann, "classical", -5, At(1), review),
                await games.ClaimGameAsync(null, ann, "classical", -5, At(1), review),
                await games.ClaimGameAsync("g1", bob, "classical", -5, At(1), review),
                await games.ClaimGameAsync("g1", ann, "free-easy", -5, At(1), review),
                await games.ClaimGameAsync("g1", ann, "classical", 5, At(1), review),
                await games.ClaimGameAsync("g1", ann, "classical", -5, At(61), review),
                await games.ClaimGameAsync("g1", ann, "classical", -5, At(60), review),
                await games.ClaimGameAsync("g1", ann, "classical", -5, At(2), review),
                await games.ClaimGameAsync("g1", bob, "classical", -5, At(2), review),
            ]);
    }

    [SkippableFact]
    public async Task A_player_keeps_one_best_per_board_and_its_time()
    {
        await using var store = await NewStore();
        var p = await Player(store, "p");
        var rival = await Player(store, "rival");
        await store.SubmitAsync("classical", rival, 120, At(0));

        // A Standing carries the best score, its time, the rank and the number of players on the
        // board. Here 100 is behind the rival's 120, so 2 of 2.
        Assert.Equal(new Standing(100, At(1), 2, 2), await store.SubmitAsync("classical", p, 100, At(1)));
        Assert.Equal(new Standing(100, At(1), 2, 2), await store.SubmitAsync("classical", p, 90, At(2)));
        // An equal score does not replace the best, so the time stays At(1); moving it to At(3)
        // would cost the player its place in a tie.
        Assert.Equal(new Standing(100, At(1), 2, 2), await store.SubmitAsync("classical", p, 100, At(3)));
        Assert.Equal(new Standing(150, At(4), 1, 2), await store.SubmitAsync("classical", p, 150, At(4)));
        // Bests are kept per board: 7 stands on free-hard although the same player has 150 on
        // classical.
        Assert.Equal(new Standing(7, At(5), 1, 1), await store.SubmitAsync("free-hard", p, 7, At(5)));

        var top = await store.TopAsync("classical", 10);
        Assert.Equal([(p, 150L, At(4)), (rival, 120, At(0))], top.Select(e => (e.Player, e.Score, e.At)));
    }

    /// <summary>
    /// Each row is a rank among 13 players and how many neighbours must come back above and below.
    /// Rank 12, for example, has five above and only one below.
    /// </summary>
    [SkippableTheory]
    [InlineData(1, 0, 5)]
    [InlineData(3, 2, 5)]
    [InlineData(7, 5, 5)]
    [InlineData(12, 5, 1)]
    [InlineData(13, 5, 0)]
    public async Task Around_gives_up_to_five_neighbours_on_each_side(int rank, int above, int below)
    {
        await using var store = await NewStore();
        var ids = new List<long>();
        for (var i = 0; i < 13; i++)
        {
            ids.Add(await Player(store, $"p{i}"));
            // Ranks 6 to 8 tie on points, so their order comes from the time.
            var score = i is >= 5 and <= 7 ? 700 : 1000 - i * 50;
            // The neighbours of the tie score 800 and 600, so 700 fits between them and ids[r - 1]
            // is the player at rank r, which the assertions below rely on.
            await store.SubmitAsync("classical", ids[i], score, At(i));
        }

        var around = await store.AroundAsync("classical", ids[rank - 1], 5);

        Assert.NotNull(around);
        Assert.Equal((rank, ids[rank - 1]), (around.Entry.Rank, around.Entry.Player));
        // Neighbours come best first. For rank 7 with five above, the range gives ranks 2 to 6;
        // for rank 1 it is empty.
        Assert.Equal(Enumerable.Range(rank - above, above).Select(r => ((long)r, ids[r - 1])), around.Above.Select(e => (e.Rank, e.Player)));
        Assert.Equal(Enumerable.Range(rank + 1, below).Select(r => ((long)r, ids[r - 1])), around.Below.Select(e => (e.Rank, e.Player)));
        Assert.Equal($"p{rank - 1}", around.Entry.Name);
    }

    [SkippableFact]
    public async Task Players_tied_on_score_and_millisecond_each_read_their_own_rank()
    {
        await using var store = await NewStore();
        var ids = new List<long>();
        for (var i = 0; i < 30; i++)
        {
            ids.Add(await Player(store, $"t{i}"));
            // 1000 ticks are a tenth of a millisecond, so players 0 to 9 share one millisecond, 10
            // to 19 the next and 20 to 29 the third. Whether a store keeps ticks or milliseconds,
            // the order must be that of the ids.
            await store.SubmitAsync("classical", ids[i], 500, At(0).AddTicks(i * 1000));
        }

        Assert.Equal(ids, (await store.TopAsync("classical", 30)).Select(e => e.Player));
        for (var i = 0; i < ids.Count; i++)
        {
            var around = await store.AroundAsync("classical", ids[i], 5);
            Assert.Equal((i + 1L, ids[i], $"t{i}"), (around!.Entry.Rank, around.Entry.Player, around.Entry.Name));
            // The expected neighbours are the five ids just before this one, or fewer near the
            // top: none for i = 0, three for i = 3.
            Assert.Equal(ids.Take(i).TakeLast(5), around.Above.Select(e => e.Player));
        }
    }

    /// <summary>Scores on both sides of the edges of the rank bands (256, 65,536 and 16,777,216 scores), many tied on
    /// score and time, posted at once in any order, a best rising across bands: every rank read must be the place in
    /// the board's own order, and every best the highest score posted.</summary>
    [SkippableFact]
    public async Task Ranks_follow_the_board_order_after_concurrent_posts_across_score_bands()
    {
        await using var store = await NewStore();
        // 700 is listed three times so that it is drawn more often and gives more ties.
        long[] scores = [0, 1, 255, 256, 257, 511, 700, 700, 700, 65_535, 65_536, 65_537, 16_777_215, 16_777_216, 1L << 40];
        var players = new List<long>();
        for (var i = 0; i < 40; i++) players.Add(await Player(store, $"r{i}"));
        // The fixed seed repeats the same posts on each run; only the order in which the
        // concurrent tasks reach the store varies.
        var random = new Random(5);
        // Three posts per player, then shuffled. ToList matters: a lazy query would draw new
        // random scores each time it was read, and the later check against the highest post would
        // compare with scores never sent.
        var posts = players.SelectMany(p => Enumerable.Range(0, 3).Select(_ => (Player: p, Score: scores[random.Next(scores.Length)], At: At(random.Next(3)))))
            .OrderBy(_ => random.Next()).ToList();

        await Task.WhenAll(posts.Select(post => Task.Run(() => store.SubmitAsync("classical", post.Player, post.Score, post.At))));

        // One more than the number of players is asked for, so a player listed twice would show up
        // in the next check.
        var board = await store.TopAsync("classical", players.Count + 1);
        Assert.Equal(players.Order(), board.Select(e => e.Player).Order());
        // The board is sorted afresh by the rule of score, then time, then id, and must already be
        // in that order.
        Assert.Equal(board.OrderByDescending(e => e.Score).ThenBy(e => e.At).ThenBy(e => e.Player).Select(e => e.Player), board.Select(e => e.Player));
        // Only the score is compared. If a player posted the same highest score twice, the time
        // kept depends on which post arrived first.
        foreach (var entry in board)
            Assert.Equal(posts.Where(p => p.Player == entry.Player).Max(p => p.Score), entry.Score);
        // Every rank read through AroundAsync must agree with the position in the list from
        // TopAsync, and so must the neighbours on both sides.
        for (var i = 0; i < board.Count; i++)
        {
            var around = await store.AroundAsync("classical", board[i].Player, 5);
            Assert.Equal((i + 1L, board[i].Player), (around!.Entry.Rank, around.Entry.Player));
            Assert.Equal(board.Take(i).TakeLast(5).Select(e => (e.Rank, e.Player)), around.Above.Select(e => (e.Rank, e.Player)));
            Assert.Equal(board.Skip(i + 1).Take(5).Select(e => (e.Rank, e.Player)), around.Below.Select(e => (e.Rank, e.Player)));
        }
        var last = board[^1];
        // The last player jumps over everyone, since 1L << 41 is above the largest score drawn,
        // and the board must not grow.
        Assert.Equal(new Standing(1L << 41, At(9), 1, board.Count), await store.SubmitAsync("classical", last.Player, 1L << 41, At(9)));
        // The player who was next to last has gained one rival above and lost the only one below,
        // so it is now last.
        Assert.Equal(board.Count, (await store.AroundAsync("classical", board[^2].Player, 5))!.Entry.Rank);
    }

    [SkippableFact]
    public async Task Around_is_null_for_a_player_without_a_score_on_the_board()
    {
        await using var store = await NewStore();
        var p = await Player(store, "p");
        await store.SubmitAsync("free-easy", p, 10, At(0));

        // The player exists but has a best only on another board; on the next line the id itself
        // is unknown. Both answer null.
        Assert.Null(await store.AroundAsync("classical", p, 5));
        Assert.Null(await store.AroundAsync("free-easy", p + 1000, 5));
    }

    [SkippableFact]
    public async Task Names_are_unique_in_any_case_and_follow_a_rename()
    {
        await using var store = await NewStore();
        var hash = RandomNumberGenerator.GetBytes(32);
        var alice = await store.AddPlayerAsync("Alice", hash);
        var bob = await Player(store, "Bob");

        Assert.NotNull(alice);
        Assert.Null(await store.AddPlayerAsync("ALICE", hash));
        var found = await store.FindPlayerAsync(alice.Value);
        Assert.Equal("Alice", found?.Name);
        Assert.Equal(hash, found?.TokenHash);
        Assert.Null(await store.FindPlayerAsync(bob + 1000));

        Assert.Equal(RenameResult.Taken, await store.RenameAsync(bob, "alice"));
        // A change of case only is allowed, because the name it collides with is the player's own.
        Assert.Equal(RenameResult.Renamed, await store.RenameAsync(alice.Value, "ALICE"));
        Assert.Equal(RenameResult.NoPlayer, await store.RenameAsync(bob + 1000, "Carol"));
        Assert.Equal(RenameResult.Renamed, await store.RenameAsync(alice.Value, "Zoe"));
        Assert.Equal("Zoe", (await store.FindPlayerAsync(alice.Value))!.Name);
        // After the rename to Zoe the old name is free for someone else, while Zoe is now reserved
        // in any case.
        Assert.NotNull(await store.AddPlayerAsync("alice", hash));
        Assert.Null(await store.AddPlayerAsync("zoe", hash));

        await store.SubmitAsync("classical", alice.Value, 1, At(0));
        // The board must show the current name, not the one held when the score was posted.
        await store.RenameAsync(alice.Value, "Zed");
        Assert.Equal("Zed", (await store.TopAsync("classical", 1))[0].Name);
    }

    [SkippableFact]
    public async Task Players_added_in_bulk_rank_among_posted_ones()
    {
        await using var store = await NewStore();
        var posted = await Player(store, "posted");
        await store.SubmitAsync("classical", posted, 250, At(0));

        var seeded = Enumerable.Range(0, 500)
            .Select(i => new SeedPlayer($"seed{i}", RandomNumberGenerator.GetBytes(32), "classical", i, At(i)))
            .ToList();
        // The ids come back in the order of the input, so ids[i] belongs to seed{i}; the checks
        // below depend on it.
        var ids = await store.AddManyAsync(seeded);

        Assert.Equal(500, ids.Distinct().Count());
        Assert.Equal("seed7", (await store.FindPlayerAsync(ids[7]))!.Name);
        Assert.Equal(seeded[7].TokenHash, (await store.FindPlayerAsync(ids[7]))!.TokenHash);
        Assert.Equal([(1L, ids[499], 499L), (2, ids[498], 498)], (await store.TopAsync("classical", 2)).Select(e => (e.Rank, e.Player, e.Score)));
        // Seeds 251 to 499 are above, which is 249 players, and seed250 ties on points but has a
        // later time, so the rank is 250 of 501. Posting 250 again keeps At(0).
        Assert.Equal(new Standing(250, At(0), 250, 501), await store.SubmitAsync("classical", posted, 250, At(9)));
        Assert.Equal(250, (await store.AroundAsync("classical", posted, 5))!.Entry.Rank);
        // A bulk player posts like any other: its best of 3 rises to 600, above the top seed's
        // 499.
        Assert.Equal(new Standing(600, At(10), 1, 501), await store.SubmitAsync("classical", ids[3], 600, At(10)));
        Assert.Null(await store.AddPlayerAsync("SEED12", seeded[0].TokenHash));
    }
}

public sealed class SqliteStoreTests : StoreContractTests, IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test gets its own folder and
    /// Dispose removes it afterwards.
    /// </summary>
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("twinlink-leaderboard-");

    /// <summary>
    /// Opens whatever database the folder already holds, which is how the old-layout method below
    /// hands its file over.
    /// </summary>
    protected override Task<ILeaderboardStore> NewStore() => Task.FromResult<ILeaderboardStore>(SqliteLeaderboardStore.Open(_folder.FullName));

    protected override Task<ILeaderboardStore> StoreWrittenBeforeSkeletons(params string[] names)
    {
        // Without pooling, disposing the connection really closes the file before the store opens
        // it.
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(_folder.FullName, SqliteLeaderboardStore.FileName)};Pooling=false"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // This players table has no column for the skeleton. The table starts empty, so SQLite
            // numbers the rows from 1 in insertion order and names[0] becomes player 1.
            command.CommandText = "CREATE TABLE players (id INTEGER PRIMARY KEY, name TEXT NOT NULL, name_key TEXT NOT NULL UNIQUE, token_hash BLOB NOT NULL);"
                + string.Concat(names.Select((_, i) => $"INSERT INTO players (name, name_key, token_hash) VALUES ($n{i}, $k{i}, x'01');"));
            for (var i = 0; i < names.Length; i++)
            {
                command.Parameters.AddWithValue($"$n{i}", names[i]);
                command.Parameters.AddWithValue($"$k{i}", PlayerNames.Key(names[i]));
            }
            command.ExecuteNonQuery();
        }
        return NewStore();
    }

    public enum Unwritable { NewerFormat, ReadOnlyFile }

    /// <summary>A database this SQLite can read but not write, made so either by a newer file format (bytes 18 and
    /// 19 of its header give the format it may write and read) or by the file's own permissions (which do not stop
    /// root).</summary>
    [SkippableTheory]
    [InlineData(Unwritable.NewerFormat)]
    [InlineData(Unwritable.ReadOnlyFile)]
    public async Task A_database_that_cannot_be_written_is_refused_at_opening(Unwritable how)
    {
        // Makes a valid database first and closes it, so that the refusal below comes from the
        // change made to the file and not from a missing or empty one.
        await using (var store = SqliteLeaderboardStore.Open(_folder.FullName))
            await store.AddPlayerAsync("Keeps", [1, 2, 3]);
        var path = Path.Combine(_folder.FullName, SqliteLeaderboardStore.FileName);
        // Pooled connections could still hold the file open, so they are closed before its side
        // files are deleted and it is altered.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        foreach (var side in new[] { "-wal", "-shm" }) File.Delete(path + side);
        if (how == Unwritable.NewerFormat)
        {
            await using var file = File.Open(path, FileMode.Open, FileAccess.ReadWrite);
            // Only the write version at byte 18 is raised, to 3, above the 1 and 2 that SQLite
            // uses for rollback journal and WAL. Byte 19, the read version, stays as it was, so
            // the file remains readable.
            file.Position = 18;
            file.WriteByte(3);
        }
        else
        {
            Skip.If(Environment.UserName == "root", "root writes a read-only file all the same");
            // Must come before the next call, which is not supported on Windows.
            if (OperatingSystem.IsWindows()) throw new SkipException("the file's Unix permissions are not kept here");
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        }

        // The refusal has to come from Open itself, not from the first write later on.
        Assert.Throws<Microsoft.Data.Sqlite.SqliteException>(() => SqliteLeaderboardStore.Open(_folder.FullName));
    }

    /// <summary>A file written before ranks came from counts per band: its scores are counted when it opens, and the
    /// counts then follow new posts.</summary>
    [Fact]
    public async Task A_file_written_before_score_bands_ranks_its_stored_scores()
    {
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(_folder.FullName, SqliteLeaderboardStore.FileName)};Pooling=false"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // Players 1 and 3 tie on 300 and player 3 has the earlier time, while player 2 has
            // 70000 in a higher band. The ranks of players 1, 2 and 3 are therefore 3, 1 and 2.
            command.CommandText = """
                CREATE TABLE players (id INTEGER PRIMARY KEY, name TEXT NOT NULL, name_key TEXT NOT NULL UNIQUE, token_hash BLOB NOT NULL);
                CREATE TABLE scores (board TEXT NOT NULL, player INTEGER NOT NULL REFERENCES players (id), score INTEGER NOT NULL,
                    at INTEGER NOT NULL, PRIMARY KEY (board, player)) WITHOUT ROWID;
                CREATE INDEX scores_order ON scores (board, score DESC, at, player);
                INSERT INTO players (name, name_key, token_hash) VALUES ('a', 'A', x'01'), ('b', 'B', x'01'), ('c', 'C', x'01'), ('d', 'D', x'01');
                INSERT INTO scores VALUES ('classical', 1, 300, 5), ('classical', 2, 70000, 9), ('classical', 3, 300, 1), ('free-easy', 4, 1, 1);
                """;
            command.ExecuteNonQuery();
        }

        await using var store = SqliteLeaderboardStore.Open(_folder.FullName);

        // Reads the ranks of players 1, 2 and 3; WhenAll returns the results in the order of the
        // ids, whichever read ends first.
        async Task<long[]> Ranks() => [.. await Task.WhenAll(new long[] { 1, 2, 3 }.Select(async p => (await store.AroundAsync("classical", p, 5))!.Entry.Rank))];
        Assert.Equal(new long[] { 3, 1, 2 }, await Ranks());
        Assert.Equal(1, (await store.AroundAsync("free-easy", 4, 5))!.Entry.Rank);
        // 301 stays in the same band as 300 but now beats player 3, who drops to rank 3.
        Assert.Equal(2, (await store.SubmitAsync("classical", 1, 301, DateTimeOffset.FromUnixTimeMilliseconds(20))).Rank);
        Assert.Equal(new long[] { 2, 1, 3 }, await Ranks());
    }

    [Fact]
    public async Task What_is_stored_survives_reopening()
    {
        // The inner block disposes the first store before the second opens, so the second can only
        // read what reached the file.
        await using (var store = SqliteLeaderboardStore.Open(_folder.FullName))
        {
            var p = await store.AddPlayerAsync("Keeps", [1, 2, 3]);
            await store.SubmitAsync("classical", p!.Value, 40, DateTimeOffset.UnixEpoch);
        }
        await using var again = SqliteLeaderboardStore.Open(_folder.FullName);
        Assert.Equal(("Keeps", 40L), (await again.TopAsync("classical", 1)).Select(e => (e.Name, e.Score)).Single());
    }

    public void Dispose() => _folder.Delete(recursive: true);
}

/// <summary>One redis-server for the class; each test has its own key prefix.</summary>
public sealed class RedisServerFixture : IDisposable
{
    /// <summary>
    /// Exactly one of Redis and Missing is set when this returns. Throwing here would fail the
    /// tests of the class instead of letting them see the reason.
    /// </summary>
    public RedisServerFixture()
    {
        var program = LocalRedis.Find();
        if (program is null) Missing = "redis-server is not installed";
        else Redis = LocalRedis.Start(program);
    }

    public LocalRedis? Redis { get; }

    public string? Missing { get; }

    public void Dispose() => Redis?.Dispose();
}

/// <summary>One cluster of three masters with a replica each for the class; each test has its own key prefix.</summary>
public sealed class RedisClusterFixture : IDisposable
{
    public RedisClusterFixture()
    {
        var program = LocalRedis.Find();
        // redis-cli is looked for only in the folder of the redis-server found, so one installed
        // elsewhere counts as missing.
        if (program is null) Missing = "redis-server is not installed";
        else if (!File.Exists(Path.Combine(Path.GetDirectoryName(program)!, "redis-cli"))) Missing = "redis-cli is not installed";
        else Cluster = LocalRedisCluster.Start(program);
    }

    public LocalRedisCluster? Cluster { get; }

    public string? Missing { get; }

    public void Dispose() => Cluster?.Dispose();
}

/// <summary>The contract on a Redis store reached with <see cref="Configuration"/>.</summary>
public abstract class RedisContractTests : StoreContractTests
{
    protected abstract string? Missing { get; }

    /// <summary>
    /// Read by both RedisAddress.Parse and StackExchange.Redis, so it must be in a form that both
    /// accept. Read it only after Missing has been checked, since the derived classes take it from
    /// a server that is null otherwise.
    /// </summary>
    protected abstract string Configuration { get; }

    /// <summary>
    /// The random prefix is what makes the store empty, since the tests of a class share one
    /// server.
    /// </summary>
    protected override async Task<ILeaderboardStore> NewStore()
    {
        Needs.Met(Missing);
        return await RedisLeaderboardStore.ConnectAsync(RedisAddress.Parse(Configuration), "test" + Guid.NewGuid().ToString("N"));
    }

    protected override async Task<ILeaderboardStore> StoreWrittenBeforeSkeletons(params string[] names)
    {
        Needs.Met(Missing);
        var prefix = "test" + Guid.NewGuid().ToString("N");
        // Writes the old layout by hand: by-key leads from a name's key to the id, the other
        // hashes from the id to its values, and no skeleton is stored. The braces are a hash tag
        // that puts these keys in one cluster slot.
        await using (var connection = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(Configuration))
        {
            var db = connection.GetDatabase();
            for (var i = 0; i < names.Length; i++)
            {
                var id = i + 1;
                await db.HashSetAsync(prefix + ":{players}:by-key", PlayerNames.Key(names[i]), id);
                await db.HashSetAsync(prefix + ":{players}:name", id, names[i]);
                await db.HashSetAsync(prefix + ":{players}:key", id, PlayerNames.Key(names[i]));
                await db.HashSetAsync(prefix + ":{players}:token", id, new byte[] { 1 });
            }
            // Records the highest id already used, such as 3 for three names.
            await db.StringSetAsync(prefix + ":{players}:seq", names.Length);
        }
        return await RedisLeaderboardStore.ConnectAsync(RedisAddress.Parse(Configuration), prefix);
    }
}

/// <summary>
/// xUnit creates the fixture once and passes it to the constructor for each test.
/// </summary>
public sealed class RedisStoreTests(RedisServerFixture server) : RedisContractTests, IClassFixture<RedisServerFixture>
{
    protected override string? Missing => server.Missing;

    protected override string Configuration => server.Redis!.Address.Authority;
}

/// <summary>The contract on a cluster: a script or command whose keys are in more than one slot fails it.</summary>
public sealed class RedisClusterStoreTests(RedisClusterFixture cluster) : RedisContractTests, IClassFixture<RedisClusterFixture>
{
    protected override string? Missing => cluster.Missing;

    /// <summary>
    /// The null-forgiving operator holds only when Missing is null, because the fixture sets one or
    /// the other.
    /// </summary>
    protected override string Configuration => cluster.Cluster!.Configuration;
}
