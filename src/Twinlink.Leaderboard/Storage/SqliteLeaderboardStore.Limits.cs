namespace Twinlink.Leaderboard.Storage;

/// <summary>Window counters in the table <c>window_counts</c>: one row per owner, window and counter. The first take
/// of each window in this process drops the rows of the windows before the one before it, so a server whose clock is
/// a little behind still counts the window it is in.</summary>
public sealed partial class SqliteLeaderboardStore : IWindowCounters
{
    private const string LimitsSchema = """
        CREATE TABLE IF NOT EXISTS window_counts (
            owner TEXT NOT NULL,
            period INTEGER NOT NULL,
            counter TEXT NOT NULL,
            used INTEGER NOT NULL,
            PRIMARY KEY (owner, period, counter)) WITHOUT ROWID;
        CREATE INDEX IF NOT EXISTS window_counts_window ON window_counts (period);
        """;

    private const string SelectCount = "SELECT used FROM window_counts WHERE owner = $owner AND period = $window AND counter = $counter";
    private const string AddCount = """
        INSERT INTO window_counts (owner, period, counter, used) VALUES ($owner, $window, $counter, $taken)
        ON CONFLICT (owner, period, counter) DO UPDATE SET used = used + excluded.used
        """;
    private const string DeleteOldCounts = "DELETE FROM window_counts WHERE period < $window - 1";

    private long _countedWindow = long.MinValue;

    /// <summary>Every ask in one transaction; the rows are dropped by windows, whatever <paramref name="lasts"/>
    /// says.</summary>
    public Task<long[]> TakeAsync(long window, TimeSpan lasts, IReadOnlyList<CounterAsk> asks) => Write(session =>
    {
        if (Interlocked.Exchange(ref _countedWindow, window) != window)
            session.NonQuery(DeleteOldCounts, ("$window", window));
        var taken = new long[asks.Count];
        for (var i = 0; i < asks.Count; i++)
        {
            var (owner, counter) = (asks[i].Owner, asks[i].Counter);
            var used = (long?)session.Scalar(SelectCount, ("$owner", owner), ("$window", window), ("$counter", counter)) ?? 0;
            taken[i] = asks[i].Grant(used);
            if (taken[i] > 0)
                session.NonQuery(AddCount, ("$owner", owner), ("$window", window), ("$counter", counter), ("$taken", taken[i]));
        }
        return taken;
    });
}
