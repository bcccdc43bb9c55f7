using System.Runtime.CompilerServices;

namespace Twinlink.Game.Board;

/// <summary>
/// The board model of one game and every rule that reads or changes it: the id grid with its ring, the path search,
/// the move finder and reshuffle, generation and sliding. Plain values only: no views, no counters, no selection.
/// Random draws come from <see cref="IRandomRange"/>. Operations that change ids say which cells took new ids
/// (<see cref="Changed"/>), sliding says which tiles moved where. Single-threaded: the search keeps its working lists
/// and mark grid here, so calls must not overlap.
/// </summary>
public sealed partial class BoardRules
{
    private readonly IRandomRange random;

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

    /// <summary>Validates the size and allocates an empty grid for a new level (every cell of <see cref="Matrix"/> -1).</summary>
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
        EnsureMarks();
    }

    /// <summary>Takes a restored id grid of a continued game.</summary>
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
        EnsureMarks();
    }

    /// <summary>The id at view coordinates (X, Y); -1 for an empty cell.</summary>
    public int IdAt(int X, int Y) => Matrix[X + 1, Y + 1];

    /// <summary>The two tiles at (x1, y1) and (x2, y2) leave the board: both cells become -1, the second first.</summary>
    public void HavePoint(int x1, int y1, int x2, int y2)
    {
        Matrix[x2 + 1, y2 + 1] = -1;
        Matrix[x1 + 1, y1 + 1] = -1;
    }

    /// <summary>Puts the tile <paramref name="id"/> back on the empty cell (X, Y), view coordinates.</summary>
    public void PutBack(int X, int Y, int id) => Matrix[X + 1, Y + 1] = id;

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

    private void EnsureMarks()
    {
        if (marks.GetLength(0) == colPiece + 2 && marks.GetLength(1) == rowPiece + 2)
            return;
        marks = new int[colPiece + 2, rowPiece + 2];
        changeMarks = new int[colPiece + 2, rowPiece + 2];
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
