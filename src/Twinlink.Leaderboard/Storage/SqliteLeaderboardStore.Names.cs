namespace Twinlink.Leaderboard.Storage;

/// <summary>Names are compared by their skeleton (<see cref="PlayerNames.Skeleton"/>), kept in the column
/// <c>name_skeleton</c>; a name whose skeleton another player holds is taken. The column is not unique: players
/// stored before it came may share one, and keep their names.</summary>
public sealed partial class SqliteLeaderboardStore
{
    private const string SelectWithoutSkeleton = "SELECT id, name FROM players WHERE name_skeleton IS NULL";
    private const string SetSkeleton = "UPDATE players SET name_skeleton = $skeleton WHERE id = $id";

    /// <summary>Adds the column to a database written before it, and gives every player without one its skeleton.</summary>
    private static void AddSkeletons(Session session)
    {
        // Looked for in the writing transaction, so servers that open a file at once add the column once.
        using var transaction = session.Begin();
        using (var columns = session.Query("SELECT count(*) FROM pragma_table_info('players') WHERE name = 'name_skeleton'"))
        {
            columns.Read();
            if (columns.GetInt64(0) == 0) session.Execute("ALTER TABLE players ADD COLUMN name_skeleton TEXT");
        }
        session.Execute("CREATE INDEX IF NOT EXISTS players_skeleton ON players (name_skeleton)");
        var missing = new List<(long Id, string Name)>();
        using (var reader = session.Query(SelectWithoutSkeleton))
            while (reader.Read()) missing.Add((reader.GetInt64(0), reader.GetString(1)));
        foreach (var (id, name) in missing) session.NonQuery(SetSkeleton, ("$skeleton", PlayerNames.Skeleton(name)), ("$id", id));
        transaction.Commit();
        session.Transaction = null;
    }
}
