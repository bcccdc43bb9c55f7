using System.Numerics;
using System.Runtime.CompilerServices;

namespace Twinlink.Game.Board;

/// <summary>
/// The board of one controller and every rule that reads or changes it: the grids, the path search,
/// the move finder with hint and reshuffle, generation and sliding. Plain C#: tile views are seen
/// through <see cref="ITileView"/> and random draws through <see cref="IRandomRange"/>.
/// Single-threaded: the search keeps its working lists and mark grid here, so calls must not overlap.
/// </summary>
public sealed partial class BoardRules<TView> where TView : class, ITileView
{
    private readonly IRandomRange random;
    private string[,] cellNames = new string[0, 0];

    public BoardRules(IRandomRange random)
    {
        this.random = random;
    }

    /// <summary>Columns of the board in play.</summary>
    public int colPiece { get; private set; }

    /// <summary>Rows of the board in play.</summary>
    public int rowPiece { get; private set; }

    /// <summary>Distinct ids that generation uses.</summary>
    public int pictureNum { get; private set; }

    /// <summary>Tile ids by grid coordinates [X + 1, Y + 1]; -1 is empty, the border ring is always -1.</summary>
    public int[,] Matrix { get; private set; } = new int[0, 0];

    /// <summary>Allocated with <see cref="Matrix"/> for a new level; no rule uses it.</summary>
    public int[,] CacularMatrix { get; private set; } = new int[0, 0];

    /// <summary>The view of each cell by view coordinates; a slot keeps its view after the cell empties.</summary>
    public TView[,] PicturePiece { get; private set; } = new TView[0, 0];

    /// <summary>The local position of each cell's view when the level was laid out.</summary>
    public Vector3[,] PieceLocation { get; private set; } = new Vector3[0, 0];

    /// <summary>The tile tapped first and waiting for its partner, or null.</summary>
    public TView? lastClick { get; set; }

    /// <summary>Set by the finish check when the board holds no tile.</summary>
    public bool isWin { get; set; }

    /// <summary>Height passed to every <see cref="ITileView.SetImage"/> of a reshuffle; 0 keeps each view's height.</summary>
    public int scaleHeight { get; set; }

    /// <summary>
    /// Checks board settings before a level is built: at least one column, one row and one picture,
    /// an even number of cells, and two cells for every picture. The messages name the arguments as the caller wrote them.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">A setting breaks one of these limits.</exception>
    public static void Validate(
        int colPiece,
        int rowPiece,
        int pictureNum,
        [CallerArgumentExpression(nameof(colPiece))] string colName = "",
        [CallerArgumentExpression(nameof(rowPiece))] string rowName = "",
        [CallerArgumentExpression(nameof(pictureNum))] string pictureName = "")
    {
        if (colPiece < 1)
            throw new ArgumentOutOfRangeException(colName, colPiece, $"The board needs at least one column, but {colName} is {colPiece}.");
        if (rowPiece < 1)
            throw new ArgumentOutOfRangeException(rowName, rowPiece, $"The board needs at least one row, but {rowName} is {rowPiece}.");
        if (pictureNum < 1)
            throw new ArgumentOutOfRangeException(pictureName, pictureNum, $"The board needs at least one picture, but {pictureName} is {pictureNum}.");
        long cells = (long)colPiece * rowPiece;
        if (cells % 2 != 0)
            throw new ArgumentOutOfRangeException(colName, colPiece, $"The board needs an even number of cells, but {colName} {colPiece} x {rowName} {rowPiece} gives {cells}.");
        if (2L * pictureNum > cells)
            throw new ArgumentOutOfRangeException(pictureName, pictureNum, $"Every picture needs two cells, but {pictureName} {pictureNum} needs {2L * pictureNum} and {colName} {colPiece} x {rowName} {rowPiece} gives {cells}.");
    }

    /// <summary>Validates the size and allocates empty grids for a new level (every cell of <see cref="Matrix"/> -1).</summary>
    public void AllocateBoard(
        int colPiece,
        int rowPiece,
        int pictureNum,
        [CallerArgumentExpression(nameof(colPiece))] string colName = "",
        [CallerArgumentExpression(nameof(rowPiece))] string rowName = "",
        [CallerArgumentExpression(nameof(pictureNum))] string pictureName = "")
    {
        Validate(colPiece, rowPiece, pictureNum, colName, rowName, pictureName);
        this.colPiece = colPiece;
        this.rowPiece = rowPiece;
        this.pictureNum = pictureNum;
        var matrix = new int[colPiece + 2, rowPiece + 2];
        FillEmpty(matrix);
        Matrix = matrix;
        CacularMatrix = new int[colPiece + 2, rowPiece + 2];
        AllocateViews();
    }

    /// <summary>Takes a restored id grid of a continued game and allocates fresh view and position grids.</summary>
    /// <exception cref="ArgumentException">The size is not positive or the grid's dimensions are not [colPiece + 2, rowPiece + 2].</exception>
    public void RestoreBoard(int colPiece, int rowPiece, int[,] matrix)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(colPiece, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(rowPiece, 1);
        if (matrix.GetLength(0) != colPiece + 2 || matrix.GetLength(1) != rowPiece + 2)
            throw new ArgumentException(
                $"A board of {colPiece} x {rowPiece} needs a grid of {colPiece + 2} x {rowPiece + 2}, not {matrix.GetLength(0)} x {matrix.GetLength(1)}.",
                nameof(matrix));
        this.colPiece = colPiece;
        this.rowPiece = rowPiece;
        Matrix = matrix;
        AllocateViews();
    }

    /// <summary>The two tiles at (x1, y1) and (x2, y2) leave the board: both cells become -1, the second first.</summary>
    public void HavePoint(int x1, int y1, int x2, int y2)
    {
        Matrix[x2 + 1, y2 + 1] = -1;
        Matrix[x1 + 1, y1 + 1] = -1;
    }

    /// <summary>True when no cell of <see cref="Matrix"/> holds a tile.</summary>
    public bool IsEmpty()
    {
        foreach (int id in Matrix)
        {
            if (id != -1)
                return false;
        }
        return true;
    }

    /// <summary>
    /// The finish check shared by both controllers: an empty board sets <see cref="isWin"/> and gives true;
    /// otherwise the board is reshuffled until it holds a move (<see cref="ReshuffleUntilMove"/>) and the result is false.
    /// </summary>
    public bool CheckFinish()
    {
        if (IsEmpty())
        {
            isWin = true;
            return true;
        }
        ReshuffleUntilMove();
        return false;
    }

    /// <summary>The object name of the view at (X, Y), such as "4,2"; built once per board size.</summary>
    public string CellName(int X, int Y) => cellNames[X, Y];

    private TView View(Point grid) => PicturePiece[grid.X - 1, grid.Y - 1];

    private void AllocateViews()
    {
        PicturePiece = new TView[colPiece, rowPiece];
        PieceLocation = new Vector3[colPiece, rowPiece];
        if (cellNames.GetLength(0) != colPiece || cellNames.GetLength(1) != rowPiece)
        {
            cellNames = new string[colPiece, rowPiece];
            for (int x = 0; x < colPiece; x++)
            {
                for (int y = 0; y < rowPiece; y++)
                    cellNames[x, y] = $"{x},{y}";
            }
        }
        EnsureMarks();
    }

    private static void FillEmpty(int[,] grid)
    {
        for (int x = 0; x < grid.GetLength(0); x++)
        {
            for (int y = 0; y < grid.GetLength(1); y++)
                grid[x, y] = -1;
        }
    }
}
