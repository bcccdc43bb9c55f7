using System.Text;
using System.Text.RegularExpressions;
using Twinlink.Game.Board;
using Twinlink.Game.Play;

namespace Twinlink.Game.Tests.Board;

/// <summary>
/// Boards drawn as text. A picture lists rows from the top of the screen down, separated by '|';
/// '.' is an empty cell and each other character is a tile whose id is its index in <see cref="Alphabet"/>.
/// "16x8 full" is a board of that size full of id 0; "16x8: 2,2 4,4" holds only tiles of id 0 at those cells.
/// </summary>
internal static partial class Boards
{
    public const string Alphabet = "0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ";

    public static BoardRules Parse(string text, IRandomRange? random = null)
    {
        Match match = SizeText().Match(text);
        if (!match.Success)
            return FromPicture(text, random);
        int cols = int.Parse(match.Groups[1].Value), rows = int.Parse(match.Groups[2].Value);
        var matrix = EmptyMatrix(cols, rows);
        if (match.Groups[3].Value == " full")
        {
            for (int x = 1; x <= cols; x++)
            {
                for (int y = 1; y <= rows; y++)
                    matrix[x, y] = 0;
            }
        }
        else
        {
            foreach (string cell in match.Groups[4].Value.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                string[] xy = cell.Split(',');
                matrix[int.Parse(xy[0]) + 1, int.Parse(xy[1]) + 1] = 0;
            }
        }
        return FromMatrix(cols, rows, matrix, random);
    }

    public static BoardRules FromPicture(string picture, IRandomRange? random = null)
    {
        string[] lines = picture.Split('|');
        int rows = lines.Length, cols = lines[0].Length;
        var matrix = EmptyMatrix(cols, rows);
        for (int line = 0; line < rows; line++)
        {
            Assert.Equal(cols, lines[line].Length);
            int y = rows - line;
            for (int x = 1; x <= cols; x++)
            {
                char c = lines[line][x - 1];
                if (c == '.')
                    continue;
                int id = Alphabet.IndexOf(c);
                Assert.True(id >= 0, $"unknown tile '{c}'");
                matrix[x, y] = id;
            }
        }
        return FromMatrix(cols, rows, matrix, random);
    }

    public static BoardRules FromMatrix(int cols, int rows, int[,] matrix, IRandomRange? random = null)
    {
        var board = new BoardRules(random ?? new SeededRandom(1));
        board.RestoreBoard(cols, rows, matrix);
        return board;
    }

    /// <summary>A view on every cell of the board, laid out by the default layout and showing the cell's id.</summary>
    public static TileGrid<FakeTile> Views(BoardRules board)
    {
        var views = new TileGrid<FakeTile>();
        views.Allocate(board.colPiece, board.rowPiece);
        var layout = Layout(board);
        for (int x = 0; x < board.colPiece; x++)
        {
            for (int y = 0; y < board.rowPiece; y++)
                views.Put(x, y, new FakeTile { Id = board.IdAt(x, y) }, layout);
        }
        return views;
    }

    public static int[,] EmptyMatrix(int cols, int rows)
    {
        var matrix = new int[cols + 2, rows + 2];
        for (int x = 0; x < cols + 2; x++)
        {
            for (int y = 0; y < rows + 2; y++)
                matrix[x, y] = -1;
        }
        return matrix;
    }

    public static string Picture(BoardRules board)
    {
        var text = new StringBuilder();
        for (int y = board.rowPiece; y >= 1; y--)
        {
            if (y < board.rowPiece)
                text.Append('|');
            for (int x = 1; x <= board.colPiece; x++)
                text.Append(board.Matrix[x, y] == -1 ? '.' : Alphabet[board.Matrix[x, y]]);
        }
        return text.ToString();
    }

    public static string Path(BoardRules board) =>
        string.Join(" ", board.lstLinePoint);

    /// <summary>The ids on the board, sorted: a reshuffle must keep them.</summary>
    public static int[] Ids(BoardRules board)
    {
        var ids = new List<int>();
        foreach (int id in board.Matrix)
        {
            if (id != -1)
                ids.Add(id);
        }
        ids.Sort();
        return [.. ids];
    }

    /// <summary>The ring is empty.</summary>
    public static void AssertRingEmpty(BoardRules board)
    {
        int cols = board.colPiece, rows = board.rowPiece;
        for (int x = 0; x < cols + 2; x++)
        {
            for (int y = 0; y < rows + 2; y++)
            {
                if (x == 0 || y == 0 || x == cols + 1 || y == rows + 1)
                    Assert.Equal(-1, board.Matrix[x, y]);
            }
        }
    }

    /// <summary>The ring is empty, every view stands in its own slot with its name and position, and shows its cell's id.</summary>
    public static void AssertConsistent(BoardRules board, TileGrid<FakeTile> views)
    {
        AssertRingEmpty(board);
        var layout = Layout(board);
        for (int x = 0; x < board.colPiece; x++)
        {
            for (int y = 0; y < board.rowPiece; y++)
            {
                FakeTile tile = views.PicturePiece[x, y];
                Assert.Equal((x, y), (tile.X, tile.Y));
                Assert.Equal($"{x},{y}", tile.Name);
                Assert.Equal(layout.PositionOf(x, y), tile.LocalPosition);
                if (board.IdAt(x, y) != -1)
                    Assert.Equal(board.IdAt(x, y), tile.Id);
            }
        }
    }

    private static TileLayout Layout(BoardRules board)
    {
        var layout = new TileLayout();
        layout.ComputeStart(board.colPiece, board.rowPiece);
        return layout;
    }

    [GeneratedRegex(@"^(\d+)x(\d+)( full|: (.*))$")]
    private static partial Regex SizeText();
}
