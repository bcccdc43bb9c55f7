using Twinlink.Game.Replays;

namespace Twinlink.Leaderboard;

/// <summary>The server's command line: <c>--help</c> and <c>--version</c>, which answer without starting it, and the
/// check that every other argument is an option of the server or of ASP.NET Core's configuration, given as
/// <c>--NAME VALUE</c> or <c>--NAME=VALUE</c>.</summary>
public static class ServerCommandLine
{
    /// <summary>Exit codes: a bad argument or setting; a store that cannot be reached with what it was given; an
    /// address that cannot be listened on; a data folder or database that cannot be made or written.</summary>
    public const int BadArguments = 64, Unavailable = 69, CannotWrite = 73;

    public const string Usage = """
        Usage: twinlink-leaderboard [--urls URL[;URL…]] [--store STORE] [--data-dir DIR] [--role ROLE]
                                    [--Leaderboard:SETTING=VALUE…]
               twinlink-leaderboard --help | --version

        The Twinlink leaderboard server: players register, ask for ranked games and post their replays,
        which the server plays again before it stores the score.

        Options (each also from the environment: URLS or ASPNETCORE_URLS, STORE, ROLE, Leaderboard__SETTING):
          --urls URL[;URL…]  where to listen (ASPNETCORE_HTTP_PORTS, ASPNETCORE_HTTPS_PORTS and
                             Kestrel:Endpoints are read too); http://127.0.0.1:5180 when none is set
          --store STORE      sqlite (the default: leaderboard.db in the data folder), or Redis:
                             redis://[[USER]:PASSWORD@]HOST[:PORT][/DB], rediss://… for TLS, or a
                             StackExchange.Redis configuration such as HOST:PORT,password=…,ssl=true
          --data-dir DIR     the SQLite store's folder (default $XDG_DATA_HOME/twinlink-leaderboard,
                             or ~/.local/share/twinlink-leaderboard)
          --role ROLE        all (the default): take posts and check them here; with a Redis store,
                             api: take posts and queue their checks in Redis, or checker: take the
                             queued checks, check them and store the scores (as many as wanted)
          --Leaderboard:SETTING=VALUE
                             a setting of the server (docs/server.md), for example
                             --Leaderboard:VerifyWorkers=4 or --Leaderboard:Proxies:0=10.0.0.2
          --help             show this help and exit
          --version          show the version and exit

        Endpoints: GET /healthz answers 200 while the store answers; GET /openapi/v1.json describes
        the HTTP interface.

        Exit codes: 0 stopped; 64 a bad argument or setting, or a Redis store that turns the user or
        password away; 69 the address cannot be listened on; 73 the data folder or the database
        cannot be made or written.

        """;

    /// <summary>The configuration's own keys and sections an argument may set, besides the server's.</summary>
    private static readonly string[] Known =
    [
        "urls", "http_ports", "https_ports", "store", "data-dir", "role", LeaderboardSettings.Section, "Kestrel", "Logging",
        "environment", "contentRoot", "applicationName", "AllowedHosts",
    ];

    /// <summary>The role <c>--role</c> names (<see cref="ServerRole.All"/> when none is given), checked against the
    /// store: the split roles need Redis. A <see cref="SettingsException"/> otherwise.</summary>
    public static ServerRole Role(IConfiguration configuration)
    {
        var role = configuration["role"];
        if (string.IsNullOrWhiteSpace(role)) return ServerRole.All;
        if (!Enum.TryParse<ServerRole>(role.Trim(), ignoreCase: true, out var named) || !Enum.IsDefined(named) || int.TryParse(role, out _))
            throw new SettingsException($"--role must be all, api or checker, not \"{role}\"");
        if (named != ServerRole.All && !Storage.RedisAddress.IsRedis(configuration["store"]))
            throw new SettingsException($"--role {named.ToString().ToLowerInvariant()} needs a Redis store (--store redis://HOST[:PORT]), "
                + "where the api queues the checks and the checkers take them; SQLite is for a server that runs as one process");
        return named;
    }

    public static string Version => $"twinlink-leaderboard {ReplayFormat.GameVersion} (checks games of Twinlink {ReplayFormat.GameVersion})";

    /// <summary>The text to print instead of starting, for <c>--help</c> or <c>--version</c> anywhere in
    /// <paramref name="args"/>, or null.</summary>
    public static string? Answer(IReadOnlyList<string> args)
    {
        if (args.Any(a => a is "--help" or "-h")) return Usage;
        return args.Contains("--version") ? Version + "\n" : null;
    }

    /// <summary>Throws a <see cref="SettingsException"/> for an argument that is not an option, an option that is
    /// not one this server or its configuration reads, or an option whose value is missing.</summary>
    public static void Check(IReadOnlyList<string> args)
    {
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                throw new SettingsException($"{arg} is not an option (see --help)");
            var equals = arg.IndexOf('=');
            var name = equals < 0 ? arg[2..] : arg[2..equals];
            var head = name.Split(':', 2)[0];
            if (!Known.Contains(head, StringComparer.OrdinalIgnoreCase))
                throw new SettingsException($"--{name} is not an option (see --help)");
            if (equals < 0 && ++i == args.Count)
                throw new SettingsException($"--{name} needs a value");
        }
    }
}

/// <summary>What a server process does: everything (<see cref="All"/>), or one side of checks split across processes
/// through Redis.</summary>
public enum ServerRole { All, Api, Checker }
