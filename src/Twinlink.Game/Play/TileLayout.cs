using System.Numerics;

namespace Twinlink.Game.Play;

/// <summary>Where the tile views of a board stand: a tile size, a gap between tiles that may be negative, and the board
/// centred on its controller. The classical board keeps the default size; the free board scales square tiles.</summary>
public sealed class TileLayout
{
    /// <summary>The size of a classical tile, which the default layout keeps.</summary>
    public static readonly Vector2 ClassicalTileSize = new(70, 50);

    public float pieceWidth = ClassicalTileSize.X;
    public float pieceHeight = ClassicalTileSize.Y;
    public float padding = -4f;
    public float startPositionX;
    public float startPositionY;

    /// <summary>Sets <see cref="startPositionX"/> and <see cref="startPositionY"/> for a board of the given size.</summary>
    public void ComputeStart(int colPiece, int rowPiece)
    {
        startPositionX = StartPosition(colPiece, pieceWidth, padding);
        startPositionY = StartPosition(rowPiece, pieceHeight, padding);
    }

    /// <summary>The local position of the view at (X, Y) with this layout's values.</summary>
    public Vector3 PositionOf(int X, int Y) =>
        Position(X, Y, startPositionX, startPositionY, pieceWidth, pieceHeight, padding);

    /// <summary>Half the board's extent minus half a tile, along one axis.</summary>
    public static float StartPosition(int count, float pieceSize, float padding) =>
        (count * pieceSize + padding * (count - 1) - pieceSize) * 0.5f;

    /// <summary>The local position of the view at (X, Y).</summary>
    public static Vector3 Position(int X, int Y, float startPositionX, float startPositionY, float pieceWidth, float pieceHeight, float padding) =>
        new(X * pieceWidth - startPositionX + (X - 1) * padding,
            Y * pieceHeight - startPositionY + (Y - 1) * padding,
            0f);
}
