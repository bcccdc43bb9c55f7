/*
 * Turns the command line into one immutable set of run settings. Parse starts from the defaults
 * and replaces them one flag at a time with record copies, so a later flag overrides an earlier
 * one of the same name. Anything it can't accept ends in null instead of an exception, and the
 * caller then prints Usage and stops. Limits that involve two settings are checked once, after the
 * last flag has been read.
 */
using System.Globalization;

namespace Twinlink.LeaderboardLoad;

internal sealed record LoadOptions(IReadOnlyList<string> Stores, int Players, int Posters, int Concurrency, TimeSpan Duration, bool Attack = false)
{
    /// <summary>
    /// These names are both the default for Requests and the only words --requests accepts. The
    /// request table in Program.cs is filtered by the same strings, so a new kind has to be added
    /// in both places.
    /// </summary>
    public static readonly string[] Kinds = ["post", "top", "rank"];

    /// <summary>The daily scenario: steady reads and posts beside a day's burst and the drop of an old day.</summary>
    public bool Daily { get; init; }

    /// <summary>The kinds of request measured: post, top, rank.</summary>
    public IReadOnlyList<string> Requests { get; init; } = Kinds;

    /// <summary>The checkers scenario: one api, and each count of <see cref="Checkers"/> checker processes in turn.</summary>
    public bool Split { get; init; }

    /// <summary>The counts of checker processes the checkers scenario measures.</summary>
    public IReadOnlyList<int> Checkers { get; init; } = [1, 2, 4];

    /// <summary>The workers of each checker process.</summary>
    public int CheckerWorkers { get; init; } = 2;

    /// <summary>How many times each kind of request and its floor are measured in turn.</summary>
    public int Rounds { get; init; } = 3;

    /// <summary>
    /// The defaults quoted here are typed by hand. They have to be kept in step with the property
    /// initializers and with the first line of Parse.
    /// </summary>
    public const string Usage = """
        usage: Twinlink.LeaderboardLoad [--scenario load|attack|daily|checkers] [--store sqlite|redis|both] [--requests post,top,rank] [--players N] [--posters N] [--concurrency N] [--seconds S] [--rounds N] [--checkers N,N…] [--checker-workers N]
          --scenario     load: each kind of request on its own (default); attack: honest posts beside an attacker;
                         daily: steady reads and posts alone, beside every poster playing today's game at once,
                         and beside the drop of an old day's board of as many scores as players;
                         checkers: replayed posts to one api (--role api) and 1, 2, 4 checker processes
                         (--role checker) over Redis, each count in turn
          --checkers     with the checkers scenario, the counts of checker processes measured (default 1,2,4)
          --checker-workers
                         the workers of each checker process (default 2)
          --store        the stores to measure (default both; Redis needs redis-server installed)
          --requests     the kinds of request measured, each beside its floor (default all: post,top,rank)
          --players      players seeded, each with a classical score (default 1000000)
          --posters      seeded players whose tokens post scores during the run (default 1000)
          --concurrency  requests in flight at once (default 32)
          --seconds      how long each kind of request is measured in a round, after a warm-up as long (default 5)
          --rounds       how many times each kind and its floor are measured in turn; the median is shown (default 3)
        """;

    /// <summary>
    /// Null means the arguments are unusable, with no detail of which one. No arguments at all give
    /// the defaults, since the loop body never runs and 1,000 posters fit in 1,000,000 players.
    /// </summary>
    public static LoadOptions? Parse(string[] args)
    {
        var options = new LoadOptions(["sqlite", "redis"], 1_000_000, 1_000, 32, TimeSpan.FromSeconds(5));
        for (var i = 0; i < args.Length; i += 2)
        {
            // Each flag takes exactly one value, so a flag left without one, such as a lone
            // --help, is refused here before args[i + 1] could run past the end.
            if (i + 1 >= args.Length) return null;
            var value = args[i + 1];
            // Gives -1 for whatever is not a positive int, so the guards below need only a range
            // test. NumberStyles.None admits digits alone: "-5", "+5", "1,000", "0" and a number
            // too large for an int all become -1.
            int Number() => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : -1;
            // A known flag whose guard fails falls through to the last arm just as an unknown flag
            // does: "--rounds 21" and "--checkers 1,,2" both give null. The scenario arm sets all
            // three switches together, so at most one of them is on and "load" turns them all off.
            options = args[i] switch
            {
                "--scenario" when value is "load" or "attack" or "daily" or "checkers" =>
                    options with { Attack = value == "attack", Daily = value == "daily", Split = value == "checkers" },
                "--checkers" when value.Split(',') is var counts && counts.All(c => int.TryParse(c, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is > 0 and <= 16) =>
                    options with { Checkers = [.. counts.Select(c => int.Parse(c, CultureInfo.InvariantCulture))] },
                "--checker-workers" when Number() is > 0 and <= 64 => options with { CheckerWorkers = Number() },
                "--store" when value is "sqlite" or "redis" => options with { Stores = [value] },
                "--store" when value == "both" => options with { Stores = ["sqlite", "redis"] },
                "--requests" when value.Split(',') is var kinds && kinds.All(Kinds.Contains) => options with { Requests = kinds },
                "--players" when Number() > 0 => options with { Players = Number() },
                "--posters" when Number() > 0 => options with { Posters = Number() },
                "--concurrency" when Number() > 0 => options with { Concurrency = Number() },
                "--rounds" when Number() is > 0 and <= 20 => options with { Rounds = Number() },
                "--seconds" when Number() is > 0 and <= 600 => options with { Duration = TimeSpan.FromSeconds(Number()) },
                _ => null,
            };
            // Stops at the first bad pair, because the next turn would apply "with" to null and
            // throw.
            if (options is null) return null;
        }
        // Checked after the loop so that the order of the flags does not matter. Posters are taken
        // from the seeded players, so "--players 500" alone is refused: the default of 1,000
        // posters exceeds it. The attack scenario needs at least 25 posters.
        return options.Posters <= options.Players && (!options.Attack || options.Posters > 24) ? options : null;
    }
}
