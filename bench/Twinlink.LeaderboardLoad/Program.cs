/*
 * Runs either as a checker process, when the arguments match that form, or as the load run itself.
 * A load run goes through the chosen stores one after another: it opens a fresh store, seeds it,
 * hands it to the scenario and always cleans up before the next. In the default scenario Measure
 * hosts the server over that store and sets each kind of request beside its floor. Rows gather
 * across the stores and are printed as a single table at the end, while progress goes to standard
 * error.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Twinlink.Leaderboard;
using Twinlink.Leaderboard.Storage;
using Twinlink.Leaderboard.Testing;
using Twinlink.Leaderboard.Verification;
using Twinlink.LeaderboardLoad;

// Seeds a store with players, starts the server in this process on a free loopback port, and measures it over HTTP
// for a fixed time per kind of request. Every request goes to 127.0.0.1.
if (args is [CheckerLoad.ProcessFlag, var checkedOn, var checkerWorkers])
    return await CheckerLoad.RunCheckerAsync(checkedOn, int.Parse(checkerWorkers, CultureInfo.InvariantCulture));

// Reached only once the checker form is ruled out. Its three arguments are an odd count, which
// Parse would refuse.
var options = LoadOptions.Parse(args);
if (options is null)
{
    Console.Error.WriteLine(LoadOptions.Usage);
    // Differs from the 0 of a finished run, so a calling script can tell bad arguments apart.
    return 64;
}

// Enough threads from the start that a burst of answers does not wait for the pool to grow.
ThreadPool.GetMinThreads(out var workers, out var io);
// With the default concurrency of 32 this asks for at least 128 worker threads. Math.Max keeps a
// machine's higher minimum, and the I/O minimum is passed back unchanged.
ThreadPool.SetMinThreads(Math.Max(workers, 4 * options.Concurrency), io);

// Leaves before the store loop, so the --store choice plays no part in this scenario.
if (options.Split)
{
    Table.Print(CheckerLoad.Header, await CheckerLoad.RunAsync(options));
    return 0;
}

var rows = new List<string[]>();
foreach (var kind in options.Stores)
{
    // Declared outside the try so that the finally can reach them. Redis sets redis and
    // redisProgram, SQLite sets folder, and whatever stays null is skipped in the cleanup.
    LocalRedis? redis = null;
    string? folder = null;
    ILeaderboardStore store;
    string? redisProgram = null;
    if (kind == "redis")
    {
        redisProgram = LocalRedis.Find();
        if (redisProgram is null)
        {
            Console.Error.WriteLine("redis-server is not installed: the Redis store is not measured");
            // Only this store is passed over. The others are still measured and the exit code
            // stays 0.
            continue;
        }
        redis = LocalRedis.Start(redisProgram);
        store = await RedisLeaderboardStore.ConnectAsync(redis.Address);
    }
    else
    {
        folder = Directory.CreateTempSubdirectory("twinlink-load-").FullName;
        store = SqliteLeaderboardStore.Open(folder);
        Console.Error.WriteLine($"SQLite memory statistics off: {SqliteLeaderboardStore.MemoryStatisticsOff}");
    }
    try
    {
        // Seeding sits inside the try so that a failure here still closes the store and removes
        // its server or folder.
        var seeded = await Seeder.SeedAsync(store, options.Players, options.Posters);
        rows.AddRange(options.Attack ? await Attack.RunAsync(kind, seeded, store, options)
            : options.Daily ? await DailyLoad.RunAsync(kind, seeded, store, options)
            : await Measure(kind, store, seeded, options, redis is null ? null : (redisProgram!, redis.Address)));
    }
    finally
    {
        // The store goes first, while the redis-server it is connected to, or the folder that
        // holds its files, still exists.
        await store.DisposeAsync();
        redis?.Dispose();
        if (folder is not null) Directory.Delete(folder, recursive: true);
    }
}

// The headings have to match the cells the chosen scenario returns; the last set matches the nine
// that Row builds in Measure.
Table.Print(options.Attack ? ["store", "phase", "who", "what", "figures"]
    : options.Daily ? ["store", "phase", "request", "figures"]
    : ["store", "players", "request", "run", "requests", "per second", "p50 ms", "p99 ms", "÷ floor"], rows);
return 0;

// Hosts the server over the store, measures the requested kinds and returns a row for each,
// followed by a row for its floor if one was measured. The redis argument is null for SQLite, and
// only the Redis floors read it.
static async Task<List<string[]>> Measure(string kind, ILeaderboardStore store, Seeded seeded, LoadOptions options,
    (string Program, Uri Address)? redis)
{
    // Serialized to a JSON string, quotes included, because Post pastes it unescaped into the
    // request body.
    var replay = System.Text.Json.JsonSerializer.Serialize(GameRecording.PlayClassical(seed: 7, pairs: 12).Text);
    await using var app = LeaderboardApp.Build(["--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Default=Warning"], services =>
    {
        // Registered as an existing instance, so the container does not dispose of it; the
        // caller's finally does.
        services.AddSingleton(store);
        services.AddSingleton<IReplayVerifier, LoadVerifier>();
        services.AddSingleton<IIssuedGameStore>(provider => new LoadGames((IIssuedGameStore)store, TimeProvider.System));
        services.Configure<LeaderboardSettings>(s =>
        {
            // Every post comes from one loopback address and a limited set of posters, so ordinary
            // limits would soon be met and the run would measure refusals.
            s.ScorePostsPerPlayer = s.ScorePostsPerAddress = int.MaxValue;
            s.ReplayStepsPerPlayer = s.ReplayStepsPerAddress = long.MaxValue;
        });
    });
    await app.StartAsync();
    // Port 0 lets the system pick a free port, so the real address is known only after StartAsync.
    var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
    if (!IPAddress.IsLoopback(IPAddress.Parse(new Uri(address).Host)))
        throw new InvalidOperationException($"the server listens on {address}, which is not a loopback address");

    // One connection per loop, so no request queues for a connection. The floor's client is built
    // the same way to keep the two comparable.
    HttpClient Client(string at) => new(new SocketsHttpHandler { MaxConnectionsPerServer = options.Concurrency }) { BaseAddress = new Uri(at) };
    using var client = Client(address);
    // The loops run on many threads at once and a Random instance must not be shared between them,
    // so each thread has its own.
    var random = new ThreadLocal<Random>(() => new Random());
    long Someone() => seeded.Ids[random.Value!.Next(seeded.Ids.Count)];
    // Builds a new message on each call, since HttpClient refuses to send the same one twice. The
    // argument must already be valid JSON.
    HttpRequestMessage Post(string replayJson)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, "/v1/scores")
        {
            Content = new StringContent($$"""{"board":"classical","replay":{{replayJson}}}""", Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new("Bearer", seeded.Posters[random.Value!.Next(seeded.Posters.Count)]);
        return request;
    }

    // The floor of a top read: a minimal API answering the very body the server gave, read by the same client.
    Func<Task<LoadResult?>> FixedAnswer(string path) => async () =>
    {
        var body = await client.GetByteArrayAsync(path);
        var (floor, at) = await Floors.StartFixedAnswerAsync(body);
        await using var _ = floor;
        using var floorClient = Client(at.ToString());
        // Each round starts a new server and client, so a second of requests is run and thrown
        // away before the timed run.
        await Load.RunAsync(floorClient, () => new HttpRequestMessage(HttpMethod.Get, "/"), options.Concurrency, TimeSpan.FromSeconds(1));
        return await Load.RunAsync(floorClient, () => new HttpRequestMessage(HttpMethod.Get, "/"), options.Concurrency, options.Duration);
    };
    // The floor of a SQLite rank read: the store's own calls, one loop a core less one, without HTTP.
    async Task<LoadResult?> StoreAlone()
    {
        var loops = Math.Max(1, Environment.ProcessorCount - 1);
        // A null answer counts as a failed read and stays out of the latencies.
        async Task<bool> Read() => await store.AroundAsync("classical", Someone(), 5) is not null;
        await Load.RunAsync(Read, loops, TimeSpan.FromSeconds(1));
        return await Load.RunAsync(Read, loops, options.Duration);
    }
    // redis-benchmark stops after a count, not a time, so the duration is turned into one: 5
    // seconds give 500,000 requests.
    var benchmarkRequests = (int)Math.Min(int.MaxValue, 100_000 * options.Duration.TotalSeconds);
    LoadResult? RedisBenchmark(params string[] command) =>
        Floors.RedisBenchmark(redis!.Value.Program, redis.Value.Address, options.Concurrency, benchmarkRequests, command);
    // Null on SQLite, which is what selects the floors in the table below.
    var redisStore = store as RedisLeaderboardStore;
    // The floor of a Redis rank read: one ZREVRANK of a seeded player on the board.
    async Task<LoadResult?> OneRank()
    {
        await using var connection = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(redis!.Value.Address.Authority);
        // The hash holds the player's member text in the sorted set, so ZREVRANK looks up a member
        // that exists. All the requests of a run ask for this same player.
        var member = (string)(await connection.GetDatabase().HashGetAsync(redisStore!.BestKey("classical"), seeded.Ids[seeded.Ids.Count / 2]))!;
        return RedisBenchmark("ZREVRANK", (string)redisStore.OrderKey("classical")!, member);
    }
    // The floor of a Redis post: one script that adds to a copy of the board and answers the rank.
    async Task<LoadResult?> OneScript()
    {
        await using var connection = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(redis!.Value.Address.Authority);
        var db = connection.GetDatabase();
        const string copy = "tl:{board:classical}:floor";
        // The script adds members, so it works on a copy and leaves the real board as it was.
        // REPLACE overwrites a copy that is still there.
        await db.ExecuteAsync("COPY", (string)redisStore!.OrderKey("classical")!, copy, "REPLACE");
        try
        {
            // "1" is the number of keys, so the copy becomes KEYS[1] and the last two arguments
            // become the score and the member. The call blocks until the benchmark ends, so the
            // copy is deleted only afterwards.
            return RedisBenchmark("EVAL", "redis.call('ZADD', KEYS[1], ARGV[1], ARGV[2]) return redis.call('ZREVRANK', KEYS[1], ARGV[2])",
                "1", copy, "-__rand_int__", "floor:__rand_int__");
        }
        finally
        {
            await db.KeyDeleteAsync(copy);
        }
    }

    // Kind is matched against the --requests words. Make runs once per request, while a floor runs
    // only when the loop below calls it, so building this table sends nothing. FloorRun and Floor
    // are either both set or both null.
    var requests = new (string Kind, string Name, string Run, Func<HttpRequestMessage> Make, string? FloorRun, Func<Task<LoadResult?>>? Floor)[]
    {
        ("post", "post score", LoadVerifier.Game, () => Post(replay), null, null),
        ("post", "post score", LoadVerifier.Fake, () => Post($"\"classical {random.Value!.Next(100_000)}\""),
            redisStore is null ? null : "floor: one ZADD + ZREVRANK script, redis-benchmark", redisStore is null ? null : OneScript),
        ("top", "top 10", "server", () => new HttpRequestMessage(HttpMethod.Get, "/v1/leaderboards/classical?top=10"),
            "floor: minimal API, same answer", FixedAnswer("/v1/leaderboards/classical?top=10")),
        ("top", "top 100", "server", () => new HttpRequestMessage(HttpMethod.Get, "/v1/leaderboards/classical?top=100"),
            "floor: minimal API, same answer", FixedAnswer("/v1/leaderboards/classical?top=100")),
        ("rank", "rank (around)", "server", () => new HttpRequestMessage(HttpMethod.Get, $"/v1/leaderboards/classical/players/{Someone()}"),
            redisStore is null ? $"floor: the store's calls, {Math.Max(1, Environment.ProcessorCount - 1)} loops, no HTTP" : "floor: one ZREVRANK, redis-benchmark",
            redisStore is null ? StoreAlone : OneRank),
    };
    var rows = new List<string[]>();
    string[] Row(string name, string run, LoadResult result, string ratio)
    {
        Console.Error.WriteLine($"{kind} {name}, {run}: {result.PerSecond:N0}/s, p50 {result.P50:F2} ms, p99 {result.P99:F2} ms, {result.Failures} failed");
        return [kind, options.Players.ToString("N0", CultureInfo.InvariantCulture), name, run,
            result.Count.ToString("N0", CultureInfo.InvariantCulture), result.PerSecond.ToString("N0", CultureInfo.InvariantCulture),
            result.P50.ToString("F2", CultureInfo.InvariantCulture), result.P99.ToString("F2", CultureInfo.InvariantCulture), ratio];
    }
    // The server and its floor take turns, so both meet the same load from the rest of the machine; the median of
    // the rounds is kept.
    // A warm-up as long as a round: on a busy machine the JIT takes seconds to settle on the final code.
    foreach (var (_, name, run, make, floorRun, floor) in requests.Where(r => options.Requests.Contains(r.Kind)))
    {
        await Load.RunAsync(client, make, options.Concurrency, options.Duration);
        var served = new List<LoadResult>();
        var floors = new List<LoadResult>();
        for (var round = 0; round < options.Rounds; round++)
        {
            served.Add(await Load.RunAsync(client, make, options.Concurrency, options.Duration));
            // A floor that gives null, for example because redis-benchmark is not installed, is
            // left out of the list and the rounds go on.
            if (floor is not null && await floor() is { } floorResult) floors.Add(floorResult);
        }
        var result = Median(served);
        var floorMedian = floors.Count == 0 ? null : Median(floors);
        // Server rate over floor rate: 5,000 a second against a floor of 20,000 shows 0.25. With
        // no floor figures the cell is blank and no floor row follows.
        rows.Add(Row(name, run, result, floorMedian is null ? "" : (result.PerSecond / floorMedian.PerSecond).ToString("F2", CultureInfo.InvariantCulture)));
        if (floorMedian is not null) rows.Add(Row(name, floorRun!, floorMedian, ""));
    }
    // Stopped here, before the caller disposes of the store that the server uses.
    await app.StopAsync();
    return rows;
}

// Picks one whole run by its rate, so the percentiles shown belong to that same run. Three results
// give the second lowest and four give the third. The list must not be empty, which Parse ensures
// for the served runs by requiring at least one round.
static LoadResult Median(List<LoadResult> results) => results.OrderBy(r => r.PerSecond).ElementAt(results.Count / 2);
