using System.Numerics;
using Twinlink.Engine.Raylib;

namespace Twinlink.Window.Tests;

/// <summary>The design space (1280 by 720, y up, origin at the centre) in windows of other shapes: what a click on
/// screen means in the game.</summary>
public sealed class LetterboxTests
{
    public static TheoryData<int, int, float, float, float, float> Cases => new()
    {
        // window,     design point,  window pixel
        { 1280, 720, 0, -60, 640, 420 },
        { 1280, 720, -640, 360, 0, 0 },
        { 1920, 1080, 640, -360, 1920, 1080 },
        // Too tall: bars above and below (140 px each).
        { 1280, 1000, 0, 360, 640, 140 },
        // Too wide: bars left and right (360 px each).
        { 2000, 720, -640, 0, 360, 360 },
        { 640, 360, 320, 180, 480, 90 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Design_points_land_on_these_pixels_and_back(int width, int height, float dx, float dy, float px,
        float py)
    {
        var box = Letterbox.Fit(width, height);
        var pixel = box.ToScreen(new Vector2(dx, dy));
        Assert.Equal(px, pixel.X, 3);
        Assert.Equal(py, pixel.Y, 3);
        var back = box.ToDesign(new Vector2(px, py));
        Assert.Equal(dx, back.X, 3);
        Assert.Equal(dy, back.Y, 3);
    }
}
