namespace Twinlink.Engine.Timing;

/// <summary>Things a timed routine can yield. Yielding <c>null</c> resumes on the next frame; yielding another
/// iterator runs it to its end first; yielding a <see cref="Routine"/> waits for it to finish.</summary>
public abstract class Wait
{
    /// <summary>Resume after <paramref name="seconds"/> of scaled game time.</summary>
    public static Wait Seconds(float seconds) => new WaitSeconds(seconds, unscaled: false);

    /// <summary>Resume after <paramref name="seconds"/> of unscaled time (ignores the time scale).</summary>
    public static Wait SecondsRealtime(float seconds) => new WaitSeconds(seconds, unscaled: true);

    /// <summary>Resume on the first frame on which <paramref name="condition"/> holds.</summary>
    public static Wait Until(Func<bool> condition) => new WaitUntil(condition);

    internal abstract bool Ready(GameClock clock);
    internal virtual void Begin(GameClock clock) { }
    /// <summary>Unscaled seconds from now until this wait ends by itself, or null when it must be polled.</summary>
    internal virtual double? Deadline(GameClock clock) => null;
}

internal sealed class WaitSeconds(float seconds, bool unscaled) : Wait
{
    private double _until;

    internal override void Begin(GameClock clock) => _until = clock.Now(unscaled) + seconds;
    internal override bool Ready(GameClock clock) => clock.Now(unscaled) >= _until - GameClock.Epsilon;

    internal override double? Deadline(GameClock clock)
    {
        var left = _until - clock.Now(unscaled);
        if (unscaled) return left;
        return clock.TimeScale > 0 ? left / clock.TimeScale : double.PositiveInfinity;
    }
}

internal sealed class WaitUntil(Func<bool> condition) : Wait
{
    internal override bool Ready(GameClock clock) => condition();
}
