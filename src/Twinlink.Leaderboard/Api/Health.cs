using Microsoft.Extensions.Diagnostics.HealthChecks;
using Twinlink.Leaderboard.Storage;

namespace Twinlink.Leaderboard.Api;

/// <summary><c>GET /healthz</c>: 200 <c>{"status": "healthy"}</c> while the store answers a read within
/// <see cref="Timeout"/>, else 503 with <c>{"error": …}</c> as every error, so a load balancer or an orchestrator can
/// tell a server that can take posts from one that cannot.</summary>
internal static class Health
{
    public const string Path = "/healthz";

    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(3);

    public static void Add(IServiceCollection services) =>
        services.AddHealthChecks().AddCheck<StoreCheck>("store", timeout: Timeout);

    public static void Map(WebApplication app) =>
        app.MapGet(Path, Check).WithTags("Operations").WithSummary("Whether the server can reach its store")
            .Produces<HealthAnswer>();

    private static async Task<IResult> Check(HealthCheckService health, HttpContext context)
    {
        context.Response.Headers.CacheControl = "no-store";
        var report = await health.CheckHealthAsync(context.RequestAborted);
        return report.Status == HealthStatus.Healthy
            ? Results.Json(new HealthAnswer("healthy"))
            : Json.Error(503, "the leaderboard store cannot be reached");
    }

    /// <summary>Reads a player who is never given (ids start at 1): a round trip to the store and nothing more. A
    /// fault is logged as a request's is, once an outage.</summary>
    private sealed class StoreCheck(ILeaderboardStore store, StoreFaults faults) : IHealthCheck
    {
        public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancel = default)
        {
            try
            {
                await store.FindPlayerAsync(0).WaitAsync(cancel);
                return HealthCheckResult.Healthy();
            }
            catch (Exception e) when (StoreFaults.IsStoreFault(e) || (e is OperationCanceledException && cancel.IsCancellationRequested))
            {
                faults.Note(e);
                return HealthCheckResult.Unhealthy(e.GetType().Name);
            }
        }
    }
}
