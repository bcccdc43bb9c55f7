/*
 * Writes the running game into a JSON object and finds tile objects by cell. Dump fills the single
 * values itself and leaves the id grid, the tile views and the drawn line segments to one helper
 * each. Tiles and path points are in view coordinates, while the matrix keeps its ring, so the
 * tile at (0,0) has its id at matrix[1][1].
 */
using System.Text.Json.Nodes;
using Twinlink.Engine.Hosting;
using Twinlink.Engine.Objects;
using Twinlink.Game.Persistence;

namespace Twinlink.Game.Classical;

public sealed partial class GameClassical : IDumpSource, ITapTargets
{
    public void Dump(JsonObject state)
    {
        state["mode"] = GameMode.Mode.ToString();
        state["level"] = level;
        state["score"] = currentMoney;
        state["search"] = currentSearch;
        state["reset"] = currentReset;
        var timer = TimerCount.Instance;
        state["time"] = timer.Alive() ? timer!.currentTime : null;
        state["timeBar"] = timer.Alive() && timer!.progressBar is { } bar ? bar.Value : null;
        state["canClick"] = CanClick;
        state["lastClick"] = lastClick.Alive() ? new JsonArray(lastClick!.X, lastClick.Y) : null;
        state["cols"] = colPiece;
        state["rows"] = rowPiece;
        state["matrix"] = MatrixNode();
        // A path that runs around the board has points with -1, colPiece or rowPiece as a
        // coordinate; these have no entry in the tiles.
        state["path"] = new JsonArray([.. lstLinePoint.Select(p => (JsonNode)new JsonArray(p.X, p.Y))]);
        state["tiles"] = TilesNode();
        state["lines"] = LinesNode();
    }

    /// <summary>
    /// Gives null both for a cell outside the grid and for a slot without a view, so callers may
    /// probe any coordinates.
    /// </summary>
    public GameObject? TileAt(int x, int y)
    {
        var grid = PicturePiece;
        if (x < 0 || y < 0 || x >= grid.GetLength(0) || y >= grid.GetLength(1)) return null;
        return grid[x, y]?.GameObject;
    }

    GameObject? ITapTargets.TargetAt(int x, int y) => TileAt(x, y);

    /// <summary>
    /// The outer array runs over x, the inner over y: a 16 x 8 board gives 18 columns of 10 ids.
    /// </summary>
    private JsonArray MatrixNode()
    {
        var matrix = Matrix;
        var columns = new JsonArray();
        for (int x = 0; x < matrix.GetLength(0); x++)
        {
            var column = new JsonArray();
            for (int y = 0; y < matrix.GetLength(1); y++) column.Add(matrix[x, y]);
            columns.Add(column);
        }
        return columns;
    }

    /// <summary>
    /// Goes row by row from the bottom and skips empty slots. A shown highlight counts as a hint
    /// only on a tile that is not selected.
    /// </summary>
    private JsonArray TilesNode()
    {
        var grid = PicturePiece;
        var tiles = new JsonArray();
        for (int y = 0; y < grid.GetLength(1); y++)
        {
            for (int x = 0; x < grid.GetLength(0); x++)
            {
                var view = grid[x, y];
                if (view is null) continue;
                var scale = view.Transform.LocalScale;
                tiles.Add(new JsonObject
                {
                    ["x"] = x,
                    ["y"] = y,
                    ["id"] = view.Id,
                    ["active"] = view.IsAlive && view.GameObject.ActiveInHierarchy,
                    ["selected"] = view.IsSelected,
                    ["hinted"] = view.HighlightShown && !view.IsSelected,
                    ["scale"] = new JsonArray(scale.X, scale.Y),
                });
            }
        }
        return tiles;
    }

    /// <summary>
    /// Looks at direct children only. The length is Size.Y because DrawLine stretches a segment
    /// along Y and turns horizontal ones by 90 degrees.
    /// </summary>
    private JsonArray LinesNode()
    {
        var lines = new JsonArray();
        foreach (var child in Transform.Children)
        {
            var go = child.GameObject;
            if (!go.IsAlive || !go.ActiveInHierarchy || go.GetComponent<LineSegment>() is null) continue;
            lines.Add(new JsonObject
            {
                ["x"] = child.LocalPosition.X,
                ["y"] = child.LocalPosition.Y,
                ["length"] = child.Size.Y,
                ["rotation"] = child.LocalRotation,
            });
        }
        return lines;
    }
}
