using Twinlink.Engine.Raylib;

namespace Twinlink.Window.Tests;

/// <summary>Two pieces of the window backend that go wrong quietly: a picture's transparent edge turning dark when
/// it is shown small, and the loop losing its way to sleep until the next event.</summary>
public sealed class BackendTests
{
    [Fact]
    public void Transparent_pixels_take_the_nearest_visible_colour_and_stay_transparent()
    {
        // 4 x 1: opaque red, two transparent black pixels, half-transparent blue.
        byte[] rgba =
        [
            255, 0, 0, 255,
            0, 0, 0, 0,
            0, 0, 0, 0,
            0, 0, 255, 128,
        ];
        AlphaBleed.Apply(rgba, 4, 1);
        Assert.Equal(new byte[] { 255, 0, 0, 255, 255, 0, 0, 0, 0, 0, 255, 0, 0, 0, 255, 128 }, rgba);
    }

    [Fact]
    public void A_fully_transparent_picture_is_left_alone()
    {
        var rgba = new byte[16];
        AlphaBleed.Apply(rgba, 2, 2);
        Assert.All(rgba, b => Assert.Equal(0, b));
    }

    [SkippableFact]
    public void The_bundled_raylib_library_shows_the_window_library_functions_the_idle_loop_needs()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && Environment.Is64BitProcess, "the bundled library is read on 64-bit Linux");
        var library = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        Skip.IfNot(File.Exists(library), $"{library} is not next to the tests");
        string[] names = ["InitWindow", "glfwPostEmptyEvent", "glfwSetMouseButtonCallback", "glfwSetWindowRefreshCallback"];
        var found = ElfSymbols.Read(library, names);
        Assert.Equal(names.Order(), found.Keys.Order());
        Assert.All(found.Values, v => Assert.NotEqual(0UL, v));
    }
}
