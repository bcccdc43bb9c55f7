namespace Twinlink.Leaderboard;

/// <summary>The server's settings, read from the configuration section "Leaderboard" (for example
/// <c>--Leaderboard:ScorePostsPerPlayer=60</c> on the command line, or <c>Leaderboard__VerifyWorkers=4</c> in the
/// environment).</summary>
public sealed class LeaderboardSettings
{
    /// <summary>The largest request body taken, in bytes; a larger one is answered 413.</summary>
    public int MaxBodyBytes { get; set; } = 4 * 1024 * 1024;

    /// <summary>Replays verified at the same time.</summary>
    public int VerifyWorkers { get; set; } = Math.Max(1, Environment.ProcessorCount - 1);

    /// <summary>How long the check of one replay may run, in seconds, before it is refused.</summary>
    public int VerifySeconds { get; set; } = 10;

    /// <summary>Replays waiting for a worker; a post that finds the queue full is answered 503.</summary>
    public int VerifyQueue { get; set; } = 64;

    /// <summary>How old the copy of a board's top 100 that top reads are answered from may be; 0 reads the store
    /// every time.</summary>
    public int TopCacheMilliseconds { get; set; } = 500;

    /// <summary>The length of a rate-limit window, in seconds.</summary>
    public int RateWindowSeconds { get; set; } = 60;

    /// <summary>Score posts in one window for one player token.</summary>
    public int ScorePostsPerPlayer { get; set; } = 20;

    /// <summary>Score posts in one window from one address.</summary>
    public int ScorePostsPerAddress { get; set; } = 120;

    /// <summary>Registrations and renames in one window from one address.</summary>
    public int NameChangesPerAddress { get; set; } = 20;

    /// <summary>Games issued in one window for one player token.</summary>
    public int GamesPerPlayer { get; set; } = 30;

    /// <summary>How long an issued game may be posted, in minutes: the three hours of play a replay may run, and
    /// an hour for pauses and the post.</summary>
    public int GameMinutes { get; set; } = 4 * 60;

    /// <summary>The game versions whose replays are checked, as versions that play by the same rules as this one;
    /// this server's own is always checked.</summary>
    public string[] GameVersions { get; set; } = [];

    /// <summary>Connections open at once; more are closed as they come. Kept well below the process's limit of open
    /// files, so a flood of idle connections cannot use up the handles the server needs for its own work.</summary>
    public int MaxConnections { get; set; } = 10_000;

    /// <summary>Replayed steps of score posts in one window for one player token: the cost of checking them.</summary>
    public long ReplayStepsPerPlayer { get; set; } = 2_000_000;

    /// <summary>Replayed steps of score posts in one window from one address.</summary>
    public long ReplayStepsPerAddress { get; set; } = 4_000_000;

    /// <summary>Replays of at most this many steps are checked in the cheap lane, which costly ones never hold up.</summary>
    public int CheapReplaySteps { get; set; } = 60_000;

    /// <summary>How many days' boards of the daily challenge are kept, today's included; older ones are dropped.</summary>
    public int DailyDays { get; set; } = 400;
}
