namespace Twinlink.Leaderboard.Storage;

public sealed partial class SqliteLeaderboardStore
{
    /// <summary>The players of the board's bands of the top level, which the rank triggers keep counted: a row or two.</summary>
    private static readonly string CountPlayers =
        $"SELECT coalesce(sum(players), 0) FROM score_bands WHERE board = $board AND level = {TopLevel}";

    public Task<long> PlayersAsync(string board) => Read(session => (long)session.Scalar(CountPlayers, ("$board", board))!);
}
