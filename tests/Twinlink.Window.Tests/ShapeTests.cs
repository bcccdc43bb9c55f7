using System.Numerics;
using Twinlink.Engine.Raylib;
using Twinlink.Game;
using Color = Twinlink.Engine.Rendering.Color;

namespace Twinlink.Window.Tests;

/// <summary>Rounded, outlined and turned rectangles drawn into the canvas of a hidden window, one after another so
/// they share draw calls: each pixel checked lands in the fill, the outline or outside the shape, as its geometry
/// says, and the shape shader is built rather than left for the hard-edged fallback.</summary>
[Collection(DisplayCollection.Name)]
public sealed class ShapeTests(DisplayFixture display)
{
    private const int Width = 320, Height = 180;

    private static readonly Color Blue = new(40, 80, 200), Red = new(220, 30, 30), Yellow = new(230, 200, 20),
        Green = new(20, 200, 60), Black = new(0, 0, 0);

    [SkippableFact]
    public void Shapes_drawn_in_a_row_each_keep_their_fill_outline_corners_and_turn()
    {
        Needs.Met(display.SkipReason);
        using var window = new HiddenWindow(display.Display!, "shapes");
        using var renderer = new RaylibRenderer(HiddenWindow.Assets, FontStyle.Table, window.Log);
        renderer.Resize(Width, Height, 1f);
        renderer.BeginFrame();
        // Design units are four to a pixel here, y up from the centre. A blue rectangle of 100 x 75 pixels at (60, 90)
        // with corners of 20 and a red outline of 6.
        renderer.DrawRect(Matrix3x2.CreateTranslation(-400, 0), new Vector2(400, 300), Blue, 80, Red, 24);
        // A yellow square of 60 pixels at (260, 90) turned by 45°, a diamond reaching 42 pixels from its centre.
        renderer.DrawRect(Matrix3x2.CreateRotation(MathF.PI / 4) * Matrix3x2.CreateTranslation(400, 0),
            new Vector2(240, 240), Yellow);
        // An outline alone, green, 4 pixels wide, round a 40 x 20 pixel hole at (160, 40).
        renderer.DrawRect(Matrix3x2.CreateTranslation(0, 200), new Vector2(160, 80), Color.Transparent, 16, Green, 16);
        renderer.EndFrame(new ScreenRect(0, 0, Width, Height));

        CanvasPixels.Hold(renderer.Canvas,
            (60, 90, Blue, "the rounded rectangle's middle"),
            (12, 90, Blue, "just inside its left edge"),
            (7, 90, Red, "its outline on the left"),
            (60, 49, Red, "its outline at the top"),
            (8, 52, Black, "outside its rounded corner, inside its bounds"),
            (2, 90, Black, "beyond its outline"),
            (260, 90, Yellow, "the diamond's middle"),
            (223, 90, Yellow, "near the diamond's left point"),
            (234, 64, Black, "the unturned square's corner, outside the diamond"),
            (160, 40, Black, "inside the green outline's hole"),
            (138, 40, Green, "the green outline on the left"),
            (160, 28, Green, "the green outline at the top"));
        Assert.Empty(window.Lines.Drain());
    }
}
