namespace Twinlink.Leaderboard.Storage;

public sealed partial class RedisLeaderboardStore
{
    /// <summary>The length of the board's order, which Redis keeps.</summary>
    public Task<long> PlayersAsync(string board) => _db.SortedSetLengthAsync(OrderKey(board));
}
