using System.Globalization;

namespace Twinlink.LeaderboardLoad;

internal sealed record LoadOptions(IReadOnlyList<string> Stores, int Players, int Posters, int Concurrency, TimeSpan Duration,
    string Scenario = "load")
{
    public const string Usage = """
        usage: Twinlink.LeaderboardLoad [--scenario load|attack|daily] [--store sqlite|redis|both] [--players N] [--posters N] [--concurrency N] [--seconds S]
          --scenario     load: each kind of request on its own (default); attack: honest posts beside an attacker;
                         daily: steady reads and posts alone, beside every poster playing today's game at once,
                         and beside the drop of an old day's board of as many scores as players
          --store        the stores to measure (default both; Redis needs redis-server installed)
          --players      players seeded, each with a classical score (default 1000000)
          --posters      seeded players whose tokens post scores during the run (default 1000)
          --concurrency  requests in flight at once (default 32)
          --seconds      how long each kind of request is measured, after a one-second warm-up (default 5)
        """;

    public static LoadOptions? Parse(string[] args)
    {
        var options = new LoadOptions(["sqlite", "redis"], 1_000_000, 1_000, 32, TimeSpan.FromSeconds(5));
        for (var i = 0; i < args.Length; i += 2)
        {
            if (i + 1 >= args.Length) return null;
            var value = args[i + 1];
            int Number() => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : -1;
            options = args[i] switch
            {
                "--scenario" when value is "load" or "attack" or "daily" => options with { Scenario = value },
                "--store" when value is "sqlite" or "redis" => options with { Stores = [value] },
                "--store" when value == "both" => options with { Stores = ["sqlite", "redis"] },
                "--players" when Number() > 0 => options with { Players = Number() },
                "--posters" when Number() > 0 => options with { Posters = Number() },
                "--concurrency" when Number() > 0 => options with { Concurrency = Number() },
                "--seconds" when Number() is > 0 and <= 600 => options with { Duration = TimeSpan.FromSeconds(Number()) },
                _ => null,
            };
            if (options is null) return null;
        }
        return options.Posters <= options.Players && (options.Scenario != "attack" || options.Posters > 24) ? options : null;
    }
}
