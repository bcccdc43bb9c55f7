using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;
using Twinlink.Leaderboard.Api;
using Twinlink.Leaderboard.Storage;
using Twinlink.Leaderboard.Verification;

namespace Twinlink.Leaderboard;

/// <summary>Builds the server from its command line (<see cref="ServerCommandLine"/>): where it listens as ASP.NET
/// Core's own settings say, or <see cref="DefaultUrl"/> when none is set; <c>--data-dir DIR</c> for the SQLite store,
/// <c>--store</c> for Redis instead (<see cref="RedisAddress"/>), and the settings of <see cref="LeaderboardSettings"/>.
/// <paramref name="services"/> may add or replace services before the app is built (the load tool hands in its own
/// store and verifier).</summary>
public static class LeaderboardApp
{
    public const string DefaultUrl = "http://127.0.0.1:5180";

    /// <summary>Where a checker listens when no address is given: a free port of 127.0.0.1.</summary>
    public const string CheckerUrl = "http://127.0.0.1:0";

    /// <summary>The server, checked: a <see cref="SettingsException"/> for an argument or setting it cannot start with.</summary>
    public static WebApplication Build(string[] args, Action<IServiceCollection>? services = null)
    {
        ServerCommandLine.Check(args);
        // appsettings.json is read from beside the program, wherever it is started from.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        var role = ServerCommandLine.Role(builder.Configuration);
        // A checker answers only its health; with no address given it takes a free port, so many share a machine.
        if (!ListenerConfigured(builder.Configuration))
            builder.WebHost.UseUrls(role == ServerRole.Checker ? CheckerUrl : DefaultUrl);
        builder.Services.AddOptions<LeaderboardSettings>().BindConfiguration(LeaderboardSettings.Section);
        builder.Services.AddOptions<HostOptions>().Configure<IOptions<LeaderboardSettings>>((host, settings) =>
            host.ShutdownTimeout = TimeSpan.FromSeconds(settings.Value.ShutdownSeconds));
        builder.Services.AddOptions<ForwardedHeadersOptions>().Configure<IOptions<LeaderboardSettings>>(Forwarding);
        builder.WebHost.ConfigureKestrel((context, kestrel) =>
            Limits.Connections(kestrel, context.Configuration.GetSection(LeaderboardSettings.Section).Get<LeaderboardSettings>() ?? new()));
        // Kestrel logs each connection it closes over the cap: a flood of them would flood the log too. A failed
        // health check is logged by StoreFaults, once an outage, not at every probe.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel.Connections", LogLevel.Error);
        builder.Logging.AddFilter("Microsoft.Extensions.Diagnostics.HealthChecks", LogLevel.Critical);
        builder.Services.AddRequestDecompression();
        builder.Services.AddSingleton<Admission>();
        builder.Services.AddSingleton<PlayerTokens>();
        builder.Services.AddSingleton<StoreFaults>();
        builder.Services.TryAddSingleton(TimeProvider.System);
        builder.Services.TryAddSingleton<ILeaderboardStore>(provider =>
            OpenStore(provider.GetRequiredService<IConfiguration>(), provider.GetRequiredService<ILogger<Program>>()));
        builder.Services.TryAddSingleton(provider => (IIssuedGameStore)provider.GetRequiredService<ILeaderboardStore>());
        builder.Services.TryAddSingleton(provider => (IDailyStore)provider.GetRequiredService<ILeaderboardStore>());
        builder.Services.TryAddSingleton(provider => (IWindowCounters)provider.GetRequiredService<ILeaderboardStore>());
        builder.Services.TryAddSingleton(provider => (ITopVersions)provider.GetRequiredService<ILeaderboardStore>());
        builder.Services.AddSingleton<DailyBoards>();
        builder.Services.AddHostedService<DailyRetention>();
        builder.Services.AddSingleton<TopCache>();
        builder.Services.TryAddSingleton<IReplayVerifier, GameReplayVerifier>();
        builder.Services.AddSingleton(provider => new VerificationPool(provider.GetRequiredService<IReplayVerifier>(),
            provider.GetRequiredService<IOptions<LeaderboardSettings>>().Value, provider.GetRequiredService<ILogger<VerificationPool>>()));
        CheckRoles.Add(builder.Services, builder.Configuration, role);
        builder.Services.AddRateLimiter(options =>
        {
            // By address only: a player's own posts are counted by Admission once its token is checked, so no text
            // a client makes up becomes a key here. Only the endpoints that name a policy pass through a limiter, so
            // the reads take no lock of it.
            options.AddPolicy(Limits.ScorePosts, context => Window(Limits.AddressKey(context), Settings(context).ScorePostsPerAddress, context));
            options.AddPolicy(Limits.NameChanges, context => Window(Limits.AddressKey(context), Settings(context).NameChangesPerAddress, context));
            options.OnRejected = Rejected;
        });
        Health.Add(builder.Services);
        Document.Add(builder.Services);
        services?.Invoke(builder.Services);

        LeaderboardSettings.Check(builder.Configuration);
        var app = builder.Build();
        // Forwarded headers are read only from the proxies named: with none named the middleware would believe anyone.
        if (app.Services.GetRequiredService<IOptions<LeaderboardSettings>>().Value.Proxies.Length > 0)
            app.UseForwardedHeaders();
        app.UseExceptionHandler(failed => failed.Run(Failed));
        app.UseStatusCodePages(ErrorPage);
        app.Use(app.Services.GetRequiredService<StoreFaults>().Handle);
        app.UseRateLimiter();
        app.UseRequestDecompression();
        if (role != ServerRole.Checker)
        {
            Endpoints.Map(app);
            Document.Map(app);
        }
        Health.Map(app);
        return app;
    }

    /// <summary>True when the configuration says where to listen in any of the ways ASP.NET Core reads:
    /// <c>urls</c> (<c>--urls</c>, <c>ASPNETCORE_URLS</c>), <c>http_ports</c> and <c>https_ports</c>
    /// (<c>ASPNETCORE_HTTP_PORTS</c>, …), or endpoints under <c>Kestrel:Endpoints</c>.</summary>
    public static bool ListenerConfigured(IConfiguration configuration) =>
        new[] { WebHostDefaults.ServerUrlsKey, WebHostDefaults.HttpPortsKey, WebHostDefaults.HttpsPortsKey }
            .Any(key => !string.IsNullOrWhiteSpace(configuration[key]))
        || configuration.GetSection("Kestrel:Endpoints").GetChildren().Any();

    /// <summary>The store the configuration names: Redis for a <c>--store</c> that is not <c>sqlite</c>, else SQLite
    /// in <c>--data-dir</c> or the default data folder.</summary>
    public static ILeaderboardStore OpenStore(IConfiguration configuration, ILogger log)
    {
        var store = configuration["store"];
        if (RedisAddress.IsRedis(store))
        {
            var options = RedisAddress.Parse(store!);
            log.LogInformation("Leaderboard store: Redis at {Redis}", RedisAddress.Describe(options));
            var redis = RedisLeaderboardStore.ConnectAsync(options).GetAwaiter().GetResult();
            if (!redis.Connected)
                log.LogWarning("The Redis store cannot be reached yet ({Fault}); requests are answered 503 until it answers",
                    Refusals.Clean(redis.StartFault ?? "no answer"));
            return redis;
        }
        var folder = configuration["data-dir"] ?? DefaultDataDir();
        log.LogInformation("Leaderboard store: SQLite in {Folder}", Path.GetFullPath(folder));
        return SqliteLeaderboardStore.Open(folder);
    }

    /// <summary><c>$XDG_DATA_HOME/twinlink-leaderboard</c>, by default <c>~/.local/share/twinlink-leaderboard</c>.</summary>
    public static string DefaultDataDir()
    {
        var home = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(home))
            home = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(home, "twinlink-leaderboard");
    }

    /// <summary>A request that failed for a reason other than its store (<see cref="StoreFaults"/>): a request Kestrel
    /// could not read with the status it gives, else 500. The exception itself is logged by the handler.</summary>
    private static Task Failed(HttpContext context) =>
        (context.Features.Get<IExceptionHandlerFeature>()?.Error is BadHttpRequestException bad
            ? Json.Error(bad.StatusCode, "the request cannot be read")
            : Json.Error(500, "the server failed to answer")).ExecuteAsync(context);

    /// <summary>An error answered without a body (no route, a method the route does not take) gets the JSON one
    /// every other error has.</summary>
    private static Task ErrorPage(StatusCodeContext page)
    {
        var response = page.HttpContext.Response;
        var message = response.StatusCode switch
        {
            404 => "there is nothing here; the interface is described at " + Document.Path,
            405 => "this method is not taken here" + (response.Headers.Allow.Count > 0 ? "; the methods are " + response.Headers.Allow : ""),
            _ => ReasonPhrases.GetReasonPhrase(response.StatusCode).ToLowerInvariant(),
        };
        return Json.Error(response.StatusCode, message).ExecuteAsync(page.HttpContext);
    }

    private static void Forwarding(ForwardedHeadersOptions forwarding, IOptions<LeaderboardSettings> settings)
    {
        forwarding.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
        forwarding.KnownProxies.Clear();
        forwarding.KnownIPNetworks.Clear();
        foreach (var network in settings.Value.ProxyNetworks()) forwarding.KnownIPNetworks.Add(network);
        // Each proxy of a chain of known ones is unwound; the first address that is not a known proxy is the client's.
        forwarding.ForwardLimit = null;
    }

    private static RateLimitPartition<string> Window(string key, int limit, HttpContext context) =>
        RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = limit,
            Window = TimeSpan.FromSeconds(Settings(context).RateWindowSeconds),
            QueueLimit = 0,
        });

    private static LeaderboardSettings Settings(HttpContext context) =>
        context.RequestServices.GetRequiredService<IOptions<LeaderboardSettings>>().Value;

    private static async ValueTask Rejected(OnRejectedContext rejected, CancellationToken cancel)
    {
        var response = rejected.HttpContext.Response;
        var wait = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter)
            ? retryAfter : TimeSpan.FromSeconds(Settings(rejected.HttpContext).RateWindowSeconds);
        response.Headers.RetryAfter = RetryAnswer.Seconds(wait);
        await Json.Error(429, "too many requests; try again later").ExecuteAsync(rejected.HttpContext);
    }
}
