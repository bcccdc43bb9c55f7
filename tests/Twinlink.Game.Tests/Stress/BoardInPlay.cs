using Twinlink.Engine.Objects;
using Twinlink.Game.Board;
using Twinlink.Game.Classical;
using Twinlink.Game.FreeBoard;
using Twinlink.Game.Play;

namespace Twinlink.Game.Tests.Stress;

/// <summary>The board of the controller now in play, read in-process: its id grid with the ring, its tile-view grid,
/// the element its views stand under, and (for the classical board) the pools its views and lines come from.</summary>
internal sealed class BoardInPlay
{
    private BoardInPlay(Component controller, int[,] matrix, Piece[,] views, ObjectPoolManager? pools)
    {
        Controller = controller;
        Matrix = matrix;
        Views = views;
        Pools = pools;
    }

    public Component Controller { get; }
    public int[,] Matrix { get; }
    public Piece[,] Views { get; }
    public ObjectPoolManager? Pools { get; }
    public int Cols => Matrix.GetLength(0) - 2;
    public int Rows => Matrix.GetLength(1) - 2;

    /// <summary>The classical or the free board of <paramref name="world"/> when its controller is alive and has laid
    /// out a board, else null.</summary>
    public static BoardInPlay? Find(World world)
    {
        BoardInPlay? found = null;
        if (world.Find<GameClassical>() is { } classical)
        {
            var pools = classical.pools.Alive() ? classical.pools : null;
            found = new BoardInPlay(classical, classical.Matrix, classical.PicturePiece, pools);
        }
        else if (world.Find<GameBoard>() is { } free)
        {
            found = new BoardInPlay(free, free.Matrix, free.PicturePiece, null);
        }
        return found is { Cols: > 0, Rows: > 0 } ? found : null;
    }

    public int Occupied()
    {
        var n = 0;
        foreach (var id in Matrix)
            if (id != -1) n++;
        return n;
    }

    /// <summary>Line segments of a removal now shown on the board.</summary>
    public int LinesShown() => Children().Count(c => c.GetComponent<LineSegment>() is not null);

    /// <summary>Tile views switched on under the board, wherever they stand in the view grid.</summary>
    public int ViewsShown() => Children().Count(c => c.GetComponent<Piece>() is not null);

    /// <summary>The first removable pair by the board rules' own move finder, as view coordinates; null for none.</summary>
    public ((int X, int Y) A, (int X, int Y) B)? FindMove() =>
        ((PlaySession)Controller).Board.FindMove(out var move)
            ? ((move.First.X, move.First.Y), (move.Second.X, move.Second.Y))
            : null;

    private IEnumerable<GameObject> Children() =>
        Controller.Transform.Children.Select(c => c.GameObject).Where(g => g.IsAlive && g.ActiveSelf);
}
