using System.Numerics;

namespace Twinlink.Game.Board;

/// <summary>What the board model and the play layer need of a tile view on screen.</summary>
public interface ITileView
{
    /// <summary>The tile id the view shows; set by <see cref="SetImage"/>.</summary>
    int Id { get; }

    /// <summary>The view column (0 at the left).</summary>
    int X { get; set; }

    /// <summary>The view row (0 at the bottom).</summary>
    int Y { get; set; }

    /// <summary>The scene object's name, "X,Y" of its cell.</summary>
    string Name { get; set; }

    /// <summary>The local position relative to the board controller's element.</summary>
    Vector3 LocalPosition { get; set; }

    /// <summary>Shows the picture of id <paramref name="index"/>, sets <see cref="Id"/>, hides the highlight; a positive height is kept.</summary>
    void SetImage(int index, int height);

    /// <summary>Stores the layout values and places the view at cell (X, Y) by the layout formula.</summary>
    void ResetPosition(float startPositionX, float startPositionY, float pieceWidth, float pieceHeight, float padding);

    /// <summary>Places the view at cell (X, Y) with the layout values stored last.</summary>
    void ResetPosition();
}
