using System.Collections;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Timing;
using Twinlink.Engine.Tweening;
using Twinlink.Game.Audio;
using Twinlink.Game.Board;
using Twinlink.Game.Persistence;
using Twinlink.Game.Screens;

namespace Twinlink.Game.Play;

/// <summary>Taking removals back and making them again, any number of steps within a level: the ids and views of the
/// pair, the sliding it caused, the points it gave and the hint marks that showed before it. A reshuffle or a new
/// level ends the history; the level time runs on. A removal still running completes first.</summary>
public abstract partial class PlaySession
{
    // The looks of the undo and redo buttons, and what they show: grey when there is nothing to take back or redo.
    private OfferLook? undoLook, redoLook;
    private (bool Undo, bool Redo)? historyShown;

    /// <summary>The undo and redo buttons, if the scene has them; set by the scene builder.</summary>
    public UIButton? btnUndo, btnRedo;

    /// <summary>The removals of this level that can be taken back and made again.</summary>
    public RemovalHistory History => state.History;

    /// <summary>Whether an undo would take something back now: a removal done, or one still running.</summary>
    public bool CanUndo => !Holding && (History.UndoCount > 0 || removing is not null);

    /// <summary>Whether a redo would make something again now (a running removal ends what could be).</summary>
    public bool CanRedo => !Holding && removing is null && History.RedoCount > 0;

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
        if (History.UndoCount == 0) return false;
        PrepareHistoryStep();
        state.Undo(out var r);
        Views.UnapplySlides(r.Slides);
        PutBack(r.First, r.FirstId);
        PutBack(r.Second, r.SecondId);
        Show(lbMoney, currentMoney);
        tweenA = view.MarkHint(r.HintA);
        tweenB = view.MarkHint(r.HintB);
        KeepProgress();
        return true;
    }

    /// <summary>Makes the removal taken back last again, without its animation. False when there is none.</summary>
    public bool Redo()
    {
        if (Holding) return false;
        CompleteRunningRemoval();
        if (History.RedoCount == 0) return false;
        PrepareHistoryStep();
        state.Redo(out var r);
        var first = PicturePiece[r.First.X, r.First.Y];
        var second = PicturePiece[r.Second.X, r.Second.Y];
        Views.ApplySlides(r.Slides);
        Look.DropView(first);
        Look.DropView(second);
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
            view.DropLines();
            Tweens.Complete(pair.First.Transform);
            Tweens.Complete(pair.Sender.Transform);
            CompleteRemoval(pair.First, pair.Sender);
        }
    }

    // The undo and redo buttons turn grey when there is nothing for them, and take their colours back when there is.
    internal void ShowHistoryButtons()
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
        view.SettleShake();
    }

    // The view of a tile put back on the board.
    private void PutBack(Point cell, int id)
    {
        var tile = view.TakeView();
        Views.PutBack(cell.X, cell.Y, tile, Layout);
        tile.SetImage(id, scaleHeight);
    }
}
