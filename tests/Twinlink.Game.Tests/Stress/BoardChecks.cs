using Twinlink.Game.Classical;

namespace Twinlink.Game.Tests.Stress;

/// <summary>What must hold for a board in play at any frame: the ring of the id grid empty, every id an even number of
/// times, a tile view switched on at each occupied cell with that cell's picture and coordinates, and (once a removal
/// has ended) none at an empty cell; for the pooled classical board also no tile view or line lost or leaked.</summary>
internal static class BoardChecks
{
    /// <summary>Every rule the board breaks now; empty when it keeps them all.</summary>
    public static List<string> Violations(BoardInPlay board)
    {
        var found = new List<string>();
        var m = board.Matrix;
        var counts = new Dictionary<int, int>();
        for (var x = 0; x < m.GetLength(0); x++)
        {
            for (var y = 0; y < m.GetLength(1); y++)
            {
                var id = m[x, y];
                var ring = x == 0 || y == 0 || x == board.Cols + 1 || y == board.Rows + 1;
                if (ring && id != -1) found.Add($"the ring cell [{x},{y}] holds id {id}");
                if (id < -1) found.Add($"the cell [{x},{y}] holds id {id}");
                if (id >= 0) counts[id] = counts.GetValueOrDefault(id) + 1;
            }
        }
        foreach (var (id, count) in counts.Where(c => c.Value % 2 != 0))
            found.Add($"id {id} occurs {count} times");

        var views = board.Views;
        if (views.GetLength(0) != board.Cols || views.GetLength(1) != board.Rows)
        {
            found.Add($"the view grid is {views.GetLength(0)} x {views.GetLength(1)} on a {board.Cols} x {board.Rows} board");
            return found;
        }
        // A removal still running keeps its two views on screen a little longer: the free board empties the cells
        // first and destroys the views with the line.
        var settled = board.LinesShown() == 0;
        for (var x = 0; x < board.Cols; x++)
        {
            for (var y = 0; y < board.Rows; y++)
            {
                var id = m[x + 1, y + 1];
                var view = views[x, y];
                var shown = view is { IsAlive: true } && view.GameObject.ActiveSelf;
                if (id == -1)
                {
                    if (shown && settled) found.Add($"the empty cell ({x},{y}) shows a tile view with id {view!.Id}");
                    continue;
                }
                if (!shown) found.Add($"the cell ({x},{y}) holds id {id} but shows no tile view");
                else if (view!.Id != id) found.Add($"the cell ({x},{y}) holds id {id} but its view shows id {view.Id}");
                else if (view.X != x || view.Y != y) found.Add($"the view at ({x},{y}) takes itself for ({view.X},{view.Y})");
                else if (view.Transform.Parent != board.Controller.Transform) found.Add($"the view at ({x},{y}) is not on the board");
            }
        }
        var occupied = board.Occupied();
        if (settled && board.ViewsShown() != occupied)
            found.Add($"{board.ViewsShown()} tile views are on the board for {occupied} tiles");
        if (board.Pools is { } pools) found.AddRange(PoolViolations(pools, occupied, board.LinesShown()));
        return found;
    }

    private static IEnumerable<string> PoolViolations(ObjectPoolManager pools, int occupied, int linesShown)
    {
        var pieces = pools.Pieces;
        if (pieces.OutCount != occupied) yield return $"{pieces.OutCount} tile views are out of the pool for {occupied} tiles";
        if (pieces.ReadyCount + pieces.OutCount != ObjectPoolManager.PiecesReady + pieces.ExtraMade)
            yield return $"the tile pool lost views: {pieces.ReadyCount} ready and {pieces.OutCount} out of {ObjectPoolManager.PiecesReady + pieces.ExtraMade} made";
        if (pieces.ExtraMade > 0) yield return $"the tile pool had to make {pieces.ExtraMade} views more than it holds";
        if (pools.Lines.OutCount != linesShown) yield return $"{pools.Lines.OutCount} line segments are out of their pool, {linesShown} shown";
    }
}
