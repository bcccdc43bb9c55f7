namespace Twinlink.Leaderboard.Storage;

/// <summary>Where players and their best scores are kept. Each player has at most one best score per board; boards
/// are ordered by score, highest first, then by the time the best was reached, earlier first, then by player id, so
/// every rank is unique. Times are kept to the millisecond.</summary>
public interface ILeaderboardStore : IAsyncDisposable
{
    /// <summary>Adds a player, or returns null when another player has the same name in any case.</summary>
    Task<long?> AddPlayerAsync(string name, byte[] tokenHash);

    Task<PlayerRecord?> FindPlayerAsync(long id);

    Task<RenameResult> RenameAsync(long id, string name);

    /// <summary>Keeps <paramref name="score"/> as the player's best on the board when it beats the best so far (a
    /// lower or equal score leaves the best and its time alone), and returns the best, its rank and the board's number
    /// of players after that.</summary>
    Task<Standing> SubmitAsync(string board, long player, long score, DateTimeOffset at);

    Task<IReadOnlyList<RankedEntry>> TopAsync(string board, int count);

    /// <summary>The number of players with a best score on <paramref name="board"/>: a count the store keeps, read
    /// without going through the board.</summary>
    Task<long> PlayersAsync(string board);

    /// <summary>The player's entry with up to <paramref name="reach"/> entries on each side, or null when the player
    /// has no score on the board.</summary>
    Task<Neighbourhood?> AroundAsync(string board, long player, int reach);

    /// <summary>Adds many players, each with a best score on one board, in bulk; returns their ids in order.</summary>
    Task<IReadOnlyList<long>> AddManyAsync(IReadOnlyList<SeedPlayer> players);
}

public sealed record PlayerRecord(long Id, string Name, byte[] TokenHash);

public enum RenameResult { Renamed, Taken, NoPlayer }

public sealed record Standing(long Best, DateTimeOffset At, long Rank, long Players);

public sealed record RankedEntry(long Rank, long Player, string Name, long Score, DateTimeOffset At);

public sealed record Neighbourhood(RankedEntry Entry, IReadOnlyList<RankedEntry> Above, IReadOnlyList<RankedEntry> Below);

public sealed record SeedPlayer(string Name, byte[] TokenHash, string Board, long Score, DateTimeOffset At);
