using Twinlink.Game.Scenes;

namespace Twinlink.Window.Tests;

/// <summary>Clicks of the other mouse buttons through the real window: a click whose press and release reach the
/// window together (the program busy between two frames, or a quick finger) counts as one that spans frames.</summary>
[Collection(DisplayCollection.Name)]
public sealed class MouseButtonTests(DisplayFixture display)
{
    [SkippableFact]
    public void Every_short_right_click_drops_the_chosen_tile()
    {
        Needs.Met(display.SkipReason);
        Needs.Met(Tools.Find("xdotool") is null ? "xdotool is not installed" : null);
        using var game = new GameProcess(display.Display!);
        game.WaitForScene(GameScenes.Menu);
        game.Send("click BtnStartClick");
        game.WaitForScene(GameScenes.GamePlay);
        var window = Tools.Run(display.Display!, "xdotool", "search", "--all", "--pid", game.Id.ToString(),
            "--name", "^Twinlink$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        // Over the top bar, where a press of the main button would do nothing either.
        Tools.Run(display.Display!, "xdotool", "mousemove", "--window", window, "40", "10");
        game.Send("wait 0.5");

        for (var i = 0; i < 5; i++)
        {
            game.Send("tap 0 0");
            game.Send("frames 2");
            Assert.NotNull(game.Ask("dump")["lastClick"]);
            // Press and release with no pause: while the script waits for its next line, both wait in the
            // window's queue and reach the game in one poll.
            Tools.Run(display.Display!, "xdotool", "click", "3");
            Thread.Sleep(50);
            game.Send("frames 2");
            Assert.True(game.Ask("dump")["lastClick"] is null, $"right click {i + 1} of 5 was lost");
        }
    }
}
