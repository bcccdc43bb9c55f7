using Twinlink.Engine.Objects;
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
    /// <summary>The removals of this level that can be taken back and made again.</summary>
    public RemovalHistory History => state.History;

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
        return true;
    }

    // A removal still running ends at once, its line and effect with it, and counts as done.
    private void CompleteRunningRemoval()
    {
        if (removing is not { } pair) return;
        StopCoroutine(removal);
        view.DropLines();
        Tweens.Complete(pair.First.Transform);
        Tweens.Complete(pair.Sender.Transform);
        CompleteRemoval(pair.First, pair.Sender);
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
