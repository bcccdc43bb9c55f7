namespace Twinlink.Engine.Hosting;

/// <summary>Keeps game time in whole fixed steps behind the wall clock: tells how many steps are owed since the last
/// one taken, takes them, and after a long stall takes at most <see cref="MaxSteps"/> and drops the rest, so the game
/// never races to catch up.</summary>
public sealed class StepPacer(double start, double step, int maxSteps)
{
    // The wall-clock time at which the last step taken was due.
    private double _last = start;

    public double Step { get; } = step;

    /// <summary>The most steps taken at once.</summary>
    public int MaxSteps { get; } = maxSteps;

    /// <summary>Seconds since the last step taken was due.</summary>
    public double Since(double now) => Math.Max(0, now - _last);

    /// <summary>The whole steps owed at <paramref name="now"/>, before any cap.</summary>
    public long Owed(double now) => (long)Math.Floor(Since(now) / Step + 1e-9);

    /// <summary>The steps to run at <paramref name="now"/>: those owed, at most <see cref="MaxSteps"/>. The clock moves
    /// on by the steps taken; what is owed beyond the cap is dropped, keeping the fraction of a step already begun.</summary>
    public int Take(double now)
    {
        var owed = Owed(now);
        if (owed <= MaxSteps)
        {
            _last += owed * Step;
            return (int)owed;
        }
        _last = now - (Since(now) % Step);
        return MaxSteps;
    }

    /// <summary>Seconds from <paramref name="now"/> until the next step is owed.</summary>
    public double UntilNext(double now) => Math.Max(0, (Owed(now) + 1) * Step - Since(now));
}
