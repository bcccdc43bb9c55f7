using System.Buffers.Binary;
using System.Buffers.Text;
using System.Globalization;
using System.Security.Cryptography;
using Microsoft.Extensions.Options;
using Twinlink.Leaderboard.Storage;

namespace Twinlink.Leaderboard.Api;

/// <summary>Ranked games the server issues: <c>POST /v1/games {"board"}</c> with the token answers the game's id, the
/// seed it plays (from a cryptographic source, so no one can search boards ahead) and when it expires. A score post
/// is taken only for a game issued to the same player, for its board and seed, once, before it expires.</summary>
internal static class Games
{
    public static void Map(WebApplication app) =>
        app.MapPost("/v1/games", Issue).WithTags("Scores").WithSummary("Issues a ranked game: its id and seed")
            .Accepts<GameBody>("application/json").Produces<IssuedAnswer>(201);

    private static async Task<IResult> Issue(HttpRequest request, PlayerTokens tokens, IIssuedGameStore games,
        Admission admission, IOptions<LeaderboardSettings> settings, TimeProvider clock, DailyBoards daily)
    {
        if (await tokens.AuthenticateAsync(request) is not { } player) return Endpoints.Unauthorized();
        var (issued, wait) = await admission.TryIssueGameAsync(player);
        if (!issued)
            return Json.Retry(429, "too many games were asked for in this window; try again later", wait);
        var (body, refusal) = await Json.ReadAsync<GameBody>(request, Json.MaxNameBodyBytes);
        if (body is null) return refusal!;
        if (body.Board == DailyBoards.Today) return await daily.IssueAsync(player);
        if (!Boards.IsKnown(body.Board)) return Json.Error(400, Boards.UnknownForGames);
        var now = DateTimeOffset.FromUnixTimeMilliseconds(clock.GetUtcNow().ToUnixTimeMilliseconds());
        var game = new IssuedGame(NewId(), player, body.Board!, BinaryPrimitives.ReadInt32LittleEndian(RandomNumberGenerator.GetBytes(4)),
            now, now.AddMinutes(settings.Value.GameMinutes));
        await games.IssueGameAsync(game);
        return Issued(game);
    }

    /// <summary>A new game's id: 128 random bits.</summary>
    public static string NewId() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(16));

    /// <summary>The answer to an issue: 201 with the game.</summary>
    public static IResult Issued(IssuedGame game) =>
        Results.Json(new IssuedAnswer(game.Id, game.Seed, game.Board, Json.Time(game.Expires)), statusCode: 201);
}

internal sealed record GameBody(string? Board);
