namespace Twinlink.Leaderboard.Storage;

/// <summary>The games the server issues for ranked play: each belongs to one player and one board, plays the seed the
/// server chose, may be posted once and only before it expires. A posted game keeps the figures a later review of
/// its score would look at. Both stores implement it.</summary>
public interface IIssuedGameStore
{
    /// <summary>Keeps a newly issued game; its id is new.</summary>
    Task IssueGameAsync(IssuedGame game);

    /// <summary>Marks the game posted by <paramref name="player"/> at <paramref name="at"/> with the figures of its
    /// replay, when it was issued to that player for <paramref name="board"/> with <paramref name="seed"/>, has not
    /// been posted and has not expired; else says which of these it fails, and changes nothing. A replay that names
    /// no game (null) was not issued.</summary>
    Task<ClaimResult> ClaimGameAsync(string? game, long player, string board, int seed, DateTimeOffset at, GameReview review);
}

public sealed record IssuedGame(string Id, long Player, string Board, int Seed, DateTimeOffset Issued, DateTimeOffset Expires);

/// <summary>What a posted game's replay reached: its score, its length in steps (60 a second), the presses a person
/// gave per minute of play, and the fewest steps between two removals (null with fewer than two).</summary>
public sealed record GameReview(long Score, int Steps, double InputsPerMinute, int? LeastRemovalGap);

public enum ClaimResult { Claimed, NotIssued, OtherPlayer, AlreadyPosted, OtherBoard, OtherSeed, Expired }

internal static class IssuedGames
{
    /// <summary>How long an expired game that was never posted is kept, so a late post is told it expired.</summary>
    public static readonly TimeSpan KeptAfterExpiry = TimeSpan.FromDays(1);

    /// <summary>The reason a post is refused with, for every result but <see cref="ClaimResult.Claimed"/>.</summary>
    public static string Reason(ClaimResult result) => result switch
    {
        ClaimResult.NotIssued => "the game was not issued by this server",
        ClaimResult.OtherPlayer => "the game was issued to another player",
        ClaimResult.AlreadyPosted => "the game was already posted",
        ClaimResult.OtherBoard => "the game was issued for another board",
        ClaimResult.OtherSeed => "the replay's seed is not the one issued",
        ClaimResult.Expired => "the game expired",
        _ => throw new ArgumentOutOfRangeException(nameof(result), result, "a claimed game is not refused"),
    };
}
