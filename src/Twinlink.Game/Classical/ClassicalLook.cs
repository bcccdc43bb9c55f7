using System.Collections;
using System.Numerics;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Tweening;
using Twinlink.Game.Board;
using Twinlink.Game.Play;

namespace Twinlink.Game.Classical;

/// <summary>The classical board's look: tile views from the pool, which shrink away with the line, and segments from
/// the pool, drawn a little longer than their span and pulled in from the ring.</summary>
public sealed class ClassicalLook(GameClassical board) : IBoardLook
{
    public Piece MakeView()
    {
        var pool = board.pools ?? throw new InvalidOperationException("The play scene has no ObjectPoolManager.");
        var view = pool.TakePiece(board.Transform);
        board.Tweens.Kill(view.Transform);
        if (view.IsSelected) view.SetSelected(false);
        view.Transform.LocalScale = Vector3.One;
        return view;
    }

    public void DropView(Piece view) => view.RecyclePiece(0f);

    // Both tiles shrink for the line's time (while the board takes no tap).
    public IEnumerator RemovalEffect(Piece first, Piece sender)
    {
        first.Transform.TweenScale(Vector3.Zero, board.lineTime);
        sender.Transform.TweenScale(Vector3.Zero, board.lineTime);
        yield return Engine.Timing.Wait.Seconds(board.lineTime);
    }

    public void DropViews(Piece first, Piece sender)
    {
        first.RecyclePiece(0f);
        sender.RecyclePiece(0f);
    }

    public GameObject? TakeLine()
    {
        var segment = board.pools?.Lines.Take(board.Transform);
        segment?.Transform.SetParent(board.Transform);
        return segment;
    }

    // The segment is ofsetLine longer than the span; one that reaches the ring is drawn ofsetBack shorter and drawn
    // back toward the board, and one along the ring is moved in by ofsetBack.
    public void ShapeLine(Transform rect, Point s, Point f, Vector3 posStart, Vector3 posFinish)
    {
        rect.LocalPosition = new Vector3((posStart.X + posFinish.X) * 0.5f, (posStart.Y + posFinish.Y) * 0.5f, 0f);
        var size = rect.Size;
        double dx = posFinish.X - posStart.X, dy = posFinish.Y - posStart.Y;
        size.Y = board.ofsetLine + (int)Math.Sqrt(dx * dx + dy * dy);
        rect.Size = size;

        int colPiece = board.Board.colPiece, rowPiece = board.Board.rowPiece;
        float half = board.ofsetBack / 2;
        Vector3 shift;
        bool shorten;
        if (s.X == f.X && (s.Y == -1 || f.Y == -1)) (shift, shorten) = (new Vector3(0, half, 0), true);
        else if (s.Y == f.Y && f.Y == -1) (shift, shorten) = (new Vector3(0, board.ofsetBack, 0), false);
        else if (s.X == f.X && (s.Y == rowPiece || f.Y == rowPiece)) (shift, shorten) = (new Vector3(0, -half, 0), true);
        else if (s.Y == f.Y && f.Y == rowPiece) (shift, shorten) = (new Vector3(0, -board.ofsetBack, 0), false);
        else if (s.Y == f.Y && (s.X == -1 || f.X == -1)) (shift, shorten) = (new Vector3(half, 0, 0), true);
        else if (s.X == f.X && f.X == -1) (shift, shorten) = (new Vector3(board.ofsetBack, 0, 0), false);
        else if (s.Y == f.Y && (s.X == colPiece || f.X == colPiece)) (shift, shorten) = (new Vector3(-half, 0, 0), true);
        else if (s.X == f.X && f.X == colPiece) (shift, shorten) = (new Vector3(-board.ofsetBack, 0, 0), false);
        else (shift, shorten) = (Vector3.Zero, false);
        rect.LocalPosition += shift;
        if (shorten) rect.Size = size with { Y = size.Y - board.ofsetBack };
        if (s.X != f.X) rect.LocalRotation = 90f;
    }

    public void DropLine(GameObject segment) => board.pools?.Lines.Return(segment);
}
