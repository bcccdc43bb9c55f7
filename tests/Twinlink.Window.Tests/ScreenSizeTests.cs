using System.Diagnostics;

namespace Twinlink.Window.Tests;

/// <summary>The real window on screens of common sizes under a window manager, which may give the window another size
/// than the one asked for as it first shows (on a 960 × 540 screen the 1280 × 720 window of a script gets the screen
/// less its frame): the game's picture fills the window it was given, centred with bars on two sides at most, and
/// again in fullscreen.</summary>
[Collection(DisplayCollection.Name)]
public sealed class ScreenSizeTests
{
    // The bars beside the design area, and a window nothing was drawn in.
    private static readonly uint[] Empty = [0x0A0C12FF, 0x000000FF];

    [SkippableTheory]
    [InlineData(960, 540)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1440)]
    public void The_picture_fills_the_window_under_a_window_manager_and_in_fullscreen(int width, int height)
    {
        foreach (var tool in new[] { "Xvfb", "openbox", "xdotool" })
            Needs.Met(Tools.Find(tool) is null ? $"{tool} is not installed" : null);
        var started = DisplayFixture.StartXvfb(Tools.Find("Xvfb")!, $"{width}x{height}x24");
        Needs.Met(started is null ? "Xvfb did not start on any free display number" : null);
        var (server, display) = started!.Value;
        using var manager = Process.Start(new ProcessStartInfo("openbox")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            Environment = { ["DISPLAY"] = display },
        })!;
        try
        {
            Thread.Sleep(500);
            using var game = new GameProcess(display);
            game.WaitForScene("Menu");
            var window = Tools.Run(display, "xdotool", "search", "--all", "--pid", game.Id.ToString(),
                "--name", "^Twinlink$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];

            AssertFills(game, display, window, "as it opened");
            Tools.Run(display, "xdotool", "key", "F11");
            AssertFills(game, display, window, "in fullscreen");
        }
        finally
        {
            if (!manager.HasExited) manager.Kill();
            DisplayFixture.Stop(server);
        }
    }

    // The picture is as large as the window, and what is drawn in it reaches two opposite edges and is centred.
    private static void AssertFills(GameProcess game, string display, string window, string when)
    {
        game.Send("wait 1");
        var path = Path.Combine(game.DataDir, "shots", $"{when.Replace(' ', '-')}.png");
        game.Send($"screenshot {path}");
        game.Ask("dump");
        var (width, height) = Geometry(display, window);
        var png = Png.Read(File.ReadAllBytes(path));
        Assert.Equal((width, height), (png.Width, png.Height));

        int left = png.Width, right = -1, top = png.Height, bottom = -1;
        for (var y = 0; y < png.Height; y += 2)
        {
            for (var x = 0; x < png.Width; x += 2)
            {
                if (Empty.Contains(png.At(x, y))) continue;
                (left, right, top, bottom) = (Math.Min(left, x), Math.Max(right, x), Math.Min(top, y), Math.Max(bottom, y));
            }
        }
        var drawn = $"{when}, a {width} x {height} window is drawn from ({left}, {top}) to ({right}, {bottom})";
        Assert.True(right > left && bottom > top, drawn);
        var across = left <= 2 && right >= png.Width - 3;
        var down = top <= 2 && bottom >= png.Height - 3;
        Assert.True(across || down, drawn);
        Assert.InRange(left - (png.Width - 1 - right), -3, 3);
        Assert.InRange(top - (png.Height - 1 - bottom), -3, 3);
    }

    private static (int Width, int Height) Geometry(string display, string window)
    {
        var values = Tools.Run(display, "xdotool", "getwindowgeometry", "--shell", window)
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => line.Split('=', 2))
            .ToDictionary(kv => kv[0], kv => kv[1]);
        return (int.Parse(values["WIDTH"]), int.Parse(values["HEIGHT"]));
    }
}
