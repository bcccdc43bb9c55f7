using System.Numerics;
using System.Text.Json.Nodes;
using Twinlink.Engine.Hosting;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Raylib;
using Twinlink.Game;
using Twinlink.Game.Scenes;

namespace Twinlink.Window.Tests;

/// <summary>The real program in its real window: what it shows, and a click that travels the whole way from the
/// display server through the window backend to a button's handler.</summary>
[Collection(DisplayCollection.Name)]
public sealed class WindowTests(DisplayFixture display)
{
    private const string StartHandler = "BtnStartClick";

    [SkippableFact]
    public void The_menu_shows_in_the_window_with_the_games_fonts_and_icon_and_its_screenshot_is_a_real_picture()
    {
        Needs.Met(display.SkipReason);
        using var game = new GameProcess(display.Display!);
        game.WaitForScene(GameScenes.Menu);
        game.Send("wait 1");
        var path = Path.Combine(game.DataDir, "shots", "menu.png");
        game.Send($"screenshot {path}");
        game.Ask("dump");
        var log = game.Ask("log")["log"]!.AsArray().Select(e => (string)e!["text"]!).ToList();

        Assert.DoesNotContain(log, l => l.Contains("uses the built-in font") || l.Contains("default icon"));

        var png = Png.Read(File.ReadAllBytes(path));
        Assert.True(png.Width >= 640 && png.Height >= 360, $"a {png.Width} x {png.Height} picture");
        var colours = new HashSet<uint>();
        for (var y = 0; y < png.Height; y += 3)
            for (var x = 0; x < png.Width; x += 3)
                colours.Add(png.At(x, y));
        // A backdrop, buttons, tile pictures and smoothed text: hundreds of colours. A blank, black or
        // single-colour window has one or two.
        Assert.True(colours.Count > 200, $"only {colours.Count} distinct colours in the screenshot");
    }

    [SkippableFact]
    public void A_mouse_click_on_the_start_button_reaches_its_handler()
    {
        Needs.Met(display.SkipReason);
        Needs.Met(Tools.Find("xdotool") is null ? "xdotool is not installed" : null);
        var target = StartButtonCentre();
        using var game = new GameProcess(display.Display!);
        game.WaitForScene(GameScenes.Menu);

        var window = Tools.Run(display.Display!, "xdotool", "search", "--all", "--pid", game.Id.ToString(),
            "--name", "^Twinlink$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        var (width, height) = WindowSize(window);
        var pixel = Letterbox.Fit(width, height).ToScreen(target);
        Tools.Run(display.Display!, "xdotool", "mousemove", "--window", window,
            ((int)MathF.Round(pixel.X)).ToString(), ((int)MathF.Round(pixel.Y)).ToString());
        Thread.Sleep(100);
        Tools.Run(display.Display!, "xdotool", "click", "1");

        for (var i = 0; i < 20; i++)
        {
            game.Send("wait 0.1");
            if ((string?)game.Ask("dump")["scene"] == GameScenes.GamePlay) return;
        }
        Assert.Fail($"the click at window pixel {pixel} (design {target}) did not reach {StartHandler}; " +
                    $"the program said:\n{game.Errors}");
    }

    /// <summary>Where the menu's layout puts the start button, in design units: the menu is built headless and
    /// the control bound to the start handler is looked up, so the test follows the layout.</summary>
    private static Vector2 StartButtonCentre()
    {
        using var menu = new HeadlessMenu();
        var button = Find(menu.Host.World.Scenes.SceneRoot!, StartHandler)
                     ?? throw new Xunit.Sdk.XunitException($"the menu has no control named {StartHandler}");
        return button.WorldCenter;
    }

    private static Transform? Find(Transform t, string name)
    {
        if (t.GameObject.Name == name && t.GameObject.ActiveInHierarchy) return t;
        foreach (var child in t.Children)
            if (Find(child, name) is { } found) return found;
        return null;
    }

    /// <summary>The window's inner size in pixels.</summary>
    private (int Width, int Height) WindowSize(string window)
    {
        // WINDOW=…, X=…, Y=…, WIDTH=…, HEIGHT=…, SCREEN=…, one a line.
        var values = Tools.Run(display.Display!, "xdotool", "getwindowgeometry", "--shell", window)
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => line.Split('=', 2))
            .ToDictionary(kv => kv[0], kv => kv[1]);
        return (int.Parse(values["WIDTH"]), int.Parse(values["HEIGHT"]));
    }
}
