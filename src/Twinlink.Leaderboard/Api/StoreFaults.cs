using Microsoft.Data.Sqlite;
using StackExchange.Redis;

namespace Twinlink.Leaderboard.Api;

/// <summary>Answers a request whose store could not be reached with 503 and <c>Retry-After</c>: a store that refuses
/// the connection, fails it, or does not answer in time may come back. The log gets one line when an outage starts,
/// without a stack trace: faults closer than <see cref="Quiet"/> to the one before belong to the same outage.</summary>
internal sealed class StoreFaults(TimeProvider clock, ILogger<StoreFaults> log)
{
    public static readonly TimeSpan Quiet = TimeSpan.FromSeconds(30);

    private readonly Lock _gate = new();
    private long _lastFault = long.MinValue;

    public async Task Handle(HttpContext context, RequestDelegate next)
    {
        try
        {
            await next(context);
        }
        catch (Exception e) when (IsStoreFault(e) && !context.Response.HasStarted)
        {
            Note(e);
            context.Response.Clear();
            context.Response.Headers.RetryAfter = "5";
            await Json.Error(503, "the leaderboard store cannot be reached; try again later").ExecuteAsync(context);
        }
    }

    /// <summary>True for a store that is away or slow. A cluster's answer that the keys are in several slots, or
    /// belong to another node (a redirection the client did not follow), is a fault of this server, not an outage.</summary>
    public static bool IsStoreFault(Exception e) =>
        (e is RedisException or RedisTimeoutException or SqliteException) && !Misrouted(e);

    private static bool Misrouted(Exception e) =>
        e is RedisServerException answer && (answer.Message.StartsWith("CROSSSLOT", StringComparison.Ordinal)
            || answer.Message.StartsWith("MOVED ", StringComparison.Ordinal) || answer.Message.StartsWith("ASK ", StringComparison.Ordinal));

    /// <summary>Logs <paramref name="e"/> when it starts an outage.</summary>
    public void Note(Exception e)
    {
        var now = clock.GetTimestamp();
        lock (_gate)
        {
            var first = _lastFault == long.MinValue || clock.GetElapsedTime(_lastFault, now) > Quiet;
            _lastFault = now;
            if (!first) return;
        }
        log.LogWarning("The leaderboard store cannot be reached ({Fault}: {Message}); requests are answered 503 until it is back",
            e.GetType().Name, Refusals.Clean(e.Message));
    }
}
