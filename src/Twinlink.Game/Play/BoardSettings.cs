using System.Numerics;

namespace Twinlink.Game.Play;

/// <summary>What one board's play differs in, as values: the points a pair gives, whether the tiles slide by the level
/// after a removal, how long each segment of the connection line shows, whether taps wait while a pair is being
/// removed, whether leaving the board for the menu asks first, the largest board (columns, rows, distinct pictures), and the tile's size and the gap between tiles (which
/// may be negative), before any scaling.</summary>
public sealed record BoardSettings(int ScorePerPair, bool Slides, float LineSeconds, bool TapsWaitForRemoval,
    bool AsksBeforeLeaving, int MaxCols, int MaxRows, int Pictures, Vector2 TileSize, float Padding)
{
    /// <summary>The classical board: twenty points a pair, sliding tiles, a line of half a second while the pair
    /// shrinks away, 16 × 8 tiles of 70 × 50 overlapping by 4.</summary>
    public static readonly BoardSettings Classical = new(20, true, 0.5f, true, false, 16, 8, 35, TileLayout.ClassicalTileSize, -4f);

    /// <summary>The free board of a difficulty: one point a pair, no sliding, a line of a tenth of a second, a question
    /// before leaving, square
    /// tiles of 70 two apart, up to 10 × 5 (easy), 13 × 6 (normal) or 16 × 9 tiles (hard).</summary>
    public static BoardSettings Free(int maxCols, int maxRows) =>
        new(1, false, 0.1f, false, true, maxCols, maxRows, 35, new Vector2(70, 70), 2f);
}
