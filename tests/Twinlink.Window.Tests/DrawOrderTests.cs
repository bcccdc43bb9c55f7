using System.Numerics;
using Twinlink.Engine.Raylib;
using Twinlink.Engine.Rendering;
using Twinlink.Game;
using Color = Twinlink.Engine.Rendering.Color;

namespace Twinlink.Window.Tests;

/// <summary>The canvas draws shapes and pictures in batches of one program each, not in the order recorded: where two
/// drawings overlap the later one must still be on top. Two tiles side by side, each a rounded shape with a picture
/// over it, the second tile's shape over the right half of the first tile's picture.</summary>
[Collection(DisplayCollection.Name)]
public sealed class DrawOrderTests(DisplayFixture display)
{
    private const int Width = 320, Height = 180;

    private static readonly Color Blue = new(40, 80, 200), Red = new(220, 30, 30), Green = new(20, 200, 60),
        Yellow = new(230, 200, 20);

    [SkippableFact]
    public void Where_a_tile_overlaps_the_picture_before_it_its_shape_covers_that_picture()
    {
        Needs.Met(display.SkipReason);
        using var window = new HiddenWindow(display.Display!, "draw order");
        var folder = Directory.CreateTempSubdirectory("twinlink-order-");
        try
        {
            var picture = CanvasPixels.SolidPicture(Path.Combine(folder.FullName, "green.png"), Green);
            using var renderer = new RaylibRenderer(HiddenWindow.Assets, FontStyle.Table, window.Log);
            renderer.Resize(Width, Height, 1f);
            renderer.BeginFrame();
            // Design units are four to a pixel, y up from the centre: the first tile spans pixels 60 to 160, the
            // second 110 to 210, the third (apart from both) 230 to 290.
            var size = new Vector2(400, 300);
            renderer.DrawRect(Matrix3x2.CreateTranslation(-200, 0), size, Blue, 40);
            renderer.DrawSprite(Matrix3x2.CreateTranslation(-200, 0), size, new Sprite(picture), Color.White,
                new Vector4(0, 0, 1, 1));
            renderer.DrawRect(Matrix3x2.CreateTranslation(0, 0), size, Red, 40);
            renderer.DrawRect(Matrix3x2.CreateTranslation(400, 0), new Vector2(240, 240), Yellow, 40);
            renderer.EndFrame(new ScreenRect(0, 0, Width, Height));

            CanvasPixels.Hold(renderer.Canvas,
                (85, 90, Green, "the first picture, over its own shape"),
                (135, 90, Red, "the second shape, over the first picture"),
                (185, 90, Red, "the second shape alone"),
                (260, 90, Yellow, "the third shape, apart"));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
