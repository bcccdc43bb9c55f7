/*
 * Stores players and their best score per board, and answers rank, top and neighbour queries. Open
 * prepares the file on one connection and then puts that connection into the idle bag. Public
 * methods hand a delegate to Read or Write, which rents a Session from the bag, runs the delegate
 * on it and puts it back; Write also holds the writer lock and commits a transaction around the
 * work. Session caches prepared commands by their SQL text and attaches the current transaction to
 * them. Results must be fully read inside the delegate, since the session may serve another caller
 * afterwards.
 */
using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Twinlink.Leaderboard.Storage;

/// <summary>Players and best scores in one SQLite file (WAL mode). Each connection keeps its statements prepared;
/// writes go one at a time through a lock so they never wait on SQLite's own busy handler. A rank is read from the
/// board's counts per score band (<c>score_bands</c>), so it costs a few index lookups at any size. Reads run on
/// several connections at once beside the one writer, each in a snapshot of its own.</summary>
public sealed partial class SqliteLeaderboardStore : ILeaderboardStore, IIssuedGameStore
{
    public const string FileName = "leaderboard.db";

    /// <summary>
    /// The index scores_order has the same order as the ranking: higher score first, then earlier
    /// time, then lower player id. The top, tie and neighbour queries depend on that order agreeing
    /// with the one in SelectRank, or ranks and lists would disagree.
    /// </summary>
    private const string Schema = """
        PRAGMA journal_mode = WAL;
        CREATE TABLE IF NOT EXISTS players (
            id INTEGER PRIMARY KEY,
            name TEXT NOT NULL,
            name_key TEXT NOT NULL UNIQUE,
            token_hash BLOB NOT NULL);
        CREATE TABLE IF NOT EXISTS scores (
            board TEXT NOT NULL,
            player INTEGER NOT NULL REFERENCES players (id),
            score INTEGER NOT NULL,
            at INTEGER NOT NULL,
            PRIMARY KEY (board, player)) WITHOUT ROWID;
        CREATE INDEX IF NOT EXISTS scores_order ON scores (board, score DESC, at, player);
        """;

    /// <summary>
    /// Entries reads these four columns by position, so their order must change together with it.
    /// </summary>
    private const string Entry = "SELECT s.player, p.name, s.score, s.at FROM scores s JOIN players p ON p.id = s.player ";

    /// <summary>
    /// Gives no row when another player holds the skeleton or the name key, which Scalar returns as
    /// null; callers take that null as a taken name.
    /// </summary>
    private const string InsertPlayer = """
        INSERT INTO players (name, name_key, name_skeleton, token_hash)
        SELECT $name, $key, $skeleton, $hash WHERE NOT EXISTS (SELECT 1 FROM players WHERE name_skeleton = $skeleton)
        ON CONFLICT (name_key) DO NOTHING RETURNING id
        """;
    private const string SelectPlayer = "SELECT name, token_hash FROM players WHERE id = $id";
    /// <summary>
    /// The first alternative compares with the row's present skeleton, so a player who shares one
    /// with somebody else can still change to a name of the same skeleton.
    /// </summary>
    private const string UpdateName = """
        UPDATE players SET name = $name, name_key = $key, name_skeleton = $skeleton
        WHERE id = $id
          AND (name_skeleton = $skeleton OR NOT EXISTS (SELECT 1 FROM players WHERE name_skeleton = $skeleton AND id != $id))
        """;
    private const string PlayerExists = "SELECT count(*) FROM players WHERE id = $id";
    /// <summary>
    /// Only a strictly higher score replaces the best. With 500 stored at time 10, another 500 at
    /// time 20 changes nothing, so the player keeps the earlier time and the better place among
    /// ties.
    /// </summary>
    private const string UpsertScore = """
        INSERT INTO scores (board, player, score, at) VALUES ($board, $player, $score, $at)
        ON CONFLICT (board, player) DO UPDATE SET score = excluded.score, at = excluded.at
        WHERE excluded.score > scores.score
        """;
    private const string SelectBest = "SELECT score, at FROM scores WHERE board = $board AND player = $player";
    private const string SelectEntry = Entry + "WHERE s.board = $board AND s.player = $player";
    private const string SelectTop = Entry + "WHERE s.board = $board ORDER BY s.score DESC, s.at, s.player LIMIT $n";
    /// <summary>
    /// This and the three queries after it return rows nearest to the player first, so LIMIT cuts
    /// off the farthest. For those above the player, that means the ranking order reversed.
    /// </summary>
    private const string SelectTiedBefore = Entry +
        "WHERE s.board = $board AND s.score = $score AND (s.at, s.player) < ($at, $player) ORDER BY s.at DESC, s.player DESC LIMIT $n";
    private const string SelectHigher = Entry +
        "WHERE s.board = $board AND s.score > $score ORDER BY s.score, s.at DESC, s.player DESC LIMIT $n";
    private const string SelectTiedAfter = Entry +
        "WHERE s.board = $board AND s.score = $score AND (s.at, s.player) > ($at, $player) ORDER BY s.at, s.player LIMIT $n";
    private const string SelectLower = Entry +
        "WHERE s.board = $board AND s.score < $score ORDER BY s.score DESC, s.at, s.player LIMIT $n";

    private readonly string _connectionString;
    /// <summary>
    /// A session is either in this bag or with one caller, which is what lets its cached commands
    /// be used without a lock.
    /// </summary>
    private readonly ConcurrentBag<Session> _idle = [];
    private readonly SemaphoreSlim _writer = new(1, 1);

    /// <summary>SQLite's memory statistics take one mutex of the whole process on every allocation, so reads on
    /// many connections queue on it; they are turned off before the first connection opens. When something else in
    /// the process opened SQLite first, the call is refused and the statistics stay on (slower, not wrong).</summary>
    static SqliteLeaderboardStore()
    {
        SQLitePCL.Batteries_V2.Init();
        MemoryStatisticsOff = SQLitePCL.raw.sqlite3_config(SQLitePCL.raw.SQLITE_CONFIG_MEMSTATUS, 0) == SQLitePCL.raw.SQLITE_OK;
    }

    private SqliteLeaderboardStore(string connectionString)
    {
        _connectionString = connectionString;
        _topVersions = new TopVersionsMap(connectionString);
    }

    /// <summary>Whether SQLite's memory statistics were turned off for this process.</summary>
    public static bool MemoryStatisticsOff { get; }

    /// <summary>Opens (and on first use creates) the store in <paramref name="dataDir"/>.</summary>
    public static SqliteLeaderboardStore Open(string dataDir)
    {
        // The folder must exist before the constructor runs, because the version map creates its
        // file there.
        Directory.CreateDirectory(dataDir);
        // The provider's pooling is off since _idle does that job and keeps the prepared commands
        // along with the connection.
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(dataDir, FileName),
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        };
        var store = new SqliteLeaderboardStore(builder.ToString());
        var session = store.NewSession();
        try
        {
            // The order matters: AddSkeletons alters players and AddScoreBands puts triggers on
            // scores, so both need the tables made here. This script also runs outside a
            // transaction, as SQLite cannot switch to WAL within one.
            session.Execute(Schema);
            session.Execute(GamesSchema);
            session.Execute(DailySchema);
            session.Execute(LimitsSchema);
            AddSkeletons(session);
            AddScoreBands(session);
            // A database that can be read but not written (a read-only file or folder, a newer format) would start a
            // server that refuses every post: a write that is rolled back finds it out now.
            var version = session.Scalar("PRAGMA user_version");
            session.Execute($"BEGIN IMMEDIATE; PRAGMA user_version = {version}; ROLLBACK;");
        }
        catch
        {
            session.Dispose();
            throw;
        }
        // The session joins the bag only after the whole setup succeeded; until then the catch
        // block owns it and closes it.
        store._idle.Add(session);
        return store;
    }

    public Task<long?> AddPlayerAsync(string name, byte[] tokenHash) => Write(session =>
    {
        var id = session.Scalar(InsertPlayer, ("$name", name), ("$key", PlayerNames.Key(name)),
            ("$skeleton", PlayerNames.Skeleton(name)), ("$hash", tokenHash));
        return id is null ? (long?)null : (long)id;
    });

    public Task<PlayerRecord?> FindPlayerAsync(long id) => Read(session =>
    {
        using var reader = session.Query(SelectPlayer, ("$id", id));
        return reader.Read() ? new PlayerRecord(id, reader.GetString(0), (byte[])reader[1]) : null;
    });

    public Task<RenameResult> RenameAsync(long id, string name) => Write(session =>
    {
        try
        {
            // Zero changed rows can mean an unknown id or a skeleton held by another player, so
            // PlayerExists is asked to tell them apart.
            var changed = session.NonQuery(UpdateName, ("$name", name), ("$key", PlayerNames.Key(name)),
                ("$skeleton", PlayerNames.Skeleton(name)), ("$id", id));
            if (changed > 0) return RenameResult.Renamed;
            return (long)session.Scalar(PlayerExists, ("$id", id))! == 0 ? RenameResult.NoPlayer : RenameResult.Taken;
        }
        catch (SqliteException e) when (e.SqliteErrorCode == 19)
        {
            // Error 19 is SQLite's constraint failure, raised here when the new name key collides
            // with the UNIQUE column though the skeletons differ.
            return RenameResult.Taken;
        }
    });

    /// <summary>The rank and the count are read in the transaction that wrote the best, so they are those of that commit.</summary>
    public Task<Standing> SubmitAsync(string board, long player, long score, DateTimeOffset at) => Write(session =>
    {
        session.NonQuery(UpsertScore, ("$board", board), ("$player", player), ("$score", score), ("$at", at.ToUnixTimeMilliseconds()));
        long best, bestAt;
        using (var reader = session.Query(SelectBest, ("$board", board), ("$player", player)))
        {
            // A row is there whether or not the upsert changed anything: it was inserted just now
            // or held an equal or higher best. An unknown player fails earlier, on the foreign
            // key.
            reader.Read();
            best = reader.GetInt64(0);
            bestAt = reader.GetInt64(1);
        }
        return new Standing(best, DateTimeOffset.FromUnixTimeMilliseconds(bestAt), RankOf(session, board, player, best, bestAt),
            (long)session.Scalar(CountPlayers, ("$board", board))!);
    });

    /// <summary>
    /// The zeros fill parameters that SelectTop does not mention; Entries binds the same set for
    /// each query it runs.
    /// </summary>
    public Task<IReadOnlyList<RankedEntry>> TopAsync(string board, int count) => Read(session =>
        (IReadOnlyList<RankedEntry>)Entries(session, SelectTop, board, 0, 0, 0, count, rank: 1, step: 1));

    public Task<Neighbourhood?> AroundAsync(string board, long player, int reach) => Read(session =>
    {
        // A player without a best on this board gets null. The snapshot keeps the rank and the
        // lists consistent, as a commit between two of these statements could otherwise shift the
        // ranks.
        long score, at;
        using (var reader = session.Query(SelectBest, ("$board", board), ("$player", player)))
        {
            if (!reader.Read()) return null;
            score = reader.GetInt64(0);
            at = reader.GetInt64(1);
        }
        var rank = RankOf(session, board, player, score, at);
        var entry = Entries(session, SelectEntry, board, score, at, player, 1, rank, 1)[0];
        // Ties fill the places above first, and higher scores only the rest. At rank 10 with reach
        // 3 and one tie before, the tie gets rank 9 and SelectHigher is asked for 2 rows from rank
        // 10 - 1 - 1 = 8 downwards, giving 8 and 7.
        var above = Entries(session, SelectTiedBefore, board, score, at, player, reach, rank - 1, -1);
        if (above.Count < reach)
            above.AddRange(Entries(session, SelectHigher, board, score, at, player, reach - above.Count, rank - 1 - above.Count, -1));
        var below = Entries(session, SelectTiedAfter, board, score, at, player, reach, rank + 1, 1);
        if (below.Count < reach)
            below.AddRange(Entries(session, SelectLower, board, score, at, player, reach - below.Count, rank + 1 + below.Count, 1));
        // The list was gathered outwards from the player as 9, 8, 7; reversing it gives 7, 8, 9,
        // the ranking order that below already has.
        above.Reverse();
        return new Neighbourhood(entry, above, below);
    }, snapshot: true);

    public Task<IReadOnlyList<long>> AddManyAsync(IReadOnlyList<SeedPlayer> players) => Write(session =>
    {
        var ids = new long[players.Count];
        for (var i = 0; i < players.Count; i++)
        {
            var p = players[i];
            // The batch is one transaction, so a taken name, including one repeated within the
            // batch, throws and undoes the players added before it.
            ids[i] = (long)(session.Scalar(InsertPlayer, ("$name", p.Name), ("$key", PlayerNames.Key(p.Name)),
                    ("$skeleton", PlayerNames.Skeleton(p.Name)), ("$hash", p.TokenHash))
                ?? throw new InvalidOperationException($"the name {p.Name} is taken"));
            session.NonQuery(UpsertScore, ("$board", p.Board), ("$player", ids[i]), ("$score", p.Score), ("$at", p.At.ToUnixTimeMilliseconds()));
        }
        return (IReadOnlyList<long>)ids;
    });

    public ValueTask DisposeAsync()
    {
        while (_idle.TryTake(out var session)) session.Dispose();
        _writer.Dispose();
        // This only marks the map as disposed; later reads or increments of a version throw
        // ObjectDisposedException.
        _topVersions.Dispose();
        return ValueTask.CompletedTask;
    }

    /// <summary>
    /// The rank is counted here and not read from the database: the first row gets the given rank
    /// and each next one moves by step, so the query must return neighbouring places in that
    /// direction.
    /// </summary>
    private static List<RankedEntry> Entries(Session session, string sql, string board, long score, long at, long player,
        int count, long rank, int step)
    {
        var entries = new List<RankedEntry>(count);
        using var reader = session.Query(sql, ("$board", board), ("$score", score), ("$at", at), ("$player", player), ("$n", count));
        while (reader.Read())
        {
            entries.Add(new RankedEntry(rank, reader.GetInt64(0), reader.GetString(1), reader.GetInt64(2),
                DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(3))));
            rank += step;
        }
        return entries;
    }

    /// <summary>Runs <paramref name="work"/> on an idle connection; with <paramref name="snapshot"/>, in one read
    /// transaction, so its statements all see the same commit.</summary>
    private Task<T> Read<T>(Func<Session, T> work, bool snapshot = false)
    {
        // The work runs synchronously on the caller's thread, and an exception leaves this method
        // directly instead of in a faulted task.
        var session = Rent();
        try
        {
            if (!snapshot) return Task.FromResult(work(session));
            // A deferred transaction takes no write lock, so in WAL mode it runs beside the
            // writer. Its snapshot is fixed by the first read in the work, not by this line.
            using var transaction = session.Begin(deferred: true);
            var result = work(session);
            transaction.Commit();
            return Task.FromResult(result);
        }
        finally
        {
            // The transaction is already disposed here; a stale reference would be attached to the
            // next caller's commands, which the provider refuses.
            session.Transaction = null;
            _idle.Add(session);
        }
    }

    private async Task<T> Write<T>(Func<Session, T> work)
    {
        // The lock is taken before a session is rented, so queued writers hold no connections.
        await _writer.WaitAsync();
        var session = Rent();
        try
        {
            // Not being deferred, this takes SQLite's write lock at the start, so what the work
            // reads cannot be changed by another process before it writes. If the work throws,
            // Commit is skipped and disposal rolls back.
            using var transaction = session.Begin();
            var result = work(session);
            transaction.Commit();
            return result;
        }
        finally
        {
            session.Transaction = null;
            _idle.Add(session);
            _writer.Release();
        }
    }

    /// <summary>
    /// An empty bag opens a new connection instead of waiting, so their number follows the highest
    /// number of simultaneous callers.
    /// </summary>
    private Session Rent() => _idle.TryTake(out var session) ? session : NewSession();

    private Session NewSession()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        var session = new Session(connection);
        // These settings belong to the connection, not the file, so each new one needs them; the
        // foreign keys in the schemas are not enforced otherwise. The timeout of 5000 ms covers
        // locks held by other processes.
        session.Execute("PRAGMA synchronous = NORMAL; PRAGMA busy_timeout = 5000; PRAGMA foreign_keys = ON;");
        return session;
    }

    /// <summary>One open connection and the statements prepared on it, used by one caller at a time.</summary>
    private sealed class Session(SqliteConnection connection) : IDisposable
    {
        /// <summary>
        /// Entries stay until the session is disposed, so SQL passed to Bind should be fixed text
        /// with its values in parameters; text that varies by value would grow this without end.
        /// </summary>
        private readonly Dictionary<string, SqliteCommand> _commands = [];

        public SqliteTransaction? Transaction { get; set; }

        /// <summary>
        /// The transaction is remembered for later commands, and whoever calls this must set
        /// Transaction back to null once it has ended.
        /// </summary>
        public SqliteTransaction Begin(bool deferred = false) => Transaction = connection.BeginTransaction(deferred);

        /// <summary>
        /// Takes scripts of several statements and caches nothing, which suits schema work done
        /// once.
        /// </summary>
        public void Execute(string sql)
        {
            using var command = connection.CreateCommand();
            command.CommandText = sql;
            command.Transaction = Transaction;
            command.ExecuteNonQuery();
        }

        public object? Scalar(string sql, params (string Name, object Value)[] parameters) => Bind(sql, parameters).ExecuteScalar();

        public int NonQuery(string sql, params (string Name, object Value)[] parameters) => Bind(sql, parameters).ExecuteNonQuery();

        /// <summary>
        /// The reader runs on the cached command, so it must be disposed before the same SQL is run
        /// again on this session.
        /// </summary>
        public SqliteDataReader Query(string sql, params (string Name, object Value)[] parameters) => Bind(sql, parameters).ExecuteReader();

        public void Dispose()
        {
            foreach (var command in _commands.Values) command.Dispose();
            connection.Dispose();
        }

        private SqliteCommand Bind(string sql, (string Name, object Value)[] parameters)
        {
            if (!_commands.TryGetValue(sql, out var command))
            {
                command = connection.CreateCommand();
                command.CommandText = sql;
                // Parameter names come from the first call with this SQL. Later calls must pass
                // the same names: an unknown one throws, and an omitted one would keep its
                // previous value.
                foreach (var (name, _) in parameters) command.Parameters.Add(new SqliteParameter { ParameterName = name });
                command.Prepare();
                _commands[sql] = command;
            }
            // Set on each use, since a cached command still carries the transaction of its last
            // one.
            command.Transaction = Transaction;
            foreach (var (name, value) in parameters) command.Parameters[name].Value = value;
            return command;
        }
    }
}
