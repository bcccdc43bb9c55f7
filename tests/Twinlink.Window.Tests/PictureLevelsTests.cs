using System.Numerics;
using Raylib_cs;
using Twinlink.Engine.Raylib;
using Twinlink.Engine.Rendering;
using Twinlink.Game;
using Color = Twinlink.Engine.Rendering.Color;

namespace Twinlink.Window.Tests;

/// <summary>A picture is put on the GPU from the mipmap level that covers the size it is shown at, and loaded again
/// whole once it is shown larger, in a hidden window of this process.</summary>
[Collection(DisplayCollection.Name)]
public sealed class PictureLevelsTests(DisplayFixture display)
{
    private const string Tile = "tiles/00-dog-face.png", Other = "tiles/01-fox.png";

    [SkippableFact]
    public void A_picture_starts_at_the_level_it_is_shown_at_and_grows_whole_when_shown_larger()
    {
        Needs.Met(display.SkipReason);
        using var window = new HiddenWindow(display.Display!, "pictures");
        using var renderer = new RaylibRenderer(HiddenWindow.Assets, FontStyle.Table, window.Log);
        var sprite = new Sprite(Tile);
        var whole = new Vector4(0, 0, 1, 1);

        // The design space is 1280 x 720 units here, one framebuffer pixel each.
        renderer.DrawSprite(Matrix3x2.Identity, new Vector2(45, 40), sprite, Color.White, whole);
        Assert.Equal((64, 64, 7), Shape(renderer.LoadedTexture(Tile)));

        // Half the picture shown 45 units wide is the whole shown 90 wide, more than the 64-pixel texture holds.
        renderer.DrawSprite(Matrix3x2.Identity, new Vector2(45, 45), sprite, Color.White, new Vector4(0, 0, 0.5f, 0.5f));
        Assert.Equal((256, 256, 9), Shape(renderer.LoadedTexture(Tile)));

        renderer.DrawSprite(Matrix3x2.Identity, new Vector2(20, 20), sprite, Color.White, whole);
        Assert.Equal((256, 256, 9), Shape(renderer.LoadedTexture(Tile)));

        // A picture first drawn while it pops in (a twentieth of its size) is loaded for its size in the layout.
        renderer.DrawSprite(Matrix3x2.CreateScale(0.05f), new Vector2(45, 40), new Sprite(Other), Color.White, whole);
        Assert.Equal((64, 64, 7), Shape(renderer.LoadedTexture(Other)));
        Assert.Empty(window.Lines.Drain());
    }

    private static (int Width, int Height, int Mipmaps) Shape(Texture2D? texture) =>
        texture is { } t ? (t.Width, t.Height, t.Mipmaps) : default;
}
