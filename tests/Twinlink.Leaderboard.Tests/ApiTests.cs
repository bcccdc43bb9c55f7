/*
 * Exercises the leaderboard server through HTTP requests and checks the status codes, JSON answers
 * and headers it gives for scores, issued games, names, rate limits, queued checks and cached
 * reads. Each test builds its own ServerFactory with the settings it needs, so players, counters
 * and the clock are not shared between tests. The usual path is to register a player for an id and
 * a token, have a game issued with that token, and post a replay made for that game. Tests that
 * need a particular moment or a held check steer server.Clock or server.Verifier between requests.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Twinlink.Leaderboard.Storage;

namespace Twinlink.Leaderboard.Tests;

public sealed class ApiTests
{
    /// <summary>
    /// Reads success and error bodies alike and does not look at the status, so a test that cares
    /// about the status has to assert it itself.
    /// </summary>
    private static async Task<JsonElement> Json(HttpResponseMessage response) => await response.Content.ReadFromJsonAsync<JsonElement>();

    /// <summary>
    /// Insists on 201, so that a setup post that fails is reported here and not later as a missing
    /// board entry. Tests that expect a refusal call ServerFactory.Post directly.
    /// </summary>
    private static async Task<JsonElement> Posted(HttpClient client, string token, string board, string replay)
    {
        var response = await ServerFactory.Post(client, token, new { board, replay });
        Assert.Equal(HttpStatusCode.Created, response.StatusCode);
        return await Json(response);
    }

    /// <summary>
    /// Follows one board through three posts and then reads it in both ways, as the top and around
    /// one player.
    /// </summary>
    [Fact]
    public async Task Players_post_scores_and_read_the_board_back()
    {
        using var server = new ServerFactory();
        var client = server.CreateClient();
        var (ann, annToken) = await server.Register(client, "Ann");
        var (bob, bobToken) = await server.Register(client, "Bob");

        // The order of the posts matters: Ann's 300 meets an empty board, Bob's 500 then passes
        // it, and Ann's 200 comes last to show that a lower score does not replace her best.
        var first = await Posted(client, annToken, "classical", await server.Issued(client, annToken, "classical", 300));
        var rival = await Posted(client, bobToken, "classical", await server.Issued(client, bobToken, "classical", 500));
        var lower = await Posted(client, annToken, "classical", await server.Issued(client, annToken, "classical", 200));

        Assert.Equal((300, 1, 300), (first.GetProperty("score").GetInt64(), first.GetProperty("rank").GetInt64(), first.GetProperty("best").GetInt64()));
        Assert.Equal(1, rival.GetProperty("rank").GetInt64());
        // The answer gives the posted 200 as the score but keeps 300 as the best, and Ann stays
        // second behind Bob's 500.
        Assert.Equal((200, 2, 300), (lower.GetProperty("score").GetInt64(), lower.GetProperty("rank").GetInt64(), lower.GetProperty("best").GetInt64()));
        // How many players the board has after each post.
        Assert.Equal([1, 2, 2], new[] { first, rival, lower }.Select(p => p.GetProperty("players").GetInt64()));

        // Three posts leave two entries, since the board holds one best score for each player.
        var top = (await Json(await client.GetAsync("/v1/leaderboards/classical"))).GetProperty("entries");
        Assert.Equal([(1, bob, "Bob", 500), (2, ann, "Ann", 300)],
            top.EnumerateArray().Select(e => (e.GetProperty("rank").GetInt64(), e.GetProperty("player").GetString(),
                e.GetProperty("name").GetString(), e.GetProperty("score").GetInt64())));
        var at = top[0].GetProperty("at").GetString()!;
        // The exact text can be expected because the test does not advance the server's clock,
        // which stands at noon. It also fixes the format: UTC with three digits of milliseconds.
        Assert.Equal("2026-12-24T12:00:00.000Z", at);

        // Ann is last of two, so Bob is the one entry above her and the list below is empty, not
        // absent.
        var around = await Json(await client.GetAsync($"/v1/leaderboards/classical/players/{ann}"));
        Assert.Equal(2, around.GetProperty("entry").GetProperty("rank").GetInt64());
        Assert.Equal([bob], around.GetProperty("above").EnumerateArray().Select(e => e.GetProperty("player").GetString()));
        Assert.Empty(around.GetProperty("below").EnumerateArray());
        // A known board without scores answers an empty list, and the posts to classical do not
        // show up on it.
        Assert.Empty((await Json(await client.GetAsync("/v1/leaderboards/free-easy"))).GetProperty("entries").EnumerateArray());

        // The part after the dot is looked for on its own as well, because a log line could leak
        // the secret without the whole token.
        Assert.DoesNotContain(server.Logs, line => line.Contains(annToken) || line.Contains(annToken.Split('.')[1]));
    }

    /// <summary>
    /// Chooses what the Authorization header carries; None sends no header at all.
    /// </summary>
    public enum Auth { None, Garbage, WrongSecret, Good }

    /// <summary>
    /// The first three cases send a body that is fine, so the token alone causes the 401. The
    /// others send a good token, so the body is at fault: 400 when it is broken JSON, has the wrong
    /// shape, lacks a field or names an unknown board, and 422 when it can be read but the replay
    /// is refused, as when a classical replay is posted to free-easy.
    /// </summary>
    [Theory]
    [InlineData(Auth.None, """{"board":"classical","replay":"classical 10"}""", 401)]
    [InlineData(Auth.Garbage, """{"board":"classical","replay":"classical 10"}""", 401)]
    [InlineData(Auth.WrongSecret, """{"board":"classical","replay":"classical 10"}""", 401)]
    [InlineData(Auth.Good, """{"board":"classical","replay":"classical 10" """, 400)]
    [InlineData(Auth.Good, """["classical","classical 10"]""", 400)]
    [InlineData(Auth.Good, "null", 400)]
    [InlineData(Auth.Good, """{"board":"chess","replay":"chess 10"}""", 400)]
    [InlineData(Auth.Good, """{"board":"classical"}""", 400)]
    [InlineData(Auth.Good, """{"board":"classical","replay":"refuse the game did not end"}""", 422)]
    [InlineData(Auth.Good, """{"board":"free-easy","replay":"classical 10"}""", 422)]
    public async Task Score_posts_that_are_refused_store_nothing(Auth auth, string body, int status)
    {
        using var server = new ServerFactory();
        var client = server.CreateClient();
        var (_, token) = await server.Register(client, "Ann");
        // The body is sent as raw text because some cases are not valid JSON, which a serializer
        // could not produce.
        using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/scores") { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        // WrongSecret keeps the real first part of Ann's token and replaces what follows the dot,
        // so the refusal has to come from comparing the secret and not from an unknown player.
        var header = auth switch
        {
            Auth.Garbage => "not-a-token",
            Auth.WrongSecret => token.Split('.')[0] + "." + new string('A', 43),
            Auth.Good => token,
            _ => null,
        };
        if (header is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", header);

        var response = await client.SendAsync(request);

        Assert.Equal(status, (int)response.StatusCode);
        // Each refusal must carry a non-empty error text, whichever stage refused it.
        Assert.True((await Json(response)).GetProperty("error").GetString()!.Length > 0);
        Assert.Empty((await Json(await client.GetAsync("/v1/leaderboards/classical"))).GetProperty("entries").EnumerateArray());
    }

    /// <summary>
    /// Uses up a player's allowance of games and checks each answer, then the refusals for a
    /// missing token, an unknown board and one game too many.
    /// </summary>
    [Fact]
    public async Task A_game_is_issued_to_a_player_with_a_fresh_seed_and_an_expiry()
    {
        // Games last 90 minutes, which from noon gives the expiry of 13:30 expected below, and a
        // player may have three of them.
        using var server = new ServerFactory(s => (s.GameMinutes, s.GamesPerPlayer) = (90, 3));
        var client = server.CreateClient();
        var (_, token) = await server.Register(client, "Ann");

        var answers = new List<JsonElement>();
        for (var i = 0; i < 3; i++)
        {
            // Three rounds take exactly the allowance, so the next request with this token is the
            // one over it.
            var response = await ServerFactory.Issue(client, token, new { board = "free-hard" });
            Assert.Equal(HttpStatusCode.Created, response.StatusCode);
            answers.Add(await Json(response));
        }

        Assert.All(answers, a => Assert.Equal(("free-hard", "2026-12-24T13:30:00.000Z"),
            (a.GetProperty("board").GetString(), a.GetProperty("expires").GetString())));
        Assert.All(answers, a => Assert.Matches("^[A-Za-z0-9_-]{1,64}$", a.GetProperty("game").GetString()));
        // Ids and seeds must differ from game to game, even though board, player and time are the
        // same for the three.
        Assert.Equal(3, answers.Select(a => a.GetProperty("game").GetString()).Distinct().Count());
        Assert.Equal(3, answers.Select(a => a.GetProperty("seed").GetInt32()).Distinct().Count());
        Assert.Equal(HttpStatusCode.Unauthorized, (await ServerFactory.Issue(client, null, new { board = "classical" })).StatusCode);
        // Bob asks for the unknown board because Ann has no games left: her request could be
        // answered 429 before the board is looked at.
        var (_, bob) = await server.Register(client, "Bob");
        Assert.Equal(HttpStatusCode.BadRequest, (await ServerFactory.Issue(client, bob, new { board = "chess" })).StatusCode);
        // Asks for a different board than the three before, which shows that the allowance is
        // counted per player and not per board.
        var over = await ServerFactory.Issue(client, token, new { board = "classical" });
        Assert.Equal(HttpStatusCode.TooManyRequests, over.StatusCode);
        Assert.NotNull(over.Headers.RetryAfter);
    }

    /// <summary>
    /// Sends the same oversized body twice over: once with its length known beforehand, once
    /// chunked, where the server can notice the excess only while reading.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_body_over_the_cap_is_413_with_or_without_a_length(bool announced)
    {
        using var server = new ServerFactory(s => s.MaxBodyBytes = 1024);
        var client = server.CreateClient();
        var (_, token) = await server.Register(client, "Ann");
        // The 1100 spaces inside the replay string push the body past the cap of 1024 bytes while
        // it stays valid JSON, so that size is the reason for the refusal.
        var body = Encoding.UTF8.GetBytes($$"""{"board":"classical","replay":"classical 10{{new string(' ', 1100)}}"}""");
        HttpContent content = announced ? new ByteArrayContent(body) : new StreamContent(new MemoryStream(body));
        using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/scores") { Content = content };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        // Needed because StreamContent can work out the length of a MemoryStream and would
        // announce it; chunked encoding leaves the length out.
        if (!announced) request.Headers.TransferEncodingChunked = true;

        var response = await client.SendAsync(request);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        // A post of normal size must still be accepted afterwards, so the refusal leaves the
        // player and the server usable.
        var replay = await server.Issued(client, token, "classical", 10);
        Assert.Equal(201, (int)(await ServerFactory.Post(client, token, new { board = "classical", replay })).StatusCode);
    }

    /// <summary>
    /// Checks one set of name rules on both routes that set a name: 400 for a name that is not
    /// allowed, 409 for one that is taken.
    /// </summary>
    [Fact]
    public async Task Names_are_checked_and_unique_in_any_case_or_look_on_register_and_rename()
    {
        using var server = new ServerFactory();
        var client = server.CreateClient();
        // Registered with spaces around it, yet "ANN" and "ann" collide with it below, so the
        // spaces take no part in the comparison.
        var (ann, annToken) = await server.Register(client, "  Ann  ");
        var (_, bobToken) = await server.Register(client, "Bob");

        // The 409 cases include a Cyrillic first letter and full-width letters, which look like
        // Ann without being equal to it. A zero-width space or a control character is refused with
        // 400, as is a name of 17 characters. Comparing the name together with the status makes a
        // failure show which name it was.
        foreach (var (name, status) in new[] { ("ANN", 409), ("ann", 409), ("", 400), ("   ", 400), ("a\u0007b", 400), ("line\nbreak", 400), (new string('x', 17), 400),
                     ("\u0410nn", 409), ("\uFF21\uFF4E\uFF4E", 409), ("Ann\u200B", 400) })
            Assert.Equal((name, status), (name, (int)(await client.PostAsJsonAsync("/v1/players", new { name })).StatusCode));
        // One body is cut-off JSON and the other escapes half of a surrogate pair, which is no
        // valid text. Both are sent raw, since a serializer would not write them, and must end in
        // 400 and not in a server error.
        foreach (var raw in new[] { "{name:", """{"name":"\ud800x"}""" })
            Assert.Equal((raw, HttpStatusCode.BadRequest), (raw, (await client.PostAsync("/v1/players", new StringContent(raw, Encoding.UTF8, "application/json"))).StatusCode));

        // A null token leaves the header out, for the case of a rename without a player.
        async Task<HttpResponseMessage> Rename(string? token, string name)
        {
            using var request = new HttpRequestMessage(HttpMethod.Put, "/v1/players/me/name") { Content = JsonContent.Create(new { name }) };
            if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            return await client.SendAsync(request);
        }
        Assert.Equal(HttpStatusCode.Conflict, (await Rename(bobToken, "aNN")).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await Rename(bobToken, "tab\there")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Rename(null, "Carol")).StatusCode);
        // The new name differs from Ann's own only in case, so the uniqueness check must not count
        // her own entry as a conflict. The spaces are trimmed from the answer.
        var renamed = await Rename(annToken, " ANN ");
        Assert.Equal(HttpStatusCode.OK, renamed.StatusCode);
        var answer = await Json(renamed);
        Assert.Equal((ann, "ANN"), (answer.GetProperty("id").GetString(), answer.GetProperty("name").GetString()));

        await Posted(client, annToken, "classical", await server.Issued(client, annToken, "classical", 5));
        // The board must show the current name and not the one given at registration.
        var entry = (await Json(await client.GetAsync("/v1/leaderboards/classical"))).GetProperty("entries")[0];
        Assert.Equal("ANN", entry.GetProperty("name").GetString());
    }

    /// <summary>
    /// The first case lets the player's limit of 2 run out while the address has room, so Bob can
    /// still post. The second reverses the numbers: both players post from one client, so Ann's two
    /// posts use up the address and Bob is refused too.
    /// </summary>
    [Theory]
    [InlineData(2, 100, true)]
    [InlineData(100, 2, false)]
    public async Task Posts_past_the_rate_are_429_with_a_retry_time(int perPlayer, int perAddress, bool othersGoOn)
    {
        using var server = new ServerFactory(s => (s.ScorePostsPerPlayer, s.ScorePostsPerAddress) = (perPlayer, perAddress));
        var client = server.CreateClient();
        var (_, ann) = await server.Register(client, "Ann");
        var (_, bob) = await server.Register(client, "Bob");
        // Has a new game issued for each post, so that a refusal cannot come from posting the same
        // game again.
        async Task<HttpResponseMessage> Post(string token) =>
            await ServerFactory.Post(client, token, new { board = "classical", replay = await server.Issued(client, token, "classical", 10) });

        Assert.Equal(201, (int)(await Post(ann)).StatusCode);
        Assert.Equal(201, (int)(await Post(ann)).StatusCode);
        var refused = await Post(ann);

        Assert.Equal(429, (int)refused.StatusCode);
        // Delta is null when the header is missing or holds a date, and the comparison is then
        // false, so this also requires the wait to be given in seconds.
        Assert.True(refused.Headers.RetryAfter?.Delta >= TimeSpan.FromSeconds(1), refused.Headers.RetryAfter?.ToString());
        Assert.Equal(othersGoOn ? 201 : 429, (int)(await Post(bob)).StatusCode);
    }

    /// <summary>
    /// Two registrations use up the limit of name changes, so the third is refused even though its
    /// name is free.
    /// </summary>
    [Fact]
    public async Task Registrations_past_the_rate_are_429()
    {
        using var server = new ServerFactory(s => s.NameChangesPerAddress = 2);
        var client = server.CreateClient();
        await server.Register(client, "Ann");
        await server.Register(client, "Bob");

        var refused = await client.PostAsJsonAsync("/v1/players", new { name = "Carol" });

        Assert.Equal(429, (int)refused.StatusCode);
        Assert.NotNull(refused.Headers.RetryAfter);
    }

    // Every path the router takes to the endpoint counts against the address, not only its usual spelling.
    [Theory]
    [InlineData("/v1/players/", "/v1/scores/")]
    [InlineData("/V1/Players", "/V1/SCORES")]
    public async Task An_addresss_limits_hold_for_every_spelling_of_the_path(string players, string scores)
    {
        // Both limits are 2. Ann's registration already counts, so Bob's is the last one allowed
        // and Carol's gets 429, while the score posts start from zero and the third is refused.
        using var server = new ServerFactory(s => (s.NameChangesPerAddress, s.ScorePostsPerAddress) = (2, 2));
        var client = server.CreateClient();
        var (_, ann) = await server.Register(client, "Ann");
        // Builds the request by hand because the path under test varies in its trailing slash or
        // its letter case.
        async Task<int> Post()
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, scores)
            {
                Content = JsonContent.Create(new { board = "classical", replay = await server.Issued(client, ann, "classical", 10) }),
            };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ann);
            return (int)(await client.SendAsync(request)).StatusCode;
        }

        async Task<int> Register(string name) => (int)(await client.PostAsJsonAsync(players, new { name })).StatusCode;

        var registered = (await Register("Bob"), await Register("Carol"));
        // The awaits in a tuple run from left to right, so the requests go one after another and
        // the last is the one refused.
        var posted = (await Post(), await Post(), await Post());

        Assert.Equal((201, 429), registered);
        Assert.Equal((201, 201, 429), posted);
    }

    /// <summary>
    /// With one worker and one place in the queue, three posts are one too many. Replays starting
    /// with "hold" keep the worker busy until the test releases them, which makes the overflow
    /// certain and not a matter of timing.
    /// </summary>
    [Fact]
    public async Task A_full_verification_queue_answers_503_and_the_queued_posts_still_count()
    {
        using var server = new ServerFactory(s => (s.VerifyWorkers, s.VerifyQueue) = (1, 1));
        var client = server.CreateClient();
        var (_, token) = await server.Register(client, "Ann");
        async Task<object> Hold() => new { board = "classical", replay = "hold " + await server.Issued(client, token, "classical", 1) };

        // Not awaited, because the answer comes only after the release further down.
        var running = ServerFactory.Post(client, token, await Hold());
        // Waits until the worker has taken the first post; otherwise that post could still occupy
        // the queue's one place when the next two arrive. The ten seconds turn a hang into a
        // failure.
        Assert.True(await server.Verifier.Holding.WaitAsync(TimeSpan.FromSeconds(10)));
        var both = new[] { ServerFactory.Post(client, token, await Hold()), ServerFactory.Post(client, token, await Hold()) };
        // Either of the two may get the free place. While the worker is held, the accepted one
        // cannot finish, so the first to answer is the refused one.
        var refused = await Task.WhenAny(both);

        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await refused).StatusCode);
        Assert.NotNull((await refused).Headers.RetryAfter);
        // Two releases, one for the running check and one for the queued one; the refused post
        // never reached the verifier.
        server.Verifier.Release(2);
        Assert.Equal(HttpStatusCode.Created, (await running).StatusCode);
        Assert.Equal(HttpStatusCode.Created, (await both.Single(t => t != refused)).StatusCode);
    }

    /// <summary>
    /// The number asked for may be at most 100, and 0, 101 or a word gives 400. Unknown boards and
    /// players give 404, and so does a player id that is not a number. The server starts without
    /// players, so id 1 does not exist.
    /// </summary>
    [Theory]
    [InlineData("/v1/leaderboards/classical?top=0", 400)]
    [InlineData("/v1/leaderboards/classical?top=101", 400)]
    [InlineData("/v1/leaderboards/classical?top=ten", 400)]
    [InlineData("/v1/leaderboards/classical?top=100", 200)]
    [InlineData("/v1/leaderboards/chess", 404)]
    [InlineData("/v1/leaderboards/classical/players/1", 404)]
    [InlineData("/v1/leaderboards/classical/players/abc", 404)]
    [InlineData("/v1/leaderboards/chess/players/1", 404)]
    public async Task Reads_check_their_arguments(string path, int status)
    {
        using var server = new ServerFactory();

        var response = await server.CreateClient().GetAsync(path);

        Assert.Equal(status, (int)response.StatusCode);
    }

    [Fact]
    public async Task Top_takes_up_to_the_number_asked_best_first()
    {
        using var server = new ServerFactory();
        var client = server.CreateClient();
        // Twelve players post 0, 10 and so on up to 110, the worst first, so a list with the best
        // first cannot simply be the order of arrival. Each score needs its own player, since a
        // board keeps one per player.
        for (var i = 0; i < 12; i++)
        {
            var (_, token) = await server.Register(client, $"p{i}");
            await Posted(client, token, "free-hard", await server.Issued(client, token, "free-hard", i * 10));
        }

        var three = (await Json(await client.GetAsync("/v1/leaderboards/free-hard?top=3"))).GetProperty("entries");
        var fallback = (await Json(await client.GetAsync("/v1/leaderboards/free-hard"))).GetProperty("entries");

        Assert.Equal([110L, 100, 90], three.EnumerateArray().Select(e => e.GetProperty("score").GetInt64()));
        // Without a number asked for, ten of the twelve entries come back.
        Assert.Equal(10, fallback.GetArrayLength());
    }

    /// <summary>
    /// A server keeps a copy of the top for the configured time. Its own posts and renames drop the
    /// copy at once, while a change made directly in the store shows only when the copy has run
    /// out.
    /// </summary>
    [Fact]
    public async Task Top_reads_see_posts_here_at_once_and_posts_elsewhere_once_the_copy_is_old()
    {
        using var server = new ServerFactory(s => s.TopCacheMilliseconds = 500);
        var client = server.CreateClient();
        // Writing through the store goes round the API, as a post taken by another server would,
        // so this server's copy is not dropped.
        var store = server.Services.GetRequiredService<ILeaderboardStore>();
        async Task<string[]> Names() => (await Json(await client.GetAsync("/v1/leaderboards/classical?top=5"))).GetProperty("entries")
            .EnumerateArray().Select(e => e.GetProperty("name").GetString()!).ToArray();
        var (_, ann) = await server.Register(client, "Ann");
        var (bob, _) = await server.Register(client, "Bob");
        var (_, cyd) = await server.Register(client, "Cyd");

        await Posted(client, ann, "classical", await server.Issued(client, ann, "classical", 10));
        // This read also takes the copy that the next steps depend on.
        Assert.Equal(["Ann"], await Names());
        await store.SubmitAsync("classical", long.Parse(bob), 20, server.Clock.GetUtcNow());
        // At 499 ms the copy still answers without Bob; one more millisecond reaches the 500 set
        // above and the store is read again.
        server.Clock.Advance(TimeSpan.FromMilliseconds(499));
        Assert.Equal(["Ann"], await Names());
        server.Clock.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Equal(["Bob", "Ann"], await Names());

        await Posted(client, cyd, "classical", await server.Issued(client, cyd, "classical", 30));
        // The clock has not moved since the last read, so Cyd can appear only because the post
        // dropped the copy. The rename below is checked in the same way.
        Assert.Equal(["Cyd", "Bob", "Ann"], await Names());
        using var rename = new HttpRequestMessage(HttpMethod.Put, "/v1/players/me/name") { Content = JsonContent.Create(new { name = "Ada" }) };
        rename.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ann);
        Assert.Equal(HttpStatusCode.OK, (await client.SendAsync(rename)).StatusCode);
        Assert.Equal(["Cyd", "Bob", "Ada"], await Names());
    }

    [Fact]
    public async Task A_store_that_cannot_be_reached_answers_503_and_the_server_goes_on()
    {
        // Port 0 lets the system choose a free port. Once the listener stops, nothing is expected
        // to answer there, so connecting to the store fails.
        var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        using var server = new ServerFactory(store: $"redis://127.0.0.1:{port}");
        var client = server.CreateClient();

        var register = await client.PostAsJsonAsync("/v1/players", new { name = "Ann" });
        var top = await client.GetAsync("/v1/leaderboards/classical");

        // A write and a read both get 503, and the read is answered after the write has failed, so
        // one failure does not bring the server down.
        Assert.Equal((HttpStatusCode.ServiceUnavailable, HttpStatusCode.ServiceUnavailable), (register.StatusCode, top.StatusCode));
        Assert.NotNull(register.Headers.RetryAfter);
        Assert.Contains("store", (await Json(top)).GetProperty("error").GetString());
    }
}
