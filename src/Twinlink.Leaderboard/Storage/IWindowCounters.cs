namespace Twinlink.Leaderboard.Storage;

/// <summary>Counters that every server on one store shares, one set per owner (a player, an address) and window of
/// the clock: what the limits of posts, replayed steps and issued games count. A counter never passes its limit, so a
/// server takes a share of it ahead and spends that share in its own memory. Both stores implement it.</summary>
public interface IWindowCounters
{
    /// <summary>For each of <paramref name="asks"/> takes up to its amount from its owner's counter of that name in
    /// <paramref name="window"/>, never so much that the counter passes the ask's limit: the amounts taken, in order
    /// (0 for a counter at its limit). The counters are kept at least <paramref name="lasts"/> from now.</summary>
    Task<long[]> TakeAsync(long window, TimeSpan lasts, IReadOnlyList<CounterAsk> asks);
}

/// <summary>An amount to take from the counter <paramref name="Counter"/> of <paramref name="Owner"/>, which may reach
/// <paramref name="Limit"/>.</summary>
public readonly record struct CounterAsk(string Owner, string Counter, long Amount, long Limit)
{
    /// <summary>The most a counter holds: limits above it count as it (2^50, far past any limit a server is given, and
    /// exact in the doubles of Redis's scripts).</summary>
    public const long MostCounted = 1L << 50;

    public long CountedLimit => Math.Min(Limit, MostCounted);

    /// <summary>What a counter that holds <paramref name="used"/> gives to this ask.</summary>
    public long Grant(long used) => Math.Clamp(CountedLimit - used, 0, Amount);
}
