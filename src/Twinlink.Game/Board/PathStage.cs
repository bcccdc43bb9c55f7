namespace Twinlink.Game.Board;

/// <summary>Which stage of the path search found a path.</summary>
public enum PathStage
{
    /// <summary>Straight line, the second tile lies toward decreasing x.</summary>
    StraightDecreasingX,

    /// <summary>Straight line, toward increasing x.</summary>
    StraightIncreasingX,

    /// <summary>Straight line, toward decreasing y.</summary>
    StraightDecreasingY,

    /// <summary>Straight line, toward increasing y.</summary>
    StraightIncreasingY,

    /// <summary>Two segments through one corner.</summary>
    OneCorner,

    /// <summary>Three segments whose two corners share a column.</summary>
    TwoCornersSameColumn,

    /// <summary>Three segments whose two corners share a row.</summary>
    TwoCornersSameRow,
}
