using System.Numerics;

namespace Twinlink.Game.Board;

/// <summary>Tile placement of the classical board: fixed tile size, a gap that may be negative, centred on the controller.</summary>
public sealed class ClassicalLayout
{
    public int pieceWidth = 70;
    public int pieceHeight = 50;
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
    public static float StartPosition(int count, int pieceSize, float padding) =>
        ((float)(count * pieceSize) + padding * (count - 1) - pieceSize) * 0.5f;

    /// <summary>The local position of the view at (X, Y).</summary>
    public static Vector3 Position(int X, int Y, float startPositionX, float startPositionY, int pieceWidth, int pieceHeight, float padding) =>
        new((float)(X * pieceWidth) - startPositionX + (X - 1) * padding,
            (float)(Y * pieceHeight) - startPositionY + (Y - 1) * padding,
            0f);
}
