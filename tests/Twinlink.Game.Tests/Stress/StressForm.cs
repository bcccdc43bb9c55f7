using System.Globalization;

namespace Twinlink.Game.Tests.Stress;

/// <summary>How long the stress tests run: the short form by default, the long form with
/// <c>TWINLINK_STRESS=long</c>; <c>TWINLINK_STRESS_SEED=N</c> replays the one run of seed N.</summary>
internal static class StressForm
{
    public static bool Long =>
        string.Equals(Environment.GetEnvironmentVariable("TWINLINK_STRESS"), "long", StringComparison.OrdinalIgnoreCase);

    /// <summary>The seed to replay, when one is given.</summary>
    public static int? ReplaySeed =>
        int.TryParse(Environment.GetEnvironmentVariable("TWINLINK_STRESS_SEED"), NumberStyles.AllowLeadingSign,
            CultureInfo.InvariantCulture, out var seed) ? seed : null;

    public static string Name => Long ? "long" : "short";

    /// <summary>The seeds to run: the replayed one alone, else <paramref name="runs"/> seeds from <paramref name="first"/>.</summary>
    public static IEnumerable<int> Seeds(int first, int runs) =>
        ReplaySeed is { } seed ? [seed] : Enumerable.Range(first, runs);
}
