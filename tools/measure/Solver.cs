using System.Text.Json.Nodes;

namespace Twinlink.Measure;

/// <summary>Finds a removable pair on the board a dump shows: two tiles of one picture joined by at most three
/// straight segments through empty cells (the ring around the board counts).</summary>
internal static class Solver
{
    /// <summary>The pair in view coordinates (grid coordinates less the ring), or null when the board has none.</summary>
    public static (int X, int Y, int X2, int Y2)? FindPair(JsonObject dump)
    {
        var columns = dump["matrix"]!.AsArray();
        var grid = new int[columns.Count, columns[0]!.AsArray().Count];
        for (var x = 0; x < grid.GetLength(0); x++)
            for (var y = 0; y < grid.GetLength(1); y++)
                grid[x, y] = (int)columns[x]![y]!;
        var cells = new List<(int X, int Y)>();
        for (var x = 0; x < grid.GetLength(0); x++)
            for (var y = 0; y < grid.GetLength(1); y++)
                if (grid[x, y] >= 0) cells.Add((x, y));
        for (var i = 0; i < cells.Count; i++)
            for (var j = i + 1; j < cells.Count; j++)
            {
                var (a, b) = (cells[i], cells[j]);
                if (grid[a.X, a.Y] == grid[b.X, b.Y] && Joined(grid, a, b)) return (a.X - 1, a.Y - 1, b.X - 1, b.Y - 1);
            }
        return null;
    }

    // Every path of at most three segments turns at a row or a column shared by both ends' legs.
    private static bool Joined(int[,] grid, (int X, int Y) a, (int X, int Y) b)
    {
        for (var y = 0; y < grid.GetLength(1); y++)
            if (Open(grid, a, (a.X, y), a, b) && Open(grid, (a.X, y), (b.X, y), a, b) && Open(grid, (b.X, y), b, a, b))
                return true;
        for (var x = 0; x < grid.GetLength(0); x++)
            if (Open(grid, a, (x, a.Y), a, b) && Open(grid, (x, a.Y), (x, b.Y), a, b) && Open(grid, (x, b.Y), b, a, b))
                return true;
        return false;
    }

    /// <summary>Whether every cell of the straight run from <paramref name="from"/> to <paramref name="to"/> is empty
    /// or one of the pair's own two cells.</summary>
    private static bool Open(int[,] grid, (int X, int Y) from, (int X, int Y) to, (int X, int Y) a, (int X, int Y) b)
    {
        int dx = Math.Sign(to.X - from.X), dy = Math.Sign(to.Y - from.Y);
        for (var p = from; ; p = (p.X + dx, p.Y + dy))
        {
            if (p != a && p != b && grid[p.X, p.Y] >= 0) return false;
            if (p == to) return true;
        }
    }
}
