using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Timing;
using Twinlink.Engine.Tweening;
using Twinlink.Game.Board;

namespace Twinlink.Game.Play;

/// <summary>What a board shows of its game, beside the board on the same element: the tile views by cell and where
/// they stand, the connection line's segments, the shake of a wrong pair, the selected and hinted looks and the banner
/// over the board, in the look of the board's <see cref="IBoardLook"/>.</summary>
public sealed class BoardView : Component
{
    public const float ShakeDistance = 6f;
    public const float ShakeStep = 0.05f;

    /// <summary>How long both tiles of a wrong pair show red.</summary>
    public const float WrongFlashSeconds = 0.4f;

    // The space between the top row and a banner above it.
    private const float BannerGap = 2f;

    private readonly List<GameObject> lines = [];
    private readonly List<Routine> lineRoutines = [];
    private PlaySession board = null!;
    private BoardBanner? banner;

    // The tiles of the last wrong pair, while their shake and flash may still run, and the routine that ends the flash.
    private readonly List<Piece> shaken = new(2);
    private Routine? flash;

    /// <summary>The tile views and their laid-out positions.</summary>
    public TileGrid<Piece> Grid { get; } = new();

    /// <summary>Where this board's tile views stand.</summary>
    public TileLayout Layout { get; } = new();

    /// <summary>How the board's tiles, removals and lines look.</summary>
    public IBoardLook Look { get; set; } = null!;

    /// <summary>The tile height passed with every picture change; 0 keeps each view's height.</summary>
    public int ScaleHeight { get; set; }

    /// <summary>The scale of the views on this board; the selected look is drawn at this scale.</summary>
    public float TileScale { get; set; } = 1f;

    /// <summary>The banner over the board (a cleared level, a stuck board), once it has shown.</summary>
    public BoardBanner? Banner => banner;

    /// <summary>The board whose views these are; the board hands itself over when it awakes.</summary>
    public void Show(PlaySession shown) => board = shown;

    /// <summary>A new view that sends its taps to the board and shows its pictures from its sprite table.</summary>
    public Piece TakeView()
    {
        var view = Look.MakeView();
        view.board = board;
        view.sprites = board.sprites;
        return view;
    }

    /// <summary>The views of the listed cells show their ids.</summary>
    public void ShowIds(IReadOnlyList<Point> cells) => Grid.ShowIds(cells, board.Matrix, ScaleHeight);

    /// <summary>Shows the path of the last search, one segment per pair of consecutive points, all at once.</summary>
    public void DrawEatLine()
    {
        var points = board.lstLinePoint.ToArray();
        lineRoutines.RemoveAll(static r => !r.IsRunning);
        for (int i = 0; i < points.Length - 1; i++) lineRoutines.Add(StartCoroutine(DrawLine(points[i], points[i + 1])));
    }

    /// <summary>Shows one segment of the path between two points for the board's line time, shaped by the board.</summary>
    public IEnumerator DrawLine(Point pointStart, Point pointFinish)
    {
        var segment = Look.TakeLine();
        if (segment is null) yield break;
        var rect = segment.Transform;
        rect.LocalScale = Vector3.One;
        rect.LocalRotation = 0f;
        Look.ShapeLine(rect, pointStart, pointFinish, PointPosition(pointStart), PointPosition(pointFinish));
        lines.Add(segment);
        yield return Wait.Seconds(board.Settings.LineSeconds);
        lines.Remove(segment);
        Look.DropLine(segment);
    }

    /// <summary>The line's segments go at once.</summary>
    public void DropLines()
    {
        foreach (var routine in lineRoutines) StopCoroutine(routine);
        lineRoutines.Clear();
        foreach (var segment in lines) Look.DropLine(segment);
        lines.Clear();
    }

    /// <summary>The line's segments are forgotten with the board they were drawn on.</summary>
    public void ForgetLines()
    {
        StopAllCoroutines();
        lines.Clear();
        lineRoutines.Clear();
    }

    /// <summary>Where a path point lies in the board's space: a cell's laid-out position, or one tile pitch beyond
    /// the nearest cell for a point on the ring.</summary>
    public Vector3 PointPosition(Point point)
    {
        int cols = board.Board.colPiece, rows = board.Board.rowPiece;
        if (point.X >= 0 && point.X < cols && point.Y >= 0 && point.Y < rows) return Grid.PieceLocation[point.X, point.Y];
        int a = Math.Clamp(point.X, 0, cols - 1), b = Math.Clamp(point.Y, 0, rows - 1);
        float pitchX = Layout.pieceWidth + Layout.padding, pitchY = Layout.pieceHeight + Layout.padding;
        float dx = point.X == -1 ? -pitchX : point.X == cols ? pitchX : 0f;
        float dy = point.Y == -1 ? -pitchY : point.Y == rows ? pitchY : 0f;
        return Grid.PieceLocation[a, b] + new Vector3(dx, dy, 0f);
    }

    /// <summary>The tile view standing at view coordinates (x, y), or null.</summary>
    public GameObject? TileAt(int x, int y)
    {
        var grid = Grid.PicturePiece;
        if (x < 0 || y < 0 || x >= grid.GetLength(0) || y >= grid.GetLength(1)) return null;
        return grid[x, y].Alive() ? grid[x, y].GameObject : null;
    }

    /// <summary>Shows <paramref name="text"/> across the middle of the board for <paramref name="seconds"/>.</summary>
    public void ShowBanner(string text, float seconds = BoardBanner.Seconds)
    {
        banner ??= BoardOverlays.Banner(this);
        banner.Show(text, seconds, Transform.LocalPosition, BoardOverlays.BannerSize, BoardOverlays.BannerFont);
    }

    /// <summary>Shows <paramref name="text"/> for <paramref name="seconds"/> on a lower strip whose bottom edge lies
    /// just above the top row, over the frame's edge, so that no tile of the board in play is hidden.</summary>
    public void ShowBannerAboveTiles(string text, float seconds = BoardBanner.Seconds)
    {
        banner ??= BoardOverlays.Banner(this);
        var scale = Transform.LocalScale;
        var top = Layout.PositionOf(0, board.Board.rowPiece - 1).Y + Layout.pieceHeight / 2;
        var middle = (Layout.PositionOf(0, 0).X + Layout.PositionOf(board.Board.colPiece - 1, 0).X) / 2;
        var size = BoardOverlays.EdgeBannerSize;
        var at = Transform.LocalPosition + new Vector3(middle * scale.X, top * scale.Y + size.Y / 2 + BannerGap, 0);
        banner.Show(text, seconds, at, size, BoardOverlays.EdgeBannerFont);
    }

    /// <summary>The selected look or the normal one: the view's own look sets an unscaled size, and the board's scale
    /// goes back on top of it.</summary>
    public void ShowSelected(Piece view, bool selected)
    {
        view.SetSelected(selected);
        var scale = view.Transform.LocalScale;
        view.Transform.LocalScale = new Vector3(scale.X * TileScale, scale.Y * TileScale, 1);
    }

    /// <summary>The hint mark on the view of <paramref name="cell"/>, which it returns; null for no cell.</summary>
    public Piece? MarkHint(Point? cell)
    {
        if (cell is not { } c) return null;
        var view = Grid.PicturePiece[c.X, c.Y];
        view.PlaySelectedAnim();
        return view;
    }

    /// <summary>A wrong pair: both tiles flash red and their bodies shake sideways and come to rest. The tiles
    /// themselves stay in their places, so what a pointer hits never depends on the shake, which reduced motion leaves
    /// out.</summary>
    public void ShowWrongPair(Piece first, Piece second)
    {
        SettleShake();
        var still = board.gameState.Settings.ReducedMotion;
        foreach (var view in (ReadOnlySpan<Piece>)[first, second])
        {
            if (!still && ShakenPart(view) is { } t)
                Tweens.Sequence(t)
                    .Append(t.TweenLocalX(ShakeDistance, ShakeStep))
                    .Append(t.TweenLocalX(-ShakeDistance, 2 * ShakeStep))
                    .Append(t.TweenLocalX(0, ShakeStep));
            view.SetWrong(true);
            shaken.Add(view);
        }
        flash = StartCoroutine(EndFlashLater());
    }

    /// <summary>The part of a tile a wrong pair shakes: its body, which draws the tile over its fixed place.</summary>
    public static Transform? ShakenPart(Piece view) => view.GetComponent<TileButton>()?.Body;

    private IEnumerator EndFlashLater()
    {
        yield return Wait.Seconds(WrongFlashSeconds);
        flash = null;
        foreach (var view in shaken)
            if (view.Alive()) view.SetWrong(false);
    }

    /// <summary>A shake still running ends at the tiles' places, before tiles move between slots; their flash ends
    /// with it.</summary>
    public void SettleShake()
    {
        if (flash is not null) StopCoroutine(flash);
        flash = null;
        foreach (var view in shaken)
        {
            if (!view.Alive()) continue;
            if (ShakenPart(view) is { } t) Tweens.Complete(t);
            view.SetWrong(false);
        }
        shaken.Clear();
    }

    /// <summary>Every tile as the dump lists it: cell, id, shown, selected, hinted, flashing as a wrong pair, and
    /// scale.</summary>
    public JsonArray TilesNode()
    {
        var grid = Grid.PicturePiece;
        var tiles = new JsonArray();
        for (int y = 0; y < grid.GetLength(1); y++)
        {
            for (int x = 0; x < grid.GetLength(0); x++)
            {
                var view = grid[x, y];
                bool alive = view.Alive();
                var scale = view.Transform.LocalScale;
                tiles.Add((JsonNode)new JsonObject
                {
                    ["x"] = x,
                    ["y"] = y,
                    ["id"] = view.Id,
                    ["active"] = alive && view.GameObject.ActiveInHierarchy,
                    ["selected"] = alive && view.IsSelected,
                    ["hinted"] = alive && view.HighlightShown && !view.IsSelected,
                    ["wrong"] = alive && view.IsWrong,
                    ["scale"] = new JsonArray(scale.X, scale.Y),
                });
            }
        }
        return tiles;
    }

    /// <summary>The line's segments on screen, as the dump lists them.</summary>
    public JsonArray LinesNode()
    {
        var shown = new JsonArray();
        foreach (var segment in lines)
        {
            if (!segment.IsAlive || !segment.ActiveInHierarchy) continue;
            var rect = segment.Transform;
            shown.Add((JsonNode)new JsonObject
            {
                ["x"] = rect.LocalPosition.X,
                ["y"] = rect.LocalPosition.Y,
                ["length"] = rect.Size.Y,
                ["rotation"] = rect.LocalRotation,
            });
        }
        return shown;
    }
}
