using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;
using Twinlink.Leaderboard.Api;
using Twinlink.Leaderboard.Storage;
using Twinlink.Leaderboard.Verification;

namespace Twinlink.Leaderboard;

/// <summary>Builds the server from its command line: <c>--urls</c> (default <see cref="DefaultUrl"/>),
/// <c>--data-dir DIR</c> for the SQLite store, <c>--store redis://HOST:PORT</c> for Redis instead, and the settings
/// of <see cref="LeaderboardSettings"/>. <paramref name="services"/> may add or replace services before the app is
/// built (the load tool hands in its own store and verifier).</summary>
public static class LeaderboardApp
{
    public const string DefaultUrl = "http://127.0.0.1:5180";

    public static WebApplication Build(string[] args, Action<IServiceCollection>? services = null)
    {
        var builder = WebApplication.CreateBuilder(args);
        if (string.IsNullOrEmpty(builder.Configuration[WebHostDefaults.ServerUrlsKey]))
            builder.WebHost.UseUrls(DefaultUrl);
        builder.Services.AddOptions<LeaderboardSettings>().BindConfiguration("Leaderboard");
        builder.WebHost.ConfigureKestrel((context, kestrel) =>
            Limits.Connections(kestrel, context.Configuration.GetSection("Leaderboard").Get<LeaderboardSettings>() ?? new()));
        // Kestrel logs each connection it closes over the cap: a flood of them would flood the log too.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel.Connections", LogLevel.Error);
        builder.Services.AddRequestDecompression();
        builder.Services.AddSingleton<Admission>();
        builder.Services.AddSingleton<StoreFaults>();
        builder.Services.TryAddSingleton(TimeProvider.System);
        builder.Services.TryAddSingleton<ILeaderboardStore>(provider => OpenStore(provider.GetRequiredService<IConfiguration>()));
        builder.Services.TryAddSingleton(provider => (IIssuedGameStore)provider.GetRequiredService<ILeaderboardStore>());
        builder.Services.TryAddSingleton(provider => (IDailyStore)provider.GetRequiredService<ILeaderboardStore>());
        builder.Services.AddSingleton<DailyBoards>();
        builder.Services.AddHostedService<DailyRetention>();
        builder.Services.AddSingleton<TopCache>();
        builder.Services.TryAddSingleton<IReplayVerifier, GameReplayVerifier>();
        builder.Services.AddSingleton(provider => new VerificationPool(provider.GetRequiredService<IReplayVerifier>(),
            provider.GetRequiredService<IOptions<LeaderboardSettings>>().Value, provider.GetRequiredService<ILogger<VerificationPool>>()));
        builder.Services.AddRateLimiter(options =>
        {
            // By address only: a player's own posts are counted by Admission once its token is checked, so no text
            // a client makes up becomes a key here.
            options.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(ByAddress);
            options.OnRejected = Rejected;
        });
        services?.Invoke(builder.Services);

        var app = builder.Build();
        app.UseExceptionHandler(failed => failed.Run(Failed));
        app.Use(app.Services.GetRequiredService<StoreFaults>().Handle);
        app.UseRateLimiter();
        app.UseRequestDecompression();
        Endpoints.Map(app);
        return app;
    }

    /// <summary>The store the configuration names: Redis for <c>--store redis://HOST:PORT</c>, else SQLite in
    /// <c>--data-dir</c> or the default data folder.</summary>
    public static ILeaderboardStore OpenStore(IConfiguration configuration)
    {
        var store = configuration["store"];
        if (!string.IsNullOrEmpty(store) && store != "sqlite")
            return RedisLeaderboardStore.ConnectAsync(new Uri(store)).GetAwaiter().GetResult();
        return SqliteLeaderboardStore.Open(configuration["data-dir"] ?? DefaultDataDir());
    }

    /// <summary><c>$XDG_DATA_HOME/twinlink-leaderboard</c>, by default <c>~/.local/share/twinlink-leaderboard</c>.</summary>
    public static string DefaultDataDir()
    {
        var home = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(home))
            home = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(home, "twinlink-leaderboard");
    }

    /// <summary>A request that failed for a reason other than its store (<see cref="StoreFaults"/>): 500. The
    /// exception itself is logged by the handler.</summary>
    private static Task Failed(HttpContext context) => Json.Error(500, "the server failed to answer").ExecuteAsync(context);

    private static bool IsScorePost(HttpRequest r) => HttpMethods.IsPost(r.Method) && r.Path == "/v1/scores";

    private static bool IsGameIssue(HttpRequest r) => HttpMethods.IsPost(r.Method) && r.Path == "/v1/games";

    private static bool IsNameChange(HttpRequest r) =>
        (HttpMethods.IsPost(r.Method) && r.Path == "/v1/players") || (HttpMethods.IsPut(r.Method) && r.Path == "/v1/players/me/name");

    private static RateLimitPartition<string> ByAddress(HttpContext context)
    {
        var address = Limits.AddressKey(context);
        if (IsScorePost(context.Request)) return Window("post " + address, Settings(context).ScorePostsPerAddress, context);
        if (IsNameChange(context.Request)) return Window("name " + address, Settings(context).NameChangesPerAddress, context);
        return RateLimitPartition.GetNoLimiter("");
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
