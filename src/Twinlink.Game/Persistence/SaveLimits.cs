namespace Twinlink.Game.Persistence;

/// <summary>What a saved game of one board can hold: at most <paramref name="MaxCols"/> x <paramref name="MaxRows"/>
/// cells, tile ids below <paramref name="Pictures"/>, a time left of at most <paramref name="MaxTime"/> seconds, and a
/// level and counters no higher than maxima that no game reaches.</summary>
public sealed record SaveLimits(int MaxCols, int MaxRows, int Pictures, int MaxTime)
{
    /// <summary>The highest level a saved game may stand at.</summary>
    public const int MaxLevel = 9999;

    /// <summary>The most hints, reshuffles or seconds of cooldown a saved game may count.</summary>
    public const int MaxCounter = 9999;

    /// <summary>The widest limits of the game's boards (16 x 9 cells, 35 pictures, 300 s), for a record that is not
    /// checked for one board.</summary>
    public static SaveLimits Widest { get; } = new(16, 9, 35, 300);
}
