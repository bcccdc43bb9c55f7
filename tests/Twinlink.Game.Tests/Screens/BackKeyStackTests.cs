using Twinlink.Game.Scenes;
using Twinlink.Game.Tests.Whole;

namespace Twinlink.Game.Tests.Screens;

/// <summary>The back key over a stack of windows on the free board: the rating window in place of the pause window,
/// the leave question over it and the leaderboard on top. Each press closes the window on top, and nothing else.</summary>
public sealed class BackKeyStackTests : IDisposable
{
    private readonly ScreenGame _game;
    private readonly ScriptSession _driver;

    public BackKeyStackTests()
    {
        // From the start-up scene, so that the leaderboard service that hears the back key is there as in play.
        _game = new ScreenGame(GameScenes.Startup);
        _game.Seconds(1);
        _game.Click("BtnFreeBoardClick");
        _game.Click("BtnFreeEasyClick");
        _game.Frames(2);
        _driver = new ScriptSession(_game.Host, "back key");
    }

    public void Dispose()
    {
        _driver.Dispose();
        _game.Dispose();
    }

    [Fact]
    public void Each_press_closes_the_window_on_top_until_the_game_plays()
    {
        // The rating and the exit clicked while both buttons bounce: the rating replaces the pause window, and the
        // exit's question comes over the rating.
        Send("click btnMenuPause_Click", "wait 0.5", "click ShowRateUs", "click btnMenuExit_Click", "wait 0.5",
            "click BtnLeaderboard", "wait 0.5");
        Assert.Equal(["rateUsWindows", "confirmWindows", "leaderboardWindows"], Dialogs());

        string[][] after =
        [
            ["rateUsWindows", "confirmWindows"],
            ["rateUsWindows"],
            ["pauseWindows"],
            [],
        ];
        foreach (var windows in after)
        {
            Send("key escape", "wait 0.8");
            Assert.Equal(windows, Dialogs());
        }
        Assert.Equal(GameScenes.FreeBoard, _game.Scene);
        Assert.Equal("PLAYING", (string?)_driver.Send("dump")[0]["state"]);
    }

    /// <summary>Buttons clicked just before the back key (still bouncing when it comes) do not open their windows
    /// afterwards: the press that closed the leaderboard is not undone by a new rating window, question and
    /// leaderboard, and the next press closes the pause window under it.</summary>
    [Fact]
    public void The_back_key_drops_the_actions_of_buttons_still_bouncing()
    {
        Send("click BtnLeaderboard", "wait 1");
        Assert.Equal(["pauseWindows", "leaderboardWindows"], Dialogs());

        Send("click ShowRateUs", "key m", "click btnMenuExit_Click", "key h", "click BtnLeaderboard", "key escape",
            "wait 1");
        Assert.Equal(["pauseWindows"], Dialogs());

        Send("key escape", "wait 1");
        Assert.Empty(Dialogs());
    }

    /// <summary>Presses that come faster than the windows slide: a press while the window on top slides out goes to
    /// the layer under it, so none is lost.</summary>
    [Theory]
    [InlineData("click btnMenuPause_Click", "wait 0.5", "click ShowRateUs", "wait 0.5", "key escape", "wait 0.1",
        "key escape", "wait 1", "")]
    [InlineData("click btnMenuPause_Click", "wait 0.5", "key escape", "wait 0.1", "key escape", "wait 1",
        "pauseWindows")]
    [InlineData("click btnMenuPause_Click", "wait 0.5", "click ShowRateUs", "wait 0.5", "key escape", "wait 0.1",
        "key escape", "wait 0.3", "key escape", "wait 1", "pauseWindows")]
    public void A_press_while_a_window_slides_out_goes_to_the_layer_under_it(params string[] steps)
    {
        Send(steps[..^1]);
        Assert.Equal(steps[^1].Split(' ', StringSplitOptions.RemoveEmptyEntries), Dialogs());
    }

    // The windows shown, the notice line aside.
    private string[] Dialogs() => [.. _game.Windows.Where(w => w != "objNoti")];

    private void Send(params string[] lines)
    {
        var answers = _driver.Send(lines);
        Assert.All(answers, a => Assert.Null(a["error"]));
    }
}
