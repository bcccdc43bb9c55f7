using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Twinlink.Game.Daily;
using Twinlink.Leaderboard;
using Twinlink.Leaderboard.Storage;

namespace Twinlink.LeaderboardLoad;

/// <summary>The daily challenge's day: steady reads (today's answer, without and with a token, the day's top 10, the
/// classical top 10 and ranks) and steady classical posts run through three phases: alone; beside the burst at the start of a day, in which
/// every poster asks for today's game and posts it at once, from <see cref="LoadOptions.Concurrency"/> loops; and
/// from the start of the drop of a day past the kept ones, whose board holds as many scores as there are seeded
/// players, for at least the time of the first phase. Posts are fake (no replay), so the figures are the server's
/// and the store's.</summary>
internal static class DailyLoad
{
    private const int LoopsPerSteadyKind = 2;

    public static async Task<List<string[]>> RunAsync(string kind, Seeded seeded, ILeaderboardStore store, LoadOptions options)
    {
        var daily = (IDailyStore)store;
        var today = DailyChallenge.Day(DateTimeOffset.UtcNow);
        var board = DailyChallenge.Board(today);
        var old = today.AddDays(-new LeaderboardSettings().DailyDays);
        await SeedOldDayAsync(store, daily, old, options.Players, seeded.Ids[0]);

        // The server's own drop is held off (DailyDays is far away) so the run drops the old day when it means to.
        var (app, address) = await LoadServer.StartAsync(store, "--Leaderboard:DailyDays=100000");
        await using var running = app;
        using var client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = options.Concurrency + 16 })
        {
            BaseAddress = address,
        };

        var rows = new List<string[]>();
        void Row(string phase, string request, string figures)
        {
            rows.Add([kind, phase, request, figures]);
            Console.Error.WriteLine($"{kind} {phase}: {request}: {figures}");
        }
        var steady = Steady(seeded, board);

        await Beside(client, steady, "alone", Row, () => Task.Delay(options.Duration));
        await Beside(client, steady, "burst", Row, async () =>
        {
            var (took, issues, posts) = await BurstAsync(client, seeded.Posters, options.Concurrency);
            Row("burst", $"{seeded.Posters.Count:N0} players ask for today's game and post it",
                $"{took.TotalSeconds:F1} s ({seeded.Posters.Count / took.TotalSeconds:N0} players/s)");
            Row("burst", "ask for today's game", Figures(issues));
            Row("burst", "post today's game", Figures(posts));
        });
        await Beside(client, steady, "drop", Row, async () =>
        {
            var clock = Stopwatch.StartNew();
            await daily.DropDaysBeforeAsync(old.AddDays(1));
            Row("drop", $"drop the day of {options.Players:N0} scores", $"{clock.Elapsed.TotalSeconds:F2} s");
            // Redis frees an unlinked key after it answers: the phase goes on for the time of the others.
            if (clock.Elapsed < options.Duration) await Task.Delay(options.Duration - clock.Elapsed);
        });
        Row("end", "players on today's board", (await store.PlayersAsync(board)).ToString("N0", CultureInfo.InvariantCulture));
        await app.StopAsync();
        return rows;
    }

    /// <summary>A day past the kept ones, with a score for each of <paramref name="players"/> new players.</summary>
    private static async Task SeedOldDayAsync(ILeaderboardStore store, IDailyStore daily, DateOnly day, int players, long someone)
    {
        var clock = Stopwatch.StartNew();
        var at = new DateTimeOffset(day.ToDateTime(new TimeOnly(12, 0)), TimeSpan.Zero);
        var random = new Random(2);
        const int batch = 10_000;
        for (var start = 0; start < players; start += batch)
            await store.AddManyAsync(Enumerable.Range(start, Math.Min(batch, players - start))
                .Select(i => new SeedPlayer($"old{i:D7}", new byte[32], DailyChallenge.Board(day), random.Next(100_000), at)).ToList());
        await daily.IssueDailyGameAsync(new IssuedGame("old-day", someone, DailyChallenge.Board(day), DailyChallenge.Seed(day), at,
            at.AddHours(4)), day);
        Console.Error.WriteLine($"seeded an old day of {players:N0} scores in {clock.Elapsed.TotalSeconds:F1} s");
    }

    /// <summary>The steady requests, each from its own loops.</summary>
    private static (string Name, Func<HttpRequestMessage> Make)[] Steady(Seeded seeded, string board)
    {
        var random = new ThreadLocal<Random>(() => new Random());
        return
        [
            ("today (GET /v1/daily)", () => new HttpRequestMessage(HttpMethod.Get, "/v1/daily")),
            ("today, signed in (streak, try)", () =>
            {
                var request = new HttpRequestMessage(HttpMethod.Get, "/v1/daily");
                request.Headers.Authorization = new("Bearer", seeded.Posters[random.Value!.Next(seeded.Posters.Count)]);
                return request;
            }),
            ("top 10 of the day", () => new HttpRequestMessage(HttpMethod.Get, $"/v1/leaderboards/{board}?top=10")),
            ("top 10 classical", () => new HttpRequestMessage(HttpMethod.Get, "/v1/leaderboards/classical?top=10")),
            ("rank classical", () => new HttpRequestMessage(HttpMethod.Get,
                $"/v1/leaderboards/classical/players/{seeded.Ids[random.Value!.Next(seeded.Ids.Count)]}")),
            ("post classical (fake)", () => Authorized(HttpMethod.Post, "/v1/scores",
                new { board = "classical", replay = $"classical {random.Value!.Next(100_000)}" },
                seeded.Posters[random.Value!.Next(seeded.Posters.Count)])),
        ];
    }

    /// <summary>Runs the steady requests while <paramref name="work"/> runs, and gives a row for each.</summary>
    private static async Task Beside(HttpClient client, (string Name, Func<HttpRequestMessage> Make)[] steady, string phase,
        Action<string, string, string> row, Func<Task> work)
    {
        using var stop = new CancellationTokenSource();
        var loads = steady.Select(s => Load.RunUntilAsync(client, s.Make, LoopsPerSteadyKind, stop.Token)).ToArray();
        try
        {
            await work();
        }
        finally
        {
            await stop.CancelAsync();
        }
        var results = await Task.WhenAll(loads);
        for (var i = 0; i < steady.Length; i++) row(phase, steady[i].Name, Figures(results[i]));
    }

    /// <summary>Every poster asks for today's game and posts it, from <paramref name="loops"/> loops.</summary>
    private static async Task<(TimeSpan Took, LoadResult Issues, LoadResult Posts)> BurstAsync(HttpClient client,
        IReadOnlyList<string> tokens, int loops)
    {
        var next = -1;
        var clock = Stopwatch.StartNew();
        var done = await Task.WhenAll(Enumerable.Range(0, loops).Select(_ => Task.Run(async () =>
        {
            var (issues, posts) = (new List<double>(), new List<double>());
            var failures = 0L;
            for (var i = Interlocked.Increment(ref next); i < tokens.Count; i = Interlocked.Increment(ref next))
            {
                var (issued, asked) = await Timed(client, Authorized(HttpMethod.Post, "/v1/games", new { board = "daily" }, tokens[i]));
                if (issued is not { } game)
                {
                    failures++;
                    continue;
                }
                issues.Add(asked);
                var day = game.GetProperty("board").GetString()!;
                var replay = $"{day} {Random.Shared.Next(100_000)} {game.GetProperty("game").GetString()} {game.GetProperty("seed").GetInt32()}";
                var (posted, took) = await Timed(client, Authorized(HttpMethod.Post, "/v1/scores", new { board = day, replay }, tokens[i]));
                if (posted is null) failures++;
                else posts.Add(took);
            }
            return (issues, posts, failures);
        })));
        var elapsed = clock.Elapsed;
        var failed = done.Sum(d => d.failures);
        return (elapsed, Load.Result(done.SelectMany(d => d.issues), failed, elapsed), Load.Result(done.SelectMany(d => d.posts), 0, elapsed));
    }

    private static async Task<(JsonElement? Body, double Milliseconds)> Timed(HttpClient client, HttpRequestMessage request)
    {
        using (request)
        {
            var started = Stopwatch.GetTimestamp();
            using var response = await client.SendAsync(request);
            var body = await response.Content.ReadAsByteArrayAsync();
            var took = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            return (response.IsSuccessStatusCode ? JsonSerializer.Deserialize<JsonElement>(body) : null, took);
        }
    }

    private static HttpRequestMessage Authorized(HttpMethod method, string path, object body, string token)
    {
        var request = new HttpRequestMessage(method, path)
        {
            Content = new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new("Bearer", token);
        return request;
    }

    private static string Figures(LoadResult r) => string.Create(CultureInfo.InvariantCulture,
        $"{r.Count:N0} ({r.PerSecond:N0}/s), p50 {r.P50:F2} ms, p99 {r.P99:F2} ms, {r.Failures:N0} failed");
}
