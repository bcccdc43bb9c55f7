/*
 * Starts the server at four depths: LeaderboardApp.Build alone for settings, ServerFactory for
 * routes, health and the interface document, RunningServer where body limits, proxies or stopping
 * matter, and ServerProcess for signals, output and exit codes. The stopping tests go through
 * HeldServer and HeldPost, which leave one check waiting in a FakeVerifier until Release.
 * Eventually polls for whatever becomes true only after a while, such as a program that has begun
 * to listen or a port that has closed.
 */
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text.Json;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Twinlink.Game.Replays;
using Twinlink.Leaderboard.Storage;
using Twinlink.Leaderboard.Verification;

namespace Twinlink.Leaderboard.Tests;

/// <summary>The server as an operator runs it: settings and arguments checked at start, where it listens, exit
/// codes, health, the interface's document and error shape, proxies, and stopping.</summary>
public sealed class OperationsTests
{
    /// <summary>
    /// Build itself must throw, before anything listens. The tested argument comes last, so --store
    /// really has no value after it. Messages are compared by their start, which is why several
    /// rows leave out the rest, such as the upper bound.
    /// </summary>
    [Theory]
    [InlineData("--Leaderboard:VerifyWorkers=0", "Leaderboard:VerifyWorkers must be a whole number from 1 to 1024, not \"0\"")]
    [InlineData("--Leaderboard:RateWindowSeconds=0", "Leaderboard:RateWindowSeconds must be a whole number from 1 to")]
    [InlineData("--Leaderboard:VerifyQueue=0", "Leaderboard:VerifyQueue must be a whole number from 1 to")]
    [InlineData("--Leaderboard:VerifyQueue=lots", "Leaderboard:VerifyQueue must be a whole number from 1 to 1000000, not \"lots\"")]
    [InlineData("--Leaderboard:ReplayStepsPerPlayer=1e6", "Leaderboard:ReplayStepsPerPlayer must be a whole number")]
    [InlineData("--leaderboard:verifyworker=4", "Leaderboard:verifyworker is not a setting; the settings are MaxBodyBytes, VerifyWorkers,")]
    [InlineData("--Leaderboard:Proxies:0=10.0.0.300", "Leaderboard:Proxies:0 must be an IP address (10.0.0.2) or a network")]
    [InlineData("--Leaderboard:Proxies=10.0.0.2", "Leaderboard:Proxies is a list: give each item on its own")]
    [InlineData("--Leaderboard:GameVersions:0=newest", "Leaderboard:GameVersions:0 must be a game version of three numbers")]
    [InlineData("--data-dri=/srv/leaderboard", "--data-dri is not an option (see --help)")]
    [InlineData("serve", "serve is not an option")]
    [InlineData("--store", "--store needs a value")]
    public void A_bad_setting_or_argument_stops_the_start_naming_it(string arg, string message)
    {
        var refused = Assert.Throws<SettingsException>(() => LeaderboardApp.Build(["--data-dir", Path.GetTempPath(), .. arg.Split(' ')]));
        Assert.StartsWith(message, refused.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Zero is allowed for the cache time and the cheap steps, but VerifyQueue starts at 1 and
    /// VerifyWorkers ends at 1024; 9223372036854775807 is the largest long, so parsing must not
    /// overflow. The app is built and never started, so nothing is bound to the Kestrel address.
    /// </summary>
    [Fact]
    public async Task Every_setting_at_its_bounds_is_taken()
    {
        await using var app = LeaderboardApp.Build([
            "--data-dir", Path.GetTempPath(), "--Leaderboard:TopCacheMilliseconds=0", "--Leaderboard:CheapReplaySteps=0",
            "--Leaderboard:VerifyWorkers=1024", "--Leaderboard:VerifyQueue=1", "--Leaderboard:ReplayStepsPerAddress=9223372036854775807",
            "--Leaderboard:Proxies:0=10.0.0.2", "--Leaderboard:Proxies:1=fd00::/8", "--Leaderboard:GameVersions:0=0.0.9",
            "--Kestrel:Endpoints:Web:Url=http://127.0.0.1:0", "--Logging:LogLevel:Default=Warning",
        ]);
        var settings = app.Services.GetRequiredService<Microsoft.Extensions.Options.IOptions<LeaderboardSettings>>().Value;
        // A single address and a network in prefix form both become proxy networks, so the two
        // entries give a count of 2.
        Assert.Equal((0, 1024, 2), (settings.TopCacheMilliseconds, settings.VerifyWorkers, settings.ProxyNetworks().Count()));
    }

    /// <summary>
    /// Three rows must come out false: no key, a Kestrel setting that is not an endpoint, and a
    /// blank urls value, which counts as not set.
    /// </summary>
    [Theory]
    [InlineData(null, null, false)]
    [InlineData("urls", "http://0.0.0.0:8080", true)]
    [InlineData("http_ports", "8080", true)]
    [InlineData("https_ports", "8443", true)]
    [InlineData("Kestrel:Endpoints:Web:Url", "http://10.0.0.5:80", true)]
    [InlineData("Kestrel:Limits:MaxConcurrentConnections", "100", false)]
    [InlineData("urls", " ", false)]
    public void The_default_address_is_used_only_when_nothing_says_where_to_listen(string? key, string? value, bool configured)
    {
        var settings = new Dictionary<string, string?>();
        if (key is not null) settings[key] = value;
        Assert.Equal(configured, LeaderboardApp.ListenerConfigured(new ConfigurationBuilder().AddInMemoryCollection(settings).Build()));
    }

    /// <summary>
    /// Each row holds a label, the arguments, and the environment as a name followed by its value,
    /// or empty. The test puts the chosen port in place of {port}.
    /// </summary>
    public static TheoryData<string, string[], string[]> Listeners() => new()
    {
        { "ASPNETCORE_HTTP_PORTS", [], ["ASPNETCORE_HTTP_PORTS", "{port}"] },
        { "ASPNETCORE_URLS", [], ["ASPNETCORE_URLS", "http://127.0.0.1:{port}"] },
        { "--urls", ["--urls", "http://127.0.0.1:{port}"], [] },
        { "Kestrel endpoint", ["--Kestrel:Endpoints:Web:Url=http://127.0.0.1:{port}"], [] },
    };

    [Theory]
    [MemberData(nameof(Listeners))]
    public async Task The_program_listens_where_ASP_NET_Core_settings_say_logs_in_JSON_when_asked_and_stops_cleanly_on_SIGTERM(
        string way, string[] args, string[] environment)
    {
        var port = ServerProcess.FreePort();
        var data = Directory.CreateTempSubdirectory("twinlink-leaderboard-");
        // Double underscores in an environment variable's name stand for the colons of a
        // configuration key, so this sets Logging:Console:FormatterName.
        var env = new Dictionary<string, string> { ["Logging__Console__FormatterName"] = "json" };
        if (environment.Length > 0) env[environment[0]] = environment[1].Replace("{port}", port.ToString());
        try
        {
            using var server = new ServerProcess([.. args.Select(a => a.Replace("{port}", port.ToString())), "--data-dir", data.FullName], env);
            using var client = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}") };
            var health = await Eventually(() => client.GetAsync("/healthz"));
            Assert.Equal(HttpStatusCode.OK, health.StatusCode);
            server.Terminate();
            var (code, output, errors) = await server.ExitAsync(TimeSpan.FromSeconds(30));

            Assert.True(code == 0, $"{way}: exit code {code}\n{output}\n{errors}");
            // Each line of the output is parsed, so a single line that is not JSON throws and
            // fails the test.
            var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(line => JsonDocument.Parse(line).RootElement).ToList();
            // GetProperty throws when a property is missing, so the first entry of this category
            // must be the one that carries the address; an entry without it ahead of that one
            // would end the search with an exception.
            Assert.Contains(lines, line => line.GetProperty("Category").GetString() == "Microsoft.Hosting.Lifetime"
                && line.GetProperty("State").GetProperty("address").GetString()!.EndsWith(":" + port, StringComparison.Ordinal));
            Assert.Contains(lines, line => line.GetProperty("Message").GetString()!.StartsWith("Leaderboard store: SQLite in", StringComparison.Ordinal));
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    /// <summary>
    /// {file} becomes the path of an existing plain file, so a folder beneath it cannot be made;
    /// {busy} becomes a port that the test's own listener keeps in use.
    /// </summary>
    public static TheoryData<string, string[], int, string> Exits() => new()
    {
        { "help", ["--help"], 0, "Usage: twinlink-leaderboard" },
        { "version", ["--version"], 0, $"twinlink-leaderboard {ReplayFormat.GameVersion}" },
        { "a setting", ["--Leaderboard:VerifyWorkers=0"], 64, "twinlink-leaderboard: Leaderboard:VerifyWorkers must be" },
        { "a store", ["--store", "postgres://db.example/leaderboard"], 64, "twinlink-leaderboard: the store is sqlite, redis://" },
        { "a data folder", ["--data-dir", "{file}/leaderboard"], 73, "twinlink-leaderboard: the store cannot be opened" },
        { "an address in use", ["--urls", "http://127.0.0.1:{busy}"], 69, "twinlink-leaderboard: cannot listen" },
    };

    [Theory]
    [MemberData(nameof(Exits))]
    public async Task The_program_answers_or_refuses_with_its_exit_code(string what, string[] args, int exit, string says)
    {
        var file = Path.GetTempFileName();
        using var busy = new TcpListener(IPAddress.Loopback, 0);
        busy.Start();
        try
        {
            var data = Path.Combine(Path.GetTempPath(), "twinlink-leaderboard-" + Guid.NewGuid().ToString("N"));
            string[] all = [.. args.Select(a => a.Replace("{file}", file).Replace("{busy}", ((IPEndPoint)busy.LocalEndpoint).Port.ToString()))];
            // The row about the data folder brings its own --data-dir; the others get a fresh
            // path, so no run falls back to a default one.
            if (!all.Contains("--data-dir")) all = [.. all, "--data-dir", data];
            var (code, output, errors) = await ServerProcess.RunAsync(all);

            Assert.True(code == exit, $"{what}: exit code {code}\n{output}\n{errors}");
            Assert.Contains(says, exit == 0 ? output : errors, StringComparison.Ordinal);
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public async Task Unrouted_paths_and_methods_answer_the_error_shape_and_health_answers_for_the_store()
    {
        using var server = new ServerFactory();
        var client = server.CreateClient();
        // A path that no route matches gives 404 and a known path with the wrong method 405, and
        // both must still carry the JSON error.
        foreach (var (method, path, status) in new[] { ("GET", "/v2/scores", 404), ("GET", "/v1/scores", 405), ("DELETE", "/v1/players", 405), ("POST", "/healthz", 405) })
        {
            var answer = await client.SendAsync(new HttpRequestMessage(new HttpMethod(method), path));
            Assert.Equal(status, (int)answer.StatusCode);
            Assert.Equal("application/json", answer.Content.Headers.ContentType?.MediaType);
            Assert.False(string.IsNullOrEmpty((await answer.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("error").GetString()), $"{method} {path}");
        }
        var health = await client.GetAsync("/healthz");
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
        Assert.Equal("healthy", (await health.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("status").GetString());

        // The store is given a port on which nothing should be listening. The server must still
        // start and answer, with 503 from its health check.
        using var away = new ServerFactory(store: $"redis://127.0.0.1:{ServerProcess.FreePort()}");
        var awayClient = away.CreateClient();
        for (var probe = 0; probe < 3; probe++)
        {
            var down = await awayClient.GetAsync("/healthz");
            Assert.Equal(HttpStatusCode.ServiceUnavailable, down.StatusCode);
            Assert.Contains("store", (await down.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("error").GetString());
        }
        // One line as the server starts without its store, one as the outage is first met; none for each probe.
        Assert.Equal(2, away.Logs.Count(line => line.Contains("store cannot be reached", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task A_body_Kestrel_will_not_read_answers_its_own_status_in_the_error_shape()
    {
        await using var server = await RunningServer.StartAsync([], services =>
            services.Configure<Microsoft.AspNetCore.Server.Kestrel.Core.KestrelServerOptions>(k => k.Limits.MaxRequestBodySize = 10_000));
        using var client = server.Client();
        var token = await Register(client, "Ann");
        var body = new StreamContent(new MemoryStream(new byte[20_000]));
        body.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/scores") { Content = body };
        // Chunked sending leaves out Content-Length, so the server cannot turn the body away by
        // its declared size and meets the limit of 10,000 while reading the 20,000 bytes.
        request.Headers.TransferEncodingChunked = true;
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);

        var answer = await client.SendAsync(request);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, answer.StatusCode);
        Assert.Equal("the request cannot be read", (await answer.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("error").GetString());
    }

    [Fact]
    public async Task The_document_describes_every_route_with_its_answer_and_the_error_shape()
    {
        using var server = new ServerFactory();
        var document = await server.CreateClient().GetFromJsonAsync<JsonElement>("/openapi/v1.json");
        var paths = document.GetProperty("paths");
        // The list is taken from the running server's own endpoints, one entry for each method, so
        // a route added later without a description fails here. The document's own routes are left
        // out.
        var routes = server.Services.GetRequiredService<EndpointDataSource>().Endpoints.OfType<RouteEndpoint>()
            .Where(e => !e.RoutePattern.RawText!.StartsWith("/openapi/", StringComparison.Ordinal))
            .SelectMany(e => e.Metadata.GetMetadata<Microsoft.AspNetCore.Routing.HttpMethodMetadata>()!.HttpMethods.Select(m => (e.RoutePattern.RawText!, m)))
            .ToList();
        Assert.NotEmpty(routes);

        foreach (var (route, method) in routes)
        {
            var operation = paths.TryGetProperty(route, out var path) && path.TryGetProperty(method.ToLowerInvariant(), out var found)
                ? found : throw new Xunit.Sdk.XunitException($"{method} {route} is not in the document");
            var responses = operation.GetProperty("responses").EnumerateObject().ToList();
            // At least one 2xx answer must have a content entry, so a route that documents only an
            // empty success does not pass; "default" is the entry for statuses not listed by
            // number.
            Assert.Contains(responses, r => r.Name.StartsWith('2') && r.Value.TryGetProperty("content", out _));
            Assert.Contains(responses, r => r.Name == "default");
        }
        var posted = document.GetProperty("components").GetProperty("schemas").GetProperty("PostedAnswer").GetProperty("properties");
        // The sequences are compared in order, so reordering the properties of PostedAnswer fails
        // the test as well as renaming one.
        Assert.Equal(["score", "rank", "best", "players"], posted.EnumerateObject().Select(p => p.Name));
    }

    public static TheoryData<string, string, string[], string[], int[]> Forwarding() => new()
    {
        // where the server listens; proxies named; where the connection comes from; X-Forwarded-For of each
        // registration; what each answers
        { "127.0.0.1", "no proxy named: the header is not believed", [], ["127.0.0.1", "203.0.113.5", "203.0.113.6"], [201, 429] },
        { "127.0.0.1", "the proxy named", ["10.0.0.9", "127.0.0.1"], ["127.0.0.1", "203.0.113.5", "203.0.113.6", "203.0.113.5"], [201, 201, 429] },
        { "127.0.0.1", "a chain of known proxies", ["127.0.0.0/8"], ["127.0.0.1", "203.0.113.5, 127.0.0.7", "203.0.113.6, 127.0.0.7"], [201, 201] },
        { "127.0.0.1", "a client that is not a proxy", ["127.0.0.1"], ["127.0.0.2", "203.0.113.5", "203.0.113.6"], [201, 429] },
        { "127.0.0.1", "a forged hop before the proxy", ["127.0.0.1"], ["127.0.0.1", "198.51.100.1, 203.0.113.5", "198.51.100.2, 203.0.113.5"], [201, 429] },
        // As in the container: on every address an IPv4 proxy's connection arrives as an IPv4-mapped IPv6 address.
        { "*", "the proxy named, listening everywhere", ["127.0.0.1"], ["127.0.0.1", "203.0.113.5", "203.0.113.6"], [201, 201] },
    };

    [Theory]
    [MemberData(nameof(Forwarding))]
    public async Task Limits_see_the_address_a_named_proxy_forwards_and_no_other(string listen, string what, string[] proxies, string[] from, int[] answers)
    {
        await using var server = await RunningServer.StartAsync([
            "--urls", $"http://{listen}:0", "--Leaderboard:NameChangesPerAddress=1", .. proxies.Select((p, i) => $"--Leaderboard:Proxies:{i}={p}")]);
        using var client = server.Client(from[0]);
        var got = new List<int>();
        // The first item of from is the address the client connects from, so the headers begin at
        // the second. The new name in each request leaves the address as the only thing that can
        // repeat.
        foreach (var (forwarded, i) in from.Skip(1).Select((f, i) => (f, i)))
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/players") { Content = JsonContent.Create(new { name = "Player " + i }) };
            request.Headers.Add("X-Forwarded-For", forwarded);
            got.Add((int)(await client.SendAsync(request)).StatusCode);
        }
        Assert.True(answers.SequenceEqual(got), $"{what}, listening on {listen}: {string.Join(", ", got)}");
    }

    [Fact]
    public async Task A_stopping_server_takes_no_new_connection_and_finishes_the_check_in_flight()
    {
        var verifier = new FakeVerifier();
        await using var server = await HeldServer(verifier, []);
        using var client = server.Client();
        var post = await HeldPost(client, verifier);

        var port = server.Address.Port;
        // Not awaited here: StopAsync cannot finish while the check is held, and the check is
        // released only further down, so awaiting now would wait until the shutdown time ran out.
        var stopping = server.App.StopAsync();
        // While the port still accepts, the connect succeeds, ThrowsAsync fails, and Eventually
        // takes that failure as a reason to try again; the loop ends at the first refused
        // connection.
        await Eventually(async () =>
        {
            using var late = new TcpClient();
            await Assert.ThrowsAsync<SocketException>(() => late.ConnectAsync(IPAddress.Loopback, port));
            return true;
        });
        Assert.False(stopping.IsCompleted);
        verifier.Release(1);

        Assert.Equal(HttpStatusCode.Created, (await post).StatusCode);
        await stopping;
        // The host is stopped but not yet disposed, so its services can still be asked; 420 is the
        // score from the held replay.
        var stored = await server.App.Services.GetRequiredService<ILeaderboardStore>().TopAsync("classical", 1);
        Assert.Equal(420, Assert.Single(stored).Score);
    }

    [Fact]
    public async Task A_check_that_outlasts_the_shutdown_time_is_cut_off_and_stores_nothing()
    {
        var verifier = new FakeVerifier();
        await using var server = await HeldServer(verifier, ["--Leaderboard:ShutdownSeconds=1"]);
        using var client = server.Client();
        var post = await HeldPost(client, verifier);

        var stopping = System.Diagnostics.Stopwatch.StartNew();
        // The verifier is never released, so the stop has to give up on the check. Taking at least
        // one second shows that the setting's time was granted.
        await server.App.StopAsync();

        // The host's own wait is 30 s.
        Assert.InRange(stopping.Elapsed, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(20));
        // The connection ends without an answer, so the post fails in the client instead of
        // returning a status.
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => post);
        Assert.Empty(await server.App.Services.GetRequiredService<ILeaderboardStore>().TopAsync("classical", 1));
    }

    /// <summary>A server whose checks <paramref name="verifier"/> makes, taking every post as an issued game's.</summary>
    private static Task<RunningServer> HeldServer(FakeVerifier verifier, string[] args) =>
        RunningServer.StartAsync(args, services =>
        {
            // The container gives out the last registration of a type, so the fakes take effect if
            // they are added after the server's own.
            services.AddSingleton<IReplayVerifier>(verifier);
            services.AddSingleton<IIssuedGameStore>(new AnyGame());
        });

    /// <summary>A player's post of a game of 420 points, once its check has begun and is held.</summary>
    private static async Task<Task<HttpResponseMessage>> HeldPost(HttpClient client, FakeVerifier verifier)
    {
        var token = await Register(client, "Ann");
        var post = ServerFactory.Post(client, token, new { board = "classical", replay = "hold classical 420" });
        Assert.True(await verifier.Holding.WaitAsync(TimeSpan.FromSeconds(10)));
        // Returned unawaited inside the outer task: awaiting HeldPost gives the pending post, so
        // the caller can stop the server or release the check before awaiting the answer itself.
        return post;
    }

    /// <summary>
    /// The status is not checked; an answer without a token, such as an error, makes GetProperty
    /// throw.
    /// </summary>
    private static async Task<string> Register(HttpClient client, string name)
    {
        var registered = await client.PostAsJsonAsync("/v1/players", new { name });
        return (await registered.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("token").GetString()!;
    }

    /// <summary>The first result of <paramref name="attempt"/> that does not fail, trying for forty seconds (a program
    /// starting on a busy machine).</summary>
    private static async Task<T> Eventually<T>(Func<Task<T>> attempt)
    {
        // 400 retries with 100 ms between them make the forty seconds, not counting the time the
        // attempts take. Any exception is retried, failed assertions included, and the last one is
        // let through so the test reports the real cause.
        for (var i = 0; ; i++)
        {
            try
            {
                return await attempt();
            }
            catch (Exception) when (i < 400)
            {
                await Task.Delay(100);
            }
        }
    }
}
