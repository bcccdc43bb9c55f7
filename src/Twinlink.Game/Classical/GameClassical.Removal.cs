/*
 * Turns taps into selections and removes a matched pair. Piece_Click keeps the first tile in
 * lastClick; when the second has the same id and min_way finds a path, it clears CanClick and
 * starts EatEffect. That coroutine draws the path left in lstLinePoint, waits, updates score and
 * board, then clears lastClick and sets CanClick again. No other search may replace lstLinePoint
 * before DrawEatLine has copied it.
 */
using System.Collections;
using System.Numerics;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Timing;
using Twinlink.Engine.Tweening;
using Twinlink.Game.Audio;
using Twinlink.Game.Board;
using Twinlink.Game.Persistence;

namespace Twinlink.Game.Classical;

public sealed partial class GameClassical
{
    /// <summary>A tap on a tile: selects it, moves the selection, or, on a second tile with the same picture that a
    /// path joins, starts the removal of the pair.</summary>
    public void Piece_Click(Piece sender)
    {
        var first = lastClick;
        if (!first.Alive())
        {
            lastClick = sender;
            sender.SetSelected(true);
            SoundManager.PlayAudio(SoundManager.Instance?.Select);
            return;
        }
        // Tapping the selected tile again changes nothing; it stays selected.
        if (sender.X == first!.X && sender.Y == first.Y) return;
        if (sender.Id == first.Id)
        {
            if (min_way(first.X, first.Y, sender.X, sender.Y))
            {
                CanClick = false;
                SoundManager.PlayAudio(SoundManager.Instance?.Match);
                StartCoroutine(EatEffect(sender));
                return;
            }
            // Same picture but no path: the selection is dropped altogether, whereas a different
            // picture moves it to the tapped tile.
            first.SetSelected(false);
            lastClick = null;
            SoundManager.PlayAudio(SoundManager.Instance?.NotMatch);
            return;
        }
        first.SetSelected(false);
        lastClick = sender;
        sender.SetSelected(true);
        SoundManager.PlayAudio(SoundManager.Instance?.SelectOld);
    }

    // The line shows and both tiles shrink for lineTime; then the score grows, the cells empty, the tiles slide,
    // the views go back to the pool and the finish check runs.
    private IEnumerator EatEffect(Piece sender)
    {
        // Kept in a local because the tile is still needed after the wait and until lastClick is
        // cleared.
        var first = lastClick!;
        DrawEatLine();
        first.Transform.TweenScale(Vector3.Zero, lineTime);
        sender.Transform.TweenScale(Vector3.Zero, lineTime);
        yield return Wait.Seconds(lineTime);

        currentMoney = ScoreData.Add(currentMoney, scoreAdd);
        Show(lbMoney, currentMoney);
        // The cells must be empty before MoveAfterEated slides tiles into them, and the views are
        // recycled only after ApplySlides has moved the view slots.
        HavePoint(first.X, first.Y, sender.X, sender.Y);
        views.ApplySlides(board.MoveAfterEated(level, new Point(first.X, first.Y), new Point(sender.X, sender.Y)));
        first.RecyclePiece(0f);
        sender.RecyclePiece(0f);
        lastClick = null;
        if (tweenA.Alive()) tweenA!.DisableAnimation();
        tweenA = null;
        if (tweenB.Alive()) tweenB!.DisableAnimation();
        tweenB = null;
        CanClick = true;
        // Runs last, when selection and CanClick are already reset, because FinishGame can start
        // the next level.
        if (checkFinish()) FinishGame();
    }

    /// <summary>Shows the path of the last search, one segment per pair of consecutive points, all at once.</summary>
    private void DrawEatLine()
    {
        var points = lstLinePoint.ToArray();
        for (int i = 0; i < points.Length - 1; i++) StartCoroutine(DrawLine(points[i], points[i + 1]));
    }

    /// <summary>
    /// Shows one segment for lineTime and returns it to the pool. Without a pool it ends at once,
    /// and the removal goes on without a line.
    /// </summary>
    private IEnumerator DrawLine(Point pointStart, Point pointFinish)
    {
        var lines = ObjectPoolManager.Instance?.Lines;
        if (lines is null) yield break;
        Point s = pointStart, f = pointFinish;
        var posStart = PointPosition(s);
        var posFinish = PointPosition(f);
        var average = new Vector3((posStart.X + posFinish.X) * 0.5f, (posStart.Y + posFinish.Y) * 0.5f, 0f);
        var segment = lines.Take(Transform);
        var rect = segment.Transform;
        rect.SetParent(Transform);
        rect.LocalScale = Vector3.One;
        rect.LocalRotation = 0f;
        rect.LocalPosition = average;
        var size = rect.Size;
        double dx = posFinish.X - posStart.X, dy = posFinish.Y - posStart.Y;
        // The length covers the distance between both centres plus ofsetLine, cut to a whole
        // number: a distance of 66 with an ofsetLine of 10 gives 76.
        size.Y = ofsetLine + (int)Math.Sqrt(dx * dx + dy * dy);
        rect.Size = size;

        // Pulls lines on the ring toward the board; the first matching case wins. A segment that
        // reaches the ring loses ofsetBack in length and moves by half of it, so its inner end
        // stays put: with 10, a length of 56 becomes 46 and the centre moves 5. A segment along
        // the ring moves in by the full 10, which keeps the corners joined.
        float half = ofsetBack / 2;
        Vector3 shift;
        bool shorten;
        if (s.X == f.X && (s.Y == -1 || f.Y == -1)) (shift, shorten) = (new Vector3(0, half, 0), true);
        else if (s.Y == f.Y && f.Y == -1) (shift, shorten) = (new Vector3(0, ofsetBack, 0), false);
        else if (s.X == f.X && (s.Y == rowPiece || f.Y == rowPiece)) (shift, shorten) = (new Vector3(0, -half, 0), true);
        else if (s.Y == f.Y && f.Y == rowPiece) (shift, shorten) = (new Vector3(0, -ofsetBack, 0), false);
        else if (s.Y == f.Y && (s.X == -1 || f.X == -1)) (shift, shorten) = (new Vector3(half, 0, 0), true);
        else if (s.X == f.X && f.X == -1) (shift, shorten) = (new Vector3(ofsetBack, 0, 0), false);
        else if (s.Y == f.Y && (s.X == colPiece || f.X == colPiece)) (shift, shorten) = (new Vector3(-half, 0, 0), true);
        else if (s.X == f.X && f.X == colPiece) (shift, shorten) = (new Vector3(-ofsetBack, 0, 0), false);
        else (shift, shorten) = (Vector3.Zero, false);
        rect.LocalPosition += shift;
        if (shorten) rect.Size = size with { Y = size.Y - ofsetBack };
        // The segment is stretched along Y, so only horizontal ones need turning.
        if (s.X != f.X) rect.LocalRotation = 90f;

        yield return Wait.Seconds(lineTime);
        lines.Return(segment);
    }

    /// <summary>Where a path point lies in the controller's space: a cell's laid-out position, or one tile pitch
    /// beyond the nearest cell for a point on the ring.</summary>
    private Vector3 PointPosition(Point point)
    {
        // Ring points have no entry in PieceLocation, so they borrow the nearest edge cell and add
        // an offset. With a width of 70 and padding of -4, (-1,3) lies 66 left of cell (0,3). Both
        // axes are handled separately, so a ring corner gets both offsets. Coordinates must not
        // lie beyond the ring.
        if (point.X >= 0 && point.X < colPiece && point.Y >= 0 && point.Y < rowPiece) return PieceLocation[point.X, point.Y];
        int a = point.X, b = point.Y;
        float dx = 0f, dy = 0f;
        if (point.X == -1)
        {
            a = 0;
            dx = -pieceWidth - padding;
        }
        if (point.Y == -1)
        {
            b = 0;
            dy = -pieceHeight - padding;
        }
        if (point.X == colPiece)
        {
            a = colPiece - 1;
            dx = pieceWidth + padding;
        }
        if (point.Y == rowPiece)
        {
            b = rowPiece - 1;
            dy = pieceHeight + padding;
        }
        return PieceLocation[a, b] + new Vector3(dx, dy, 0f);
    }
}
