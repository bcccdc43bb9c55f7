/*
 * Compares hand-built frames and checks which rectangles come out dirty. Each named case has the
 * current DrawList's Diff fill an empty DirtyRegion from the previous list, then compares that
 * region's rectangles with the expected ones. A second test adds rectangles to a DirtyRegion
 * directly, to check how it merges them.
 */
using System.Numerics;
using Twinlink.Engine.Raylib;
using Twinlink.Engine.Rendering;

namespace Twinlink.Window.Tests;

/// <summary>Which parts of the window a frame draws again: wherever its recorded drawings differ from the last
/// frame's, old place and new.</summary>
public sealed class DrawListTests
{
    /// <summary>
    /// These rectangles must stay above Cases: static fields are initialised in textual order, and
    /// Cases reads them.
    /// </summary>
    private static readonly ScreenRect TimeBar = new(140, 90, 1140, 106);
    private static readonly ScreenRect Tile = new(116, 180, 182, 228);
    private static readonly ScreenRect OtherTile = new(1040, 500, 1106, 548);

    /// <summary>
    /// Everything but the fill is fixed, so two of these can differ only in colour; Text does the
    /// same with its string.
    /// </summary>
    private static DrawCommand Rect(Color fill) =>
        new(DrawKind.Rect, Matrix3x2.Identity, Vector2.One, fill, 0f, default, 0f, null, default, null, default, 0f,
            default);

    private static DrawCommand Text(string text) =>
        new(DrawKind.Text, Matrix3x2.Identity, Vector2.One, Color.White, 0f, default, 0f, null, default, text, default,
            30f, TextAlign.Center);

    private static DrawList List(params (DrawCommand Command, ScreenRect Bounds)[] items)
    {
        var list = new DrawList();
        foreach (var (command, bounds) in items) list.Add(command, bounds);
        return list;
    }

    private static readonly Dictionary<string, (DrawList Previous, DrawList Current, ScreenRect[] Expected)> Cases = new()
    {
        ["nothing changed"] = (
            List((Rect(Color.Black), TimeBar), (Text("Level: 1"), Tile)),
            List((Rect(Color.Black), TimeBar), (Text("Level: 1"), Tile)),
            []),
        ["a label's text changed"] = (
            List((Rect(Color.Black), TimeBar), (Text("Score 1"), Tile)),
            List((Rect(Color.Black), TimeBar), (Text("Score 2"), Tile)),
            [Tile]),
        ["a bar grew: old and new place"] = (
            List((Rect(Color.White), TimeBar with { X1 = 600 })),
            List((Rect(Color.White), TimeBar)),
            [TimeBar]),
        ["a tile moved far: both places, apart"] = (
            List((Rect(Color.White), Tile)),
            List((Rect(Color.White), OtherTile)),
            [OtherTile, Tile]),
        ["a dialog was shown on top"] = (
            List((Rect(Color.Black), TimeBar)),
            List((Rect(Color.Black), TimeBar), (Rect(Color.White), Tile)),
            [Tile]),
        ["a tile went away"] = (
            List((Rect(Color.Black), TimeBar), (Rect(Color.White), Tile)),
            List((Rect(Color.Black), TimeBar)),
            [Tile]),
    };

    public static TheoryData<string> Changes => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_frame_draws_again_only_where_its_drawings_differ_from_the_last(string change)
    {
        var (previous, current, expected) = Cases[change];
        var dirty = new DirtyRegion();
        current.Diff(previous, dirty);
        // Both sides are sorted by left edge, so the order of the region's rectangles does not
        // matter, but their number and exact edges do.
        Assert.True(expected.OrderBy(r => r.X0).SequenceEqual(dirty.Rects.OrderBy(r => r.X0)),
            $"{change}: drew {string.Join(", ", dirty.Rects)}");
    }

    [Fact]
    public void Many_scattered_changes_stay_a_few_rectangles_that_cover_them_all()
    {
        var dirty = new DirtyRegion();
        // Squares of 20 by 20 that step 31 right and 17 down, so neighbours do not overlap; the
        // last, i = 39, wraps to x = 1209 - 1200 = 9 at y = 663.
        var changes = Enumerable.Range(0, 40)
            .Select(i => new ScreenRect(i * 31 % 1200, i * 17 % 700, i * 31 % 1200 + 20, i * 17 % 700 + 20)).ToList();
        foreach (var r in changes) dirty.Add(r);
        Assert.InRange(dirty.Rects.Count, 1, 8);
        // A union that leaves d unchanged means r lies wholly inside d; a change covered only by
        // two rectangles together would fail.
        Assert.All(changes, r => Assert.Contains(dirty.Rects, d => d.Union(r) == d));
    }
}
