using System.Numerics;
using Raylib_cs;
using Twinlink.Engine.Raylib;
using Twinlink.Engine.Rendering;
using Twinlink.Game;
using Color = Twinlink.Engine.Rendering.Color;

namespace Twinlink.Window.Tests;

/// <summary>Pictures are decoded at the size they are drawn at, in a hidden window of this process: a picture of its
/// own is loaded again larger once it is shown larger, and a sheet's pictures are packed into one texture whose cells
/// follow the window's size.</summary>
[Collection(DisplayCollection.Name)]
public sealed class PictureSizeTests(DisplayFixture display)
{
    private const string Tile = "tiles/00-dog-face.png", Other = "tiles/01-fox.png";
    private static readonly Vector4 WholePicture = new(0, 0, 1, 1);

    [SkippableFact]
    public void A_picture_is_loaded_at_the_size_it_is_shown_at_and_again_when_shown_larger()
    {
        Needs.Met(display.SkipReason);
        using var window = new HiddenWindow(display.Display!, "pictures");
        using var renderer = new RaylibRenderer(HiddenWindow.Assets, FontStyle.Table, window.Log);
        var sprite = new Sprite(Tile);

        // The design space is 1280 x 720 units here, one framebuffer pixel each. The 256-pixel square picture,
        // stretched over 45 x 40, keeps its shape and covers the wider side.
        renderer.DrawSprite(Matrix3x2.Identity, new Vector2(45, 40), sprite, Color.White, WholePicture);
        Assert.Equal((45, 45, 6), Shape(renderer.LoadedTexture(Tile)));

        // Half the picture shown 45 units wide is the whole shown 90 wide, more than the texture holds.
        renderer.DrawSprite(Matrix3x2.Identity, new Vector2(45, 45), sprite, Color.White, new Vector4(0, 0, 0.5f, 0.5f));
        Assert.Equal((90, 90, 7), Shape(renderer.LoadedTexture(Tile)));

        renderer.DrawSprite(Matrix3x2.Identity, new Vector2(20, 20), sprite, Color.White, WholePicture);
        Assert.Equal((90, 90, 7), Shape(renderer.LoadedTexture(Tile)));

        // Never beyond the file's own size, and loaded whole only once.
        renderer.DrawSprite(Matrix3x2.Identity, new Vector2(400, 400), sprite, Color.White, WholePicture);
        var whole = renderer.LoadedTexture(Tile)!.Value;
        renderer.DrawSprite(Matrix3x2.Identity, new Vector2(600, 600), sprite, Color.White, WholePicture);
        Assert.Equal((256, 256, 9), Shape(renderer.LoadedTexture(Tile)));
        Assert.Equal(whole.Id, renderer.LoadedTexture(Tile)!.Value.Id);

        // A picture first drawn while it pops in (a twentieth of its size) is loaded for its size in the layout.
        renderer.DrawSprite(Matrix3x2.CreateScale(0.05f), new Vector2(45, 40), new Sprite(Other), Color.White,
            WholePicture);
        Assert.Equal((45, 45, 6), Shape(renderer.LoadedTexture(Other)));
        Assert.Empty(window.Lines.Drain());
    }

    [SkippableFact]
    public void The_pictures_beside_a_drawn_one_are_decoded_ahead_only_once_the_renderer_s_chores_are_let_go()
    {
        Needs.Met(display.SkipReason);
        using var window = new HiddenWindow(display.Display!, "decoding ahead");
        using var renderer = new RaylibRenderer(HiddenWindow.Assets, FontStyle.Table, window.Log) { ChoresHeld = true };
        renderer.Resize(320, 180, 1f);

        // The window host holds them through its first frame, so that they take no core from it.
        for (var frame = 0; frame < 2; frame++)
        {
            renderer.BeginFrame();
            renderer.DrawSprite(Matrix3x2.Identity, new Vector2(45, 40), new Sprite(Tile), Color.White, WholePicture);
            renderer.EndFrame(new ScreenRect(0, 0, 320, 180));
        }
        Assert.Equal(0, renderer.PicturesAhead);

        renderer.ChoresHeld = false;
        Assert.Equal(Directory.GetFiles(Path.Combine(HiddenWindow.Assets, "tiles"), "*.png").Length - 1,
            renderer.PicturesAhead);
    }

    private static readonly Color Red = new(220, 30, 30), Green = new(20, 200, 60);

    [SkippableFact]
    public void A_sheets_pictures_draw_from_one_texture_packed_at_their_size_and_a_missing_one_as_a_placeholder()
    {
        Needs.Met(display.SkipReason);
        using var window = new HiddenWindow(display.Display!, "sheet");
        var folder = Directory.CreateTempSubdirectory("twinlink-sheet-");
        try
        {
            string Solid(string name, Color c) => CanvasPixels.SolidPicture(Path.Combine(folder.FullName, name), c, 128);
            var sheet = new SpriteSheet([Solid("00-red.png", Red), Solid("01-green.png", Green),
                Path.Combine(folder.FullName, "02-gone.png")]);
            using var renderer = new RaylibRenderer(HiddenWindow.Assets, FontStyle.Table, window.Log);
            renderer.Resize(320, 180, 1f);

            // Four design units to a pixel: pictures 160 units (40 pixels) square, side by side.
            void Frame(int width, float side = 160)
            {
                renderer.BeginFrame();
                for (var i = 0; i < 3; i++)
                    renderer.DrawSprite(Matrix3x2.CreateTranslation(-300 + i * 300, 0), new Vector2(side, side),
                        sheet.Sprites[i], Color.White, WholePicture);
                renderer.EndFrame(new ScreenRect(0, 0, width, width * 9 / 16));
            }
            Frame(320);
            var (red, green) = (renderer.SheetCell(sheet.Sprites[0]), renderer.SheetCell(sheet.Sprites[1]));
            Assert.Equal(red.Texture.Id, green.Texture.Id);
            Assert.Equal((40f, 40f), (red.Cell.Width, red.Cell.Height));
            CanvasPixels.Hold(renderer.Canvas,
                (85, 90, Red, "the first picture"),
                (160, 90, Green, "the second picture"),
                (235, 90, new Color(150, 90, 170), "the missing picture's placeholder"));
            Assert.Contains(window.Lines.Drain(), l => l.Text.Contains("02-gone.png"));

            // A window made twice as large draws the pictures twice as large: packed again at that size.
            renderer.Resize(640, 360, 1f);
            Frame(640);
            Frame(640);
            Assert.Equal((80f, 80f), (renderer.SheetCell(sheet.Sprites[0]).Cell.Width,
                renderer.SheetCell(sheet.Sprites[0]).Cell.Height));
            CanvasPixels.Hold(renderer.Canvas, (170, 180, Red, "the first picture"), (320, 180, Green, "the second"));

            // Drawn smaller in the same window (clipped, or shrinking away), they keep their cells; in a window made
            // small again, they are packed again at the size it draws them.
            Frame(640, side: 40);
            Assert.Equal(80f, renderer.SheetCell(sheet.Sprites[0]).Cell.Width);
            renderer.Resize(320, 180, 1f);
            Frame(320);
            Assert.Equal(40f, renderer.SheetCell(sheet.Sprites[0]).Cell.Width);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    private static (int Width, int Height, int Mipmaps) Shape(Texture2D? texture) =>
        texture is { } t ? (t.Width, t.Height, t.Mipmaps) : default;
}
