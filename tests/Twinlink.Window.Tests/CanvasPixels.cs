using Raylib_cs;
using Color = Twinlink.Engine.Rendering.Color;
using RL = Raylib_cs.Raylib;

namespace Twinlink.Window.Tests;

/// <summary>Checks pixels of a renderer's canvas, each against the colour it should have, within a small tolerance.</summary>
internal static class CanvasPixels
{
    /// <summary>Each (x, y) of <paramref name="expected"/>, counted from the top left, holds its colour.</summary>
    public static void Hold(Texture2D canvas, params (int X, int Y, Color Colour, string What)[] expected)
    {
        var image = RL.LoadImageFromTexture(canvas);
        try
        {
            foreach (var (x, y, colour, what) in expected)
            {
                // The canvas is a render target, stored bottom row first.
                var c = RL.GetImageColor(image, x, canvas.Height - 1 - y);
                Assert.True(Near(c.R, colour.R) && Near(c.G, colour.G) && Near(c.B, colour.B),
                    $"{what} at ({x}, {y}) is ({c.R}, {c.G}, {c.B}), not ({colour.R}, {colour.G}, {colour.B})");
            }
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    private static bool Near(byte a, byte b) => Math.Abs(a - b) <= 16;

    /// <summary>Writes a PNG of <paramref name="size"/> pixels square, all of <paramref name="colour"/>; its path.</summary>
    public static string SolidPicture(string path, Color colour, int size = 8)
    {
        var solid = RL.GenImageColor(size, size, new Raylib_cs.Color(colour.R, colour.G, colour.B, (byte)255));
        RL.ExportImage(solid, path);
        RL.UnloadImage(solid);
        return path;
    }
}
