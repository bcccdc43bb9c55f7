using System.Text.Json;
using Microsoft.Extensions.Options;
using Twinlink.Leaderboard.Api;
using Twinlink.Leaderboard.Storage;

namespace Twinlink.Leaderboard.Verification;

/// <summary>Stores what a checked replay reached, the same wherever it was checked: claims the issued game it names
/// (with the figures of its review), keeps the score as the player's best when it beats it, tells every server's
/// copy of the top when it reaches it, counts a day's board for the player's streak, and gives the answer the post
/// gets. A score equal to the best leaves the best and its
/// time alone, and a day counted twice is counted once, so storing a check again after a claim it made stores
/// nothing more.</summary>
public sealed class ScoreRecorder(ILeaderboardStore store, IIssuedGameStore games, TopCache tops, DailyBoards daily, TimeProvider clock,
    IOptions<Microsoft.AspNetCore.Http.Json.JsonOptions> json, ILogger<ScoreRecorder> log)
{
    /// <summary>Stores the score of <paramref name="check"/>, whose replay reached <paramref name="game"/>. With
    /// <paramref name="marks"/>, the issued game is marked as this check's before it is claimed, so a check taken
    /// again after its claim (a checker that stopped before it finished) stores its score rather than being told
    /// the game was posted, while any other post of the game is refused.</summary>
    public async Task<Recorded> RecordAsync(ScoreCheck check, VerifiedReplay game, IGameMarks? marks = null)
    {
        if (game.Board != check.Board)
        {
            log.LogInformation("Refused a replay from player {Id}: it plays {Played}, not {Claimed}", check.Player, game.Board, check.Board);
            return new(Error(422, $"the replay plays the board {game.Board}, not {check.Board}"), false);
        }
        var now = clock.GetUtcNow();
        var mark = game.Game is null || marks is null ? GameMark.New : await marks.MarkAsync(game.Game, check.Player, check.Id);
        var claim = mark == GameMark.Other ? ClaimResult.AlreadyPosted : await ClaimAsync(check, game, now);
        if (claim == ClaimResult.AlreadyPosted && mark == GameMark.Mine) claim = ClaimResult.Claimed;
        if (claim != ClaimResult.Claimed)
        {
            if (mark != GameMark.Other && marks is not null) await marks.ReleaseAsync(game.Game!, check.Player, check.Id);
            return new(Refused(check, IssuedGames.Reason(claim)), false);
        }
        var standing = await store.SubmitAsync(check.Board, check.Player, game.Score, now);
        await tops.PostedAsync(check.Board, standing, now);
        await daily.PostedAsync(check.Board, check.Player);
        return new(new CheckAnswer(201, Body(new PostedAnswer(game.Score, standing.Rank, standing.Best, standing.Players))), true);
    }

    /// <summary>The answer to a check refused for <paramref name="reason"/>, logged.</summary>
    public CheckAnswer Refused(ScoreCheck check, string reason)
    {
        var clean = Refusals.Clean(reason);
        log.LogInformation("Refused a replay from player {Id}: {Reason}", check.Player, clean);
        return Error(422, clean);
    }

    private Task<ClaimResult> ClaimAsync(ScoreCheck check, VerifiedReplay game, DateTimeOffset now) =>
        games.ClaimGameAsync(game.Game, check.Player, check.Board, game.Seed, now,
            game.Review ?? new GameReview(game.Score, 0, 0, null));

    private CheckAnswer Error(int status, string message) => new(status, Body(new ErrorAnswer(message)));

    private byte[] Body<T>(T answer) => JsonSerializer.SerializeToUtf8Bytes(answer, json.Value.SerializerOptions);
}

/// <summary>What storing a check gave: the answer, and whether the score was stored.</summary>
public sealed record Recorded(CheckAnswer Answer, bool Stored);

/// <summary>Whose an issued game is among the checks of one player: none's yet (now this one's), this check's
/// already, or another check's.</summary>
public enum GameMark { New, Mine, Other }

/// <summary>Marks of which check of a player may claim an issued game.</summary>
public interface IGameMarks
{
    Task<GameMark> MarkAsync(string game, long player, string check);

    /// <summary>Drops the mark of <paramref name="check"/> on the game when the game was not claimed.</summary>
    Task ReleaseAsync(string game, long player, string check);
}
