using System.Runtime.InteropServices;

namespace Twinlink.Game.Board;

public sealed partial class BoardRules
{
    // Rays in trial order: a decreasing x, b increasing x, c decreasing y, d increasing y.
    private static readonly int[] rayX = [-1, 1, 0, 0];
    private static readonly int[] rayY = [0, 0, -1, 1];

    private readonly List<Point> lstLinePointList = new(4);
    private readonly List<Point> numone = [];
    private readonly List<Point> numtwo = [];
    private int[,] marks = new int[0, 0];
    private int markGeneration;

    /// <summary>The path of the most recent search, first tile to second, in view coordinates; empty after a failed search.</summary>
    public IReadOnlyList<Point> lstLinePoint => lstLinePointList;

    /// <summary>Called on every successful search, after <see cref="lstLinePoint"/> holds the path (the free board writes its trace line here).</summary>
    public Action<Path>? PathFound { get; set; }

    /// <summary>
    /// Whether the tiles at (X1, Y1) and (X2, Y2) are joined by at most three axis-parallel segments over empty cells,
    /// the border ring included. Tries a straight line, then one corner nearest the second tile, then two corners;
    /// every ray stops after <see cref="colPiece"/> steps. Ids are not compared. Fills <see cref="lstLinePoint"/>.
    /// </summary>
    public bool min_way(int X1, int Y1, int X2, int Y2)
    {
        lstLinePointList.Clear();
        numone.Clear();
        numtwo.Clear();
        int mark = NextMark();
        int[,] matrix = Matrix;
        int x1 = X1 + 1, y1 = Y1 + 1, x2 = X2 + 1, y2 = Y2 + 1;
        int maxX = colPiece + 1, maxY = rowPiece + 1;

        if (colPiece >= 1)
        {
            int active = 0b1111;
            for (int k = 1; k <= colPiece && active != 0; k++)
            {
                for (int ray = 0; ray < 4; ray++)
                {
                    if ((active & (1 << ray)) == 0)
                        continue;
                    int x = x1 + rayX[ray] * k, y = y1 + rayY[ray] * k;
                    if (x < 0 || x > maxX || y < 0 || y > maxY)
                        active &= ~(1 << ray);
                    else if (x == x2 && y == y2)
                        return Found((PathStage)ray, X1, Y1, X2, Y2);
                    else if (matrix[x, y] < 0)
                    {
                        marks[x, y] = mark;
                        numone.Add(new Point(x, y));
                    }
                    else
                        active &= ~(1 << ray);
                }
            }

            active = 0b1111;
            for (int k = 1; k <= colPiece && active != 0; k++)
            {
                for (int ray = 0; ray < 4; ray++)
                {
                    if ((active & (1 << ray)) == 0)
                        continue;
                    int x = x2 + rayX[ray] * k, y = y2 + rayY[ray] * k;
                    if (x < 0 || x > maxX || y < 0 || y > maxY)
                        active &= ~(1 << ray);
                    else if (marks[x, y] == mark)
                        return Found(X1, Y1, new Point(x - 1, y - 1), X2, Y2);
                    else if (matrix[x, y] < 0)
                        numtwo.Add(new Point(x, y));
                    else
                        active &= ~(1 << ray);
                }
            }
        }

        ReadOnlySpan<Point> ones = CollectionsMarshal.AsSpan(numone);
        ReadOnlySpan<Point> twos = CollectionsMarshal.AsSpan(numtwo);
        foreach (Point a in ones)
        {
            foreach (Point b in twos)
            {
                if (a.X == b.X)
                {
                    if (ColumnEmpty(matrix, a.X, Math.Min(a.Y, b.Y), Math.Max(a.Y, b.Y)))
                        return Found(PathStage.TwoCornersSameColumn, X1, Y1, a, b, X2, Y2);
                }
                else if (a.Y == b.Y && RowEmpty(matrix, a.Y, Math.Min(a.X, b.X), Math.Max(a.X, b.X)))
                    return Found(PathStage.TwoCornersSameRow, X1, Y1, a, b, X2, Y2);
            }
        }
        return false;
    }

    private static bool ColumnEmpty(int[,] matrix, int x, int fromY, int toY)
    {
        for (int y = fromY; y <= toY; y++)
        {
            if (matrix[x, y] != -1)
                return false;
        }
        return true;
    }

    private static bool RowEmpty(int[,] matrix, int y, int fromX, int toX)
    {
        for (int x = fromX; x <= toX; x++)
        {
            if (matrix[x, y] != -1)
                return false;
        }
        return true;
    }

    private bool Found(PathStage stage, int X1, int Y1, int X2, int Y2) =>
        Found(new Path(stage, new Point(X1, Y1), new Point(X2, Y2)));

    private bool Found(int X1, int Y1, Point corner, int X2, int Y2) =>
        Found(new Path(PathStage.OneCorner, new Point(X1, Y1), corner, new Point(X2, Y2)));

    private bool Found(PathStage stage, int X1, int Y1, Point gridA, Point gridB, int X2, int Y2) =>
        Found(new Path(stage, new Point(X1, Y1), new Point(gridA.X - 1, gridA.Y - 1), new Point(gridB.X - 1, gridB.Y - 1), new Point(X2, Y2)));

    private bool Found(Path path)
    {
        for (int i = 0; i < path.Count; i++)
            lstLinePointList.Add(path[i]);
        PathFound?.Invoke(path);
        return true;
    }

    // A cell is marked in the current search when it holds the current generation; no clearing between searches.
    private int NextMark()
    {
        if (markGeneration == int.MaxValue)
        {
            Array.Clear(marks);
            markGeneration = 0;
        }
        return ++markGeneration;
    }
}
