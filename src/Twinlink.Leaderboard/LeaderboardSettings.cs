using System.Globalization;
using System.Net;
using System.Reflection;

namespace Twinlink.Leaderboard;

/// <summary>The server's settings, read from the configuration section "Leaderboard" (for example
/// <c>--Leaderboard:ScorePostsPerPlayer=60</c> on the command line, or <c>Leaderboard__VerifyWorkers=4</c> in the
/// environment). Each number carries the range it is taken in; <see cref="Check"/> refuses any other.</summary>
public sealed class LeaderboardSettings
{
    public const string Section = "Leaderboard";

    /// <summary>The largest request body taken, in bytes; a larger one is answered 413.</summary>
    [Bounds(1024, int.MaxValue)]
    public int MaxBodyBytes { get; set; } = 4 * 1024 * 1024;

    /// <summary>Replays verified at the same time.</summary>
    [Bounds(1, 1024)]
    public int VerifyWorkers { get; set; } = Math.Max(1, Environment.ProcessorCount - 1);

    /// <summary>How long the check of one replay may run, in seconds, before it is refused.</summary>
    [Bounds(1, 3600)]
    public int VerifySeconds { get; set; } = 10;

    /// <summary>Replays waiting for a worker; a post that finds the queue full is answered 503.</summary>
    [Bounds(1, 1_000_000)]
    public int VerifyQueue { get; set; } = 64;

    /// <summary>How old the copy of a board's top 100 that top reads are answered from may be; 0 reads the store
    /// every time.</summary>
    [Bounds(0, 3_600_000)]
    public int TopCacheMilliseconds { get; set; } = 500;

    /// <summary>The length of a rate-limit window, in seconds.</summary>
    [Bounds(1, 86_400)]
    public int RateWindowSeconds { get; set; } = 60;

    /// <summary>Score posts in one window for one player token.</summary>
    [Bounds(1, int.MaxValue)]
    public int ScorePostsPerPlayer { get; set; } = 20;

    /// <summary>Score posts in one window from one address.</summary>
    [Bounds(1, int.MaxValue)]
    public int ScorePostsPerAddress { get; set; } = 120;

    /// <summary>Registrations and renames in one window from one address.</summary>
    [Bounds(1, int.MaxValue)]
    public int NameChangesPerAddress { get; set; } = 20;

    /// <summary>Games issued in one window for one player token.</summary>
    [Bounds(1, int.MaxValue)]
    public int GamesPerPlayer { get; set; } = 30;

    /// <summary>How long an issued game may be posted, in minutes: the three hours of play a replay may run, and
    /// an hour for pauses and the post.</summary>
    [Bounds(1, 7 * 24 * 60)]
    public int GameMinutes { get; set; } = 4 * 60;

    /// <summary>The game versions whose replays are checked, as versions that play by the same rules as this one;
    /// this server's own is always checked.</summary>
    public string[] GameVersions { get; set; } = [];

    /// <summary>Connections open at once; more are closed as they come. Kept well below the process's limit of open
    /// files, so a flood of idle connections cannot use up the handles the server needs for its own work.</summary>
    [Bounds(1, int.MaxValue)]
    public int MaxConnections { get; set; } = 10_000;

    /// <summary>Replayed steps of score posts in one window for one player token: the cost of checking them.</summary>
    [Bounds(1, long.MaxValue)]
    public long ReplayStepsPerPlayer { get; set; } = 2_000_000;

    /// <summary>Replayed steps of score posts in one window from one address.</summary>
    [Bounds(1, long.MaxValue)]
    public long ReplayStepsPerAddress { get; set; } = 4_000_000;

    /// <summary>Replays of at most this many steps are checked in the cheap lane, which costly ones never hold up.</summary>
    [Bounds(0, int.MaxValue)]
    public int CheapReplaySteps { get; set; } = 60_000;

    /// <summary>How many days' boards of the daily challenge are kept, today's included; older ones are dropped.</summary>
    [Bounds(1, 100_000)]
    public int DailyDays { get; set; } = 400;

    /// <summary>The proxies whose <c>X-Forwarded-For</c> and <c>X-Forwarded-Proto</c> are believed: addresses
    /// (<c>10.0.0.2</c>) or networks (<c>172.16.0.0/12</c>). A request from anywhere else keeps its own address.</summary>
    public string[] Proxies { get; set; } = [];

    /// <summary>How long a stopping server waits for the requests in flight (replays being checked among them), in
    /// seconds, before it cuts them off.</summary>
    [Bounds(1, 3600)]
    public int ShutdownSeconds { get; set; } = 30;

    /// <summary>The share of each per-player and per-address limit, in percent, that a server takes from the store at
    /// a time and counts in its own memory: the store is asked about once per lease, and the leases servers hold
    /// unspent are the most by which a limit shared by several servers may refuse early.</summary>
    [Bounds(1, 100)]
    public int LimitLeasePercent { get; set; } = 10;

    /// <summary>With <c>--role api</c>: how long a post waits for its check, in seconds, before it is answered 202 with
    /// where to read its answer.</summary>
    [Bounds(0, 3600)]
    public int CheckWaitSeconds { get; set; } = 10;

    /// <summary>With the checks split: how long a check a checker took may go unanswered, in seconds, before another
    /// checker takes it; more than <see cref="VerifySeconds"/>.</summary>
    [Bounds(2, 86_400)]
    public int CheckClaimSeconds { get; set; } = 60;

    /// <summary>With the checks split: how many times a check is taken by a checker before it is refused.</summary>
    [Bounds(1, 100)]
    public int CheckDeliveries { get; set; } = 3;

    /// <summary>With the checks split: checks waiting or being done in each lane, each holding its replay in Redis; a
    /// post that finds its lane full is answered 503.</summary>
    [Bounds(1, 10_000_000)]
    public int CheckBacklog { get; set; } = 1000;

    /// <summary>With the checks split: how long a check's answer is kept to be read, in seconds.</summary>
    [Bounds(60, 7 * 86_400)]
    public int CheckAnswerSeconds { get; set; } = 3600;

    /// <summary>Refuses a section <see cref="Section"/> of <paramref name="configuration"/> that names a setting
    /// there is not, gives a number that is not a whole number in its setting's range, a game version that is not
    /// one, or a proxy that is not an address or a network: a <see cref="SettingsException"/> naming the setting.</summary>
    public static void Check(IConfiguration configuration)
    {
        var properties = typeof(LeaderboardSettings).GetProperties();
        foreach (var entry in configuration.GetSection(Section).GetChildren())
        {
            var property = properties.FirstOrDefault(p => string.Equals(p.Name, entry.Key, StringComparison.OrdinalIgnoreCase))
                ?? throw new SettingsException($"{entry.Path} is not a setting; the settings are {string.Join(", ", properties.Select(p => p.Name))}");
            if (property.PropertyType == typeof(string[]))
                CheckList(entry, property.Name);
            else
                CheckNumber(entry, property.GetCustomAttribute<BoundsAttribute>()!);
        }
    }

    /// <summary>The networks of <see cref="Proxies"/>, a single address as a network of one.</summary>
    public IEnumerable<IPNetwork> ProxyNetworks() => Proxies.Select(text => ParseNetwork(text)!.Value);

    private static void CheckNumber(IConfigurationSection entry, BoundsAttribute bounds)
    {
        var range = $"a whole number from {bounds.Least.ToString(CultureInfo.InvariantCulture)} to {bounds.Most.ToString(CultureInfo.InvariantCulture)}";
        if (entry.Value is null) throw new SettingsException($"{entry.Path} must be {range}, not a list");
        if (!long.TryParse(entry.Value.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)
            || value < bounds.Least || value > bounds.Most)
            throw new SettingsException($"{entry.Path} must be {range}, not \"{entry.Value}\"");
    }

    private static void CheckList(IConfigurationSection entry, string setting)
    {
        if (entry.Value is not null)
            throw new SettingsException($"{entry.Path} is a list: give each item on its own, {entry.Path}:0=…, {entry.Path}:1=…");
        var items = entry.GetChildren().Select(c => (c.Path, c.Value ?? ""));
        foreach (var (path, value) in items)
        {
            if (setting == nameof(Proxies) && ParseNetwork(value) is null)
                throw new SettingsException($"{path} must be an IP address (10.0.0.2) or a network (172.16.0.0/12), not \"{value}\"");
            if (setting == nameof(GameVersions) && (!Version.TryParse(value, out var version) || version.Build < 0 || version.Revision >= 0))
                throw new SettingsException($"{path} must be a game version of three numbers (0.1.0), not \"{value}\"");
        }
    }

    private static IPNetwork? ParseNetwork(string text)
    {
        if (IPNetwork.TryParse(text, out var network)) return network;
        return IPAddress.TryParse(text, out var address) ? new IPNetwork(address, address.GetAddressBytes().Length * 8) : null;
    }

    /// <summary>The least and the most a number setting takes.</summary>
    [AttributeUsage(AttributeTargets.Property)]
    private sealed class BoundsAttribute(long least, long most) : Attribute
    {
        public long Least => least;

        public long Most => most;
    }
}

/// <summary>A setting or an argument the server cannot start with; the message names it.</summary>
public sealed class SettingsException(string message) : Exception(message);
