using System.Text.Json;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Twinlink.Leaderboard.Storage;

namespace Twinlink.Leaderboard.Api;

/// <summary><c>GET /healthz</c>: 200 <c>{"status": "healthy"}</c> while the store answers a read, else 503 with
/// <c>{"error": …}</c>, within <see cref="Timeout"/>, so a load balancer or an orchestrator can tell a server that can
/// take posts from one that cannot.</summary>
internal static class Health
{
    public const string Path = "/healthz";

    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(3);

    public static void Add(IServiceCollection services) =>
        services.AddHealthChecks().AddCheck<StoreCheck>("store", timeout: Timeout);

    public static void Map(WebApplication app) =>
        app.MapHealthChecks(Path, new HealthCheckOptions { ResponseWriter = Write }).WithTags("Operations");

    private static Task Write(HttpContext context, HealthReport report)
    {
        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.Headers.CacheControl = "no-store";
        object body = report.Status == HealthStatus.Healthy
            ? new { status = "healthy" }
            : new { error = "the leaderboard store cannot be reached", status = "unhealthy" };
        return JsonSerializer.SerializeAsync(context.Response.Body, body, JsonSerializerOptions.Web, context.RequestAborted);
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
