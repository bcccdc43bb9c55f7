using System.Diagnostics;
using System.Globalization;
using System.Text;
using Microsoft.Extensions.DependencyInjection;
using Twinlink.Leaderboard;
using Twinlink.Leaderboard.Storage;
using Twinlink.Leaderboard.Testing;
using Twinlink.Leaderboard.Verification;

namespace Twinlink.LeaderboardLoad;

/// <summary>The checkers scenario: one api in this process on a free loopback port, and 1, 2, then 4 checker
/// processes (this program started again with <see cref="ProcessFlag"/>), each with
/// <see cref="LoadOptions.CheckerWorkers"/> workers, as a machine of that many cores would have, over one
/// redis-server on loopback. Each count is measured with posts of a recorded classical game, replayed in full by a
/// checker, and with posts of a score line taken at its word, which measure the queue itself: the api, Redis and the
/// checkers' round trips. A post counts when it is answered 201, so the rate is the checked posts a second.</summary>
internal static class CheckerLoad
{
    public const string ProcessFlag = "--checker-process";

    public static readonly string[] Header = ["checkers", "workers each", "run", "checked posts", "per second", "p50 ms", "p99 ms", "× one checker"];

    /// <summary>Runs as one checker process on <paramref name="redis"/> until it is stopped: the server's own checker
    /// with the load's verifier and issued games.</summary>
    public static async Task<int> RunCheckerAsync(string redis, int workers)
    {
        await using var app = LeaderboardApp.Build(["--store", redis, "--role", "checker", $"--Leaderboard:VerifyWorkers={workers}",
            "--Logging:LogLevel:Default=Warning"], Checker);
        await app.RunAsync();
        return 0;
    }

    public static async Task<List<string[]>> RunAsync(LoadOptions options)
    {
        var program = LocalRedis.Find();
        if (program is null)
        {
            Console.Error.WriteLine("redis-server is not installed: the checkers are not measured");
            return [];
        }
        using var redis = LocalRedis.Start(program);
        await using var store = await RedisLeaderboardStore.ConnectAsync(redis.Address);
        var seeded = await Seeder.SeedAsync(store, options.Players, options.Posters);
        var replay = System.Text.Json.JsonSerializer.Serialize(GameRecording.PlayClassical(seed: 7, pairs: 12).Text);
        var (app, address) = await LoadServer.StartAsync(store, "--store", redis.Address.ToString(), "--role", "api",
            "--Leaderboard:CheckWaitSeconds=120", $"--Leaderboard:ReplayStepsPerPlayer={long.MaxValue}", $"--Leaderboard:ReplayStepsPerAddress={long.MaxValue}");
        await using var _ = app;
        using var client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = options.Concurrency })
        {
            BaseAddress = address,
            Timeout = TimeSpan.FromSeconds(150),
        };
        var random = new ThreadLocal<Random>(() => new Random());
        Func<Task<bool>> Post(Func<string> replayJson) => async () =>
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/scores")
            {
                Content = new StringContent($$"""{"board":"classical","replay":{{replayJson()}}}""", Encoding.UTF8, "application/json"),
            };
            request.Headers.Authorization = new("Bearer", seeded.Posters[random.Value!.Next(seeded.Posters.Count)]);
            using var response = await client.SendAsync(request);
            await response.Content.ReadAsByteArrayAsync();
            return response.StatusCode == System.Net.HttpStatusCode.Created;
        };
        (string Run, Func<Task<bool>> Post)[] kinds =
        [
            (LoadVerifier.Game, Post(() => replay)),
            (LoadVerifier.Fake, Post(() => $"\"classical {random.Value!.Next(100_000)}\"")),
        ];

        Console.Error.WriteLine($"{Environment.ProcessorCount} cores; load average before: {LoadAverage()}");
        var rows = new List<string[]>();
        var one = new Dictionary<string, double>();
        foreach (var count in options.Checkers)
        {
            var checkers = Enumerable.Range(0, count).Select(_ => StartChecker(redis.Address, options.CheckerWorkers)).ToList();
            try
            {
                // The first post waits for a checker to start; each warm-up lets the JIT settle in each of them.
                var started = Stopwatch.StartNew();
                while (!await kinds[0].Post())
                    if (started.Elapsed > TimeSpan.FromSeconds(60)) throw new InvalidOperationException("no checker answered within a minute");
                foreach (var (run, post) in kinds)
                {
                    await Load.RunAsync(post, options.Concurrency, options.Duration);
                    var results = new List<LoadResult>();
                    for (var round = 0; round < options.Rounds; round++) results.Add(await Load.RunAsync(post, options.Concurrency, options.Duration));
                    var result = results.OrderBy(r => r.PerSecond).ElementAt(results.Count / 2);
                    var first = one.TryAdd(run, result.PerSecond) ? result.PerSecond : one[run];
                    Console.Error.WriteLine($"{count} checkers × {options.CheckerWorkers}, {run}: {result.PerSecond:N1}/s, p50 {result.P50:F0} ms, "
                        + $"p99 {result.P99:F0} ms, {result.Failures} failed; load average {LoadAverage()}");
                    rows.Add([count.ToString(CultureInfo.InvariantCulture), options.CheckerWorkers.ToString(CultureInfo.InvariantCulture), run,
                        result.Count.ToString("N0", CultureInfo.InvariantCulture), result.PerSecond.ToString("N1", CultureInfo.InvariantCulture),
                        result.P50.ToString("F1", CultureInfo.InvariantCulture), result.P99.ToString("F1", CultureInfo.InvariantCulture),
                        (result.PerSecond / first).ToString("F2", CultureInfo.InvariantCulture)]);
                }
            }
            finally
            {
                foreach (var checker in checkers)
                {
                    checker.Kill(entireProcessTree: true);
                    await checker.WaitForExitAsync();
                    checker.Dispose();
                }
            }
        }
        await app.StopAsync();
        return rows;
    }

    // A checker checks with the load's verifier and takes every post as an issued game's, as the load's server does.
    private static void Checker(IServiceCollection services)
    {
        services.AddSingleton<IReplayVerifier, LoadVerifier>();
        services.AddSingleton<IIssuedGameStore>(provider => new LoadGames((IIssuedGameStore)provider.GetRequiredService<ILeaderboardStore>(),
            TimeProvider.System));
    }

    private static Process StartChecker(Uri redis, int workers)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false };
        // The runtime sizes its thread pool and collector to the cores it is told of, as on a machine of that size.
        start.Environment["DOTNET_PROCESSOR_COUNT"] = workers.ToString(CultureInfo.InvariantCulture);
        foreach (var arg in new[] { typeof(CheckerLoad).Assembly.Location, ProcessFlag, redis.ToString(), workers.ToString(CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(arg);
        return Process.Start(start)!;
    }

    private static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";
}
