namespace Twinlink.Leaderboard.Storage;

/// <summary>Top versions in the table <c>top_versions</c>: a row per board whose top changed, and the row of the
/// empty board for renames, which change every board. Servers on one file read the version with every top read, one
/// lookup of the primary key, so another server's change is seen by the next read.</summary>
public sealed partial class SqliteLeaderboardStore : ITopVersions
{
    private const string TopVersionsSchema = """
        CREATE TABLE IF NOT EXISTS top_versions (board TEXT PRIMARY KEY, version INTEGER NOT NULL) WITHOUT ROWID;
        """;

    private const string SelectTopVersion = "SELECT coalesce(sum(version), 0) FROM top_versions WHERE board IN ($board, '')";
    private const string BumpTopVersion = """
        INSERT INTO top_versions (board, version) VALUES ($board, 1)
        ON CONFLICT (board) DO UPDATE SET version = version + 1
        """;

    public ValueTask<long> TopVersionAsync(string board) =>
        new(Read(session => (long)session.Scalar(SelectTopVersion, ("$board", board))!));

    public Task TopChangedAsync(string? board) => Write(session => session.NonQuery(BumpTopVersion, ("$board", board ?? "")));
}
