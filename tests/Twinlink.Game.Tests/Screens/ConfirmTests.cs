using System.Text.Json.Nodes;
using Twinlink.Game.FreeBoard;
using Twinlink.Game.Play;
using Twinlink.Game.Scenes;
using Twinlink.Game.Screens;
using Twinlink.Game.Tests.Whole;

namespace Twinlink.Game.Tests.Screens;

/// <summary>The questions asked before a restart loses the game and before the free board is left, answered through
/// the script driver with yes, no or the back key.</summary>
public sealed class ConfirmTests : IDisposable
{
    private const int Score = 140;
    private const int Level = 3;

    private ScreenGame? _game;
    private ScriptSession? _driver;

    public void Dispose()
    {
        _driver?.Dispose();
        _game?.Dispose();
    }

    /// <summary>The restart asks over the pause window; yes starts again from level 1 and plays at once, no and the
    /// back key leave the game as it was, behind the pause window. No has the focus, so Enter says no.</summary>
    [Theory]
    [InlineData(GameScenes.GamePlay, "click BtnConfirmYesClick", true)]
    [InlineData(GameScenes.GamePlay, "click BtnConfirmNoClick", false)]
    [InlineData(GameScenes.GamePlay, "key escape", false)]
    [InlineData(GameScenes.GamePlay, "key enter", false)]
    [InlineData(GameScenes.FreeBoard, "click BtnConfirmYesClick", true)]
    [InlineData(GameScenes.FreeBoard, "click BtnConfirmNoClick", false)]
    [InlineData(GameScenes.FreeBoard, "key escape", false)]
    public void The_restart_asks_first_and_starts_again_only_on_yes(string scene, string answer, bool restarts)
    {
        Start(scene);
        var asked = Send("click btnMenuPause_Click", "wait 0.5", "click btnMenuReset_Click", "wait 0.4");
        Assert.Equal(["pauseWindows", "confirmWindows"], Windows(asked));
        Assert.Equal("PAUSE", (string?)asked["state"]);
        Assert.Equal(MainGame.RestartQuestion, _game!.Shell!.confirmQuestion!.Text);
        Assert.Equal(MainGame.RestartDetail, _game.Shell.confirmDetail!.Text);

        var after = Send(answer, "wait 0.4");

        Assert.Equal(restarts ? [] : ["pauseWindows"], Windows(after));
        Assert.Equal(restarts ? "PLAYING" : "PAUSE", (string?)after["state"]);
        Assert.Equal(restarts ? 1 : Level, (int)after["level"]!);
        Assert.Equal(restarts ? 0 : Score, (int)after["score"]!);
    }

    /// <summary>The free board's menu button (from play) and the pause window's exit both ask; yes opens the menu, no
    /// and the back key go back to where the player was.</summary>
    [Theory]
    [InlineData("", "click BtnBackToMenu_Click", "click BtnConfirmYesClick", GameScenes.Menu, "")]
    [InlineData("", "click BtnBackToMenu_Click", "click BtnConfirmNoClick", GameScenes.FreeBoard, "")]
    [InlineData("", "click BtnBackToMenu_Click", "key escape", GameScenes.FreeBoard, "")]
    [InlineData("click btnMenuPause_Click", "click btnMenuExit_Click", "click BtnConfirmYesClick", GameScenes.Menu, "")]
    [InlineData("click btnMenuPause_Click", "click btnMenuExit_Click", "click BtnConfirmNoClick", GameScenes.FreeBoard,
        "pauseWindows")]
    [InlineData("click btnMenuPause_Click", "click btnMenuExit_Click", "key escape", GameScenes.FreeBoard,
        "pauseWindows")]
    public void Leaving_the_free_board_asks_first_and_leaves_only_on_yes(string before, string leave, string answer,
        string scene, string windows)
    {
        Start(GameScenes.FreeBoard);
        if (before != "") Send(before, "wait 0.5");
        var asked = Send(leave, "wait 0.4");
        Assert.Contains("confirmWindows", Windows(asked));
        Assert.Equal("PAUSE", (string?)asked["state"]);
        Assert.Equal(MainGame.LeaveQuestion, _game!.Shell!.confirmQuestion!.Text);

        var after = Send(answer, "wait 0.4");

        Assert.Equal(scene, (string?)after["scene"]);
        if (scene == GameScenes.Menu) return;
        Assert.Equal(windows.Split(' ', StringSplitOptions.RemoveEmptyEntries), Windows(after));
        Assert.Equal(windows == "" ? "PLAYING" : "PAUSE", (string?)after["state"]);
    }

    /// <summary>The keys reach the question's buttons, not the pause window's under it, and Enter answers.</summary>
    [Fact]
    public void The_focus_ring_walks_the_question_and_enter_answers_it()
    {
        Start(GameScenes.FreeBoard);
        Send("click btnMenuPause_Click", "wait 0.5", "click btnMenuReset_Click", "wait 0.4");

        var first = (string?)Send("key tab")["focus"];
        var second = (string?)Send("key tab")["focus"];
        Assert.Equal(["BtnConfirmNoClick", "BtnConfirmYesClick"], new[] { first, second }.Order());
        if (second != "BtnConfirmYesClick") Send("key tab");
        var after = Send("key enter", "wait 0.4");

        Assert.Empty(Windows(after));
        Assert.Equal(1, (int)after["level"]!);
    }

    /// <summary>A new game over a saved game of the same board asks first, with No focused: yes starts it from level 1,
    /// no, Enter and the back key keep the saved game and the menu. A saved game of the other board asks nothing.</summary>
    [Theory]
    [InlineData(GameScenes.GamePlay, "click BtnStartClick", "click BtnNewGameYesClick", GameScenes.GamePlay)]
    [InlineData(GameScenes.GamePlay, "click BtnStartClick", "key enter", GameScenes.Menu)]
    [InlineData(GameScenes.GamePlay, "click BtnStartClick", "key escape", GameScenes.Menu)]
    [InlineData(GameScenes.FreeBoard, "click BtnFreeHardClick", "click BtnNewGameYesClick", GameScenes.FreeBoard)]
    [InlineData(GameScenes.FreeBoard, "click BtnFreeEasyClick", "click BtnNewGameNoClick", GameScenes.Menu)]
    [InlineData(GameScenes.FreeBoard, "click BtnStartClick", "", GameScenes.GamePlay)]
    public void A_new_game_over_a_saved_one_asks_first(string saved, string start, string answer, string scene)
    {
        _game = new ScreenGame(GameScenes.Menu,
            beforeBoot: world => world.State().Saves.Save(PersistenceTests.Records.SavedGame(), saved));
        _game.Frames(2);
        _driver = new ScriptSession(_game.Host, GameScenes.Menu);
        var record = _game.State.Saves.StoredRecord(saved);
        string[] open = start.Contains("BtnFree") ? ["click BtnFreeBoardClick", "wait 0.5"] : [];

        var asked = Send([.. open, start, "wait 0.4"]);
        if (answer != "")
        {
            Assert.Equal(GameScenes.Menu, (string?)asked["scene"]);
            Assert.Contains("newGameQuestion", Windows(asked));
            Assert.Equal("BtnNewGameNoClick", (string?)asked["focus"]);
            var question = _game.World.Find<MenuScript>()!.newGameQuestion!;
            Assert.Equal(("Start a new game?", "Your saved game at level 3 will be lost."),
                (question.Question.Text, question.Detail.Text));
        }

        var after = Send(answer == "" ? "wait 0.6" : answer, "wait 0.6");

        Assert.Equal(scene, (string?)after["scene"]);
        if (scene == GameScenes.Menu)
        {
            Assert.DoesNotContain("newGameQuestion", Windows(after));
            Assert.Equal(record, _game.State.Saves.StoredRecord(saved));
        }
        else
        {
            Assert.Equal(1, (int)after["level"]!);
        }
    }

    [Fact]
    public void The_classical_exit_keeps_the_game_without_asking()
    {
        Start(GameScenes.GamePlay);
        var after = Send("click btnMenuPause_Click", "wait 0.5", "click btnMenuExit_Click", "wait 0.4");
        Assert.Equal(GameScenes.Menu, (string?)after["scene"]);
        Assert.True(_game!.State.Saves.HasSave(GameScenes.GamePlay));
    }

    private void Start(string scene)
    {
        _game = new ScreenGame(scene);
        _game.Frames(2);
        var board = _game.World.Find<PlaySession>()!;
        (board.level, board.currentMoney) = (Level, Score);
        _driver = new ScriptSession(_game.Host, scene);
    }

    private JsonObject Send(params string[] lines) => _driver!.Send([.. lines, "dump"])[^1];

    private static string[] Windows(JsonObject dump) =>
        [.. dump["windows"]!.AsArray().Select(w => (string)w!).Where(w => w != "objNoti")];
}
