/*
 * Keeps in plain properties what the board code sets on a tile, so that tests can compare id,
 * slot, name and position without a scene. The five-argument ResetPosition stores the layout
 * numbers, and the one without arguments computes the position from them and the current X and Y,
 * so X and Y must be set first.
 */
using System.Numerics;
using Twinlink.Game.Board;
using Twinlink.Game.Play;

namespace Twinlink.Game.Tests.Board;

/// <summary>A tile view without a scene: remembers what the play layer did to it.</summary>
internal sealed class FakeTile : ITileView
{
    private float startPositionX;
    private float startPositionY;
    private float pieceWidth;
    private float pieceHeight;
    private float padding;

    public int Id { get; set; }
    public int X { get; set; }
    public int Y { get; set; }
    public string Name { get; set; } = "";
    public Vector3 LocalPosition { get; set; }
    public int Height { get; private set; }
    public bool Highlighted { get; set; }

    public void SetImage(int index, int height)
    {
        Highlighted = false;
        Id = index;
        // A height of zero or less means no new height: the former one stays.
        if (height > 0)
            Height = height;
    }

    public void ResetPosition(float startPositionX, float startPositionY, float pieceWidth, float pieceHeight, float padding)
    {
        this.startPositionX = startPositionX;
        this.startPositionY = startPositionY;
        this.pieceWidth = pieceWidth;
        this.pieceHeight = pieceHeight;
        this.padding = padding;
        ResetPosition();
    }

    public void ResetPosition() =>
        LocalPosition = TileLayout.Position(X, Y, startPositionX, startPositionY, pieceWidth, pieceHeight, padding);
}
