using System.Diagnostics;
using Microsoft.Extensions.Options;
using Twinlink.Leaderboard.Api;
using Twinlink.Leaderboard.Storage;

namespace Twinlink.Leaderboard.Tests;

/// <summary>What servers share through one store, each server a store object of its own on it: the window counters
/// of the limits and the versions of the boards' tops. Run against each store below.</summary>
public abstract class SharedStateTests
{
    /// <summary>Two store objects on one store, as two servers open it.</summary>
    protected abstract Task<(ILeaderboardStore A, ILeaderboardStore B)> TwoServers();

    private static readonly TimeSpan Minute = TimeSpan.FromMinutes(1);

    private static async Task<long[]> Take(ILeaderboardStore store, string owner, long window,
        params (string Counter, long Amount, long Limit)[] asks) =>
        await ((IWindowCounters)store).TakeAsync(window, Minute, asks.Select(a => new CounterAsk(owner, a.Counter, a.Amount, a.Limit)).ToArray());

    [SkippableFact]
    public async Task A_counter_never_passes_its_limit_whichever_server_takes()
    {
        var (a, b) = await TwoServers();
        await using var _ = a;
        await using var __ = b;

        // In turn: the server, the owner, the window, the asks, and what each takes.
        (ILeaderboardStore Server, string Owner, long Window, (string, long, long)[] Asks, long[] Taken)[] steps =
        [
            (a, "player:1", 5, [("Posts", 7, 10)], [7]),
            (b, "player:1", 5, [("Posts", 7, 10)], [3]),
            (a, "player:1", 5, [("Posts", 1, 10), ("Steps", 500, 1000)], [0, 500]),
            (b, "player:1", 5, [("Steps", 900, 1000)], [500]),
            // Each owner, window and counter on its own; a limit past what is counted exactly still takes.
            (b, "player:2", 5, [("Posts", 10, 10)], [10]),
            (b, "player:1", 6, [("Posts", 7, 10)], [7]),
            (a, "address:::1/64", 5, [("Steps", 5, long.MaxValue), ("Games", 3, 3)], [5, 3]),
            (a, "player:1", 5, [("Posts", 1, 10)], [0]),
        ];
        foreach (var (server, owner, window, asks, taken) in steps)
            Assert.Equal(taken, await Take(server, owner, window, asks));
    }

    [SkippableFact]
    public async Task A_change_of_a_boards_top_reaches_the_other_server()
    {
        var (a, b) = await TwoServers();
        await using var _ = a;
        await using var __ = b;
        var versions = (ITopVersions)b;
        var classical = await Settled(versions, "classical");
        var hard = await versions.TopVersionAsync("free-hard");

        await ((ITopVersions)a).TopChangedAsync("classical");
        classical = await Changed(versions, "classical", classical);
        Assert.Equal(hard, await versions.TopVersionAsync("free-hard"));

        await ((ITopVersions)a).TopChangedAsync(null);
        await Changed(versions, "classical", classical);
        await Changed(versions, "free-hard", hard);
    }

    [SkippableTheory]
    [InlineData(10, 20, 20, 12)]
    [InlineData(100, 30, 0, 2)]
    public async Task Two_servers_hold_one_limit_and_ask_the_store_once_a_lease(int leasePercent, int onA, int onB, int asks)
    {
        var (a, b) = await TwoServers();
        await using var _ = a;
        await using var __ = b;
        var clock = new ManualClock();
        var settings = Options.Create(new LeaderboardSettings
        {
            ScorePostsPerPlayer = 40, ReplayStepsPerPlayer = 1_000_000_000, ReplayStepsPerAddress = 1_000_000_000,
            LimitLeasePercent = leasePercent,
        });
        CountingCounters[] stores = [new((IWindowCounters)a), new((IWindowCounters)b)];
        var (first, second) = (new Admission(stores[0], settings, clock), new Admission(stores[1], settings, clock));
        async Task<bool> Post(Admission server) => (await server.TryAdmitAsync(7, "127.0.0.1", 1000)).Ticket is not null;

        // Turn about, as a balancer sends them. With leases of a tenth the two spend the limit together, and each
        // asks the store once a lease of the player's (4 posts; the address's, of 12, goes with the first and the
        // fourth of them) and once more to find them spent; with a lease of the whole limit the first server holds
        // all of it, and the second is refused at once.
        var admitted = new List<(bool A, bool B)>();
        for (var i = 0; i < 30; i++) admitted.Add((await Post(first), await Post(second)));
        Assert.Equal((onA, onB), (admitted.Count(p => p.A), admitted.Count(p => p.B)));
        Assert.Equal(asks, stores.Sum(s => s.Calls));

        // At the limit, refusals cost the store nothing; the next window starts again.
        Assert.False(await Post(second));
        Assert.Equal(asks, stores.Sum(s => s.Calls));
        clock.Advance(TimeSpan.FromSeconds(60));
        Assert.True(await Post(second));
    }

    [SkippableFact]
    public async Task An_address_is_limited_across_servers_whichever_players_post_from_it()
    {
        var (a, b) = await TwoServers();
        await using var _ = a;
        await using var __ = b;
        var (settings, clock) = (Options.Create(new LeaderboardSettings { ScorePostsPerAddress = 10 }), new ManualClock());
        Admission[] servers = [new((IWindowCounters)a, settings, clock), new((IWindowCounters)b, settings, clock)];

        var admitted = 0;
        for (var player = 0; player < 16; player++)
            if ((await servers[player % 2].TryAdmitAsync(player, "10.0.0.9", 100)).Ticket is not null) admitted++;

        Assert.Equal(10, admitted);
        Assert.NotNull((await servers[0].TryAdmitAsync(99, "10.0.0.10", 100)).Ticket);
    }

    [SkippableFact]
    public async Task Posts_at_once_on_two_servers_are_admitted_up_to_the_limit_and_no_further()
    {
        var (a, b) = await TwoServers();
        await using var _ = a;
        await using var __ = b;
        var (settings, clock) = (Options.Create(new LeaderboardSettings { ScorePostsPerPlayer = 60, ReplayStepsPerPlayer = 60_000 }), new ManualClock());
        Admission[] servers = [new((IWindowCounters)a, settings, clock), new((IWindowCounters)b, settings, clock)];

        // Each server is sent more than the whole limit, so each ends with nothing of its leases left over.
        var posts = await Task.WhenAll(Enumerable.Range(0, 200).Select(i => Task.Run(() => servers[i % 2].TryAdmitAsync(7, "10.0.0.9", 900))));

        Assert.Equal(60, posts.Count(p => p.Ticket is not null));
    }

    /// <summary>The version once two reads agree: a Redis store reads a new version each time until it listens.</summary>
    private static async Task<long> Settled(ITopVersions versions, string board)
    {
        var wait = Stopwatch.StartNew();
        var last = await versions.TopVersionAsync(board);
        while (wait.Elapsed < TimeSpan.FromSeconds(10))
        {
            await Task.Delay(10);
            var now = await versions.TopVersionAsync(board);
            if (now == last) return now;
            last = now;
        }
        throw new TimeoutException($"the version of {board} did not settle");
    }

    private static async Task<long> Changed(ITopVersions versions, string board, long from)
    {
        var wait = Stopwatch.StartNew();
        while (wait.Elapsed < TimeSpan.FromSeconds(10))
        {
            var now = await versions.TopVersionAsync(board);
            if (now != from) return now;
            await Task.Delay(5);
        }
        throw new TimeoutException($"the version of {board} stayed {from}");
    }

    private sealed class CountingCounters(IWindowCounters store) : IWindowCounters
    {
        private int _calls;

        public int Calls => _calls;

        public Task<long[]> TakeAsync(long window, TimeSpan lasts, IReadOnlyList<CounterAsk> asks)
        {
            Interlocked.Increment(ref _calls);
            return store.TakeAsync(window, lasts, asks);
        }
    }
}

public sealed class SqliteSharedStateTests : SharedStateTests, IDisposable
{
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("twinlink-leaderboard-");

    protected override Task<(ILeaderboardStore A, ILeaderboardStore B)> TwoServers() =>
        Task.FromResult<(ILeaderboardStore, ILeaderboardStore)>((SqliteLeaderboardStore.Open(_folder.FullName), SqliteLeaderboardStore.Open(_folder.FullName)));

    [Fact]
    public async Task Servers_that_start_together_on_a_new_file_all_open_it()
    {
        var stores = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => Task.Run(() => SqliteLeaderboardStore.Open(_folder.FullName))));
        foreach (var store in stores) await store.DisposeAsync();
    }

    public void Dispose() => _folder.Delete(recursive: true);
}

public sealed class RedisSharedStateTests(RedisServerFixture server) : SharedStateTests, IClassFixture<RedisServerFixture>
{
    protected override async Task<(ILeaderboardStore A, ILeaderboardStore B)> TwoServers()
    {
        Needs.Met(server.Missing);
        var prefix = "test" + Guid.NewGuid().ToString("N");
        return (await RedisLeaderboardStore.ConnectAsync(server.Redis!.Address, prefix),
            await RedisLeaderboardStore.ConnectAsync(server.Redis!.Address, prefix));
    }

    [SkippableFact]
    public async Task A_copy_read_before_the_server_listened_is_not_current_once_it_listens()
    {
        var (a, b) = await TwoServers();
        await using var _ = a;
        await using var __ = b;
        var versions = (ITopVersions)b;

        // The first read starts the subscription; news sent before it is made is missed.
        var first = await versions.TopVersionAsync("classical");
        await Task.Delay(300);

        Assert.NotEqual(first, await versions.TopVersionAsync("classical"));
    }
}
