/*
 * Writes the game's state as JSON into the object the caller passes, with the hint and reshuffle
 * counts left to the concrete board through DumpOffers and the tiles and lines to the view, and
 * looks up the tile at a cell for ITapTargets.
 */
using System.Text.Json.Nodes;
using Twinlink.Engine.Hosting;
using Twinlink.Engine.Objects;

namespace Twinlink.Game.Play;

public abstract partial class PlaySession : IDumpSource, ITapTargets
{
    public void Dump(JsonObject state)
    {
        state["mode"] = PlayedMode.ToString();
        state["level"] = level;
        state["score"] = currentMoney;
        DumpOffers(state);
        // Null stands for no live timer, which keeps that case apart from a time of 0.
        state["time"] = timer.Alive() ? timer!.currentTime : null;
        state["timeBar"] = timer.Alive() && timer!.progressBar is { } bar ? bar.Value : null;
        state["canClick"] = CanClick;
        state["lastClick"] = lastClick.Alive() ? new JsonArray(lastClick!.X, lastClick.Y) : null;
        state["cols"] = Board.colPiece;
        state["rows"] = Board.rowPiece;
        state["matrix"] = MatrixNode();
        state["path"] = new JsonArray([.. lstLinePoint.Select(p => (JsonNode)new JsonArray(p.X, p.Y))]);
        state["tiles"] = view.TilesNode();
        state["lines"] = view.LinesNode();
        state["cursor"] = Cursor is { } c ? new JsonArray(c.X, c.Y) : null;
    }

    GameObject? ITapTargets.TargetAt(int x, int y) => TileAt(x, y);

    /// <summary>Writes "search" and "reset": what is left of the hint and the reshuffle.</summary>
    protected abstract void DumpOffers(JsonObject state);

    /// <summary>
    /// The outer array runs over x and the inner ones over y from 0, so a 3 by 2 grid gives three
    /// arrays of two ids, and matrix[x][y] in the JSON is Matrix[x, y].
    /// </summary>
    private JsonArray MatrixNode()
    {
        var matrix = Matrix;
        var columns = new JsonArray();
        for (int x = 0; x < matrix.GetLength(0); x++)
        {
            var column = new JsonArray();
            for (int y = 0; y < matrix.GetLength(1); y++) column.Add((JsonNode)matrix[x, y]);
            columns.Add((JsonNode)column);
        }
        return columns;
    }
}
