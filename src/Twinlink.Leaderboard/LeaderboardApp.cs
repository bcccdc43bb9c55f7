using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;
using Twinlink.Leaderboard.Api;
using Twinlink.Leaderboard.Storage;
using StackExchange.Redis;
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
        builder.Services.TryAddSingleton(TimeProvider.System);
        builder.Services.TryAddSingleton<ILeaderboardStore>(provider => OpenStore(provider.GetRequiredService<IConfiguration>()));
        builder.Services.TryAddSingleton(provider => (IIssuedGameStore)provider.GetRequiredService<ILeaderboardStore>());
        builder.Services.AddSingleton<TopCache>();
        builder.Services.TryAddSingleton<IReplayVerifier, GameReplayVerifier>();
        builder.Services.AddSingleton(provider => new VerificationPool(provider.GetRequiredService<IReplayVerifier>(),
            provider.GetRequiredService<IOptions<LeaderboardSettings>>().Value, provider.GetRequiredService<ILogger<VerificationPool>>()));
        builder.Services.AddRateLimiter(options =>
        {
            options.GlobalLimiter = PartitionedRateLimiter.CreateChained(
                PartitionedRateLimiter.Create<HttpContext, string>(ByPlayer),
                PartitionedRateLimiter.Create<HttpContext, string>(ByAddress));
            options.OnRejected = Rejected;
        });
        services?.Invoke(builder.Services);

        var app = builder.Build();
        app.UseExceptionHandler(failed => failed.Run(StoreFailed));
        app.UseRateLimiter();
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

    /// <summary>A request that failed: 503 when the store cannot be reached (it may come back), 500 otherwise. The
    /// exception itself is logged by the handler.</summary>
    private static Task StoreFailed(HttpContext context)
    {
        var error = context.Features.Get<IExceptionHandlerFeature>()?.Error;
        if (error is RedisException or SqliteException)
        {
            context.Response.Headers.RetryAfter = "5";
            return Json.Error(503, "the leaderboard store cannot be reached; try again later").ExecuteAsync(context);
        }
        return Json.Error(500, "the server failed to answer").ExecuteAsync(context);
    }

    private static bool IsScorePost(HttpRequest r) => HttpMethods.IsPost(r.Method) && r.Path == "/v1/scores";

    private static bool IsGameIssue(HttpRequest r) => HttpMethods.IsPost(r.Method) && r.Path == "/v1/games";

    private static bool IsNameChange(HttpRequest r) =>
        (HttpMethods.IsPost(r.Method) && r.Path == "/v1/players") || (HttpMethods.IsPut(r.Method) && r.Path == "/v1/players/me/name");

    /// <summary>Score posts per token: a player's own token always falls in the same window, and a made-up token
    /// cannot use up a real player's.</summary>
    private static RateLimitPartition<string> ByPlayer(HttpContext context) =>
        IsScorePost(context.Request)
            ? Window("player " + context.Request.Headers.Authorization, Settings(context).ScorePostsPerPlayer, context)
            : IsGameIssue(context.Request)
                ? Window("game " + context.Request.Headers.Authorization, Settings(context).GamesPerPlayer, context)
                : RateLimitPartition.GetNoLimiter("");

    private static RateLimitPartition<string> ByAddress(HttpContext context)
    {
        var address = context.Connection.RemoteIpAddress?.ToString() ?? "unknown";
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
        response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
        await Json.Error(429, "too many requests; try again later").ExecuteAsync(rejected.HttpContext);
    }
}
