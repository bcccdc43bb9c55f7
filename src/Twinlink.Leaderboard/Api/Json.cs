using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Twinlink.Leaderboard.Storage;

namespace Twinlink.Leaderboard.Api;

/// <summary>Request bodies read within a size cap, and the shapes of the answers.</summary>
internal static class Json
{
    /// <summary>The largest body of a name request; scores take <see cref="LeaderboardSettings.MaxBodyBytes"/>.</summary>
    public const int MaxNameBodyBytes = 4096;

    /// <summary>The content type of every answer, as <c>Results.Json</c> gives it.</summary>
    public const string ContentType = "application/json; charset=utf-8";

    /// <summary>Reads a JSON body of at most <paramref name="cap"/> bytes: the value, or the answer to give instead
    /// (413 past the cap, 400 for anything that is not a JSON object of the right shape). The body is parsed where the
    /// request's pipe holds it when it came in one piece, and copied once, at its own length, when not.</summary>
    public static async Task<(T? Value, IResult? Refusal)> ReadAsync<T>(HttpRequest request, int cap) where T : class
    {
        if (request.ContentLength > cap) return (null, TooLarge(cap));
        var body = request.BodyReader;
        while (true)
        {
            var read = await body.ReadAsync(request.HttpContext.RequestAborted);
            var buffer = read.Buffer;
            if (buffer.Length > cap)
            {
                body.AdvanceTo(buffer.End);
                return (null, TooLarge(cap));
            }
            if (!read.IsCompleted)
            {
                body.AdvanceTo(buffer.Start, buffer.End);
                continue;
            }
            try
            {
                var value = buffer.IsSingleSegment
                    ? JsonSerializer.Deserialize<T>(buffer.FirstSpan, JsonSerializerOptions.Web)
                    : JsonSerializer.Deserialize<T>(buffer.ToArray(), JsonSerializerOptions.Web);
                return value is null ? (null, Error(400, "the body is not a JSON object")) : (value, null);
            }
            catch (JsonException)
            {
                return (null, Error(400, "the body is not valid JSON"));
            }
            finally
            {
                body.AdvanceTo(buffer.End);
            }
        }
    }

    public static IResult Error(int status, string message) => Results.Json(new ErrorAnswer(message), statusCode: status);

    /// <summary>An error that may pass: 429 or 503 with <c>Retry-After</c> in whole seconds, at least one.</summary>
    public static IResult Retry(int status, string message, TimeSpan wait) => new RetryAnswer(Error(status, message), wait);

    public static EntryAnswer Entry(RankedEntry e) =>
        new(e.Rank, e.Player.ToString(CultureInfo.InvariantCulture), e.Name, e.Score, Time(e.At));

    /// <summary>A time as the answers give it: ISO-8601 UTC to the millisecond.</summary>
    public static string Time(DateTimeOffset at) =>
        at.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    private static IResult TooLarge(int cap) => Error(413, $"the body is larger than {cap} bytes");
}

internal sealed class RetryAnswer(IResult error, TimeSpan wait) : IResult
{
    public Task ExecuteAsync(HttpContext context)
    {
        context.Response.Headers.RetryAfter = Seconds(wait);
        return error.ExecuteAsync(context);
    }

    public static string Seconds(TimeSpan wait) =>
        Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
}

internal sealed record NameBody(string? Name);

internal sealed record ScoreBody(string? Board, string? Replay);
