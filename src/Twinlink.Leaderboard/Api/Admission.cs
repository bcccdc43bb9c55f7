using System.Collections.Concurrent;
using Microsoft.Extensions.Options;

namespace Twinlink.Leaderboard.Api;

/// <summary>Admits score posts by what they cost: for each player (by the id of a token that was checked) a number
/// of posts and of replayed steps per window, and for each client address a number of replayed steps. Windows are
/// fixed and aligned to the clock, so all of them end at once and the tallies of the window before are dropped then:
/// the memory held is one small tally per player and address seen in the current window. A post that the server
/// refuses for its own reasons (a full queue, a store away) is given back, so an honest player's retries cost
/// nothing.</summary>
internal sealed class Admission(IOptions<LeaderboardSettings> settings, TimeProvider clock)
{
    private readonly ConcurrentDictionary<string, Tally> _tallies = new(StringComparer.Ordinal);
    private long _window = long.MinValue;

    /// <summary>Counts a post of <paramref name="player"/> from <paramref name="address"/> whose check plays
    /// <paramref name="steps"/> steps; null, with the time until the window ends, when it would go past a limit.</summary>
    public Ticket? TryAdmit(long player, string address, long steps, out TimeSpan retryAfter)
    {
        var s = settings.Value;
        var window = Window(out retryAfter);
        var mine = Tally.Of(_tallies, "player " + player, window);
        var theirs = Tally.Of(_tallies, "address " + address, window);
        lock (mine)
            lock (theirs)
            {
                if (mine.Posts + 1 > s.ScorePostsPerPlayer || mine.Steps + steps > s.ReplayStepsPerPlayer
                    || theirs.Steps + steps > s.ReplayStepsPerAddress)
                    return null;
                mine.Posts++;
                mine.Steps += steps;
                theirs.Steps += steps;
            }
        return new Ticket(mine, theirs, steps);
    }

    /// <summary>Counts a game issued to <paramref name="player"/>; false, with the time until the window ends, when
    /// the player was issued <see cref="LeaderboardSettings.GamesPerPlayer"/> games in this window already.</summary>
    public bool TryIssueGame(long player, out TimeSpan retryAfter)
    {
        var games = Tally.Of(_tallies, "games " + player, Window(out retryAfter));
        lock (games)
        {
            if (games.Posts + 1 > settings.Value.GamesPerPlayer) return false;
            games.Posts++;
        }
        return true;
    }

    /// <summary>The number of the current window, starting it (and dropping the tallies of the one before) when it is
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

    /// <summary>The tallies held now, one per player and address seen in this window.</summary>
    internal int Held => _tallies.Count;

    private void Sweep(long window)
    {
        foreach (var (key, tally) in _tallies)
            if (tally.Window != window) _tallies.TryRemove(new KeyValuePair<string, Tally>(key, tally));
    }

    /// <summary>What one admitted post took, to give back when the server did not take the post.</summary>
    internal sealed class Ticket(Tally player, Tally address, long steps)
    {
        private int _refunded;

        public void Refund()
        {
            if (Interlocked.Exchange(ref _refunded, 1) != 0) return;
            lock (player)
                lock (address)
                {
                    player.Posts--;
                    player.Steps -= steps;
                    address.Steps -= steps;
                }
        }
    }

    internal sealed class Tally(long window)
    {
        public long Window { get; } = window;
        public int Posts { get; set; }
        public long Steps { get; set; }

        /// <summary>The tally of <paramref name="key"/> in <paramref name="window"/>, a new one when the one held is
        /// from an earlier window.</summary>
        public static Tally Of(ConcurrentDictionary<string, Tally> tallies, string key, long window)
        {
            while (true)
            {
                var tally = tallies.GetOrAdd(key, _ => new Tally(window));
                if (tally.Window >= window) return tally;
                tallies.TryUpdate(key, new Tally(window), tally);
            }
        }
    }
}
