/*
 * Tests score posts taken by one server and checked by others, with Redis between them. The api
 * puts each post on a Redis stream as a check; a checker takes it through a consumer group, runs
 * the verifier, stores the score and writes the answer's status and body to the check's hash, from
 * which the player gets it. A SplitRun holds the Redis and the servers of one test and takes them
 * down together. Timing is steered through FakeVerifier: a "hold" replay keeps a check in hand
 * until Release, and Holding tells that a checker has begun it. Some tests also write streams and
 * hashes themselves, to set up what a stopped checker leaves behind.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using StackExchange.Redis;
using Twinlink.Leaderboard.Testing;
using Twinlink.Leaderboard.Verification;

namespace Twinlink.Leaderboard.Tests;

/// <summary>One api and its checkers, in this process, over a redis-server of their own: each server is started with
/// the role and settings a test gives and a <see cref="FakeVerifier"/> of its own.</summary>
public sealed class SplitRun : IAsyncDisposable
{
    /// <summary>
    /// The servers still to be disposed with the run; one stopped by StopAsync is no longer among
    /// them.
    /// </summary>
    private readonly List<RunningServer> _servers = [];
    /// <summary>
    /// Opened by the first DatabaseAsync and shared by later calls; stays null in a test that never
    /// looks into Redis.
    /// </summary>
    private ConnectionMultiplexer? _connection;

    private SplitRun(LocalRedis redis) => Redis = redis;

    public LocalRedis Redis { get; }

    /// <summary>
    /// Needs.Met must not return when it is given a reason, since the program is used as not null
    /// right after it.
    /// </summary>
    public static SplitRun Start()
    {
        var program = LocalRedis.Find();
        Needs.Met(program is null ? "redis-server is not installed" : null);
        return new SplitRun(LocalRedis.Start(program!));
    }

    /// <summary>Starts a server of <paramref name="role"/> (all, api or checker) on this Redis, checking with
    /// <paramref name="verifier"/>.</summary>
    public async Task<RunningServer> StartAsync(string role, FakeVerifier verifier, params string[] settings)
    {
        // The two times are kept short so that a check left by a stopped checker is soon taken
        // over. CheckClaimSeconds has to stay above VerifySeconds or the server refuses to start,
        // so raise them together.
        var server = await RunningServer.StartAsync(["--store", Redis.Address.ToString(), "--role", role, "--Leaderboard:VerifySeconds=1",
            "--Leaderboard:CheckClaimSeconds=2", .. settings], services => services.AddSingleton<IReplayVerifier>(verifier));
        _servers.Add(server);
        return server;
    }

    /// <summary>Stops <paramref name="server"/> as its process is stopped, by SIGTERM.</summary>
    public async Task StopAsync(RunningServer server)
    {
        // Removed before the first await, so DisposeAsync does not dispose the same server a
        // second time, even when a test lets the stop run on without awaiting it.
        _servers.Remove(server);
        await server.App.StopAsync();
        await server.DisposeAsync();
    }

    /// <summary>The Redis of the run, to look into or set up as a test needs.</summary>
    public async Task<IDatabase> DatabaseAsync() =>
        (_connection ??= await ConnectionMultiplexer.ConnectAsync(Redis.Address.Authority + ",allowAdmin=true")).GetDatabase();

    public async ValueTask DisposeAsync()
    {
        // Servers go first, while the Redis they use still runs; then the connection of the test
        // itself, and Redis last.
        foreach (var server in _servers) await server.DisposeAsync();
        if (_connection is not null) await _connection.DisposeAsync();
        Redis.Dispose();
    }
}

/// <summary>
/// The key names are spelled out here and must match the server's: the streams tl:{checks}:cheap
/// and tl:{checks}:costly, and a hash tl:{checks}:check:ID that holds the player, and status and
/// body once the check is done. The braces are part of the name, so interpolated strings double
/// them.
/// </summary>
public sealed class SplitCheckTests
{
    /// <summary>
    /// The bound on each wait for another server. A semaphore wait that runs out gives false, a
    /// task's WaitAsync throws, and a polling loop ends and leaves the assertion after it to fail.
    /// </summary>
    private static readonly TimeSpan Within = TimeSpan.FromSeconds(30);

    private static async Task<string> Register(HttpClient client, string name)
    {
        var response = await client.PostAsJsonAsync("/v1/players", new { name });
        Assert.Equal(HttpStatusCode.Created, response.StatusCode);
        return (await response.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("token").GetString()!;
    }

    /// <summary>A replay <see cref="FakeVerifier"/> takes as a game issued to <paramref name="token"/> on the classical
    /// board reaching <paramref name="score"/>.</summary>
    private static async Task<string> Issued(HttpClient client, string token, long score)
    {
        // The four words, such as "classical 300 GAME SEED", are what make FakeVerifier return the
        // game and seed too; with only two it returns just board and score. The status is not
        // asserted here, so a refused issue shows as a missing "game" property.
        var response = await ServerFactory.Issue(client, token, new { board = "classical" });
        var game = await response.Content.ReadFromJsonAsync<JsonElement>();
        return $"classical {score} {game.GetProperty("game").GetString()} {game.GetProperty("seed").GetInt32()}";
    }

    /// <summary>
    /// The request names the classical board whatever the replay says, so "free-easy 10" is a post
    /// whose replay is of another board.
    /// </summary>
    private static Task<HttpResponseMessage> Post(HttpClient client, string token, string replay) =>
        ServerFactory.Post(client, token, new { board = "classical", replay });

    private static async Task<HttpResponseMessage> Read(HttpClient client, string? token, string location)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, location);
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return await client.SendAsync(request);
    }

    /// <summary>
    /// Status and body as one value, so that whole answers compare with a single Equal.
    /// </summary>
    private static async Task<(int, string)> Answer(HttpResponseMessage response) =>
        ((int)response.StatusCode, await response.Content.ReadAsStringAsync());

    /// <summary>
    /// Entries as "NAME SCORE" in the order the server gives them, so comparing them checks the
    /// ranking as well.
    /// </summary>
    private static async Task<string[]> Top(HttpClient client) =>
        [.. (await client.GetFromJsonAsync<JsonElement>("/v1/leaderboards/classical?top=100")).GetProperty("entries").EnumerateArray()
            .Select(e => $"{e.GetProperty("name").GetString()} {e.GetProperty("score").GetInt64()}")];

    /// <summary>The same posts answered by one process and by an api with two checkers: the same answers, byte for
    /// byte, and the same board.</summary>
    [SkippableFact]
    public async Task A_split_run_answers_and_stores_posts_as_one_process_does()
    {
        // Each call has a Redis and players of its own, so tokens and game ids differ between the
        // two runs; the answers can be equal only because they carry none of these.
        async Task<((int, string)[] Answers, string[] Top)> Run(bool split)
        {
            await using var run = SplitRun.Start();
            var server = await run.StartAsync(split ? "api" : "all", new FakeVerifier());
            if (split)
            {
                await run.StartAsync("checker", new FakeVerifier());
                await run.StartAsync("checker", new FakeVerifier());
            }
            using var client = server.Client();
            var ann = await Register(client, "Ann");
            var bob = await Register(client, "Bob");
            var first = await Issued(client, ann, 300);
            var answers = new List<(int, string)>();
            // The array is built before the loop starts, so all three games are issued before the
            // first post. The posts then go one at a time, as the later ones depend on the
            // earlier: Ann's 200 comes after her 300 and is accepted without replacing it, and her
            // first game is posted again by her and then by Bob, both refused.
            foreach (var (token, replay) in new[]
            {
                (ann, first), (bob, await Issued(client, bob, 500)), (ann, await Issued(client, ann, 200)),
                (ann, first), (bob, first), (ann, "refuse the replay ends before its game"), (ann, "free-easy 10"),
            })
                answers.Add(await Answer(await Post(client, token, replay)));
            return ([.. answers], await Top(client));
        }

        var alone = await Run(split: false);
        var split = await Run(split: true);

        Assert.Equal(alone.Answers, split.Answers);
        // Equal answers alone would also come from two runs that refuse everything, so the
        // statuses are fixed here: three games accepted, then the two repeats, the refused replay
        // and the other board's.
        Assert.Equal([201, 201, 201, 422, 422, 422, 422], split.Answers.Select(a => a.Item1));
        Assert.Equal(["Bob 500", "Ann 300"], split.Top);
    }

    [SkippableFact]
    public async Task A_check_cut_off_by_its_checkers_stop_is_taken_by_another_and_stored_once()
    {
        await using var run = SplitRun.Start();
        // The api waits longer than Within, so a slow takeover fails the test instead of being
        // answered 202.
        var api = await run.StartAsync("api", new FakeVerifier(), "--Leaderboard:CheckWaitSeconds=60");
        // Never released, so the check it holds cannot finish and the stop of its checker has to
        // give it up after ShutdownSeconds.
        var stuck = new FakeVerifier();
        var first = await run.StartAsync("checker", stuck, "--Leaderboard:ShutdownSeconds=1");
        using var client = api.Client();
        var ann = await Register(client, "Ann");
        var post = Post(client, ann, "hold " + await Issued(client, ann, 70));
        // Without this the checker might be stopped before it took the check, and the takeover
        // would go untested.
        Assert.True(await stuck.Holding.WaitAsync(Within));

        await run.StopAsync(first);
        var next = new FakeVerifier();
        // Released ahead of time: the semaphore keeps the count, so the second checker passes the
        // "hold" without waiting.
        next.Release(1);
        await run.StartAsync("checker", next);

        var answer = await post.WaitAsync(Within);
        Assert.Equal(HttpStatusCode.Created, answer.StatusCode);
        Assert.Equal(["Ann 70"], await Top(client));
        var db = await run.DatabaseAsync();
        // An entry's removal from a stream and its acknowledgement to the group are separate in
        // Redis, so both are looked at: nothing left on the stream, and nothing still counted as
        // in a checker's hands.
        Assert.Equal(0, await db.StreamLengthAsync("tl:{checks}:cheap"));
        Assert.Equal(0, (await db.StreamPendingAsync("tl:{checks}:cheap", CheckStreams.Group)).PendingMessageCount);
    }

    [SkippableFact]
    public async Task A_stopped_checker_finishes_the_check_it_began_then_leaves_the_groups()
    {
        await using var run = SplitRun.Start();
        var api = await run.StartAsync("api", new FakeVerifier(), "--Leaderboard:CheckWaitSeconds=60");
        var verifier = new FakeVerifier();
        var checker = await run.StartAsync("checker", verifier);
        using var client = api.Client();
        var ann = await Register(client, "Ann");
        var post = Post(client, ann, "hold " + await Issued(client, ann, 80));
        Assert.True(await verifier.Holding.WaitAsync(Within));

        // Not awaited, because the stop is to wait for a check that is released only below.
        var stopping = run.StopAsync(checker);
        // Gives the stop time to begin while the check is still held. The pause stays under the
        // VerifySeconds of 1 that StartAsync sets.
        await Task.Delay(500);
        verifier.Release(1);

        Assert.Equal(HttpStatusCode.Created, (await post.WaitAsync(Within)).StatusCode);
        await stopping.WaitAsync(Within);
        // With nothing in hand, it left the groups.
        var db = await run.DatabaseAsync();
        // Both lanes, since a checker joins the group of each. Redis answers with an error for a
        // group that does not exist, so an empty list means the group is there with no consumer
        // left in it.
        foreach (var lane in new[] { "tl:{checks}:cheap", "tl:{checks}:costly" })
            Assert.Empty(await db.StreamConsumerInfoAsync(lane, CheckStreams.Group));
    }

    /// <summary>A checker that stopped after it stored a score but before it took the check off its stream leaves
    /// the check to be done again: that stores nothing more and answers as before, while another post of the same
    /// game is refused.</summary>
    [SkippableFact]
    public async Task A_check_done_again_after_its_score_was_stored_stores_it_once()
    {
        await using var run = SplitRun.Start();
        var api = await run.StartAsync("api", new FakeVerifier());
        await run.StartAsync("checker", new FakeVerifier());
        using var client = api.Client();
        var ann = await Register(client, "Ann");
        var replay = await Issued(client, ann, 90);
        var (status, body) = await Answer(await Post(client, ann, replay));
        Assert.Equal(201, status);
        var db = await run.DatabaseAsync();
        // Single holds because only one post has been made so far. Cutting the prefix off the key
        // leaves the check's id.
        var first = ((string[])(await db.ExecuteAsync("KEYS", "tl:{checks}:check:*"))!).Single()["tl:{checks}:check:".Length..];
        // Taken from the check's hash, as Register here returns only the token.
        var player = (string)(await db.HashGetAsync($"tl:{{checks}}:check:{first}", "player"))!;

        async Task<(int, string)> Again(string id)
        {
            // Written straight to the stream with the fields a check carries, so the checker gets
            // it without the api and with an id of the test's choosing.
            await db.StreamAddAsync("tl:{checks}:cheap", [new("id", id), new("player", player), new("board", "classical"), new("replay", replay)]);
            var key = $"tl:{{checks}}:check:{id}";
            var clock = Stopwatch.StartNew();
            while (!await db.HashExistsAsync(key, "status") && clock.Elapsed < Within) await Task.Delay(20);
            // A missing status converts to 0, so a wait that ran out shows as a wrong status.
            return ((int)await db.HashGetAsync(key, "status"), (string)(await db.HashGetAsync(key, "body"))!);
        }

        // The id tells the two cases apart: the same game under the id that claimed it gets its
        // first answer again, under another id it counts as a second post.
        Assert.Equal((201, body), await Again(first));
        Assert.Equal((422, """{"error":"the game was already posted"}"""), await Again("AAAAAAAAAAAAAAAAAAAAAA"));
        Assert.Equal(["Ann 90"], await Top(client));
    }

    [SkippableFact]
    public async Task A_post_not_checked_within_the_wait_is_answered_202_and_read_by_its_player_only()
    {
        await using var run = SplitRun.Start();
        // With no wait the api answers 202 at once; the "hold" makes sure the check is still open
        // for the reads that follow.
        var api = await run.StartAsync("api", new FakeVerifier(), "--Leaderboard:CheckWaitSeconds=0");
        var verifier = new FakeVerifier();
        await run.StartAsync("checker", verifier);
        using var client = api.Client();
        var ann = await Register(client, "Ann");
        var bob = await Register(client, "Bob");

        var posted = await Post(client, ann, "hold " + await Issued(client, ann, 40));
        Assert.Equal(HttpStatusCode.Accepted, posted.StatusCode);
        var location = posted.Headers.Location!.ToString();
        Assert.StartsWith("/v1/scores/checks/", location);
        Assert.Equal(TimeSpan.FromSeconds(1), posted.Headers.RetryAfter?.Delta);
        Assert.Equal(HttpStatusCode.Accepted, (await Read(client, ann, location)).StatusCode);
        // Another player's check gets the same 404 as one that does not exist, while a request
        // with no token gets 401. These reads must come before the Release, while the check is
        // unfinished.
        Assert.Equal(HttpStatusCode.NotFound, (await Read(client, bob, location)).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Read(client, null, location)).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await Read(client, ann, "/v1/scores/checks/not-a-check")).StatusCode);

        Assert.True(await verifier.Holding.WaitAsync(Within));
        verifier.Release(1);
        var clock = Stopwatch.StartNew();
        HttpResponseMessage read;
        while ((read = await Read(client, ann, location)).StatusCode == HttpStatusCode.Accepted && clock.Elapsed < Within) await Task.Delay(20);
        // Once done, the location gives the status and body of the post itself. Bob is registered
        // but has no score, so players is 1.
        Assert.Equal((201, """{"score":40,"rank":1,"best":40,"players":1}"""), await Answer(read));
    }

    [SkippableFact]
    public async Task A_check_taken_too_many_times_is_refused_with_a_reason_and_an_entry_that_is_no_check_dropped()
    {
        await using var run = SplitRun.Start();
        var db = await run.DatabaseAsync();
        // No server has run yet, so the test makes the stream and its group itself. Starting at
        // "0" lets the group deliver entries from the stream's beginning.
        await db.StreamCreateConsumerGroupAsync("tl:{checks}:cheap", CheckStreams.Group, "0", createStream: true);
        // Only the player is set; the status the loop below waits for has to come from the
        // checker.
        await db.HashSetAsync("tl:{checks}:check:c1", "player", 1);
        await db.StreamAddAsync("tl:{checks}:cheap", [new("id", "c1"), new("player", 1), new("board", "classical"), new("replay", "classical 5")]);
        // A checker that took it and stopped.
        Assert.Single(await db.StreamReadGroupAsync("tl:{checks}:cheap", CheckStreams.Group, "gone", ">", 1));
        // And an entry that is no check at all.
        await db.StreamAddAsync("tl:{checks}:cheap", [new("id", "c2"), new("player", "someone")]);

        // The read by "gone" was c1's first delivery and was never acknowledged, so with
        // CheckDeliveries=1 its deliveries are used up. Once c1 has been idle for the claim time,
        // the checker takes it over and refuses it.
        await run.StartAsync("checker", new FakeVerifier(), "--Leaderboard:CheckDeliveries=1");

        var clock = Stopwatch.StartNew();
        while (!await db.HashExistsAsync("tl:{checks}:check:c1", "status") && clock.Elapsed < Within) await Task.Delay(50);
        Assert.Equal(422, (int)await db.HashGetAsync("tl:{checks}:check:c1", "status"));
        // A replay that fails its check is answered 422 as well, so the text is what shows that c1
        // was given up.
        Assert.Contains("could not be checked", (string)(await db.HashGetAsync("tl:{checks}:check:c1", "body"))!);
        // Zero covers both entries: c1 after its refusal, and c2, which has no board or replay and
        // a player that is no number.
        Assert.Equal(0, await db.StreamLengthAsync("tl:{checks}:cheap"));
    }

    /// <summary>A checker and an api started while their Redis is away come up all the same, and check posts once it
    /// is there.</summary>
    [SkippableFact]
    public async Task An_api_and_a_checker_started_before_their_redis_check_posts_once_it_is_up()
    {
        var program = LocalRedis.Find();
        Needs.Met(program is null ? "redis-server is not installed" : null);
        // Chosen before Redis runs, since both servers need the address on their command lines.
        // SplitRun is of no use here because it starts Redis first.
        var port = ServerProcess.FreePort();
        // The registrations tried while the connection comes up are not to use up the address's allowance of them.
        string[] store = ["--store", $"redis://127.0.0.1:{port}", "--Leaderboard:VerifySeconds=1", "--Leaderboard:CheckClaimSeconds=2",
            "--Leaderboard:NameChangesPerAddress=100000"];
        void Verifier(IServiceCollection services) => services.AddSingleton<IReplayVerifier>(new FakeVerifier());
        await using var checker = await RunningServer.StartAsync([.. store, "--role", "checker"], Verifier);
        await using var api = await RunningServer.StartAsync([.. store, "--role", "api"], Verifier);

        // Declared after the servers, so it is disposed before them and they shut down with their
        // Redis gone.
        using var redis = LocalRedis.Start(program!, ["--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        using var client = api.Client();
        var clock = Stopwatch.StartNew();
        HttpResponseMessage registered;
        // Any status but 201 is tried again, since the api answers requests before its connection
        // to Redis is up.
        while ((registered = await client.PostAsJsonAsync("/v1/players", new { name = "Ann" })).StatusCode != HttpStatusCode.Created
            && clock.Elapsed < Within)
            await Task.Delay(100);
        Assert.Equal(HttpStatusCode.Created, registered.StatusCode);
        var ann = (await registered.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("token").GetString()!;

        Assert.Equal((201, """{"score":30,"rank":1,"best":30,"players":1}"""), await Answer(await Post(client, ann, await Issued(client, ann, 30))));
    }

    /// <summary>
    /// Arguments, and a part of the reason expected on standard error. The "1" case matters if the
    /// role is read as an enum, as Enum.TryParse takes numbers as well as names. The last case
    /// leaves VerifySeconds at its default, which must be at least 10 for a claim time of 10 to be
    /// refused.
    /// </summary>
    public static TheoryData<string[], string> Refused => new()
    {
        { ["--role", "api"], "needs a Redis store" },
        { ["--role", "checker", "--store", "sqlite"], "needs a Redis store" },
        { ["--role", "everything"], "--role must be all, api or checker" },
        { ["--role", "1"], "--role must be all, api or checker" },
        { ["--role", "checker", "--store", "redis://127.0.0.1:1", "--Leaderboard:CheckClaimSeconds=10"], "CheckClaimSeconds must be more than VerifySeconds" },
    };

    /// <summary>
    /// Needs no Redis, so it is a plain theory that is not skipped where redis-server is missing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_role_the_server_cannot_take_stops_the_start_with_a_reason(string[] args, string reason)
    {
        // Run as a process of its own, for its exit code and standard error. A server that started
        // after all would not end by itself; RunAsync stops waiting after 60 seconds, throws and
        // kills it.
        var (code, _, err) = await ServerProcess.RunAsync(args);

        Assert.Equal(ServerCommandLine.BadArguments, code);
        Assert.Contains(reason, err);
    }
}
