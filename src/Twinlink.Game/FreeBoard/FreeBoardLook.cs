using System.Collections;
using System.Numerics;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Timing;
using Twinlink.Game.Board;
using Twinlink.Game.Play;

namespace Twinlink.Game.FreeBoard;

/// <summary>The free board's look: tile views made from the board's template at its scale and destroyed once the
/// line has shown, no removal effect, and segments from the line template reaching from point to point.</summary>
public sealed class FreeBoardLook(GameBoard board) : IBoardLook
{
    public Piece MakeView()
    {
        var obj = board.Instantiate(board.piece!, board.Transform);
        obj.Transform.LocalScale = new Vector3(board.CurrentScale, board.CurrentScale, 1);
        return obj.GetComponent<Piece>()!;
    }

    public void DropView(Piece view) => view.GameObject.Destroy();

    public IEnumerator RemovalEffect(Piece first, Piece sender)
    {
        yield break;
    }

    // The removed tiles stay visible for the line's time.
    public void DropViews(Piece first, Piece sender) =>
        board.StartCoroutine(DestroyAfter(board.Settings.LineSeconds, first.GameObject, sender.GameObject));

    public GameObject? TakeLine() => board.Instantiate(board.prbLine!, board.Transform);

    // The segment stands at the midpoint shifted by the padding, turned for a horizontal segment, and reaches from one
    // point to the other and half its thickness beyond each.
    public void ShapeLine(Transform rect, Point start, Point finish, Vector3 posStart, Vector3 posFinish)
    {
        var shift = new Vector3(board.padding, board.padding, board.padding);
        posStart += shift;
        posFinish += shift;
        rect.LocalPosition = new Vector3((posStart.X + posFinish.X) * 0.5f, (posStart.Y + posFinish.Y) * 0.5f, 0);
        if (start.X != finish.X) rect.LocalRotation = 90;
        rect.Size = rect.Size with { Y = Vector3.Distance(posStart, posFinish) + rect.Size.X };
    }

    public void DropLine(GameObject segment) => segment.Destroy();

    private static IEnumerator DestroyAfter(float seconds, GameObject a, GameObject b)
    {
        yield return Wait.Seconds(seconds);
        a.Destroy();
        b.Destroy();
    }
}
