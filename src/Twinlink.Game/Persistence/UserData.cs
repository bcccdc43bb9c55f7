using Twinlink.Game.Board;

namespace Twinlink.Game.Persistence;

/// <summary>
/// A game in progress as it is stored: board size, level, score, time left, start-mode code, the two counters,
/// the tile list (row by row: entry Y * Col + X) and the id grid with its ring (column by column: entry x * (Row + 2) + y).
/// </summary>
public sealed class UserData
{
    public int Row { get; set; }

    public int Col { get; set; }

    public int Level { get; set; }

    public int Coint { get; set; }

    public int Time { get; set; }

    public int ModeEasy { get; set; }

    public int SearchTime { get; set; }

    public int ResetTime { get; set; }

    public List<PicPiece> PicPiece = [];

    public List<int> Matrix = [];

    /// <summary>Replaces the tile list with one entry per slot of <paramref name="grid"/>, row 0 first, left to right.
    /// An empty slot is stored as id -1 at its own cell.</summary>
    public void SetPicturePiece(ITileView?[,] grid)
    {
        int cols = grid.GetLength(0), rows = grid.GetLength(1);
        var list = new List<PicPiece>(cols * rows);
        for (int y = 0; y < rows; y++)
        {
            for (int x = 0; x < cols; x++)
            {
                var view = grid[x, y];
                list.Add(view is null ? new PicPiece(-1, x, y) : new PicPiece(view.Id, view.X, view.Y));
            }
        }
        PicPiece = list;
    }

    /// <summary>Replaces the id list with every cell of <paramref name="grid"/>, column by column.</summary>
    public void SetMatrix(int[,] grid)
    {
        int cols = grid.GetLength(0), rows = grid.GetLength(1);
        var list = new List<int>(cols * rows);
        for (int x = 0; x < cols; x++)
        {
            for (int y = 0; y < rows; y++)
                list.Add(grid[x, y]);
        }
        Matrix = list;
    }

    /// <summary>A new id grid [Col + 2, Row + 2] filled from the id list; cells no entry reaches stay 0 and entries
    /// beyond the grid are left out.</summary>
    public int[,] GetMatrix()
    {
        int cols = Math.Max(Col + 2, 0), rows = Math.Max(Row + 2, 0);
        var grid = new int[cols, rows];
        if (rows == 0) return grid;
        var matrix = Matrix ?? [];
        for (int k = 0; k < matrix.Count && k / rows < cols; k++)
            grid[k / rows, k % rows] = matrix[k];
        return grid;
    }

    /// <summary>Why this record cannot be a game of a board with these <paramref name="limits"/> (the widest of the
    /// game's boards when none are given), or null when it can: a size that is not positive, larger than the board's
    /// or gives an odd number of cells; a list whose length does not match the size; a level, score, time, start-mode
    /// code or counter out of its range; a tile entry away from its own cell or with an id no picture has; a tile on the
    /// ring; an id no picture has, or one that occurs an odd number of times.</summary>
    public string? FindDamage(SaveLimits? limits = null)
    {
        limits ??= SaveLimits.Widest;
        if (Row < 1 || Col < 1) return $"the board size {Col} x {Row} is not positive";
        if (Col > limits.MaxCols || Row > limits.MaxRows)
            return $"the board size {Col} x {Row} is larger than {limits.MaxCols} x {limits.MaxRows}";
        int cells = Row * Col;
        if (cells % 2 != 0) return $"the board size {Col} x {Row} gives an odd number of cells";
        if (PicPiece is null || PicPiece.Count != cells)
            return $"the tile list holds {PicPiece?.Count ?? 0} entries, not {cells}";
        int gridCells = (Row + 2) * (Col + 2);
        if (Matrix is null || Matrix.Count != gridCells)
            return $"the id list holds {Matrix?.Count ?? 0} entries, not {gridCells}";
        var range = Outside("level", Level, 1, SaveLimits.MaxLevel)
                    ?? Outside("score", Coint, 0, int.MaxValue)
                    ?? Outside("time", Time, 0, limits.MaxTime)
                    ?? Outside("start-mode code", ModeEasy, StartMode.ModeCode(Mode.Easy), StartMode.ModeCode(Mode.Hard))
                    ?? Outside("hint counter", SearchTime, 0, SaveLimits.MaxCounter)
                    ?? Outside("reshuffle counter", ResetTime, 0, SaveLimits.MaxCounter);
        if (range is not null) return range;
        for (int k = 0; k < PicPiece.Count; k++)
        {
            var entry = PicPiece[k];
            if (entry is null || entry.X != k % Col || entry.Y != k / Col)
                return $"tile entry {k} does not stand at its cell ({k % Col},{k / Col})";
            if (!IsId(entry.Id, limits)) return $"tile entry {k} holds the id {entry.Id}, which no picture has";
        }
        var counts = new SortedDictionary<int, int>();
        for (int k = 0; k < Matrix.Count; k++)
        {
            int x = k / (Row + 2), y = k % (Row + 2), id = Matrix[k];
            bool ring = x == 0 || y == 0 || x == Col + 1 || y == Row + 1;
            if (!IsId(id, limits)) return $"the id list holds {id} at [{x},{y}], which no picture has";
            if (id == -1) continue;
            if (ring) return $"the ring cell [{x},{y}] holds a tile";
            counts[id] = counts.GetValueOrDefault(id) + 1;
        }
        foreach (var (id, count) in counts)
        {
            if (count % 2 != 0) return $"id {id} occurs {count} times";
        }
        return null;
    }

    // -1 for an empty cell, else the number of one of the pictures.
    private static bool IsId(int id, SaveLimits limits) => id >= -1 && id < limits.Pictures;

    private static string? Outside(string name, int value, int low, int high) =>
        value < low || value > high ? $"the {name} {value} is not between {low} and {high}" : null;
}
