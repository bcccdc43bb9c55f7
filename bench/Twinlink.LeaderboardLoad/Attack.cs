using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Twinlink.Leaderboard;
using Twinlink.Leaderboard.Storage;
using Twinlink.Leaderboard.Testing;
using Twinlink.Leaderboard.Verification;

namespace Twinlink.LeaderboardLoad;

/// <summary>Honest players posting checked one-level games beside an attacker, all on loopback and bounded in time
/// and number: first a flood of idle connections past the server's cap, then posts with made-up 30 KB tokens from one
/// address and costly replays (a pause from step 5 to step 628,999, 90 bytes) from six addresses with four tokens
/// each. The server runs with its production limits, except a cap of <see cref="Cap"/> connections. Clients bind to
/// their own loopback addresses (127.0.0.2 and up for the attacker, 127.0.1.x for honest players, a new one for each
/// connection, as a crowd of players would come from many), so each is limited by its own address.</summary>
internal static class Attack
{
    private const int Cap = 1_000;

    /// <summary>Honest players posting back to back: fewer than the workers of the cheap lane, so the latency is that
    /// of a check and not of a queue the load tool makes itself.</summary>
    private const int HonestLoops = 6;
    private const int FloodConnections = 1_500;
    private const int TokenLoops = 8;
    private const int CostlyAddresses = 6;
    private const int CostlyLoopsPerAddress = 4;

    public static async Task<List<string[]>> RunAsync(string kind, Seeded seeded, ILeaderboardStore store, LoadOptions options)
    {
        var recorded = GameRecording.PlayClassical(seed: 7, pairs: 12).Text;
        var honestBody = Body(recorded);
        var costlyBody = Body($"{recorded.Split('\n')[0]}\nat 5 key p\nat 628999 key p\nend 629000 score 0 timeout\n");
        await using var app = LeaderboardApp.Build(["--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Default=Warning",
            $"--Leaderboard:MaxConnections={Cap}"], services =>
        {
            services.AddSingleton(store);
            services.AddSingleton<IReplayVerifier, LoadVerifier>();
        });
        await app.StartAsync();
        var port = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single()).Port;
        var rows = new List<string[]>();
        void Row(string phase, string who, string what, string figure)
        {
            rows.Add([kind, phase, who, what, figure]);
            Console.Error.WriteLine($"{kind} {phase}: {who}, {what}: {figure}");
        }

        // Honest players: one-level games, tokens from the front of the posters; the attacker's from the back.
        var honestTokens = seeded.Posters.Take(seeded.Posters.Count - CostlyAddresses * CostlyLoopsPerAddress).ToArray();
        var attackTokens = seeded.Posters.TakeLast(CostlyAddresses * CostlyLoopsPerAddress).ToArray();
        var next = 0;
        using var honest = Client(port, () => IPAddress.Parse($"127.0.1.{1 + Interlocked.Increment(ref next) % 250}"), HonestLoops,
            TimeSpan.FromSeconds(1));
        HttpRequestMessage HonestPost() => Post(honestBody, "Bearer " + honestTokens[Random.Shared.Next(honestTokens.Length)]);

        await Load.RunAsync(honest, HonestPost, HonestLoops, TimeSpan.FromSeconds(1));
        Honest(Row, "alone", await Load.RunAsync(honest, HonestPost, HonestLoops, options.Duration));

        // Idle connections past the cap: how many the server closes, and whether a new client is answered after.
        var idle = new List<TcpClient>();
        try
        {
            for (var i = 0; i < FloodConnections; i++)
            {
                var connection = new TcpClient(new IPEndPoint(IPAddress.Parse($"127.0.0.{2 + i % 200}"), 0));
                await connection.ConnectAsync(IPAddress.Loopback, port);
                idle.Add(connection);
            }
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(3));
            var closed = (await Task.WhenAll(idle.Select(c => IdleConnections.ClosedWithin(c, wait.Token)))).Count(c => c);
            Row("idle flood", "attacker", $"{FloodConnections:N0} idle connections, cap {Cap:N0}", $"{closed:N0} closed by the server");
        }
        finally
        {
            foreach (var connection in idle) connection.Dispose();
        }
        var after = await AnsweredAfterFlood(port);
        Row("idle flood", "new client", "after the flood ends", after);

        // Made-up tokens and costly replays beside honest players.
        GC.Collect();
        var heapBefore = GC.GetTotalMemory(forceFullCollection: true);
        using var stop = new CancellationTokenSource();
        using var tokenClient = Client(port, () => IPAddress.Parse("127.0.0.2"), TokenLoops, Timeout.InfiniteTimeSpan);
        var tokens = Flood(tokenClient, () => Post(honestBody, "Bearer " + Convert.ToBase64String(RandomNumberGenerator.GetBytes(22_500))),
            TokenLoops, stop.Token);
        var costly = Enumerable.Range(0, CostlyAddresses).Select(a =>
        {
            var client = Client(port, () => IPAddress.Parse($"127.0.0.{3 + a}"), CostlyLoopsPerAddress, Timeout.InfiniteTimeSpan);
            var token = 0;
            return (client, Flood(client, () => Post(costlyBody, "Bearer " + attackTokens[a * CostlyLoopsPerAddress + Interlocked.Increment(ref token) % CostlyLoopsPerAddress]),
                CostlyLoopsPerAddress, stop.Token));
        }).ToArray();
        await Task.Delay(TimeSpan.FromSeconds(1));
        Honest(Row, "beside the attacker", await Load.RunAsync(honest, HonestPost, HonestLoops, options.Duration));
        await stop.CancelAsync();
        Row("attack", "attacker", "made-up 30 KB tokens, one address", Statuses(await tokens));
        var costlyAnswers = new ConcurrentDictionary<int, long>();
        foreach (var (client, flood) in costly)
        {
            foreach (var (status, count) in await flood) costlyAnswers.AddOrUpdate(status, count, (_, n) => n + count);
            client.Dispose();
        }
        Row("attack", "attacker", $"costly replays, {CostlyAddresses} addresses", Statuses(costlyAnswers));
        GC.Collect();
        var heapAfter = GC.GetTotalMemory(forceFullCollection: true);
        Row("attack", "process", "managed heap after a full collection", $"{heapBefore / 1048576.0:F0} MiB before, {heapAfter / 1048576.0:F0} MiB after");
        await app.StopAsync();
        return rows;
    }

    private static string Body(string replay) =>
        $$"""{"board":"classical","replay":{{JsonSerializer.Serialize(replay)}}}""";

    private static HttpRequestMessage Post(string body, string authorization)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, "/v1/scores") { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        request.Headers.TryAddWithoutValidation("Authorization", authorization);
        return request;
    }

    private static void Honest(Action<string, string, string, string> row, string phase, LoadResult result) =>
        row(phase, "honest players", "one-level games checked and stored",
            string.Create(CultureInfo.InvariantCulture,
                $"{result.Count:N0} (~{result.PerSecond:N0}/s), p50 {result.P50:F0} ms, p99 {result.P99:F0} ms, {result.Failures:N0} refused"));

    /// <summary>A client whose connections come from <paramref name="source"/>, each kept at most
    /// <paramref name="lifetime"/>.</summary>
    private static HttpClient Client(int port, Func<IPAddress> source, int connections, TimeSpan lifetime) =>
        new(new SocketsHttpHandler
        {
            MaxConnectionsPerServer = connections,
            PooledConnectionLifetime = lifetime,
            ConnectCallback = async (_, cancel) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    socket.Bind(new IPEndPoint(source(), 0));
                    await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port), cancel);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        })
        {
            BaseAddress = new Uri($"http://127.0.0.1:{port}"),
            Timeout = TimeSpan.FromSeconds(30),
        };

    /// <summary>Sends requests from <paramref name="loops"/> loops until <paramref name="stop"/>; counts the answers
    /// by status (0 for a request that failed without one).</summary>
    private static async Task<ConcurrentDictionary<int, long>> Flood(HttpClient client, Func<HttpRequestMessage> make, int loops,
        CancellationToken stop)
    {
        var counts = new ConcurrentDictionary<int, long>();
        await Task.WhenAll(Enumerable.Range(0, loops).Select(_ => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                using var request = make();
                var status = 0;
                try
                {
                    using var response = await client.SendAsync(request, stop);
                    status = (int)response.StatusCode;
                }
                catch (Exception e) when (e is HttpRequestException or OperationCanceledException)
                {
                    if (stop.IsCancellationRequested) break;
                }
                counts.AddOrUpdate(status, 1, (_, n) => n + 1);
            }
        })));
        return counts;
    }

    private static string Statuses(IReadOnlyDictionary<int, long> counts) =>
        string.Join(", ", counts.OrderBy(c => c.Key).Select(c => string.Create(CultureInfo.InvariantCulture,
            $"{c.Value:N0} × {(c.Key == 0 ? "no answer" : c.Key.ToString(CultureInfo.InvariantCulture))}")));

    /// <summary>How long after the idle connections close a new client's top read is answered.</summary>
    private static async Task<string> AnsweredAfterFlood(int port)
    {
        using var client = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}") };
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            try
            {
                using var response = await client.GetAsync("/v1/leaderboards/classical?top=10");
                return string.Create(CultureInfo.InvariantCulture, $"{(int)response.StatusCode} after {clock.Elapsed.TotalMilliseconds:F0} ms");
            }
            catch (HttpRequestException)
            {
                await Task.Delay(50);
            }
        }
        return "no answer within 10 s";
    }
}
