using System.Buffers.Text;
using Twinlink.Leaderboard.Storage;
using Twinlink.Leaderboard.Verification;

namespace Twinlink.Leaderboard.Api;

/// <summary>A score post whose check takes longer than <see cref="LeaderboardSettings.CheckWaitSeconds"/> (on a server
/// run with <c>--role api</c>) is answered 202 with <c>Location: /v1/scores/checks/ID</c> and <c>Retry-After</c>;
/// <c>GET</c> of it with the posting player's token answers 202 while the check runs, then what the post would have
/// been answered: 201 with the score, or the refusal.</summary>
internal static class Checks
{
    public const string Path = "/v1/scores/checks/";

    /// <summary>How long a client is asked to wait before it asks again.</summary>
    public static readonly TimeSpan Poll = TimeSpan.FromSeconds(1);

    public static void Map(WebApplication app) =>
        app.MapGet(Path + "{id}", Read).WithTags("Scores")
            .WithSummary("The answer of a score post that was answered 202, once its check is done")
            .Produces<PostedAnswer>(201).Produces<PendingAnswer>(202);

    /// <summary>The answer of the post or read of the check <paramref name="id"/>.</summary>
    public static IResult Answer(string id, CheckAnswer answer) =>
        answer.IsPending
            ? new PendingResult(Path + id, Results.Json(new PendingAnswer(id), statusCode: 202))
            : Results.Text(answer.Body, Json.ContentType, answer.Status);

    private static async Task<IResult> Read(string id, HttpRequest request, PlayerTokens tokens, IScoreChecks checks)
    {
        if (await tokens.AuthenticateAsync(request) is not { } player) return Endpoints.Unauthorized();
        // Only ids this server could have made are looked up: 128 bits in base64url.
        if (id.Length != 22 || !Base64Url.IsValid(id, out var bytes) || bytes != 16
            || await checks.ReadAsync(id, player) is not { } answer)
            return Json.Error(404, "no such check of this player");
        return Answer(id, answer);
    }

    /// <summary>202 with where to ask and when.</summary>
    private sealed class PendingResult(string location, IResult body) : IResult
    {
        public Task ExecuteAsync(HttpContext context)
        {
            context.Response.Headers.Location = location;
            context.Response.Headers.RetryAfter = RetryAnswer.Seconds(Poll);
            return body.ExecuteAsync(context);
        }
    }
}

/// <summary>The answer while a score's check runs: the check's id, whose answer is read at
/// <c>/v1/scores/checks/ID</c>.</summary>
internal sealed record PendingAnswer(string Check);
