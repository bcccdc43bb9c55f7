using Twinlink.Game.Board;
using Twinlink.Game.Persistence;

namespace Twinlink.Game.Play;

/// <summary>
/// The rules of one game on either board, with no screen behind them: the board model, the selection and what a tap
/// on a cell does, the pair being removed, score and level, the hint marks, the removals of the level that can be
/// taken back and made again, the counted hints and reshuffles, and the saved record. It is called and never calls:
/// a tap, a finished removal, a hint or an undo changes the state, and the events say what the screen has to show.
/// Cells are in view coordinates (0 to cols - 1, 0 to rows - 1), as the tile views stand.
/// </summary>
public sealed class PlayState(IRandomRange random, BoardSettings settings)
{
    private readonly RemovalHistory history = new();

    /// <summary>The board model: the id grid, path search, move finder, generation and sliding.</summary>
    public BoardRules Board { get; } = new(random);

    /// <summary>What differs between the boards: points per pair, sliding, line time, sizes.</summary>
    public BoardSettings Settings { get; } = settings;

    public int Level { get; set; } = 1;

    public int Score { get; set; }

    /// <summary>Hints left, where the board counts them.</summary>
    public int Hints { get; set; }

    /// <summary>Reshuffles left, where the board counts them.</summary>
    public int Reshuffles { get; set; }

    /// <summary>Set by the finish check when the board holds no tile.</summary>
    public bool IsWin { get; set; }

    /// <summary>The cell tapped first and waiting for its partner, or null.</summary>
    public Point? Selected { get; private set; }

    /// <summary>The pair whose removal has begun and not yet completed, first tile first.</summary>
    public (Point First, Point Second)? Removing { get; private set; }

    /// <summary>The cells of the hint shown, or null.</summary>
    public (Point First, Point Second)? Hint { get; private set; }

    /// <summary>The removals of this level that can be taken back and made again.</summary>
    public RemovalHistory History => history;

    /// <summary>A removal has completed: the cells are empty, the tiles have slid, the points are in.</summary>
    public event Action<Removal>? Removed;

    /// <summary>A wrong pair: the selected tile, and the second one (of another picture, or one no path reaches).</summary>
    public event Action<Point, Point>? Refused;

    /// <summary>The last pair of the level has gone: its level and score.</summary>
    public event Action<int, int>? Cleared;

    /// <summary>No pair can go: the board is about to be reshuffled until one can. With false, no arrangement of the
    /// tiles left holds a move.</summary>
    public event Action? Stuck;

    /// <summary>The reshuffle of a stuck board found no arrangement with a move.</summary>
    public event Action? Unsolvable;

    /// <summary>Cells took other ids (a new board, a reshuffle, a swap): their views show them again.</summary>
    public event Action<IReadOnlyList<Point>>? Changed;

    /// <summary>The game has ended, as the ending says (<c>timeout</c>, <c>left</c>, <c>closed</c>).</summary>
    public event Action<string>? Finished;

    /// <summary>A tap on the tile in <paramref name="cell"/>: selects it, drops the selection when it is the selected
    /// cell, moves the selection to a tile with another picture, or, on a tile with the same picture that a path
    /// joins, begins the removal of the pair. A wrong pair (another picture, or no path) is refused.</summary>
    public TapOutcome Tap(Point cell)
    {
        if (Selected is not { } first)
        {
            Selected = cell;
            return TapOutcome.Selected;
        }
        if (cell == first)
        {
            Selected = null;
            return TapOutcome.Deselected;
        }
        if (Board.IdAt(cell.X, cell.Y) != Board.IdAt(first.X, first.Y))
        {
            Selected = cell;
            Refused?.Invoke(first, cell);
            return TapOutcome.MovedSelection;
        }
        if (Board.min_way(first.X, first.Y, cell.X, cell.Y))
        {
            Removing = (first, cell);
            return TapOutcome.Removed;
        }
        Selected = null;
        Refused?.Invoke(first, cell);
        return TapOutcome.Refused;
    }

    /// <summary>Drops the selection.</summary>
    public void Deselect() => Selected = null;

    /// <summary>Completes the removal that has begun: the points, the empty cells, the slides of a sliding board and
    /// the history; the selection and the hint go. Then the finish check: a cleared level raises
    /// <see cref="Cleared"/>.</summary>
    public Removal CompleteRemoval()
    {
        var (a, b) = Removing ?? throw new InvalidOperationException("No removal has begun.");
        Removing = null;
        int idA = Board.IdAt(a.X, a.Y), idB = Board.IdAt(b.X, b.Y);
        var hint = Hint;
        int before = Score;
        Score = ScoreData.Add(Score, Settings.ScorePerPair);
        Board.HavePoint(a.X, a.Y, b.X, b.Y);
        Slide[] slides = Settings.Slides ? [.. Board.MoveAfterEated(Level, a, b)] : [];
        Selected = null;
        Hint = null;
        var removal = new Removal(a, idA, b, idB, slides, Score - before, hint?.First, hint?.Second);
        history.Done(removal);
        Removed?.Invoke(removal);
        return removal;
    }

    /// <summary>True when the board is empty (<see cref="IsWin"/>); otherwise makes sure a removable pair exists,
    /// reshuffling a stuck board until one does.</summary>
    public bool CheckFinish()
    {
        if (Board.IsEmpty())
        {
            IsWin = true;
            return true;
        }
        if (Board.CanEat()) return false;
        Stuck?.Invoke();
        if (!Board.ReshuffleUntilMove()) Unsolvable?.Invoke();
        BoardChanged();
        return false;
    }

    /// <summary>The level is cleared: says so with its level and score.</summary>
    public void LevelCleared() => Cleared?.Invoke(Level, Score);

    /// <summary>The hint: marks the first move; a board without one is reshuffled until it has one instead.</summary>
    public (Point First, Point Second)? FindHint()
    {
        if (Board.FindMove(out var move)) return Hint = (move.First, move.Second);
        Board.ReshuffleUntilMove();
        BoardChanged();
        return null;
    }

    /// <summary>The hint marks go.</summary>
    public void ClearHint() => Hint = null;

    /// <summary>The reshuffle: at least once, and until the board holds a move.</summary>
    public void Reshuffle()
    {
        Board.Reshuffle();
        BoardChanged();
    }

    /// <summary>Cells took other ids: a board whose ids moved has no removals to take back.</summary>
    public void BoardChanged()
    {
        if (Board.Changed.Count > 0) history.Clear();
        Changed?.Invoke(Board.Changed);
    }

    /// <summary>Takes the last removal back: the tiles slide back, the pair returns, the points go and the hint that
    /// showed before it shows again. False when there is nothing to take back.</summary>
    public bool Undo(out Removal removal)
    {
        if (!history.TryUndo(out removal)) return false;
        Selected = null;
        Board.Unslide(removal.Slides);
        Board.PutBack(removal.First.X, removal.First.Y, removal.FirstId);
        Board.PutBack(removal.Second.X, removal.Second.Y, removal.SecondId);
        Score = ScoreData.Add(Score, -removal.Score);
        Hint = removal.HintA is { } h1 && removal.HintB is { } h2 ? (h1, h2) : null;
        return true;
    }

    /// <summary>Makes the removal taken back last again. False when there is none.</summary>
    public bool Redo(out Removal removal)
    {
        if (!history.TryRedo(out removal)) return false;
        Selected = null;
        Hint = null;
        Board.HavePoint(removal.First.X, removal.First.Y, removal.Second.X, removal.Second.Y);
        Board.Reslide(removal.Slides);
        Score = ScoreData.Add(Score, removal.Score);
        return true;
    }

    /// <summary>A new board or level begins: no selection, no removal, no history.</summary>
    public void Reset()
    {
        Selected = null;
        Removing = null;
        Hint = null;
        history.Clear();
    }

    /// <summary>The game has ended as <paramref name="ending"/> says.</summary>
    public void Finish(string ending) => Finished?.Invoke(ending);

    /// <summary>The saved form of the game: its size, level, score, the seconds left, the start mode, the two numbers
    /// kept for hints and reshuffles, the tiles as their views show them and the id grid.</summary>
    public UserData Record(ITileView?[,] views, int time, int modeCode, (int Search, int Reset) offers)
    {
        var data = new UserData
        {
            Row = Board.rowPiece,
            Col = Board.colPiece,
            Level = Level,
            Coint = Score,
            Time = time,
            ModeEasy = modeCode,
            SearchTime = offers.Search,
            ResetTime = offers.Reset,
        };
        data.SetPicturePiece(views);
        data.SetMatrix(Board.Matrix);
        return data;
    }
}
