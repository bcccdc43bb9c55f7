namespace Twinlink.Leaderboard.Storage;

/// <summary>Ranks from counts per score band. The table <c>score_bands</c> holds, for every board, how many players
/// have their best in each band of each level: level 0 counts each score, level L the scores <c>score >> 8L</c>
/// (bands of 256, 65,536 and 16,777,216 scores). The players above a score are those of the higher bands beside it
/// under the same band of the next level, level by level, and of the higher bands of the top level: a few short
/// index ranges however large the board. Triggers on <c>scores</c> keep the counts in the transaction that writes a
/// best, whatever program writes the file; a file written before them gets both when it is opened.</summary>
public sealed partial class SqliteLeaderboardStore
{
    private const int BandBits = 8;
    private const int TopLevel = 3;

    private const string ScoreBandsSchema = """
        CREATE TABLE score_bands (
            board TEXT NOT NULL,
            level INTEGER NOT NULL,
            band INTEGER NOT NULL,
            players INTEGER NOT NULL,
            PRIMARY KEY (board, level, band)) WITHOUT ROWID;
        """;

    private static readonly int[] Levels = [.. Enumerable.Range(0, TopLevel + 1)];

    private static readonly string ScoreBandTriggers = $"""
        CREATE TRIGGER score_bands_insert AFTER INSERT ON scores BEGIN
            {Count("new", +1)}
        END;
        CREATE TRIGGER score_bands_update AFTER UPDATE OF board, score ON scores BEGIN
            {Count("old", -1)}
            {Count("new", +1)}
        END;
        CREATE TRIGGER score_bands_delete AFTER DELETE ON scores BEGIN
            {Count("old", -1)}
        END;
        """;

    private static readonly string FillScoreBands =
        "INSERT INTO score_bands SELECT board, 0, score, count(*) FROM scores GROUP BY board, score;"
        + string.Concat(Levels.Skip(1).Select(level =>
            $"INSERT INTO score_bands SELECT board, {level}, band >> {BandBits}, sum(players) FROM score_bands "
            + $"WHERE level = {level - 1} GROUP BY board, band >> {BandBits};"));

    /// <summary>1 + the players tied on score before ($at, $player), + those in higher bands, level by level.</summary>
    private static readonly string SelectRank =
        "SELECT 1 + (SELECT count(*) FROM scores WHERE board = $board AND score = $score AND (at, player) < ($at, $player))"
        + string.Concat(Levels.Select(level =>
            $" + (SELECT coalesce(sum(players), 0) FROM score_bands WHERE board = $board AND level = {level}"
            + $" AND band > {Band("$score", level)}"
            + (level < TopLevel ? $" AND band <= ({Band("$score", level)} | {(1 << BandBits) - 1}))" : ")")));

    private static string Band(string score, int level) => level == 0 ? score : $"({score} >> {level * BandBits})";

    /// <summary>The statements of a trigger that add <paramref name="change"/> to the bands of the row
    /// <paramref name="row"/> (<c>new</c> or <c>old</c>).</summary>
    private static string Count(string row, int change) => change > 0
        ? "INSERT INTO score_bands (board, level, band, players) VALUES "
          + string.Join(", ", Levels.Select(level => $"({row}.board, {level}, {Band(row + ".score", level)}, 1)"))
          + " ON CONFLICT DO UPDATE SET players = players + 1;"
        : string.Concat(Levels.Select(level =>
            $"UPDATE score_bands SET players = players - 1 WHERE board = {row}.board AND level = {level} AND band = {Band(row + ".score", level)};"));

    /// <summary>Makes the table and its triggers, and counts the scores already stored, in one transaction.</summary>
    private static void AddScoreBands(Session session)
    {
        // Looked for in the writing transaction, so servers that open a new file at once add the table once.
        using var transaction = session.Begin();
        if ((long)session.Scalar("SELECT count(*) FROM sqlite_schema WHERE type = 'table' AND name = 'score_bands'")! == 0)
            session.Execute(ScoreBandsSchema + ScoreBandTriggers + FillScoreBands);
        transaction.Commit();
        session.Transaction = null;
    }

    private static long RankOf(Session session, string board, long player, long score, long at) =>
        (long)session.Scalar(SelectRank, ("$board", board), ("$score", score), ("$at", at), ("$player", player))!;
}
