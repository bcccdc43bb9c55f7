/*
 * Plays abusive clients against the leaderboard server and checks its answers, the wait it asks
 * for and what it keeps in memory for them. The connection test builds the real app and opens
 * plain sockets to it; the others use a ServerFactory whose callback sets the limits first, then
 * register players and post replays with their tokens. Rate windows are passed by advancing the
 * server's Clock instead of sleeping, and held checks stay in the fake verifier until Release.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Twinlink.Leaderboard.Api;
using Twinlink.Leaderboard.Testing;

namespace Twinlink.Leaderboard.Tests;

/// <summary>What a client that means harm can make the server do: hold its connections, make up tokens, post
/// replays that cost much to check, send texts of any size, or compressed bodies that inflate without end.</summary>
public sealed class HostileClientTests
{
    /// <summary>A replay the fake verifier holds, whose end line makes it a costly check.</summary>
    private const string CostlyHold = "hold\nend 600000 score 0 timeout";

    /// <summary>
    /// The number after "end" is what the step budgets below count: 18,000 here against 600,000 in
    /// Costly.
    /// </summary>
    private static readonly object Cheap = new { board = "classical", replay = "classical 10\nend 18000 score 10 timeout" };

    private static readonly object Costly = new { board = "classical", replay = "classical 10\nend 600000 score 10 timeout" };

    private static async Task<HttpResponseMessage> PostRaw(HttpClient client, string authorization, object body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/scores") { Content = JsonContent.Create(body) };
        request.Headers.TryAddWithoutValidation("Authorization", authorization);
        return await client.SendAsync(request);
    }

    /// <summary>
    /// A missing Retry-After, or one given as a date, leaves Delta null; comparing null with a
    /// TimeSpan is false, so the assertion fails for those too.
    /// </summary>
    private static void AssertRetryAfter(HttpResponseMessage response, int status, int most)
    {
        Assert.Equal(status, (int)response.StatusCode);
        var wait = response.Headers.RetryAfter?.Delta;
        Assert.True(wait >= TimeSpan.FromSeconds(1) && wait <= TimeSpan.FromSeconds(most), $"Retry-After: {wait}");
    }

    [Fact]
    public async Task Connections_over_the_cap_are_closed_and_the_server_answers_once_the_flood_ends()
    {
        var data = Directory.CreateTempSubdirectory("twinlink-leaderboard-");
        try
        {
            await using var app = LeaderboardApp.Build(["--urls", "http://127.0.0.1:0", "--data-dir", data.FullName,
                "--Leaderboard:MaxConnections=8", "--Logging:LogLevel:Default=Warning"]);
            await app.StartAsync();
            var address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single());
            var idle = new List<TcpClient>();
            try
            {
                for (var i = 0; i < 12; i++)
                {
                    idle.Add(new TcpClient());
                    await idle[^1].ConnectAsync(IPAddress.Loopback, address.Port);
                }
                // Kestrel takes new connections on several threads, so which four go is not known: count them.
                using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(3));
                // One token covers all twelve reads, so the whole wait ends after three seconds.
                // Reads still pending by then are cancelled and count as false: with a cap of 8,
                // 12 - 8 = 4 must come back true.
                var closed = await Task.WhenAll(idle.Select(connection => IdleConnections.ClosedWithin(connection, wait.Token)));
                Assert.Equal(4, closed.Count(c => c));
            }
            finally
            {
                foreach (var connection in idle) connection.Dispose();
            }

            using var client = new HttpClient { BaseAddress = address };
            var answer = await Eventually(() => client.GetAsync("/v1/leaderboards/classical"));
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    /// <summary>The first answer that is not a refused connection, within ten seconds: the server sees the idle
    /// connections end as soon as it reads their close.</summary>
    private static async Task<HttpResponseMessage> Eventually(Func<Task<HttpResponseMessage>> send)
    {
        // Attempts 0 to 99 each wait 100 ms after a failure; the next failure is past the filter
        // and reaches the test. An answer with an error status is returned at once.
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                return await send();
            }
            catch (HttpRequestException) when (attempt < 100)
            {
                await Task.Delay(100);
            }
        }
    }

    [Fact]
    public async Task A_player_is_limited_by_the_id_of_its_checked_token_however_the_header_is_written()
    {
        using var server = new ServerFactory(s => s.ScorePostsPerPlayer = 2, anyGame: true);
        var client = server.CreateClient();
        var (ann, annToken) = await server.Register(client, "Ann");
        var (_, bobToken) = await server.Register(client, "Bob");
        var admission = server.Services.GetRequiredService<Admission>();

        // Adding i makes every forged token different. Six of the nine posts carry Ann's real id,
        // so if they were charged to her before the token was checked, her allowance of 2 would be
        // gone by the first honest post below.
        foreach (var forged in new[] { $"Bearer {ann}.{new string('A', 42)}", "Bearer " + new string('x', 30_000), $"Bearer {ann}.short" })
            for (var i = 0; i < 3; i++)
                Assert.Equal(401, (int)(await PostRaw(client, forged + i, Cheap)).StatusCode);
        Assert.Equal(0, admission.Held);

        Assert.Equal(201, (int)(await PostRaw(client, "Bearer " + annToken, Cheap)).StatusCode);
        Assert.Equal(201, (int)(await PostRaw(client, "bearer   " + annToken, Cheap)).StatusCode);
        // The scheme's case and the blanks around the token differ in each of Ann's three posts,
        // yet they draw on one allowance, so the third is over the limit of 2. Bob's post right
        // after shows that the limit is hers alone.
        AssertRetryAfter(await PostRaw(client, "BEARER " + annToken + " ", Cheap), 429, 60);
        Assert.Equal(201, (int)(await PostRaw(client, "Bearer " + bobToken, Cheap)).StatusCode);
        Assert.Equal(3, admission.Held);

        server.Clock.Advance(TimeSpan.FromSeconds(60));
        Assert.Equal(201, (int)(await PostRaw(client, "Bearer " + annToken, Cheap)).StatusCode);
        // Held goes from 3 to 2 although a post was just admitted, so entries from the elapsed
        // window are dropped and do not pile up.
        Assert.Equal(2, admission.Held);
    }

    /// <summary>
    /// Both players post from one address. With 1,000,000 steps per player Bob has a budget of his
    /// own and passes; with 1,000,000 per address Ann's 600,000 + 18,000 are already spent, and
    /// Bob's 600,000 would make 1,218,000.
    /// </summary>
    [Theory]
    [InlineData(1_000_000, 100_000_000, true)]
    [InlineData(100_000_000, 1_000_000, false)]
    public async Task Replayed_steps_are_budgeted_per_player_and_per_address(long perPlayer, long perAddress, bool othersGoOn)
    {
        using var server = new ServerFactory(s => (s.ReplayStepsPerPlayer, s.ReplayStepsPerAddress) = (perPlayer, perAddress), anyGame: true);
        var client = server.CreateClient();
        var (_, ann) = await server.Register(client, "Ann");
        var (_, bob) = await server.Register(client, "Bob");

        Assert.Equal(201, (int)(await ServerFactory.Post(client, ann, Costly)).StatusCode);
        // The refused steps must not be charged: otherwise Ann would stand at 1,200,000 and the
        // cheap post that follows would be refused as well.
        AssertRetryAfter(await ServerFactory.Post(client, ann, Costly), 429, 60);
        Assert.Equal(201, (int)(await ServerFactory.Post(client, ann, Cheap)).StatusCode);
        Assert.Equal(othersGoOn ? 201 : 429, (int)(await ServerFactory.Post(client, bob, Costly)).StatusCode);

        server.Clock.Advance(TimeSpan.FromSeconds(60));
        Assert.Equal(201, (int)(await ServerFactory.Post(client, ann, Costly)).StatusCode);
    }

    [Fact]
    public async Task Cheap_checks_pass_costly_ones_and_a_post_turned_away_does_not_count()
    {
        using var server = new ServerFactory(s => (s.VerifyWorkers, s.VerifyQueue, s.ScorePostsPerPlayer) = (2, 1, 3), anyGame: true);
        var client = server.CreateClient();
        var (_, ann) = await server.Register(client, "Ann");
        var (_, bob) = await server.Register(client, "Bob");
        var hold = new { board = "classical", replay = CostlyHold };

        var running = ServerFactory.Post(client, ann, hold);
        Assert.True(await server.Verifier.Holding.WaitAsync(TimeSpan.FromSeconds(10)));
        // The first check must be holding its worker before these start. One then takes the
        // queue's single place and the other is turned away; WhenAny finds the refused one because
        // the queued post cannot finish while the worker is held.
        var both = new[] { ServerFactory.Post(client, ann, hold), ServerFactory.Post(client, ann, hold) };
        var refused = await Task.WhenAny(both).WaitAsync(TimeSpan.FromSeconds(10));
        AssertRetryAfter(await refused, 503, 5);

        // Both workers' lanes: the costly one is full and its worker held, the cheap one is free.
        Assert.Equal(201, (int)(await ServerFactory.Post(client, bob, Cheap).WaitAsync(TimeSpan.FromSeconds(10))).StatusCode);
        // Ann's third counted post, after the running and the queued one. It passes only because
        // the refused post was not counted, and it uses up her limit of 3, hence the 429 at the
        // end.
        Assert.Equal(201, (int)(await ServerFactory.Post(client, ann, Cheap).WaitAsync(TimeSpan.FromSeconds(10))).StatusCode);
        server.Verifier.Release(2);
        Assert.Equal(HttpStatusCode.Created, (await running).StatusCode);
        Assert.Equal(HttpStatusCode.Created, (await both.Single(t => t != refused)).StatusCode);
        Assert.Equal(429, (int)(await ServerFactory.Post(client, ann, Cheap)).StatusCode);
    }

    [Fact]
    public async Task A_refusal_repeats_a_huge_hostile_text_quoted_and_cut()
    {
        using var server = new ServerFactory(s => s.MaxBodyBytes = 4 << 20, anyGame: true);
        var client = server.CreateClient();
        var (_, token) = await server.Register(client, "Ann");
        var reason = "line 1: the board \"" + new string('w', 2_000_000) + "\u001b[2J\nforged line\" is unknown";

        var response = await ServerFactory.Post(client, token, new { board = "classical", replay = "refuse " + reason });

        Assert.Equal(422, (int)response.StatusCode);
        var error = (await response.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("error").GetString()!;
        Assert.StartsWith("line 1: the board \"www", error);
        Assert.True(error.Length <= Refusals.MaxLength + 1, $"{error.Length} characters");
        var logged = Assert.Single(server.Logs, line => line.StartsWith("Refused a replay", StringComparison.Ordinal));
        // The escape character and the line break in the reason could otherwise forge a second log
        // line. A failure prints just the first 200 characters, so an uncut text does not flood
        // the test output.
        Assert.True(logged.Length < 1000 && !logged.Contains('\u001b') && !logged.Contains('\n'), logged[..Math.Min(200, logged.Length)]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_gzip_body_is_taken_and_one_that_inflates_past_the_cap_is_413(bool bomb)
    {
        using var server = new ServerFactory(s => s.MaxBodyBytes = 64 * 1024, anyGame: true);
        var client = server.CreateClient();
        var (_, token) = await server.Register(client, "Ann");
        // 20 << 20 is 20,971,520 blanks inside the replay, far past the cap of 65,536 once
        // inflated, yet they pack to less than the cap, as the assertion below makes sure. So a
        // 413 can come only from counting inflated bytes.
        var json = $$"""{"board":"classical","replay":"classical 10{{(bomb ? new string(' ', 20 << 20) : "")}}"}""";
        using var packed = new MemoryStream();
        // Closing the gzip stream writes its last block and trailer, so packed is complete only
        // after this; leaveOpen keeps it readable.
        using (var gzip = new GZipStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
            gzip.Write(Encoding.UTF8.GetBytes(json));
        Assert.True(packed.Length < 64 * 1024);
        using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/scores") { Content = new ByteArrayContent(packed.ToArray()) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        request.Content.Headers.ContentEncoding.Add("gzip");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);

        var response = await client.SendAsync(request);

        Assert.Equal(bomb ? HttpStatusCode.RequestEntityTooLarge : HttpStatusCode.Created, response.StatusCode);
    }
}
