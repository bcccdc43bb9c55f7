using System.Collections;
using System.Numerics;
using Twinlink.Engine.Objects;
using Twinlink.Game.Board;

namespace Twinlink.Game.Play;

/// <summary>The members the game's design names on a board, kept as thin members over the rules of play and the
/// board view: the level and score, the id grids and the path of the last search, the tile views and their places,
/// the search helpers of the board model, the line, the banner and the cursor.</summary>
public abstract partial class PlaySession
{
    public int level
    {
        get => state.Level;
        set => state.Level = value;
    }

    public int currentMoney
    {
        get => state.Score;
        set => state.Score = value;
    }

    /// <summary>The tile views and their laid-out positions.</summary>
    protected TileGrid<Piece> Views => view.Grid;

    /// <summary>Where this board's tile views stand.</summary>
    public TileLayout Layout => view.Layout;

    /// <summary>The cell under the keyboard cursor (view coordinates), or null while it is hidden.</summary>
    public Point? Cursor => input.Cursor;

    /// <summary>The banner over the board (a cleared level, a stuck board), once it has shown.</summary>
    public BoardBanner? Banner => view.Banner;

    /// <summary>Shows <paramref name="text"/> over the board for <paramref name="seconds"/>.</summary>
    public void ShowBanner(string text, float seconds = BoardBanner.Seconds) => view.ShowBanner(text, seconds);

    public Piece[,] PicturePiece => Views.PicturePiece;

    public Vector3[,] PieceLocation => Views.PieceLocation;

    public int[,] Matrix => Board.Matrix;

    public int[,] CacularMatrix => Board.CacularMatrix;

    public List<int> LimitPicture => Board.LimitPicture;

    public List<int> AutoRand => Board.AutoRand;

    /// <summary>The path of the most recent search, first tile to second, in view coordinates; empty after a failed search.</summary>
    public IReadOnlyList<Point> lstLinePoint => Board.lstLinePoint;

    /// <summary>Set by the finish check when the board holds no tile.</summary>
    public bool isWin
    {
        get => state.IsWin;
        set => state.IsWin = value;
    }

    /// <summary>The tile height passed with every picture change; 0 keeps each view's height.</summary>
    public int scaleHeight
    {
        get => view.ScaleHeight;
        set => view.ScaleHeight = value;
    }

    /// <summary>The scale of the views on this board; the selected look is drawn at this scale.</summary>
    protected float TileScale
    {
        get => view.TileScale;
        set => view.TileScale = value;
    }

    public bool min_way(int X1, int Y1, int X2, int Y2) => Board.min_way(X1, Y1, X2, Y2);

    public void HavePoint(int x1, int y1, int x2, int y2) => Board.HavePoint(x1, y1, x2, y2);

    public List<Point> LstPoint() => Board.LstPoint();

    public bool CanEat() => Board.CanEat();

    /// <summary>True when the board holds a move; otherwise reshuffles once and returns false.</summary>
    public bool HasItemToEat()
    {
        bool found = Board.HasItemToEat();
        ShowChanged();
        return found;
    }

    /// <summary>Shows the path of the last search, one segment per pair of consecutive points, all at once.</summary>
    public void DrawEatLine() => view.DrawEatLine();

    /// <summary>Shows one segment of the path between two points for the board's line time, shaped by the board.</summary>
    public IEnumerator DrawLine(Point pointStart, Point pointFinish) => view.DrawLine(pointStart, pointFinish);

    /// <summary>Where a path point lies in the board's space: a cell's laid-out position, or one tile pitch beyond the
    /// nearest cell for a point on the ring.</summary>
    public Vector3 PointPosition(Point point) => view.PointPosition(point);

    /// <summary>The tile view standing at view coordinates (x, y), or null.</summary>
    public GameObject? TileAt(int x, int y) => view.TileAt(x, y);
}
