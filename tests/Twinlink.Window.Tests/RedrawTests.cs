using System.Numerics;
using Raylib_cs;
using Twinlink.Engine.Raylib;
using Twinlink.Engine.Rendering;
using Twinlink.Game;
using Color = Twinlink.Engine.Rendering.Color;
using RL = Raylib_cs.Raylib;

namespace Twinlink.Window.Tests;

/// <summary>A canvas kept from frame to frame and drawn again only where the frame changed holds the same pixels
/// after every frame as a canvas drawn whole each time: a sequence of frames of a board's kind (a panel, tiles that
/// move by parts of a pixel, one that shrinks and turns, pictures from a sheet, a counter) in a hidden window of this
/// process; and a plain rectangle that covers a part drawn again stands for what it hides.</summary>
[Collection(DisplayCollection.Name)]
public sealed class RedrawTests(DisplayFixture display)
{
    private const int Width = 480, Height = 270;

    private static readonly Color Panel = new(30, 40, 70), Face = new(250, 246, 235), Edge = new(200, 190, 160),
        Glow = new(255, 220, 80, 160), Shadow = new(0, 0, 0, 90);

    [SkippableFact]
    public void Frames_drawn_again_where_they_changed_hold_the_pixels_of_frames_drawn_whole()
    {
        Needs.Met(display.SkipReason);
        using var window = new HiddenWindow(display.Display!, "redraw");
        var pictures = Directory.GetFiles(Path.Combine(HiddenWindow.Assets, "tiles"), "*.png").Order().Take(4).ToArray();
        var sheet = new SpriteSheet(pictures);
        using var kept = new RaylibRenderer(HiddenWindow.Assets, FontStyle.Table, window.Log);
        using var whole = new RaylibRenderer(HiddenWindow.Assets, FontStyle.Table, window.Log);
        kept.Resize(Width, Height, 1f);
        for (var frame = 0; frame < 12; frame++)
        {
            whole.Resize(Width, Height, 1f);
            foreach (var renderer in new[] { kept, whole }) Draw(renderer, sheet, frame);
            var differing = Differing(kept.Canvas, whole.Canvas);
            Assert.True(differing == 0, $"frame {frame}: {differing} pixels differ from the frame drawn whole");
        }
        Assert.Empty(window.Lines.Drain());
    }

    private static readonly Color Red = new(220, 30, 30), Green = new(20, 200, 60), Blue = new(40, 80, 200),
        Yellow = new(230, 200, 20);

    /// <summary>A part drawn again starts from the last plain rectangle that covers it (as a clear in its colour):
    /// what that rectangle hides stays hidden, what comes after it, or lies beyond it, stays drawn.</summary>
    [SkippableFact]
    public void A_plain_rectangle_over_a_part_drawn_again_hides_what_came_before_it_there_only()
    {
        Needs.Met(display.SkipReason);
        using var window = new HiddenWindow(display.Display!, "covering");
        using var renderer = new RaylibRenderer(HiddenWindow.Assets, FontStyle.Table, window.Log);
        renderer.Resize(320, 180, 1f);
        // Four design units to a pixel: red over everything, a blue square at the left, then green over the left half
        // (hiding the square), and a yellow square that moves inside the green half.
        for (var frame = 0; frame < 2; frame++)
        {
            renderer.BeginFrame();
            renderer.DrawRect(Matrix3x2.Identity, new Vector2(1280, 720), Red);
            renderer.DrawRect(Matrix3x2.CreateTranslation(-400, 0), new Vector2(100, 100), Blue, 10);
            renderer.DrawRect(Matrix3x2.CreateTranslation(-320, 0), new Vector2(640, 720), Green);
            renderer.DrawRect(Matrix3x2.CreateTranslation(-300 + frame * 100, 0), new Vector2(80, 80), Yellow, 8);
            renderer.DrawRect(Matrix3x2.CreateTranslation(400, 0), new Vector2(100, 100), Blue, 10);
            renderer.EndFrame(new ScreenRect(0, 0, 320, 180));
        }
        CanvasPixels.Hold(renderer.Canvas,
            (60, 90, Green, "the square the green half hides"),
            (85, 90, Green, "where the yellow square was"),
            (110, 90, Yellow, "where it is now"),
            (200, 90, Red, "the red beyond the green half"),
            (260, 90, Blue, "the square at the right"));
    }

    /// <summary>An opaque plain rectangle is filled as a clear of the pixels it covers: the same pixels the rasteriser
    /// gives the same rectangle a shade lighter than opaque, whatever part of a pixel its edges fall on (a pixel's centre
    /// on an edge too, as where the backdrop's bands meet).</summary>
    [SkippableTheory]
    [InlineData(10f, 20f, 30f, 40f)]
    [InlineData(10.5f, 20.5f, 30.5f, 40.5f)]
    [InlineData(10.25f, 20.25f, 30.25f, 40.25f)]
    [InlineData(10.75f, 20.75f, 30.75f, 40.75f)]
    [InlineData(10.5f, 20f, 30.25f, 40.5f)]
    public void An_opaque_rectangle_covers_the_pixels_the_rasteriser_gives_it(float x0, float y0, float x1, float y1)
    {
        Needs.Met(display.SkipReason);
        using var window = new HiddenWindow(display.Display!, "fill");
        using var renderer = new RaylibRenderer(HiddenWindow.Assets, FontStyle.Table, window.Log);
        // One design unit to a pixel: the design's centre is the canvas's (640, 360), its y up.
        var rect = Matrix3x2.CreateTranslation((x0 + x1) / 2f - 640f, 360f - (y0 + y1) / 2f);
        var covered = new bool[2][];
        foreach (var alpha in new[] { 1f, 254 / 255f })
        {
            renderer.Resize(1280, 720, 1f);
            renderer.BeginFrame();
            renderer.DrawRect(Matrix3x2.Identity, new Vector2(1280, 720), Blue);
            renderer.DrawRect(rect, new Vector2(x1 - x0, y1 - y0), Red.WithAlpha(alpha));
            renderer.EndFrame(new ScreenRect(0, 0, 1280, 720));
            var image = RL.LoadImageFromTexture(renderer.Canvas);
            covered[alpha < 1f ? 1 : 0] = Enumerable.Range(0, 50 * 60)
                .Select(i => RL.GetImageColor(image, i % 50, 719 - i / 50).R > 128).ToArray();
            RL.UnloadImage(image);
        }
        var differing = covered[0].Zip(covered[1]).Count(p => p.First != p.Second);
        Assert.True(covered[1].Any(c => c), "the translucent rectangle covers no pixel");
        Assert.True(differing == 0, $"{differing} pixels differ between the fill and the rasterised rectangle");
    }

    private static void Draw(RaylibRenderer renderer, SpriteSheet sheet, int frame)
    {
        renderer.BeginFrame();
        var area = new Vector2(Width, Height) / Letterbox.Fit(Width, Height).Scale;
        renderer.DrawRect(Matrix3x2.Identity, area, new Color(16, 22, 40));
        renderer.DrawRect(Matrix3x2.CreateTranslation(0, -20), new Vector2(1100, 500), Panel, 40, Edge, 6);
        for (var i = 0; i < 6; i++)
        {
            // Tiles of 140 x 100 design units; the third slides by parts of a pixel, the fifth shrinks and turns.
            var at = new Vector2(-450 + i * 180 + (i == 2 ? frame * 3.3f : 0), 60 - i % 2 * 150);
            var scale = i == 4 ? 1f - frame / 14f : 1f;
            var turn = i == 4 ? frame * 0.07f : 0f;
            var m = Matrix3x2.CreateScale(scale) * Matrix3x2.CreateRotation(turn) * Matrix3x2.CreateTranslation(at);
            renderer.DrawRect(Matrix3x2.CreateTranslation(4, -8) * m, new Vector2(140, 100), Shadow, 16);
            renderer.DrawRect(Matrix3x2.CreateTranslation(0, -5) * m, new Vector2(140, 100), Edge, 16);
            renderer.DrawRect(m, new Vector2(140, 100), Face, 16, Edge, 2);
            if (i == frame % 6) renderer.DrawRect(m, new Vector2(150, 110), Glow, 18, new Color(255, 200, 0), 4);
            renderer.DrawSprite(m, new Vector2(80, 80), sheet.Sprites[i % sheet.Sprites.Count], Color.White,
                new Vector4(0, 0, 1, 1));
        }
        renderer.DrawText(Matrix3x2.CreateTranslation(0, 300), new Vector2(600, 60), $"Score {frame * 20}",
            FontRole.Default, 40, Color.White, TextAlign.Center);
        renderer.EndFrame(new ScreenRect(0, 0, Width, Height));
    }

    private static int Differing(Texture2D a, Texture2D b)
    {
        var (first, second) = (RL.LoadImageFromTexture(a), RL.LoadImageFromTexture(b));
        try
        {
            var count = 0;
            for (var y = 0; y < Height; y++)
                for (var x = 0; x < Width; x++)
                {
                    var (p, q) = (RL.GetImageColor(first, x, y), RL.GetImageColor(second, x, y));
                    if (p.R != q.R || p.G != q.G || p.B != q.B) count++;
                }
            return count;
        }
        finally
        {
            RL.UnloadImage(first);
            RL.UnloadImage(second);
        }
    }
}
