using Twinlink.Engine.Objects;
using Twinlink.Engine.Tweening;
using Twinlink.Game.Audio;
using Twinlink.Game.Board;
using Twinlink.Game.Classical;
using Twinlink.Game.Persistence;
using Twinlink.Game.Screens;

namespace Twinlink.Game.Play;

/// <summary>Taking removals back and making them again, any number of steps within a level: the ids and views of the
/// pair, the sliding it caused, the points it gave and the hint marks that showed before it. A reshuffle or a new
/// level ends the history; the level time runs on. A removal still running completes first.</summary>
public abstract partial class PlaySession
{
    public const float ShakeDistance = 6f;
    public const float ShakeStep = 0.05f;

    private readonly RemovalHistory history = new();

    // The tile shaken last by a wrong pair, while its shake may still run.
    private Piece? shaken;

    /// <summary>The removals of this level that can be taken back and made again.</summary>
    public RemovalHistory History => history;

    /// <summary>The undo button (and Ctrl+Z): takes back the last removal, or plays the miss sound when there is none.</summary>
    public void BtnUndoClick()
    {
        if (State == MainGameState.PLAYING && !Undo()) SoundManager.PlayAudio(sound?.NotMatch);
    }

    /// <summary>The redo button (and Ctrl+Y, Ctrl+Shift+Z): makes the last removal taken back again, or plays the miss
    /// sound when there is none.</summary>
    public void BtnRedoClick()
    {
        if (State == MainGameState.PLAYING && !Redo()) SoundManager.PlayAudio(sound?.NotMatch);
    }

    /// <summary>Takes the last removal back: the tiles slide back, the pair returns with new views, the points go and
    /// the hint marks that showed before it show again. False when there is nothing to take back.</summary>
    public bool Undo()
    {
        if (Holding) return false;
        CompleteRunningRemoval();
        if (!history.TryUndo(out var r)) return false;
        PrepareHistoryStep();
        board.Unslide(r.Slides);
        Views.UnapplySlides(r.Slides);
        PutBack(r.First, r.FirstId);
        PutBack(r.Second, r.SecondId);
        currentMoney = ScoreData.Add(currentMoney, -r.Score);
        Show(lbMoney, currentMoney);
        tweenA = MarkHint(r.HintA);
        tweenB = MarkHint(r.HintB);
        KeepProgress();
        return true;
    }

    /// <summary>Makes the removal taken back last again, without its animation. False when there is none.</summary>
    public bool Redo()
    {
        if (Holding) return false;
        CompleteRunningRemoval();
        if (!history.TryRedo(out var r)) return false;
        PrepareHistoryStep();
        var first = PicturePiece[r.First.X, r.First.Y];
        var second = PicturePiece[r.Second.X, r.Second.Y];
        HavePoint(r.First.X, r.First.Y, r.Second.X, r.Second.Y);
        board.Reslide(r.Slides);
        Views.ApplySlides(r.Slides);
        DropView(first);
        DropView(second);
        currentMoney = ScoreData.Add(currentMoney, r.Score);
        Show(lbMoney, currentMoney);
        KeepProgress();
        return true;
    }

    // A removal still running ends at once, its line and effect with it, and counts as done.
    private void CompleteRunningRemoval()
    {
        if (removing is not { } pair) return;
        StopCoroutine(removal);
        foreach (var routine in lineRoutines) StopCoroutine(routine);
        lineRoutines.Clear();
        foreach (var segment in lines) DropLine(segment);
        lines.Clear();
        Tweens.Complete(pair.First.Transform);
        Tweens.Complete(pair.Sender.Transform);
        CompleteRemoval(pair.First, pair.Sender);
    }

    private void PrepareHistoryStep()
    {
        Deselect();
        ClearHints();
        SettleShake();
    }

    private void PutBack(Point cell, int id)
    {
        board.PutBack(cell.X, cell.Y, id);
        var view = TakeView();
        Views.PutBack(cell.X, cell.Y, view, Layout);
        view.SetImage(id, scaleHeight);
    }

    private Piece? MarkHint(Point? cell)
    {
        if (cell is not { } c) return null;
        var view = PicturePiece[c.X, c.Y];
        view.PlaySelectedAnim();
        return view;
    }

    private static Point? HintCell(Piece? view) => view.Alive() ? new Point(view!.X, view.Y) : null;

    // A wrong pair: the second tile's body shakes sideways and comes to rest. The tile itself stays in its place, so
    // what a pointer hits never depends on the shake, which reduced motion leaves out.
    private void Shake(Piece view)
    {
        SettleShake();
        if (gameState.Settings.ReducedMotion || ShakenPart(view) is not { } t) return;
        Tweens.Sequence(t)
            .Append(t.TweenLocalX(ShakeDistance, ShakeStep))
            .Append(t.TweenLocalX(-ShakeDistance, 2 * ShakeStep))
            .Append(t.TweenLocalX(0, ShakeStep));
        shaken = view;
    }

    /// <summary>The part of a tile a wrong pair shakes: its body, which draws the tile over its fixed place.</summary>
    public static Transform? ShakenPart(Piece view) => view.GetComponent<TileButton>()?.Body;

    // A shake still running ends at the tile's place, before tiles move between slots.
    private void SettleShake()
    {
        if (shaken.Alive() && ShakenPart(shaken!) is { } t) Tweens.Complete(t);
        shaken = null;
    }
}
