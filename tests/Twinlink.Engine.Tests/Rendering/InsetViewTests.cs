/*
 * Draws an outer world whose InsetView shows an inner world, and checks what reaches the renderer.
 * Inset builds the two worlds, Draw runs SceneRenderer over the outer one with a Recorder in place
 * of a real renderer, and the tests compare the recorded positions, sizes, picture parts and
 * opacity. An inner point (x, y) lands at (100 + x/2, 50 + y/2), with y pointing up. The last test
 * draws nothing: it follows frame counts and the dirty flag between the two worlds.
 */
using System.Numerics;
using Twinlink.Engine.Hosting;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Rendering;
using Twinlink.Engine.Tests.Support;
using Twinlink.Engine.UI;

namespace Twinlink.Engine.Tests.Rendering;

/// <summary>A world drawn inside another's element: placed and scaled into it, cut at its edge, faded with it, and
/// run only when its owner runs it.</summary>
public sealed class InsetViewTests
{
    // The view: 640 × 360 at (100, 50), so the inner design space is drawn at half size.
    private static readonly Vector2 ViewAt = new(100, 50), ViewSize = new(640, 360);

    /// <summary>
    /// One drawing as the renderer received it, in the outer world's coordinates. Uv means
    /// something for sprites alone; rectangles and text leave it at its default.
    /// </summary>
    private sealed record Drawn(string Kind, Vector2 Centre, Vector2 Size, Vector4 Uv, byte Alpha);

    private sealed class Recorder : IRenderer
    {
        public readonly List<Drawn> Drawings = new();

        /// <summary>
        /// The drawn size is read from the matrix's diagonal, which is right for upright elements
        /// but not for turned ones. Abs drops the minus sign that mirroring brings.
        /// </summary>
        public void DrawRect(in Matrix3x2 world, Vector2 size, Color fill, float cornerRadius = 0f,
            Color outline = default, float outlineWidth = 0f) =>
            Drawings.Add(new Drawn("rect", world.Translation, Vector2.Abs(size * new Vector2(world.M11, world.M22)),
                default, fill.A));

        public void DrawSprite(in Matrix3x2 world, Vector2 size, Sprite sprite, Color tint, Vector4 uv) =>
            Drawings.Add(new Drawn("sprite", world.Translation,
                Vector2.Abs(size * new Vector2(world.M11, world.M22)), uv, tint.A));

        public void DrawText(in Matrix3x2 world, Vector2 box, string text, FontRole font, float fontSize, Color color,
            TextAlign align) =>
            Drawings.Add(new Drawn("text", world.Translation, box * world.M11, default, color.A));

        public Vector2 MeasureText(string text, FontRole font, float fontSize) => new(text.Length, fontSize);
    }

    // An outer world holding the view (under a group of the given opacity) of an inner world holding one element.
    private static (TestWorld Outer, World Inner, InsetView View) Inset(Action<GameObject> element, float alpha = 1f)
    {
        // The outer world is handed to the caller, who must dispose it. The inner one is created
        // from it and gets its element before the view shows it.
        var outer = new TestWorld();
        outer.Load();
        var group = outer.Create("Group", outer.Root.Transform);
        group.AddComponent<CanvasGroup>().Alpha = alpha;
        var holder = outer.Create("View", group.Transform);
        holder.Transform.LocalPosition = new Vector3(ViewAt, 0);
        holder.Transform.Size = ViewSize;
        var view = holder.AddComponent<InsetView>();
        var inner = InsetWorld.Create(outer.World, seed: 1);
        element(inner.CreateObject("Element"));
        view.Shown = inner;
        return (outer, inner, view);
    }

    private static List<Drawn> Draw(TestWorld outer)
    {
        var recorder = new Recorder();
        SceneRenderer.Draw(outer.World, recorder);
        return recorder.Drawings;
    }

    private static Action<GameObject> Rect(float x, float y, float w, float h) => go =>
    {
        go.Transform.LocalPosition = new Vector3(x, y, 0);
        go.Transform.Size = new Vector2(w, h);
        go.AddComponent<Image>().Color = Color.White;
    };

    /// <summary>
    /// Inner x runs from -640 to 640 and y from -360 to 360. For the right edge, a width of 200 at
    /// 640 spans 540 to 740 and is cut to 540 to 640; its centre of 590 lands at 100 + 295 = 395,
    /// and its width of 100 is drawn as 50. The rectangle past the top begins at 450, beyond 360,
    /// so nothing is left of it.
    /// </summary>
    public static TheoryData<string, float, float, float, float, float[]?> Rects => new()
    {
        // name, inner centre and size, then the outer centre and size drawn (null: nothing drawn)
        { "the whole design space fills the view", 0, 0, 1280, 720, [100, 50, 640, 360] },
        { "wholly inside, only placed", 100, -100, 200, 100, [150, 0, 100, 50] },
        { "across the right edge, cut there", 640, 0, 200, 100, [395, 50, 50, 50] },
        { "across the bottom-left corner", -640, -360, 200, 200, [-195, -105, 50, 50] },
        { "past the top, left out", 0, 500, 200, 100, null },
        { "larger than the design space, cut to it", 0, 0, 2000, 1000, [100, 50, 640, 360] },
    };

    [Theory]
    [MemberData(nameof(Rects))]
    public void An_upright_rectangle_is_placed_in_the_view_and_cut_at_its_edge(string name, float x, float y,
        float w, float h, float[]? expected)
    {
        var (outer, _, _) = Inset(Rect(x, y, w, h));
        using var _ = outer;
        var drawn = Draw(outer).Where(d => d.Kind == "rect").ToList();
        if (expected is null)
        {
            // Assert.True is used here so that a failure names the row.
            Assert.True(drawn.Count == 0, name);
            return;
        }
        var only = Assert.Single(drawn);
        Assert.Equal(new Vector2(expected[0], expected[1]), only.Centre);
        Assert.Equal(new Vector2(expected[2], expected[3]), only.Size);
    }

    [Theory]
    [InlineData(1f, 0f, 0.75f, 0f, 1f)]
    // Mirrored across: the picture's left part is on screen at the right, so the right part of the picture stays.
    [InlineData(-1f, 0.25f, 1f, 0f, 1f)]
    public void A_picture_across_the_edge_keeps_the_part_of_itself_that_stays(float mirror, float u0, float u1,
        float v0, float v1)
    {
        // 400 wide, a quarter of it past the right edge.
        var (outer, _, _) = Inset(go =>
        {
            // The picture spans 340 to 740 and the edge is at 640, so 300 of its 400 units stay:
            // three quarters of it, drawn 150 wide. The middle of that part is 490, which lands
            // 245 to the right of the view's centre.
            go.Transform.LocalPosition = new Vector3(540, 0, 0);
            go.Transform.LocalScale = new Vector3(mirror, 1, 1);
            go.Transform.Size = new Vector2(400, 100);
            go.AddComponent<Image>().Sprite = new Sprite("tile.png");
        });
        using var _ = outer;
        var picture = Assert.Single(Draw(outer), d => d.Kind == "sprite");
        // The order is left, top or bottom, right, and the other vertical end, as u0, v0, u1, v1.
        // Cutting sideways must leave both v values alone, whichever way the picture is mirrored.
        Assert.Equal(new Vector4(u0, v0, u1, v1), picture.Uv);
        Assert.Equal(new Vector2(150, 50), picture.Size);
        Assert.Equal(new Vector2(100 + 245, 50), picture.Centre);
    }

    [Fact]
    public void Text_is_drawn_whole_unless_it_lies_wholly_outside_and_everything_fades_with_the_view()
    {
        var (outer, inner, _) = Inset(go =>
        {
            go.Transform.Size = new Vector2(300, 40);
            go.AddComponent<Label>().Text = "Level 3";
        }, alpha: 0.5f);
        using var _ = outer;
        var far = inner.CreateObject("Far");
        // Its upper edge is at -880, far below the design space's -360, so it must not be drawn;
        // the Single below would fail on a second text.
        far.Transform.LocalPosition = new Vector3(0, -900, 0);
        far.Transform.Size = new Vector2(300, 40);
        far.AddComponent<Label>().Text = "below";

        var text = Assert.Single(Draw(outer), d => d.Kind == "text");
        Assert.Equal(new Vector2(100, 50), text.Centre);
        // Half of 255 is 127.5, which is rounded up. The opacity is set on a group in the outer
        // world, so it has to carry over into the inner one.
        Assert.Equal(128, text.Alpha);
    }

    [Fact]
    public void The_inner_world_runs_only_the_frames_its_owner_runs_and_its_changes_redraw_the_outer_world()
    {
        var (outer, inner, view) = Inset(Rect(0, 0, 10, 10));
        using var _ = outer;
        // Running the outer world must not advance the inner clock, although the view is part of
        // that world.
        outer.Frames(5);
        Assert.Equal(0, inner.Clock.FrameCount);

        // The first call takes in whatever changed while the worlds were being set up, and the
        // flag is then cleared. The second call finds nothing new and must leave the outer world
        // clean.
        view.ShowChanges();
        outer.World.ClearDirty();
        view.ShowChanges();
        Assert.False(outer.World.IsDirty);
        inner.RunFrame(GameHost.FixedStep);
        // Marks the inner world as changed without relying on the frame itself to do so; the next
        // ShowChanges has to pass that on to the outer world.
        inner.Invalidate();
        view.ShowChanges();
        Assert.True(outer.World.IsDirty);
        Assert.Equal(1, inner.Clock.FrameCount);
    }
}
