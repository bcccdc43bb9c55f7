namespace Twinlink.Engine.Timing;

/// <summary>The host's clock. Scaled time advances by the frame's delta times the time scale;
/// unscaled time ignores the scale. Times are kept in double precision so that long runs of
/// fixed 1/60 s steps land on the expected moments.</summary>
public sealed class GameClock
{
    /// <summary>Tolerance for comparisons of clock times with deadlines.</summary>
    public const double Epsilon = 1e-6;

    public double TimeAsDouble { get; private set; }
    public double UnscaledTimeAsDouble { get; private set; }
    public float Time => (float)TimeAsDouble;
    public float UnscaledTime => (float)UnscaledTimeAsDouble;
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public long FrameCount { get; private set; }

    /// <summary>1 for normal speed, 0 to freeze scaled time.</summary>
    public float TimeScale { get; set; } = 1f;

    public void Advance(double unscaledDelta)
    {
        if (unscaledDelta < 0) unscaledDelta = 0;
        FrameCount++;
        UnscaledDeltaTime = (float)unscaledDelta;
        DeltaTime = (float)(unscaledDelta * TimeScale);
        UnscaledTimeAsDouble += unscaledDelta;
        TimeAsDouble += unscaledDelta * TimeScale;
    }

    public double Now(bool unscaled) => unscaled ? UnscaledTimeAsDouble : TimeAsDouble;
}
