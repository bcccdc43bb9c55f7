using Twinlink.Game.Daily;

namespace Twinlink.Leaderboard.Storage;

/// <summary>The daily challenge in two tables: <c>daily_tries</c>, a player's issued ranked game of a day, and
/// <c>daily_days</c>, the days on which a player posted a ranked daily score (kept for streaks when the day's board
/// goes). Days are stored as day numbers; a day's scores are the rows of its board in <c>scores</c>.</summary>
public sealed partial class SqliteLeaderboardStore : IDailyStore
{
    /// <summary>Rows dropped in one write when old days go: some 10 ms of work, which is what each of a post's writes
    /// may wait for them.</summary>
    public const int DropBatch = 500;

    private const string DailySchema = """
        CREATE TABLE IF NOT EXISTS daily_tries (
            day INTEGER NOT NULL,
            player INTEGER NOT NULL REFERENCES players (id),
            game TEXT NOT NULL,
            PRIMARY KEY (day, player)) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS daily_days (
            player INTEGER NOT NULL REFERENCES players (id),
            day INTEGER NOT NULL,
            PRIMARY KEY (player, day)) WITHOUT ROWID;
        """;

    private const string InsertTry = """
        INSERT INTO daily_tries (day, player, game) VALUES ($day, $player, $game) ON CONFLICT (day, player) DO NOTHING
        """;
    private const string SelectTry = "SELECT count(*) FROM daily_tries WHERE day = $day AND player = $player";
    private const string InsertDay = "INSERT INTO daily_days (player, day) VALUES ($player, $day) ON CONFLICT DO NOTHING";
    private const string SelectDays = "SELECT day FROM daily_days WHERE player = $player AND day <= $day ORDER BY day DESC";
    private const string DeleteOldScores = """
        DELETE FROM scores WHERE (board, player) IN
            (SELECT board, player FROM scores WHERE board >= $from AND board < $to LIMIT $n)
        """;
    private const string DeleteOldTries = """
        DELETE FROM daily_tries WHERE (day, player) IN (SELECT day, player FROM daily_tries WHERE day < $day LIMIT $n)
        """;

    public Task<IssuedGame?> IssueDailyGameAsync(IssuedGame game, DateOnly day) => Write(session =>
    {
        if (session.NonQuery(InsertTry, ("$day", day.DayNumber), ("$player", game.Player), ("$game", game.Id)) == 0)
            return null;
        Issue(session, game);
        return game;
    });

    public Task<bool> HasDailyGameAsync(long player, DateOnly day) => Read(session =>
        (long)session.Scalar(SelectTry, ("$day", day.DayNumber), ("$player", player))! > 0);

    public Task AddPlayedDayAsync(long player, DateOnly day) =>
        Write(session => session.NonQuery(InsertDay, ("$player", player), ("$day", day.DayNumber)));

    public Task<int> StreakAsync(long player, DateOnly today) => Read(session =>
    {
        using var reader = session.Query(SelectDays, ("$player", player), ("$day", today.DayNumber));
        return DailyStreaks.Count(Days(reader), today);
    });

    /// <summary>Each batch is followed by a pause as long as it took, so the live boards' writes have the writer at
    /// least half the time while old days go.</summary>
    public async Task DropDaysBeforeAsync(DateOnly first)
    {
        while (await Paced(() => Write(session => session.NonQuery(DeleteOldScores, ("$from", DailyChallenge.BoardPrefix),
                   ("$to", DailyChallenge.Board(first)), ("$n", DropBatch))))) { }
        while (await Paced(() => Write(session => session.NonQuery(DeleteOldTries, ("$day", first.DayNumber), ("$n", DropBatch))))) { }
    }

    // Runs one batch, then waits as long as it took: true when it dropped rows.
    private static async Task<bool> Paced(Func<Task<int>> batch)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        if (await batch() == 0) return false;
        await Task.Delay(System.Diagnostics.Stopwatch.GetElapsedTime(started));
        return true;
    }

    private static IEnumerable<DateOnly> Days(Microsoft.Data.Sqlite.SqliteDataReader reader)
    {
        while (reader.Read()) yield return DateOnly.FromDayNumber(reader.GetInt32(0));
    }
}
