using Twinlink.Game.Board;

namespace Twinlink.Game.Play;

/// <summary>One removal of a pair as the history keeps it, in view coordinates: the two cells and their ids, the
/// slides it caused in order, the points it gave, and the cells whose hint marks showed before it.</summary>
public sealed record Removal(Point First, int FirstId, Point Second, int SecondId, Slide[] Slides, int Score,
    Point? HintA, Point? HintB);

/// <summary>The removals of one level that can be taken back, newest last, and those taken back that can be made
/// again. A new removal ends the ones that could be made again.</summary>
public sealed class RemovalHistory
{
    private readonly Stack<Removal> done = new();
    private readonly Stack<Removal> undone = new();

    public int UndoCount => done.Count;

    public int RedoCount => undone.Count;

    public void Done(Removal removal)
    {
        done.Push(removal);
        undone.Clear();
    }

    /// <summary>Takes the newest removal to take back, or false when there is none.</summary>
    public bool TryUndo(out Removal removal)
    {
        if (!done.TryPop(out removal!)) return false;
        undone.Push(removal);
        return true;
    }

    /// <summary>Takes the removal taken back last, to make again, or false when there is none.</summary>
    public bool TryRedo(out Removal removal)
    {
        if (!undone.TryPop(out removal!)) return false;
        done.Push(removal);
        return true;
    }

    public void Clear()
    {
        done.Clear();
        undone.Clear();
    }
}
