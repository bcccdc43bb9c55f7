/*
 * Plays longer paths through menu, play scene and free board in a process of the real program,
 * sending script commands and reading its JSON answers. Do sends a command and fails the test if
 * it was refused, Ask is used where the answer itself is wanted, and wait commands let animations
 * and scene changes finish. Dumps taken before and after a detour are compared to show that a
 * saved game came back unchanged.
 */
using System.Text.Json.Nodes;
using Twinlink.Game.Tests.Whole;

namespace Twinlink.Game.Tests.Screens;

/// <summary>The play screen's flows in the real program, driven through its script.</summary>
public class PlayFlowTests
{
    /// <summary>
    /// The fixed seed makes runs repeatable. The first wait lets the menu become ready for clicks,
    /// the last one lets the play scene open.
    /// </summary>
    private static GameProcess StartInPlay()
    {
        var game = GameProcess.StartScript(seed: 5);
        game.Send("wait 1.2");
        Do(game, "click BtnStartClick");
        game.Send("wait 1");
        return game;
    }

    /// <summary>Runs a command that answers only when refused, and checks through a dump that it was not.</summary>
    private static JsonObject Do(GameProcess game, string command)
    {
        game.Send(command);
        // A refusal is printed before the dump, so it is what gets read here in the dump's place,
        // and its error member gives it away.
        var dump = game.Dump();
        Assert.False(dump.ContainsKey("error"), $"{command}: {dump.ToJsonString()}");
        return dump;
    }

    [Fact]
    public void Exit_then_continue_restores_the_same_board_in_hard_mode()
    {
        using var game = StartInPlay();
        var before = game.Dump();
        Assert.Equal("GamePlay", (string?)before["scene"]);
        Assert.Equal("PLAYING", (string?)before["state"]);

        Do(game, "click btnMenuPause_Click");
        game.Send("wait 0.5");
        Do(game, "click btnMenuExit_Click");
        game.Send("wait 0.5");
        Assert.Equal("Menu", (string?)game.Dump()["scene"]);

        Do(game, "click btnContinue_Click");
        game.Send("wait 1");
        var after = game.Dump();
        Assert.Equal("GamePlay", (string?)after["scene"]);
        Assert.Equal("Hard", (string?)after["mode"]);
        Assert.Equal("PLAYING", (string?)after["state"]);
        // The remaining time is left out, as the clock runs on during the waits. The member's name
        // is the failure message, telling which one differs.
        foreach (var member in new[] { "matrix", "level", "score", "search", "reset" })
            Assert.True(JsonNode.DeepEquals(before[member], after[member]), member);
    }

    [Fact]
    public void The_free_board_dialog_continues_the_free_board_game_and_the_menu_continue_does_not()
    {
        using var game = GameProcess.StartScript(seed: 5);
        game.Send("wait 1.2");
        Do(game, "click BtnFreeBoardClick");
        game.Send("wait 0.6");
        // Ask and not Do, because the refusal is the expected answer: no free board game is saved
        // yet.
        var refused = game.Ask("click BtnFreeContinueClick");
        Assert.EndsWith("the control bound to BtnFreeContinueClick does not take clicks now", (string?)refused["error"]);
        Do(game, "click BtnFreeNormalClick");
        game.Send("wait 1");
        var before = game.Dump();
        Assert.Equal("FreeBoard", (string?)before["scene"]);
        Do(game, "click BtnBackToMenu_Click");
        game.Send("wait 0.6");
        Do(game, "click BtnConfirmYesClick");
        game.Send("wait 0.6");

        // The click is accepted, as the menu's button is only dimmed, but it finds no classical
        // save and the scene stays Menu. The free board's save must not be taken instead.
        Do(game, "click btnContinue_Click");
        game.Send("wait 1");
        Assert.Equal("Menu", (string?)game.Dump()["scene"]);

        Do(game, "click BtnFreeBoardClick");
        game.Send("wait 0.6");
        Do(game, "click BtnFreeContinueClick");
        game.Send("wait 1");
        var after = game.Dump();
        Assert.Equal("FreeBoard", (string?)after["scene"]);
        Assert.Equal("Normal", (string?)after["mode"]);
        Assert.True(JsonNode.DeepEquals(before["matrix"], after["matrix"]));
    }

    [Fact]
    public void A_classical_game_left_for_the_menu_survives_a_free_board_game()
    {
        using var game = StartInPlay();
        var classical = game.Dump();
        Do(game, "click btnMenuPause_Click");
        game.Send("wait 0.5");
        Do(game, "click btnMenuExit_Click");
        game.Send("wait 0.5");

        Do(game, "click BtnFreeBoardClick");
        game.Send("wait 0.6");
        Do(game, "click BtnFreeHardClick");
        game.Send("wait 1");
        Assert.Equal("FreeBoard", (string?)game.Dump()["scene"]);
        Do(game, "click BtnBackToMenu_Click");
        game.Send("wait 0.6");
        Do(game, "click BtnConfirmYesClick");
        game.Send("wait 0.6");
        var prefs = game.Ask("prefs")["prefs"]!.AsObject();
        // Both saves exist side by side under their own keys, so leaving the free board has not
        // overwritten the classical game.
        Assert.True(prefs.ContainsKey("save") && prefs.ContainsKey("freeSave"), prefs.ToJsonString());

        Do(game, "click btnContinue_Click");
        game.Send("wait 1");
        var after = game.Dump();
        Assert.Equal("GamePlay", (string?)after["scene"]);
        // The size is compared too, so a classical game brought back with the free board's columns
        // or rows would fail.
        foreach (var member in new[] { "matrix", "level", "score", "cols", "rows" })
            Assert.True(JsonNode.DeepEquals(classical[member], after[member]), member);
    }

    [Theory]
    [InlineData("click BtnStartClick")]
    [InlineData("click BtnFreeBoardClick", "wait 0.6", "click BtnFreeEasyClick")]
    public void The_time_left_shows_as_minutes_and_seconds_beside_the_bar_and_follows_the_timer(params string[] start)
    {
        using var game = GameProcess.StartScript(seed: 5);
        game.Send("wait 1.2");
        foreach (var command in start) Do(game, command);
        game.Send("wait 1");

        // The starting value is read from the game rather than written here, so the same steps
        // serve both boards.
        var full = (double)game.Dump()["time"]!;
        // The first number is the wait, the second the total so far: 0, 1, 1 + 59 = 60, 60 + 181 =
        // 241. From 300 the label would read 5:00, 4:59, 4:00 and 0:59, which covers a full minute
        // and a time below one.
        foreach (var (seconds, passed) in new[] { (0, 0), (1, 1), (59, 60), (181, 241) })
        {
            game.Send(FormattableString.Invariant($"wait {seconds}"));
            var dump = game.Dump();
            Assert.Equal(full - passed, (double)dump["time"]!);
            Assert.Equal(TimeText(full - passed), (string?)dump["labels"]!["timeLabel"]);
        }
    }

    /// <summary>
    /// The cast comes before the division, so both parts are whole numbers and the seconds are
    /// padded: 65 gives 1:05.
    /// </summary>
    private static string TimeText(double seconds) => FormattableString.Invariant($"{(int)seconds / 60}:{(int)seconds % 60:00}");

    [Theory]
    [InlineData("key escape", false)]
    [InlineData("click btnFinishNo_Click", false)]
    [InlineData("click btnFinishYes_Click", true)]
    public void When_the_time_is_up_no_deletes_the_saved_game_and_yes_keeps_it(string answer, bool kept)
    {
        using var game = StartInPlay();
        // One second more than a clock of 300 s, so the time runs out with no move made.
        game.Send("wait 301");
        var finished = game.Dump();
        Assert.Equal("FINISH", (string?)finished["state"]);
        Assert.Contains("finishWindows", finished["windows"]!.AsArray().Select(w => (string?)w));
        // The finish window shows the score as text, so the number is turned into a string before
        // the two are compared.
        Assert.Equal(finished["score"]!.ToString(), (string?)finished["labels"]!["inputScore"]);

        Do(game, answer);
        game.Send("wait 0.5");
        Assert.Equal("Menu", (string?)game.Dump()["scene"]);
        var prefs = game.Ask("prefs")["prefs"]!.AsObject();
        // Escape counts as No: both remove the save, and Yes alone leaves it.
        Assert.Equal(kept, prefs.ContainsKey("save"));
    }
}
