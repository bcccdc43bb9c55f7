using System.Collections.Concurrent;
using Microsoft.Extensions.Options;
using Twinlink.Leaderboard.Storage;

namespace Twinlink.Leaderboard.Api;

/// <summary>Admits score posts by what they cost: for each player (by the id of a token that was checked) and each
/// client address a number of posts and of replayed steps per window; and counts the games issued to each player.
/// (Each server's rate limiter counts every post of an address before this, its token checked or not.) Windows are fixed and aligned to the clock, so all of them end at once.
/// <para>The counts are kept in the store (<see cref="IWindowCounters"/>), so every server on it holds one limit
/// together. A server takes a lease of <see cref="LeaderboardSettings.LimitLeasePercent"/> of a limit at a time (more
/// when one post needs more) and spends it in memory: most requests never ask the store, the store's counter never
/// passes the limit, and what the servers have taken but not spent is the most by which a player or address may be
/// refused before reaching the limit. A post that the server refuses for its own reasons (a full queue, a store away)
/// is given back to this server's lease, so an honest player's retries cost nothing.</para>
/// <para>The memory held is one small budget per player and address seen in the current window; the budgets of the
/// window before are dropped when a new one starts.</para></summary>
internal sealed class Admission(IWindowCounters store, IOptions<LeaderboardSettings> settings, TimeProvider clock)
{
    private readonly ConcurrentDictionary<string, Budget> _budgets = new(StringComparer.Ordinal);
    private long _window = long.MinValue;

    /// <summary>Counts a post of <paramref name="player"/> from <paramref name="address"/> whose check plays
    /// <paramref name="steps"/> steps: its ticket, or none when it would go past a limit; and the time until the
    /// window ends.</summary>
    public async Task<(Ticket? Ticket, TimeSpan RetryAfter)> TryAdmitAsync(long player, string address, long steps)
    {
        var s = settings.Value;
        var window = Window(out var retryAfter);
        var mine = Budget.Of(_budgets, "player:" + player, window);
        var theirs = Budget.Of(_budgets, "address:" + address, window);
        Need[] needs =
        [
            new(mine, Counter.Posts, 1, s.ScorePostsPerPlayer),
            new(mine, Counter.Steps, steps, s.ReplayStepsPerPlayer),
            new(theirs, Counter.Posts, 1, s.ScorePostsPerAddress),
            new(theirs, Counter.Steps, steps, s.ReplayStepsPerAddress),
        ];
        return (await TrySpendAsync(needs) ? new Ticket(needs) : null, retryAfter);
    }

    /// <summary>Counts a game issued to <paramref name="player"/>: false when the player was issued
    /// <see cref="LeaderboardSettings.GamesPerPlayer"/> games in this window already; and the time until the window
    /// ends.</summary>
    public async Task<(bool Issued, TimeSpan RetryAfter)> TryIssueGameAsync(long player)
    {
        var window = Window(out var retryAfter);
        var mine = Budget.Of(_budgets, "player:" + player, window);
        return (await TrySpendAsync([new(mine, Counter.Games, 1, settings.Value.GamesPerPlayer)]), retryAfter);
    }

    /// <summary>The budgets held now, one per player and address seen in this window.</summary>
    internal int Held => _budgets.Count;

    /// <summary>Spends every need from its budget, or none of them: from what this server holds, and when that is
    /// short, from the store. Requests that find a budget short wait for each other, one asking the store at a time
    /// per budget, the player's before the address's.</summary>
    private async Task<bool> TrySpendAsync(Need[] needs)
    {
        if (Spend(needs)) return true;
        var (first, last) = (needs[0].Budget, needs[^1].Budget);
        await first.Taking.WaitAsync();
        try
        {
            if (last != first) await last.Taking.WaitAsync();
            try
            {
                // Each turn takes from the store or finds that a need cannot be met; what this server holds may be
                // spent by a request that did not have to wait, so a take is not always enough.
                while (!Spend(needs))
                    if (!await TopUpAsync(needs)) return false;
                return true;
            }
            finally
            {
                if (last != first) last.Taking.Release();
            }
        }
        finally
        {
            first.Taking.Release();
        }
    }

    /// <summary>Takes from the store what the needs lack, a lease at least, in one call however many budgets they
    /// name: false when none lacks anything the store may still give.</summary>
    private async Task<bool> TopUpAsync(Need[] needs)
    {
        var asks = new List<(Need Need, CounterAsk Ask)>();
        foreach (var need in needs)
            lock (need.Budget)
            {
                var left = need.Budget.Left[(int)need.Counter];
                if (left < need.Amount && !need.Budget.Spent[(int)need.Counter])
                    asks.Add((need, new CounterAsk(need.Budget.Owner, need.Counter.ToString(), Math.Max(need.Amount - left, Lease(need.Limit)), need.Limit)));
            }
        if (asks.Count == 0) return false;
        // The store keeps a window's counters for two of its lengths, so servers whose clocks differ a little still
        // count one window together.
        var lasts = 2 * TimeSpan.FromSeconds(settings.Value.RateWindowSeconds);
        var taken = await store.TakeAsync(needs[0].Budget.Window, lasts, asks.Select(a => a.Ask).ToArray());
        for (var i = 0; i < asks.Count; i++)
        {
            var (need, ask) = asks[i];
            lock (need.Budget)
            {
                need.Budget.Left[(int)need.Counter] += taken[i];
                // Less than asked: the counter is at its limit for the rest of the window, and asking again would
                // only cost the store.
                if (taken[i] < ask.Amount) need.Budget.Spent[(int)need.Counter] = true;
            }
        }
        return true;
    }

    private long Lease(long limit) => Math.Max(1, (long)(Math.Min(limit, CounterAsk.MostCounted) * (settings.Value.LimitLeasePercent / 100.0)));

    /// <summary>Spends every need if each budget holds enough, else none. The needs name at most two budgets, the
    /// player's before the address's, which are locked in that order.</summary>
    private static bool Spend(Need[] needs)
    {
        var (first, last) = (needs[0].Budget, needs[^1].Budget);
        lock (first)
        {
            if (first == last) return SpendLocked(needs);
            lock (last)
                return SpendLocked(needs);
        }
    }

    private static bool SpendLocked(Need[] needs)
    {
        foreach (var need in needs)
            if (need.Budget.Left[(int)need.Counter] < need.Amount) return false;
        foreach (var need in needs) need.Budget.Left[(int)need.Counter] -= need.Amount;
        return true;
    }

    /// <summary>The number of the current window, starting it (and dropping the budgets of the one before) when it is
    /// new.</summary>
    private long Window(out TimeSpan retryAfter)
    {
        var length = TimeSpan.FromSeconds(settings.Value.RateWindowSeconds).Ticks;
        var now = clock.GetUtcNow().UtcTicks;
        var window = now / length;
        retryAfter = TimeSpan.FromTicks((window + 1) * length - now);
        if (Interlocked.Exchange(ref _window, window) != window) Sweep(window);
        return window;
    }

    private void Sweep(long window)
    {
        foreach (var (key, budget) in _budgets)
            if (budget.Window != window) _budgets.TryRemove(new KeyValuePair<string, Budget>(key, budget));
    }

    /// <summary>What one admitted post took, to give back when the server did not take the post.</summary>
    internal sealed class Ticket(Need[] needs)
    {
        private int _refunded;

        public void Refund()
        {
            if (Interlocked.Exchange(ref _refunded, 1) != 0) return;
            foreach (var need in needs)
                lock (need.Budget)
                    need.Budget.Left[(int)need.Counter] += need.Amount;
        }
    }

    internal enum Counter { Posts, Steps, Games }

    internal readonly record struct Need(Budget Budget, Counter Counter, long Amount, long Limit);

    /// <summary>What this server holds of one owner's counters in one window: taken from the store, not spent yet.</summary>
    internal sealed class Budget(string owner, long window)
    {
        public string Owner { get; } = owner;
        public long Window { get; } = window;
        public long[] Left { get; } = new long[Enum.GetValues<Counter>().Length];

        /// <summary>For each counter, true once the store's has reached its limit in this window.</summary>
        public bool[] Spent { get; } = new bool[Enum.GetValues<Counter>().Length];
        public SemaphoreSlim Taking { get; } = new(1, 1);

        /// <summary>The budget of <paramref name="owner"/> in <paramref name="window"/>, a new one when the one held is
        /// from an earlier window.</summary>
        public static Budget Of(ConcurrentDictionary<string, Budget> budgets, string owner, long window)
        {
            while (true)
            {
                var budget = budgets.GetOrAdd(owner, _ => new Budget(owner, window));
                if (budget.Window >= window) return budget;
                budgets.TryUpdate(owner, new Budget(owner, window), budget);
            }
        }
    }
}
