using System.Globalization;
using System.Text;
using Twinlink.Leaderboard.Storage;
using Twinlink.Leaderboard.Testing;
using Twinlink.LeaderboardLoad;

// Seeds a store with players, starts the server in this process on a free loopback port, and measures it over HTTP
// for a fixed time per kind of request. Every request goes to 127.0.0.1.
var options = LoadOptions.Parse(args);
if (options is null)
{
    Console.Error.WriteLine(LoadOptions.Usage);
    return 64;
}

// Enough threads from the start that a burst of answers does not wait for the pool to grow.
ThreadPool.GetMinThreads(out var workers, out var io);
ThreadPool.SetMinThreads(Math.Max(workers, 4 * options.Concurrency), io);

var rows = new List<string[]>();
foreach (var kind in options.Stores)
{
    LocalRedis? redis = null;
    string? folder = null;
    ILeaderboardStore store;
    if (kind == "redis")
    {
        var program = LocalRedis.Find();
        if (program is null)
        {
            Console.Error.WriteLine("redis-server is not installed: the Redis store is not measured");
            continue;
        }
        redis = LocalRedis.Start(program);
        store = await RedisLeaderboardStore.ConnectAsync(redis.Address);
    }
    else
    {
        folder = Directory.CreateTempSubdirectory("twinlink-load-").FullName;
        store = SqliteLeaderboardStore.Open(folder);
    }
    try
    {
        var seeded = await Seeder.SeedAsync(store, options.Players, options.Posters);
        rows.AddRange(options.Scenario switch
        {
            "attack" => await Attack.RunAsync(kind, seeded, store, options),
            "daily" => await DailyLoad.RunAsync(kind, seeded, store, options),
            _ => await Measure(kind, store, seeded, options),
        });
    }
    finally
    {
        await store.DisposeAsync();
        redis?.Dispose();
        if (folder is not null) Directory.Delete(folder, recursive: true);
    }
}

Table.Print(options.Scenario switch
{
    "attack" => ["store", "phase", "who", "what", "figures"],
    "daily" => ["store", "phase", "request", "figures"],
    _ => ["store", "players", "request", "verifier", "requests", "per second", "p50 ms", "p99 ms"],
}, rows);
return 0;

static async Task<List<string[]>> Measure(string kind, ILeaderboardStore store, Seeded seeded, LoadOptions options)
{
    var replay = System.Text.Json.JsonSerializer.Serialize(GameRecording.PlayClassical(seed: 7, pairs: 12).Text);
    var (app, address) = await LoadServer.StartAsync(store);
    await using var running = app;
    using var client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = options.Concurrency })
    {
        BaseAddress = address,
    };
    var random = new ThreadLocal<Random>(() => new Random());
    HttpRequestMessage Post(string replayJson)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, "/v1/scores")
        {
            Content = new StringContent($$"""{"board":"classical","replay":{{replayJson}}}""", Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new("Bearer", seeded.Posters[random.Value!.Next(seeded.Posters.Count)]);
        return request;
    }
    var requests = new (string Name, string Verifier, Func<HttpRequestMessage> Make)[]
    {
        ("post score", LoadVerifier.Game, () => Post(replay)),
        ("post score", LoadVerifier.Fake, () => Post($"\"classical {random.Value!.Next(100_000)}\"")),
        ("top 10", "", () => new HttpRequestMessage(HttpMethod.Get, "/v1/leaderboards/classical?top=10")),
        ("top 100", "", () => new HttpRequestMessage(HttpMethod.Get, "/v1/leaderboards/classical?top=100")),
        ("rank (around)", "", () => new HttpRequestMessage(HttpMethod.Get,
            $"/v1/leaderboards/classical/players/{seeded.Ids[random.Value!.Next(seeded.Ids.Count)]}")),
    };
    var rows = new List<string[]>();
    foreach (var (name, label, make) in requests)
    {
        await Load.RunAsync(client, make, options.Concurrency, TimeSpan.FromSeconds(1));
        var result = await Load.RunAsync(client, make, options.Concurrency, options.Duration);
        rows.Add([kind, options.Players.ToString("N0", CultureInfo.InvariantCulture), name, label,
            result.Count.ToString("N0", CultureInfo.InvariantCulture), result.PerSecond.ToString("N0", CultureInfo.InvariantCulture),
            result.P50.ToString("F2", CultureInfo.InvariantCulture), result.P99.ToString("F2", CultureInfo.InvariantCulture)]);
        Console.Error.WriteLine($"{kind} {name}: {result.PerSecond:N0}/s, p50 {result.P50:F2} ms, p99 {result.P99:F2} ms, {result.Failures} failed");
    }
    await app.StopAsync();
    return rows;
}
