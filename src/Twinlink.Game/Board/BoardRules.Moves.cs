namespace Twinlink.Game.Board;

public sealed partial class BoardRules
{
    /// <summary>Random reshuffles that <see cref="ReshuffleUntilMove"/> tries before it arranges a move itself.</summary>
    public const int MaxShuffleTries = 100;

    private readonly List<Point> occupied = [];
    private readonly List<Point> changed = [];
    private int[] occupiedIds = [];
    private int[,] changeMarks = new int[0, 0];
    private int changeGeneration;

    /// <summary>The cells (view coordinates, each once) that the latest generation, reshuffle or swap gave an id,
    /// whether or not the id differs from the one before; reused by the next such call.</summary>
    public IReadOnlyList<Point> Changed => changed;

    /// <summary>A new list of the grid coordinates of every occupied cell: bottom row first, each row left to right.</summary>
    public List<Point> LstPoint()
    {
        var list = new List<Point>();
        FillOccupied(list);
        return list;
    }

    /// <summary>True when two tiles with the same id can be joined.</summary>
    public bool CanEat() => FindMove(out _);

    /// <summary>True when the board holds a move; otherwise reshuffles once and returns false.</summary>
    public bool HasItemToEat()
    {
        BeginChanges();
        return HasItemToEatCore();
    }

    /// <summary>
    /// The first move in scan order: over the occupied-cell list, pairs (i, j) with i &lt; j, i outer;
    /// a pair is a move when both hold the same id and <see cref="min_way"/> joins them (first tile first).
    /// </summary>
    public bool FindMove(out Move move)
    {
        FillOccupied(occupied);
        int n = occupied.Count;
        if (occupiedIds.Length < n)
            occupiedIds = new int[Math.Max(n, 2 * occupiedIds.Length)];
        for (int i = 0; i < n; i++)
            occupiedIds[i] = Matrix[occupied[i].X, occupied[i].Y];

        for (int i = 0; i < n - 1; i++)
        {
            int id = occupiedIds[i];
            for (int j = i + 1; j < n; j++)
            {
                if (occupiedIds[j] != id)
                    continue;
                Point a = occupied[i], b = occupied[j];
                if (min_way(a.X - 1, a.Y - 1, b.X - 1, b.Y - 1))
                {
                    move = new Move(new Point(a.X - 1, a.Y - 1), new Point(b.X - 1, b.Y - 1));
                    return true;
                }
            }
        }
        move = default;
        return false;
    }

    /// <summary>Reshuffles the ids of the listed cells (grid coordinates): each position i swaps with a draw from 0 to
    /// Count - 2 unless it draws itself.</summary>
    public void SwapItem(List<Point> list)
    {
        BeginChanges();
        SwapItemCore(list);
    }

    /// <summary>Exchanges the ids of two cells, in grid coordinates.</summary>
    public void Swap(Point source, Point target)
    {
        BeginChanges();
        SwapCore(source, target);
    }

    /// <summary>
    /// Reshuffles until the board holds a move. Tries <see cref="MaxShuffleTries"/> random reshuffles
    /// (<see cref="HasItemToEat"/>); if none gives a move, puts a matching pair on two cells that a path joins.
    /// Returns false only for a board that cannot hold a move in any arrangement (fewer than two tiles, or no id twice).
    /// </summary>
    public bool ReshuffleUntilMove()
    {
        BeginChanges();
        return ReshuffleUntilMoveCore();
    }

    /// <summary>The reshuffle a player asks for: reshuffles at least once, and until the board holds a move.</summary>
    public bool Reshuffle()
    {
        BeginChanges();
        FillOccupied(occupied);
        SwapItemCore(occupied);
        return ReshuffleUntilMoveCore();
    }

    private bool HasItemToEatCore()
    {
        if (FindMove(out _))
            return true;
        SwapItemCore(occupied);
        return false;
    }

    private void SwapItemCore(List<Point> list)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            int j = random.Range(0, n - 1);
            if (j != i)
                SwapCore(list[i], list[j]);
        }
    }

    private void SwapCore(Point source, Point target)
    {
        int[,] matrix = Matrix;
        (matrix[source.X, source.Y], matrix[target.X, target.Y]) = (matrix[target.X, target.Y], matrix[source.X, source.Y]);
        MarkChanged(source);
        MarkChanged(target);
    }

    private bool ReshuffleUntilMoveCore()
    {
        for (int i = 0; i < MaxShuffleTries; i++)
        {
            if (HasItemToEatCore())
                return true;
        }
        return CanEat() || (ArrangeMove() && CanEat());
    }

    private void BeginChanges()
    {
        changed.Clear();
        if (changeGeneration == int.MaxValue)
        {
            Array.Clear(changeMarks);
            changeGeneration = 0;
        }
        changeGeneration++;
    }

    private void MarkChanged(Point grid)
    {
        if (changeMarks[grid.X, grid.Y] == changeGeneration)
            return;
        changeMarks[grid.X, grid.Y] = changeGeneration;
        changed.Add(new Point(grid.X - 1, grid.Y - 1));
    }

    private void FillOccupied(List<Point> list)
    {
        list.Clear();
        int[,] matrix = Matrix;
        for (int y = 1; y <= rowPiece; y++)
        {
            for (int x = 1; x <= colPiece; x++)
            {
                if (matrix[x, y] != -1)
                    list.Add(new Point(x, y));
            }
        }
    }

    // Puts equal ids on the first two occupied cells (in scan order) that a path joins whatever their ids.
    // Such cells exist on every board of two or more tiles: two neighbours in one row are joined straight,
    // and when no row holds two tiles every tile reaches the left ring within colPiece steps.
    private bool ArrangeMove()
    {
        FillOccupied(occupied);
        int n = occupied.Count;
        for (int i = 0; i < n - 1; i++)
        {
            for (int j = i + 1; j < n; j++)
            {
                Point p = occupied[i], q = occupied[j];
                if (min_way(p.X - 1, p.Y - 1, q.X - 1, q.Y - 1))
                    return PlacePair(p, q);
            }
        }
        return false;
    }

    private bool PlacePair(Point a, Point b)
    {
        if (Id(a) == Id(b))
            return true;
        if (FindOther(Id(a), a, b) is { } partnerOfA)
        {
            SwapCore(b, partnerOfA);
            return true;
        }
        if (FindOther(Id(b), b, a) is { } partnerOfB)
        {
            SwapCore(a, partnerOfB);
            return true;
        }
        for (int i = 0; i < occupied.Count - 1; i++)
        {
            Point u = occupied[i];
            if (FindOther(Id(u), u, u) is { } v)
            {
                SwapCore(a, u);
                SwapCore(b, v);
                return true;
            }
        }
        return false;
    }

    private Point? FindOther(int id, Point self, Point skip)
    {
        foreach (Point p in occupied)
        {
            if (p != self && p != skip && Id(p) == id)
                return p;
        }
        return null;
    }

    private int Id(Point grid) => Matrix[grid.X, grid.Y];
}
