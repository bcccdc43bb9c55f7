using System.Diagnostics.CodeAnalysis;

namespace Twinlink.Game.Board;

public sealed partial class BoardRules<TView>
{
    /// <summary>Random reshuffles that <see cref="ReshuffleUntilMove"/> tries before it arranges a move itself.</summary>
    public const int MaxShuffleTries = 100;

    private readonly List<Point> occupied = [];
    private int[] occupiedIds = [];

    /// <summary>Raised with the new value whenever a button or <see cref="RewardVideo"/> changes <see cref="currentSearch"/>.</summary>
    public event Action<int>? SearchCountChanged;

    /// <summary>Raised with the new value whenever <see cref="BtnReset_Clicked"/> changes <see cref="currentReset"/>.</summary>
    public event Action<int>? ResetCountChanged;

    /// <summary>Hints left. Setting it raises no event: the controller shows values it sets itself.</summary>
    public int currentSearch { get; set; }

    /// <summary>Reshuffles left. Setting it raises no event.</summary>
    public int currentReset { get; set; }

    /// <summary>The first tile of the hint currently shown, or null.</summary>
    public TView? tweenA { get; set; }

    /// <summary>The second tile of the hint currently shown, or null.</summary>
    public TView? tweenB { get; set; }

    /// <summary>A new list of the grid coordinates of every occupied cell: bottom row first, each row left to right.</summary>
    public List<Point> LstPoint()
    {
        var list = new List<Point>();
        FillOccupied(list);
        return list;
    }

    /// <summary>True when two tiles with the same id can be joined.</summary>
    public bool CanEat() => FindMove(out _, out _);

    /// <summary>True when the board holds a move; otherwise reshuffles once and returns false.</summary>
    public bool HasItemToEat()
    {
        if (FindMove(out _, out _))
            return true;
        SwapItem(occupied);
        return false;
    }

    /// <summary>
    /// The first move in scan order: over the occupied-cell list, pairs (i, j) with i &lt; j, i outer;
    /// a pair is a move when both hold the same id and <see cref="min_way"/> joins them (first tile first).
    /// </summary>
    public bool FindMove([NotNullWhen(true)] out TView? first, [NotNullWhen(true)] out TView? second)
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
                TView a = View(occupied[i]), b = View(occupied[j]);
                if (min_way(a.X, a.Y, b.X, b.Y))
                {
                    first = a;
                    second = b;
                    return true;
                }
            }
        }
        first = null;
        second = null;
        return false;
    }

    /// <summary>Reshuffles the ids of the listed cells: each position i swaps with a draw from 0 to Count - 2 unless it draws itself.</summary>
    public void SwapItem(List<Point> list)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            int j = random.Range(0, n - 1);
            if (j != i)
                Swap(View(list[i]), View(list[j]));
        }
    }

    /// <summary>Exchanges the ids of two views (through <see cref="ITileView.SetImage"/> with <see cref="scaleHeight"/>) and of their cells.</summary>
    public void Swap(TView source, TView target)
    {
        int s = source.Id;
        source.SetImage(target.Id, scaleHeight);
        target.SetImage(s, scaleHeight);
        Matrix[source.X + 1, source.Y + 1] = source.Id;
        Matrix[target.X + 1, target.Y + 1] = target.Id;
    }

    /// <summary>
    /// Reshuffles until the board holds a move. Tries <see cref="MaxShuffleTries"/> random reshuffles
    /// (<see cref="HasItemToEat"/>); if none gives a move, puts a matching pair on two cells that a path joins.
    /// Returns false only for a board that cannot hold a move in any arrangement (fewer than two tiles, or no id twice).
    /// </summary>
    public bool ReshuffleUntilMove()
    {
        for (int i = 0; i < MaxShuffleTries; i++)
        {
            if (HasItemToEat())
                return true;
        }
        return CanEat() || (ArrangeMove() && CanEat());
    }

    /// <summary>The classical hint: marks the first move (<see cref="tweenA"/>, <see cref="tweenB"/>); a board without one is reshuffled instead.</summary>
    public void SearchPiece()
    {
        if (FindMove(out TView? a, out TView? b))
        {
            tweenA = a;
            tweenB = b;
            a.PlaySelectedAnim();
            b.PlaySelectedAnim();
            return;
        }
        ReshuffleUntilMove();
    }

    /// <summary>The Search button: with a hint left, spends it, reports the new count and shows the hint.</summary>
    public void BtnSearch_Clicked()
    {
        if (currentSearch < 1)
            return;
        currentSearch--;
        SearchCountChanged?.Invoke(currentSearch);
        SearchPiece();
    }

    /// <summary>The Reset button: with a reshuffle left, spends it, reports the new count, reshuffles at least once and until a move exists.</summary>
    public void BtnReset_Clicked()
    {
        if (currentReset < 1)
            return;
        currentReset--;
        ResetCountChanged?.Invoke(currentReset);
        FillOccupied(occupied);
        SwapItem(occupied);
        ReshuffleUntilMove();
    }

    /// <summary>One more hint, reported to the label.</summary>
    public void RewardVideo()
    {
        currentSearch++;
        SearchCountChanged?.Invoke(currentSearch);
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
                    return PlacePair(View(p), View(q));
            }
        }
        return false;
    }

    private bool PlacePair(TView a, TView b)
    {
        if (a.Id == b.Id)
            return true;
        if (FindOther(a.Id, a, b) is { } partnerOfA)
        {
            Swap(b, partnerOfA);
            return true;
        }
        if (FindOther(b.Id, b, a) is { } partnerOfB)
        {
            Swap(a, partnerOfB);
            return true;
        }
        for (int i = 0; i < occupied.Count - 1; i++)
        {
            TView u = View(occupied[i]);
            if (FindOther(u.Id, u, u) is { } v)
            {
                Swap(a, u);
                Swap(b, v);
                return true;
            }
        }
        return false;
    }

    private TView? FindOther(int id, TView self, TView skip)
    {
        foreach (Point p in occupied)
        {
            TView view = View(p);
            if (view != self && view != skip && view.Id == id)
                return view;
        }
        return null;
    }
}
