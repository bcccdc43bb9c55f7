using Twinlink.Engine.Input;
using Twinlink.Game.FreeBoard;
using Twinlink.Game.Scenes;
using Twinlink.Game.Screens;
using Twinlink.Game.Services;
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

    /// <summary>Random stacks of windows, opened in random orders by the handlers that open them (as a script's
    /// clicks reach them, whatever lies over their buttons): each back key closes the window drawn on top and no
    /// other, the rating window giving the pause window it replaced back, until the game plays again.</summary>
    [Theory]
    [InlineData(GameScenes.FreeBoard, 1)]
    [InlineData(GameScenes.FreeBoard, 2)]
    [InlineData(GameScenes.GamePlay, 3)]
    [InlineData(GameScenes.GamePlay, 4)]
    public void Each_back_key_closes_the_window_on_top_in_every_order_of_opening(string scene, int seed)
    {
        using var game = new ScreenGame(GameScenes.Startup);
        game.Seconds(1);
        if (scene == GameScenes.FreeBoard)
        {
            game.Click("BtnFreeBoardClick");
            game.Click("BtnFreeEasyClick");
        }
        else
        {
            game.Click("BtnStartClick");
        }
        var shell = game.Shell!;
        var board = game.World.Find<GameBoard>();
        var random = new Random(seed);
        for (var stack = 0; stack < 25; stack++)
        {
            var shown = new Stack(board is not null);
            var opened = new List<string>();
            for (var i = random.Next(1, 7); i > 0; i--)
            {
                var opener = Openers[random.Next(Openers.Length)];
                if (!shown.Open(opener)) continue;
                opened.Add(opener);
                Open(shell, board, opener);
                game.Seconds(0.5);
                Assert.Equal(shown.Windows, Dialogs(game));
            }
            while (shown.Windows.Count > 0)
            {
                shown.Back();
                game.Key(Key.Escape);
                game.Seconds(0.8);
                Assert.True(shown.Windows.SequenceEqual(Dialogs(game)),
                    $"opened {string.Join(", ", opened)}: expected [{string.Join(", ", shown.Windows)}], "
                    + $"shown [{string.Join(", ", Dialogs(game))}]");
            }
            Assert.Equal(MainGameState.PLAYING, shell.mainGameState);
        }
    }

    private static readonly string[] Openers = ["pause", "rating", "restart", "leave", "leaderboard", "menu"];

    private static void Open(MainGame shell, GameBoard? board, string opener)
    {
        switch (opener)
        {
            case "pause": shell.btnMenuPause_Click(); break;
            case "rating": shell.ShowRateUs(); break;
            case "restart": shell.btnMenuReset_Click(); break;
            case "leave": shell.btnMenuExit_Click(); break;
            case "leaderboard": shell.BtnLeaderboard(); break;
            default: board!.BtnBackToMenu_Click(); break;
        }
    }

    /// <summary>The windows the shell's rules say show, in the order they are drawn (the last on top).</summary>
    private sealed class Stack(bool freeBoard)
    {
        private static readonly string[] Drawn =
            ["pauseWindows", "rateUsWindows", "confirmWindows", LeaderboardWindow.ObjectName];

        private readonly HashSet<string> _shown = [];

        // The rating window stands in for the pause window, which comes back when the rating closes.
        private bool _pauseUnderRating;

        public List<string> Windows => [.. Drawn.Where(_shown.Contains)];

        private bool Asking => _shown.Contains("confirmWindows");

        private bool PauseOpen => _shown.Contains("pauseWindows") && !Asking;

        /// <summary>Whether <paramref name="opener"/> opens anything now, as the shell decides; if so the windows
        /// are those it leaves.</summary>
        public bool Open(string opener)
        {
            switch (opener)
            {
                case "pause" when _shown.Count == 0:
                    _shown.Add("pauseWindows");
                    return true;
                case "rating" when PauseOpen:
                    _shown.Remove("pauseWindows");
                    _shown.Add("rateUsWindows");
                    _pauseUnderRating = true;
                    return true;
                case "restart" when PauseOpen:
                case "leave" when freeBoard && !Asking:
                case "menu" when freeBoard && !Asking:
                    _shown.Add("confirmWindows");
                    return true;
                case "leaderboard" when !_shown.Contains(LeaderboardWindow.ObjectName):
                    if (_shown.Count == 0) _shown.Add("pauseWindows");
                    _shown.Add(LeaderboardWindow.ObjectName);
                    return true;
                default:
                    return false;
            }
        }

        /// <summary>The back key closes the window on top.</summary>
        public void Back()
        {
            var top = Windows[^1];
            _shown.Remove(top);
            if (top != "rateUsWindows" || !_pauseUnderRating) return;
            _pauseUnderRating = false;
            _shown.Add("pauseWindows");
        }
    }

    private static string[] Dialogs(ScreenGame game) => [.. game.Windows.Where(w => w != "objNoti")];

    // The windows shown, the notice line aside.
    private string[] Dialogs() => [.. _game.Windows.Where(w => w != "objNoti")];

    private void Send(params string[] lines)
    {
        var answers = _driver.Send(lines);
        Assert.All(answers, a => Assert.Null(a["error"]));
    }
}
