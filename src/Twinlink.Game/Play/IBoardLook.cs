using System.Collections;
using System.Numerics;
using Twinlink.Engine.Objects;
using Twinlink.Game.Board;

namespace Twinlink.Game.Play;

/// <summary>How one board looks in play: where its tile views come from and where they go, what a removed pair does
/// on screen, and the segments of its connection line.</summary>
public interface IBoardLook
{
    /// <summary>A new view for the board, as a child of the board's element.</summary>
    Piece MakeView();

    /// <summary>A view whose tile left the board goes away.</summary>
    void DropView(Piece view);

    /// <summary>What a pair does on screen before it leaves the board (the connection line already shows).</summary>
    IEnumerator RemovalEffect(Piece first, Piece sender);

    /// <summary>The two views of a removed pair go away.</summary>
    void DropViews(Piece first, Piece sender);

    /// <summary>A line segment to show, as a child of the board's element, or null when there is none.</summary>
    GameObject? TakeLine();

    /// <summary>Places, turns and sizes a segment between two path points at the given positions.</summary>
    void ShapeLine(Transform rect, Point start, Point finish, Vector3 posStart, Vector3 posFinish);

    void DropLine(GameObject segment);
}
