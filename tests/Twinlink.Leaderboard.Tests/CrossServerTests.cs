using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json;
using Twinlink.Leaderboard.Testing;

namespace Twinlink.Leaderboard.Tests;

/// <summary>Three server programs on one store, as an operator runs them behind a balancer: each request of a player
/// may reach any of them, and they answer as one server. Real processes, real replays checked by the game.</summary>
public sealed class CrossServerTests(RedisServerFixture redis) : IClassFixture<RedisServerFixture>
{
    // Copies of the top are kept for ten minutes, far past the test: only another server's news can drop them.
    private static readonly string[] Settings =
    [
        "--Leaderboard:TopCacheMilliseconds=600000", "--Leaderboard:ScorePostsPerPlayer=4", "--Leaderboard:GamesPerPlayer=3",
        "--Logging:LogLevel:Default=Warning",
    ];

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("redis")]
    public async Task Three_servers_on_one_store_answer_as_one(string store)
    {
        if (store == "redis") Needs.Met(redis.Missing);
        var data = Directory.CreateTempSubdirectory("twinlink-leaderboard-");
        string[] where = store == "redis" ? ["--store", redis.Redis!.Address.ToString()] : ["--data-dir", data.FullName];
        var servers = Enumerable.Range(0, 3).Select(_ => new Server([.. where, .. Settings])).ToArray();
        try
        {
            var (a, b, c) = (servers[0].Client, servers[1].Client, servers[2].Client);
            await Task.WhenAll(servers.Select(s => s.ReadyAsync()));
            var prefix = store + "-";

            // Registered on A, posts on B (a game A issued), read on C, whose copy of the top was taken before.
            var (ann, annToken) = await Register(a, prefix + "Ann");
            Assert.Empty(await Top(c));
            var replay = await PlayIssued(a, annToken);
            var posted = await Answer(await ServerFactory.Post(b, annToken, new { board = "classical", replay = replay.Text }), 201);
            Assert.Equal(replay.Score, posted.GetProperty("score").GetInt64());
            var again = await Answer(await ServerFactory.Post(c, annToken, new { board = "classical", replay = replay.Text }), 422);
            Assert.Equal("the game was already posted", again.GetProperty("error").GetString());
            Assert.Equal([(prefix + "Ann", replay.Score)], await Top(c));
            var around = await Answer(await c.GetAsync($"/v1/leaderboards/classical/players/{ann}"), 200);
            Assert.Equal(1, around.GetProperty("entry").GetProperty("rank").GetInt64());

            // A rename on B shows on C's copy at once too.
            using (var rename = new HttpRequestMessage(HttpMethod.Put, "/v1/players/me/name") { Content = JsonContent.Create(new { name = prefix + "Ada" }) })
            {
                rename.Headers.Authorization = new("Bearer", annToken);
                await Answer(await b.SendAsync(rename), 200);
            }
            Assert.Equal([(prefix + "Ada", replay.Score)], await Top(c));

            // A player's limits are the servers' together: four posts (each refused by the check, which still
            // counts) on A and B in turn, then every server refuses; three games issued, one by each.
            var (_, bobToken) = await Register(c, prefix + "Bob");
            foreach (var server in new[] { a, b, a, b })
                await Answer(await ServerFactory.Post(server, bobToken, new { board = "classical", replay = "not a replay" }), 422);
            foreach (var server in new[] { a, b, c })
                await Answer(await ServerFactory.Post(server, bobToken, new { board = "classical", replay = "not a replay" }), 429);
            foreach (var server in new[] { a, b, c })
                await Answer(await ServerFactory.Issue(server, bobToken, new { board = "classical" }), 201);
            await Answer(await ServerFactory.Issue(b, bobToken, new { board = "classical" }), 429);
        }
        finally
        {
            foreach (var server in servers) server.Dispose();
            data.Delete(recursive: true);
        }
    }

    private static async Task<(string Id, string Token)> Register(HttpClient server, string name)
    {
        var body = await Answer(await server.PostAsJsonAsync("/v1/players", new { name }), 201);
        return (body.GetProperty("id").GetString()!, body.GetProperty("token").GetString()!);
    }

    /// <summary>A classical game issued by <paramref name="server"/>, played as the game plays it.</summary>
    private static async Task<(string Text, long Score)> PlayIssued(HttpClient server, string token)
    {
        var issued = await Answer(await ServerFactory.Issue(server, token, new { board = "classical" }), 201);
        var game = GameRecording.PlayIssued(issued.GetProperty("game").GetString()!, issued.GetProperty("seed").GetInt32(), pairs: 3);
        return (game.Text, game.Score);
    }

    private static async Task<(string Name, long Score)[]> Top(HttpClient server) =>
        (await Answer(await server.GetAsync("/v1/leaderboards/classical?top=5"), 200)).GetProperty("entries").EnumerateArray()
        .Select(e => (e.GetProperty("name").GetString()!, e.GetProperty("score").GetInt64())).ToArray();

    private static async Task<JsonElement> Answer(HttpResponseMessage response, int status)
    {
        var text = await response.Content.ReadAsStringAsync();
        Assert.True((int)response.StatusCode == status, $"answered {(int)response.StatusCode}, not {status}: {text}");
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    /// <summary>The server's program on a free port of 127.0.0.1.</summary>
    private sealed class Server : IDisposable
    {
        private readonly ServerProcess _process;

        public Server(string[] args)
        {
            var port = ServerProcess.FreePort();
            _process = new ServerProcess(["--urls", $"http://127.0.0.1:{port.ToString(CultureInfo.InvariantCulture)}", .. args]);
            Client = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port.ToString(CultureInfo.InvariantCulture)}") };
        }

        public HttpClient Client { get; }

        /// <summary>Waits until the server answers its health check.</summary>
        public async Task ReadyAsync()
        {
            var wait = Stopwatch.StartNew();
            while (true)
            {
                try
                {
                    if ((await Client.GetAsync("/healthz")).IsSuccessStatusCode) return;
                }
                catch (HttpRequestException) when (wait.Elapsed < TimeSpan.FromSeconds(60))
                {
                }
                Assert.True(wait.Elapsed < TimeSpan.FromSeconds(60), "the server did not start within a minute");
                await Task.Delay(100);
            }
        }

        public void Dispose()
        {
            Client.Dispose();
            _process.Dispose();
        }
    }
}
