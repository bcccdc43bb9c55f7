using System.Collections;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Timing;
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

    /// <summary>How long both tiles of a wrong pair show red.</summary>
    public const float WrongFlashSeconds = 0.4f;

    // The tiles of the last wrong pair, while their shake and flash may still run, and the routine that ends the flash.
    private readonly List<Piece> shaken = new(2);
    private Routine? flash;

    // The looks of the undo and redo buttons, and what they show: grey when there is nothing to take back or redo.
    private OfferLook? undoLook, redoLook;
    private (bool Undo, bool Redo)? historyShown;

    /// <summary>The undo and redo buttons, if the scene has them; set by the scene builder.</summary>
    public UIButton? btnUndo, btnRedo;

    /// <summary>The removals of this level that can be taken back and made again.</summary>
    public RemovalHistory History => history;

    /// <summary>Whether an undo would take something back now: a removal done, or one still running.</summary>
    public bool CanUndo => !Holding && (history.UndoCount > 0 || removing is not null);

    /// <summary>Whether a redo would make something again now (a running removal ends what could be).</summary>
    public bool CanRedo => !Holding && removing is null && history.RedoCount > 0;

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

    // A removal still running ends at once, its line and effect with it, and counts as done; so does each removal
    // that the taps waiting for it start.
    private void CompleteRunningRemoval()
    {
        while (removing is { } pair)
        {
            StopCoroutine(removal);
            foreach (var routine in lineRoutines) StopCoroutine(routine);
            lineRoutines.Clear();
            foreach (var segment in lines) DropLine(segment);
            lines.Clear();
            Tweens.Complete(pair.First.Transform);
            Tweens.Complete(pair.Sender.Transform);
            CompleteRemoval(pair.First, pair.Sender);
        }
    }

    // The undo and redo buttons turn grey when there is nothing for them, and take their colours back when there is.
    private void ShowHistoryButtons()
    {
        var now = (CanUndo, CanRedo);
        if (historyShown == now) return;
        historyShown = now;
        if (btnUndo.Alive()) (undoLook ??= new OfferLook(btnUndo!, sound)).Show(now.CanUndo);
        if (btnRedo.Alive()) (redoLook ??= new OfferLook(btnRedo!, sound)).Show(now.CanRedo);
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

    // A wrong pair: both tiles flash red and shake sideways about their places, and come to rest there.
    private void ShowWrongPair(Piece first, Piece second)
    {
        SettleShake();
        foreach (var view in (ReadOnlySpan<Piece>)[first, second])
        {
            var t = view.Transform;
            float x = PieceLocation[view.X, view.Y].X;
            Tweens.Sequence(t)
                .Append(t.TweenLocalX(x + ShakeDistance, ShakeStep))
                .Append(t.TweenLocalX(x - ShakeDistance, 2 * ShakeStep))
                .Append(t.TweenLocalX(x, ShakeStep));
            view.SetWrong(true);
            shaken.Add(view);
        }
        flash = StartCoroutine(EndFlashLater());
    }

    private IEnumerator EndFlashLater()
    {
        yield return Wait.Seconds(WrongFlashSeconds);
        flash = null;
        foreach (var view in shaken)
            if (view.Alive()) view.SetWrong(false);
    }

    // A shake still running ends at the tiles' places, before tiles move between slots; their flash ends with it.
    private void SettleShake()
    {
        if (flash is not null) StopCoroutine(flash);
        flash = null;
        foreach (var view in shaken)
        {
            if (!view.Alive()) continue;
            Tweens.Complete(view.Transform);
            view.SetWrong(false);
        }
        shaken.Clear();
    }
}
