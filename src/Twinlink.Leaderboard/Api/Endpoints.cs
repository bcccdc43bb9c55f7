/*
 * Maps the public routes for players, scores and boards, and answers them. Each handler runs its
 * checks from cheap to costly and returns at the first refusal, so the store or the replay check
 * is reached only with input that passed. Writes by an existing player start with PlayerTokens,
 * while the board reads need no token. Expected refusals are returned as results. Store failures
 * are left to propagate as exceptions, which StoreFaults.Handle turns into 503 for the requests it
 * wraps.
 */
using System.Globalization;
using Microsoft.Extensions.Options;
using Twinlink.Leaderboard.Storage;
using Twinlink.Leaderboard.Verification;

namespace Twinlink.Leaderboard.Api;

/// <summary>The HTTP interface (docs/server.md).</summary>
internal static class Endpoints
{
    /// <summary>
    /// Tied to the cache's size, so the range a client may ask for changes along with it.
    /// </summary>
    private const int MaxTop = TopCache.Size;
    private const int DefaultTop = 10;
    private const int Reach = 5;

    /// <summary>
    /// The handlers take the raw HttpRequest and return IResult, so the body and answer types have
    /// to be declared here for the OpenAPI document to know them.
    /// </summary>
    public static void Map(WebApplication app)
    {
        app.MapPost("/v1/players", Register).RequireRateLimiting(Limits.NameChanges).WithTags("Players").WithSummary("Registers a player under a name")
            .Accepts<NameBody>("application/json").Produces<RegisteredAnswer>(201);
        app.MapPut("/v1/players/me/name", Rename).RequireRateLimiting(Limits.NameChanges).WithTags("Players").WithSummary("Renames the player of the token")
            .Accepts<NameBody>("application/json").Produces<RenamedAnswer>();
        app.MapPost("/v1/scores", PostScore).RequireRateLimiting(Limits.ScorePosts).WithTags("Scores")
            .WithSummary("Posts the replay of an issued game; the server plays it again and stores its score")
            .Accepts<ScoreBody>("application/json").Produces<PostedAnswer>(201).Produces<PendingAnswer>(202);
        app.MapGet("/v1/leaderboards/{board}", Top).WithTags("Boards").WithSummary("The top of a board")
            .Produces<TopAnswer>();
        app.MapGet("/v1/leaderboards/{board}/players/{id}", Around).WithTags("Boards")
            .WithSummary("A player's rank on a board, with the players above and below").Produces<AroundAnswer>();
        Checks.Map(app);
        Games.Map(app);
        DailyBoards.Map(app);
    }

    /// <summary>
    /// The store is given only the hash. The secret leaves the server in this one answer, joined to
    /// the id, and cannot be read back later.
    /// </summary>
    private static async Task<IResult> Register(HttpRequest request, ILeaderboardStore store, ILogger<Program> log)
    {
        var (body, refusal) = await Json.ReadAsync<NameBody>(request, Json.MaxNameBodyBytes);
        if (body is null) return refusal!;
        var name = PlayerNames.Check(body.Name, out var error);
        if (name is null) return Json.Error(400, error);
        var (secret, hash) = Tokens.NewSecret();
        var id = await store.AddPlayerAsync(name, hash);
        if (id is null) return Json.Error(409, "the name is taken");
        log.LogInformation("Player {Id} registered", id);
        return Results.Json(new RegisteredAnswer(Id(id.Value), Tokens.Join(id.Value, secret)), statusCode: 201);
    }

    private static async Task<IResult> Rename(HttpRequest request, ILeaderboardStore store, PlayerTokens tokens, TopCache tops)
    {
        if (await tokens.AuthenticateAsync(request) is not { } player) return Unauthorized();
        var (body, refusal) = await Json.ReadAsync<NameBody>(request, Json.MaxNameBodyBytes);
        if (body is null) return refusal!;
        var name = PlayerNames.Check(body.Name, out var error);
        if (name is null) return Json.Error(400, error);
        // Any result other than Renamed or Taken is answered like a bad token.
        return await store.RenameAsync(player, name) switch
        {
            RenameResult.Renamed => await Renamed(tops, player, name),
            RenameResult.Taken => Json.Error(409, "the name is taken"),
            _ => Unauthorized(),
        };
    }

    private static async Task<IResult> Renamed(TopCache tops, long id, string name)
    {
        // Runs only after the store has taken the new name, and is awaited so that the cache is
        // told before the client gets its answer.
        await tops.RenamedAsync();
        return Results.Json(new RenamedAnswer(Id(id), name));
    }

    private static async Task<IResult> PostScore(HttpRequest request, PlayerTokens tokens, IScoreChecks checks,
        Admission admission, IOptions<LeaderboardSettings> settings, DailyBoards daily)
    {
        if (await tokens.AuthenticateAsync(request) is not { } player) return Unauthorized();
        var (body, refusal) = await Json.ReadAsync<ScoreBody>(request, settings.Value.MaxBodyBytes);
        if (body is null) return refusal!;
        // Besides the known boards this takes dated ones still kept: with DailyDays at 7 and today
        // the 10th, the 4th to the 10th pass. Refusals up to here cost the player nothing, since
        // admission comes later.
        if (!daily.Has(body.Board)) return Json.Error(400, Boards.Unknown);
        if (string.IsNullOrEmpty(body.Replay)) return Json.Error(400, "the body has no replay");

        var steps = ReplayCost.Steps(body.Replay);
        // The cost is worked out before the replay is played, and counts against both the player
        // and the address key, which for IPv6 is a whole /64.
        var (ticket, wait) = await admission.TryAdmitAsync(player, Limits.AddressKey(request.HttpContext), steps);
        if (ticket is null) return Json.Retry(429, "too many posts or replayed steps in this window; try again later", wait);
        var check = new ScoreCheck(Games.NewId(), player, body.Board!, body.Replay);
        try
        {
            var answer = await checks.CheckAsync(check, steps, request.HttpContext.RequestAborted);
            // Null means that the check was not taken on, so the ticket is given back. Any other
            // answer leaves it spent.
            if (answer is null)
            {
                ticket.Refund();
                return Json.Retry(503, "too many replays are waiting to be verified", TimeSpan.FromSeconds(1));
            }
            return Checks.Answer(check.Id, answer);
        }
        catch
        {
            // A post the server could not take (a store away, a client gone) does not count against its player.
            ticket.Refund();
            // Rethrown so that a store fault can still become a 503 further out.
            throw;
        }
    }

    private static async Task<IResult> Top(string board, string? top, TopCache tops, DailyBoards daily)
    {
        if (!daily.Has(board)) return Json.Error(404, "no such board");
        var count = DefaultTop;
        // NumberStyles.None takes digits only, so "+5", "-1" and " 5" are refused like 0. Without
        // the parameter, count stays at DefaultTop.
        if (top is not null && (!int.TryParse(top, NumberStyles.None, CultureInfo.InvariantCulture, out count) || count is < 1 or > MaxTop))
            return Json.Error(400, $"top is a whole number from 1 to {MaxTop}");
        // The body is already serialized, so the content type must be given by hand to match the
        // other answers.
        return Results.Bytes(await tops.TopBodyAsync(board, count), Json.ContentType);
    }

    private static async Task<IResult> Around(string board, string id, ILeaderboardStore store, DailyBoards daily)
    {
        if (!daily.Has(board)) return Json.Error(404, "no such board");
        // An id that is not a plain number is answered 404, as an unknown player, and not 400.
        if (!long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var player))
            return Json.Error(404, "no such player");
        var around = await store.AroundAsync(board, player, Reach);
        if (around is null) return Json.Error(404, "the player has no score on this board");
        return Results.Json(new AroundAnswer(Json.Entry(around.Entry), around.Above.Select(Json.Entry), around.Below.Select(Json.Entry)));
    }

    internal static IResult Unauthorized() => new UnauthorizedAnswer();

    /// <summary>
    /// Ids go out as decimal strings, the form Json.Entry uses and Around parses back.
    /// </summary>
    private static string Id(long id) => id.ToString(CultureInfo.InvariantCulture);

    /// <summary>401 with a JSON error and the scheme to use.</summary>
    private sealed class UnauthorizedAnswer : IResult
    {
        public Task ExecuteAsync(HttpContext context)
        {
            // Must be set before the error is executed, because writing the body starts the
            // response and fixes its headers.
            context.Response.Headers.WWWAuthenticate = "Bearer";
            return Json.Error(401, "a valid player token is needed: Authorization: Bearer TOKEN").ExecuteAsync(context);
        }
    }
}
