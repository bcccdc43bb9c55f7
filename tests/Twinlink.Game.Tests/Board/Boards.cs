using System.Text;
using System.Text.RegularExpressions;
using Twinlink.Game.Board;

namespace Twinlink.Game.Tests.Board;

/// <summary>
/// Boards drawn as text. A picture lists rows from the top of the screen down, separated by '|';
/// '.' is an empty cell and each other character is a tile whose id is its index in <see cref="Alphabet"/>.
/// "16x8 full" is a board of that size full of id 0; "16x8: 2,2 4,4" holds only tiles of id 0 at those cells.
/// </summary>
internal static partial class Boards
{
    public const string Alphabet = "0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ";

    public static BoardRules<FakeTile> Parse(string text, IRandomRange? random = null)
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

    public static BoardRules<FakeTile> FromPicture(string picture, IRandomRange? random = null)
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

    /// <summary>A board with a view on every cell, laid out by the default classical layout.</summary>
    public static BoardRules<FakeTile> FromMatrix(int cols, int rows, int[,] matrix, IRandomRange? random = null)
    {
        var board = new BoardRules<FakeTile>(random ?? new SeededRandom(1));
        board.RestoreBoard(cols, rows, matrix);
        var layout = new ClassicalLayout();
        layout.ComputeStart(cols, rows);
        for (int x = 0; x < cols; x++)
        {
            for (int y = 0; y < rows; y++)
            {
                var tile = new FakeTile { Id = matrix[x + 1, y + 1], X = x, Y = y, Name = board.CellName(x, y) };
                tile.ResetPosition(layout.startPositionX, layout.startPositionY, layout.pieceWidth, layout.pieceHeight, layout.padding);
                board.PicturePiece[x, y] = tile;
                board.PieceLocation[x, y] = tile.LocalPosition;
            }
        }
        return board;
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

    public static string Picture<TView>(BoardRules<TView> board) where TView : class, ITileView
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

    public static string Path<TView>(BoardRules<TView> board) where TView : class, ITileView =>
        string.Join(" ", board.lstLinePoint);

    public static FakeTile Tile(this BoardRules<FakeTile> board, int x, int y) => board.PicturePiece[x, y];

    /// <summary>The ids on the board, sorted: a reshuffle must keep them.</summary>
    public static int[] Ids<TView>(BoardRules<TView> board) where TView : class, ITileView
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

    /// <summary>The ring is empty, every view stands in its own slot with its name and position, and shows its cell's id.</summary>
    public static void AssertConsistent(BoardRules<FakeTile> board)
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
        var layout = new ClassicalLayout();
        layout.ComputeStart(cols, rows);
        for (int x = 0; x < cols; x++)
        {
            for (int y = 0; y < rows; y++)
            {
                FakeTile tile = board.PicturePiece[x, y];
                Assert.Equal((x, y), (tile.X, tile.Y));
                Assert.Equal($"{x},{y}", tile.Name);
                Assert.Equal(layout.PositionOf(x, y), tile.LocalPosition);
                if (board.Matrix[x + 1, y + 1] != -1)
                    Assert.Equal(board.Matrix[x + 1, y + 1], tile.Id);
            }
        }
    }

    [GeneratedRegex(@"^(\d+)x(\d+)( full|: (.*))$")]
    private static partial Regex SizeText();
}
