namespace Twinlink.Game.Board;

/// <summary>A path the search found: two to four points in view coordinates, first tile to second, and the stage that
/// found it. Held inline, so it allocates nothing.</summary>
public readonly struct Path
{
    private readonly Point p0;
    private readonly Point p1;
    private readonly Point p2;
    private readonly Point p3;

    public Path(PathStage stage, Point first, Point second)
        : this(stage, 2, first, second, default, default)
    {
    }

    public Path(PathStage stage, Point first, Point corner, Point second)
        : this(stage, 3, first, corner, second, default)
    {
    }

    public Path(PathStage stage, Point first, Point cornerA, Point cornerB, Point second)
        : this(stage, 4, first, cornerA, cornerB, second)
    {
    }

    private Path(PathStage stage, int count, Point p0, Point p1, Point p2, Point p3)
    {
        Stage = stage;
        Count = count;
        this.p0 = p0;
        this.p1 = p1;
        this.p2 = p2;
        this.p3 = p3;
    }

    public PathStage Stage { get; }

    /// <summary>The number of points: one more than the number of segments.</summary>
    public int Count { get; }

    public Point this[int index] => (uint)index < (uint)Count
        ? index switch { 0 => p0, 1 => p1, 2 => p2, _ => p3 }
        : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>The points separated by ", ", such as "(3,4), (4,4)".</summary>
    public override string ToString()
    {
        var points = new string[Count];
        for (int i = 0; i < Count; i++)
            points[i] = this[i].ToString();
        return string.Join(", ", points);
    }
}
