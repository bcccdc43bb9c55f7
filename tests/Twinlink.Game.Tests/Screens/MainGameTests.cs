/*
 * Plays the classical screen in a booted game and checks how its windows, state, clock and saves
 * move together. A test acts through clicks, keys, window notices or direct calls on the shell,
 * lets simulated time pass by frames or seconds, then reads the state, the windows shown and the
 * board. How long it waits matters: a window slides out while the state is still PAUSE, so play
 * resumes only after the slide. Several tests set the FINISH state by hand and open the finish
 * window directly, so that they need not wait for the clock to run out.
 */
using Twinlink.Engine.Input;
using Twinlink.Engine.Objects;
using Twinlink.Game.Persistence;
using Twinlink.Game.Screens;

namespace Twinlink.Game.Tests.Screens;

public class MainGameTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each row of a theory, so a test
    /// starts from a freshly booted game and may change saves, settings or state without undoing
    /// it.
    /// </summary>
    private readonly ScreenGame _game = new("GamePlay");

    public void Dispose() => _game.Dispose();

    private MainGame Shell => _game.Shell!;

    /// <summary>
    /// Opening and closing are not mirror images. On opening, the state turns to PAUSE at once; on
    /// closing, the board returns at once but the state stays PAUSE until the window is gone. The
    /// looks at 0.25 s and at 0.25 + 0.05 = 0.3 s stand on either side of that moment.
    /// </summary>
    [Fact]
    public void The_back_key_pauses_then_resumes_and_the_game_plays_when_the_pause_window_has_slid_out()
    {
        Assert.Equal(MainGameState.PLAYING, Shell.mainGameState);

        _game.Key(Key.Escape);
        Assert.Equal(MainGameState.PAUSE, Shell.mainGameState);
        Assert.Equal(["pauseWindows"], _game.Windows);
        _game.Seconds(0.3);
        Assert.Equal(0f, Shell.panelPause!.Transform.LocalX, 3);
        Assert.Equal(1f, Shell.panelPause.Alpha, 3);
        // With the pause window fully in, the board object itself is switched off, not just
        // covered.
        Assert.False(Shell.mainBoard!.GameObject.ActiveSelf);

        _game.Key(Key.Escape);
        Assert.True(Shell.mainBoard.GameObject.ActiveSelf);
        _game.Seconds(0.25);
        Assert.Equal(["pauseWindows"], _game.Windows);
        Assert.Equal(MainGameState.PAUSE, Shell.mainGameState);
        // The resume button is dead while its window slides out, so a second click cannot start
        // another resume.
        Assert.False(_game.Control(nameof(MainGame.btnMenuResume_Click)).IsInteractable);
        _game.Seconds(0.05);
        Assert.Empty(_game.Windows);
        Assert.Equal(MainGameState.PLAYING, Shell.mainGameState);
        Assert.Equal(MainGame.HiddenX, Shell.panelPause.Transform.LocalX, 3);
        Assert.Equal(1f, Shell.mainBoard.Alpha, 3);
    }

    [Fact]
    public void The_back_key_after_the_time_ran_out_deletes_the_saved_game_and_goes_to_the_menu()
    {
        // Plants a record under the classical game's key, so that the back key has something to
        // delete.
        _game.World.Prefs.SetString("save", "{}");
        Shell.mainGameState = MainGameState.FINISH;
        Shell.ShowFinishWindows();
        _game.Key(Key.Escape);
        Assert.Equal("Menu", _game.Scene);
        Assert.False(_game.State.Saves.HasSave());
        Assert.DoesNotContain("Posted new to leaderboard", _game.Log);
    }

    /// <summary>
    /// Both buttons lead to the menu and differ only in what becomes of the planted record: no
    /// deletes it, yes keeps it.
    /// </summary>
    [Theory]
    [InlineData("btnFinishNo_Click", false)]
    [InlineData("btnFinishYes_Click", true)]
    public void Leaving_the_finish_window_keeps_the_saved_game_only_for_yes(string handler, bool kept)
    {
        _game.World.Prefs.SetString("save", "{}");
        Shell.mainGameState = MainGameState.FINISH;
        Shell.ShowFinishWindows();
        _game.Seconds(0.3);
        Assert.Contains("finishWindows", _game.Windows);
        Assert.Equal(0f, Shell.panelFinish!.Transform.LocalX, 3);
        // Unlike the pause window, the finish window leaves the board active behind it.
        Assert.True(Shell.mainBoard!.GameObject.ActiveSelf);

        _game.Click(handler);
        Assert.Equal("Menu", _game.Scene);
        Assert.Equal(kept, _game.State.Saves.HasSave());
    }

    [Fact]
    public void The_score_is_saved_once_per_game_and_the_button_is_ready_again_in_the_next_game()
    {
        var controller = _game.World.Find<Game.Classical.GameClassical>()!;
        // Set before the finish window opens, because the score field is expected to show 140 as
        // soon as it does.
        controller.currentMoney = 140;
        Shell.mainGameState = MainGameState.FINISH;
        Shell.ShowFinishWindows();
        Assert.Equal("140", Shell.inputScore!.Text);
        controller.lbName!.Text = "Zoë";
        _game.Click("SaveHighScore");
        _game.Click("SaveHighScore");
        // Counts log lines, since the second click on the button must leave no second save behind.
        var saves = _game.Log.Count(l => l.StartsWith("Save Hight score, name: ", StringComparison.Ordinal));
        Assert.Equal(1, saves);
        Assert.Equal(SaveScoreButton.SavedText, Text("SaveHighScore"));
        Assert.False(controller.lbName.IsInteractable);

        // The saved mark belongs to one game: after a restart, showing the finish window again
        // must give the ready text and a button that can be clicked. The window is switched off by
        // hand first, so that the next call really reopens it.
        Shell.board!.Restart();
        Shell.finishWindows!.SetActive(false);
        _game.Frames(1);
        Shell.ShowFinishWindows();
        Assert.Equal(SaveScoreButton.ReadyText, Text("SaveHighScore"));
        Assert.True(_game.Control("SaveHighScore").IsInteractable);
    }

    /// <summary>
    /// The pause window stays open beneath the leaderboard, so the game remains paused under both.
    /// </summary>
    [Fact]
    public void The_leaderboard_opened_in_play_pauses_the_game_first()
    {
        Shell.BtnLeaderboard();
        _game.Frames(2);
        Assert.Equal(MainGameState.PAUSE, Shell.mainGameState);
        Assert.Contains("leaderboardWindows", _game.Windows);
        Assert.Contains("pauseWindows", _game.Windows);
    }

    [Fact]
    public void Restarting_from_the_pause_dialog_shows_the_new_board_at_once()
    {
        Shell.btnMenuPause_Click();
        _game.Seconds(0.5);
        Assert.False(Shell.mainBoard!.GameObject.ActiveSelf);

        // Calling the handlers directly skips the button animation, so the question is asked and
        // answered within the same frame. One frame later the game must already play: a restart
        // does not wait for a slide-out as resuming does.
        Shell.btnMenuReset_Click();
        Shell.BtnConfirmYesClick();
        _game.Frames(1);
        Assert.Equal(MainGameState.PLAYING, Shell.mainGameState);
        Assert.True(Shell.mainBoard.GameObject.ActiveInHierarchy);
        Assert.Equal(1f, Shell.mainBoard.Alpha, 3);
        Assert.True(_game.World.Find<Game.Classical.GameClassical>()!.IsActiveAndEnabled);
        Assert.Empty(_game.Windows);

        // Pausing again shows that the restart left the panel fit for use: it must slide back to 0
        // and be fully opaque.
        Shell.btnMenuPause_Click();
        _game.Seconds(0.5);
        Assert.Equal(0f, Shell.panelPause!.Transform.LocalX, 3);
        Assert.Equal(1f, Shell.panelPause.Alpha, 3);
    }

    [Fact]
    public void Pausing_and_resuming_at_once_leaves_the_board_shown_and_the_pause_window_closed()
    {
        // Three frames are about 0.05 s, so the resume arrives while the pause window is still
        // sliding in. The second half does the reverse and pauses in the middle of the slide-out.
        // In both cases the last action must win, with nothing left half faded.
        Shell.btnMenuPause_Click();
        _game.Frames(3);
        Shell.btnMenuResume_Click();
        _game.Seconds(0.6);
        Assert.True(Shell.mainBoard!.GameObject.ActiveSelf);
        Assert.Equal(1f, Shell.mainBoard.Alpha, 3);
        Assert.Empty(_game.Windows);

        Shell.btnMenuPause_Click();
        _game.Seconds(0.3);
        Shell.btnMenuResume_Click();
        _game.Frames(3);
        Shell.btnMenuPause_Click();
        _game.Seconds(0.6);
        Assert.Equal(["pauseWindows"], _game.Windows);
        Assert.Equal(1f, Shell.panelPause!.Alpha, 3);
    }

    /// <summary>Orders of window actions that once left a window over a game in play (or playing behind a window):
    /// each ends in the state and windows given, and the level time stands still exactly while a window shows.</summary>
    [Theory]
    [InlineData("pause, rate, escape, cancel", "PAUSE", "pauseWindows")]
    [InlineData("pause, rate, p", "PAUSE", "rateUsWindows")]
    [InlineData("pause, rate, submit, escape", "PLAYING", "")]
    [InlineData("pause, escape, rate", "PLAYING", "")]
    [InlineData("pause, escape, restart", "PLAYING", "")]
    [InlineData("pause, escape, focus lost", "PAUSE", "pauseWindows")]
    [InlineData("pause, resume late, focus lost", "PAUSE", "pauseWindows")]
    [InlineData("pause, restart late, minimised", "PAUSE", "pauseWindows confirmWindows")]
    [InlineData("pause, restart, minimised, yes", "PAUSE", "pauseWindows")]
    [InlineData("pause, restart, yes", "PLAYING", "")]
    [InlineData("pause, restart, no", "PAUSE", "pauseWindows")]
    [InlineData("pause, restart, escape", "PAUSE", "pauseWindows")]
    [InlineData("pause, restart, escape, escape", "PLAYING", "")]
    [InlineData("pause, restart, focus lost, no", "PAUSE", "pauseWindows")]
    [InlineData("pause, escape, leaderboard", "PAUSE", "pauseWindows leaderboardWindows")]
    public void Window_actions_in_any_order_leave_either_a_game_in_play_or_a_window_with_the_time_standing_still(
        string actions, string state, string windows)
    {
        foreach (var action in actions.Split(", "))
        {
            // The words in the rows must match these cases exactly and be parted by a comma and
            // one space; a word without a case does nothing.
            switch (action)
            {
                case "pause": _game.Click(nameof(MainGame.btnMenuPause_Click)); break;
                case "rate": _game.Click(nameof(MainGame.ShowRateUs)); break;
                case "cancel": _game.Click(nameof(MainGame.ClickCancel)); break;
                case "submit": _game.Click(nameof(MainGame.ClickSubmit)); break;
                case "restart": _game.Click(nameof(MainGame.btnMenuReset_Click)); break;
                case "leaderboard": _game.Click(nameof(MainGame.BtnLeaderboard)); break;
                case "yes": _game.Click(nameof(MainGame.BtnConfirmYesClick)); break;
                case "no": _game.Click(nameof(MainGame.BtnConfirmNoClick)); break;
                case "escape": _game.Key(Key.Escape); break;
                case "p": _game.Key(Key.P); break;
                // Press returns after one frame, with the click still under way, so the next
                // action in the row gets in before the handler has run.
                case "resume late": Press(nameof(MainGame.btnMenuResume_Click)); break;
                case "restart late": Press(nameof(MainGame.btnMenuReset_Click)); break;
                case "focus lost": _game.World.NotifyFocus(false); break;
                case "minimised": _game.World.NotifyPause(true); break;
            }
        }
        // Lets slides and late handlers finish, so that the settled outcome is judged.
        _game.Seconds(0.5);

        Assert.Equal(state, Shell.mainGameState.ToString());
        // The order of the windows counts too. An empty string splits into no names, meaning no
        // window, and the notice is left out because a submit leaves it up for some seconds.
        Assert.Equal(windows.Split(' ', StringSplitOptions.RemoveEmptyEntries), _game.Windows.Except(["objNoti"]));
        var timer = _game.World.Find<Game.Play.TimerCount>()!;
        var before = timer.currentTime;
        _game.Seconds(2);
        // Checks both directions at once: the clock must drop in play and must not drop otherwise.
        // It falls in whole seconds, so two seconds are enough to catch a step.
        Assert.Equal(state == "PLAYING", timer.currentTime < before);
    }

    [Fact]
    public void The_clock_counts_only_time_in_play_so_a_pause_between_two_steps_costs_the_player_nothing()
    {
        var timer = _game.World.Find<Game.Play.TimerCount>()!;
        timer.ResetTime(1);
        _game.Seconds(0.5);
        _game.Key(Key.Escape);
        _game.Seconds(0.3);
        _game.Key(Key.Escape);

        // The first 0.3 s is the slide-out, which still counts as paused. Time in play is then 0.5
        // + 0.45 = 0.95 s, so the clock still shows 300; 0.1 s more makes 1.05 s and takes it to
        // 299. If the paused time counted, the step would come too early.
        _game.Seconds(0.3 + 0.45);
        Assert.Equal(300f, timer.currentTime);
        _game.Seconds(0.1);
        Assert.Equal(299f, timer.currentTime);
    }

    [Fact]
    public void Three_stars_then_two_keeps_three_lit_and_reopening_resets_the_count_but_not_the_stars()
    {
        _game.Click("btnMenuPause_Click");
        _game.Click("ShowRateUs");
        // The rating window takes the place of the pause window, which comes back on cancel.
        Assert.Equal(["rateUsWindows"], _game.Windows);

        _game.Click("ClickRate3Star");
        _game.Click("ClickRate2Star");
        // A lower star after a higher one changes neither the count nor the lit stars. Reopening
        // sets the count to 0 but leaves the three stars lit.
        Assert.Equal(3, Shell.starRate);
        Assert.Equal([true, true, true, false, false], Stars());

        _game.Click("ClickCancel");
        _game.Seconds(0.3);
        Assert.Equal(["pauseWindows"], _game.Windows);
        Assert.Equal(MainGameState.PAUSE, Shell.mainGameState);
        _game.Click("ShowRateUs");
        Assert.Equal(0, Shell.starRate);
        Assert.Equal([true, true, true, false, false], Stars());
    }

    [Fact]
    public void Submitting_without_a_star_shows_the_thanks_notice_for_five_seconds()
    {
        _game.Click("btnMenuPause_Click");
        _game.Click("ShowRateUs");
        // A direct click leaves the waiting to the test, so that the frame in which the notice
        // appears can be timed.
        _game.World.Events.ClickDirect(_game.Control("ClickSubmit"));
        _game.Seconds(0.3);
        var shownAt = _game.World.Clock.TimeAsDouble;
        Assert.Contains("objNoti", _game.Windows);
        Assert.Equal(MainGame.NoticeText, Shell.txtNoti!.Text);
        _game.Seconds(0.3);
        Assert.Equal(["pauseWindows", "objNoti"], _game.Windows);

        // Together with the 0.3 s just passed this comes to 5 s less one frame of 1/60 s, so the
        // notice must still be up; the next frame completes the five seconds and takes it away.
        _game.Seconds(5 - 0.3 - 1.0 / 60);
        Assert.Contains("objNoti", _game.Windows);
        _game.Frames(1);
        Assert.DoesNotContain("objNoti", _game.Windows);
        Assert.Equal(5.0, _game.World.Clock.TimeAsDouble - shownAt, 3);
    }

    [Fact]
    public void Five_stars_open_the_store_page_and_submitting_then_shows_no_notice()
    {
        _game.Click("btnMenuPause_Click");
        _game.Click("ShowRateUs");
        _game.Click("ClickRate5Star");
        // The page opens on the fifth star itself, before any submit, and only once.
        Assert.Equal([Shell.fiveStarRateUrl], _game.World.Platform.OpenedUrls);
        _game.Click("ClickSubmit");
        _game.Seconds(0.3);
        Assert.Equal(["pauseWindows"], _game.Windows);
    }

    [Fact]
    public void Leaving_the_play_scene_within_five_seconds_of_a_submit_cancels_the_notice()
    {
        _game.Click("btnMenuPause_Click");
        _game.Click("ShowRateUs");
        _game.Click("ClickSubmit");
        _game.Seconds(0.3);
        // Kept in a local so that the same object can be asked about its pending call after the
        // scene has changed.
        var shell = Shell;
        // Proves that the call was pending, so that the same question answered false after the
        // exit means it was cancelled.
        Assert.True(shell.IsInvoking(nameof(MainGame.DisableNoti)));
        _game.Click("btnMenuExit_Click");
        Assert.Equal("Menu", _game.Scene);
        Assert.False(shell.IsInvoking(nameof(MainGame.DisableNoti)));
        _game.Seconds(5);
        Assert.Equal("Menu", _game.Scene);
    }

    /// <summary>
    /// Both notices are sent in each row, and either one alone is enough to pause. The last row is
    /// the control: notices that report a focused, visible window must not pause the game.
    /// </summary>
    [Theory]
    [InlineData(false, true, MainGameState.PAUSE)]
    [InlineData(true, false, MainGameState.PAUSE)]
    [InlineData(true, true, MainGameState.PLAYING)]
    public void Losing_the_focus_or_minimising_during_play_pauses(bool focused, bool shown, MainGameState expected)
    {
        _game.World.NotifyFocus(focused);
        _game.World.NotifyPause(!shown);
        _game.Frames(1);
        Assert.Equal(expected, Shell.mainGameState);
    }

    [Theory]
    [InlineData(MainGameState.PLAYING, true)]
    [InlineData(MainGameState.PAUSE, true)]
    [InlineData(MainGameState.FINISH, false)]
    public void Closing_the_window_keeps_the_game_as_the_exit_button_does_unless_it_is_finished(
        MainGameState state, bool saved)
    {
        // Clears any earlier record, so that one found after the quit can only have been written
        // by the quit.
        _game.State.Saves.DeleteSave();
        // The pause goes through its button so that its window opens as in play; the other states
        // are simply set.
        if (state == MainGameState.PAUSE) Shell.btnMenuPause_Click();
        else Shell.mainGameState = state;
        Assert.Equal(state, Shell.mainGameState);
        _game.World.NotifyQuit();
        Assert.Equal(saved, _game.State.Saves.HasSave());
        // The record is taken from the board after the quit; no frame runs in between, so it must
        // match the stored text exactly.
        if (saved)
            Assert.Equal(Engine.Serialization.JsonRecord.Write(_game.World.Find<Game.Classical.GameClassical>()!.GetData(), Game.Persistence.GameRecords.Default.UserData),
                _game.World.Prefs.GetString("save"));
    }

    [Fact]
    public void Focus_changes_leave_a_finished_game_finished()
    {
        Shell.mainGameState = MainGameState.FINISH;
        _game.World.NotifyFocus(false);
        Assert.Equal(MainGameState.FINISH, Shell.mainGameState);
        Assert.DoesNotContain("pauseWindows", _game.Windows);
    }

    [Fact]
    public void P_pauses_and_resumes_but_not_while_the_name_field_is_being_typed_in()
    {
        _game.Key(Key.P);
        Assert.Equal(MainGameState.PAUSE, Shell.mainGameState);
        _game.Key(Key.P);
        // P resumes through the same slide-out as the back key, so play returns only after the
        // dialog time.
        _game.Seconds(MainGame.DialogTime);
        Assert.Equal(MainGameState.PLAYING, Shell.mainGameState);

        Shell.mainGameState = MainGameState.FINISH;
        Shell.ShowFinishWindows();
        var name = _game.Find("lbName")!.GetComponent<Engine.UI.InputField>()!;
        name.Focus();
        // Reads the setting instead of assuming it, since only a change caused by typing S would
        // be wrong.
        var sound = _game.State.Settings.EnableSound;
        _game.Key(Key.S);
        _game.Key(Key.P);
        Assert.Equal(sound, _game.State.Settings.EnableSound);
        Assert.Equal(MainGameState.FINISH, Shell.mainGameState);
    }

    [Fact]
    public void The_focus_ring_around_the_finish_windows_name_field_keeps_clear_of_its_caption()
    {
        // The window is opened before measuring. The check also fails when no label stands above
        // the field.
        Shell.mainGameState = MainGameState.FINISH;
        Shell.ShowFinishWindows();
        FocusRingRoom.AssertClearOfCaption(_game.Find("lbName")!.GetComponent<Engine.UI.InputField>()!);
    }

    // A click whose handler runs after the button's animation, while the test goes on at once.
    private void Press(string handler)
    {
        _game.World.Events.ClickDirect(_game.Control(handler));
        _game.Frames(1);
    }

    private string Text(string button) => _game.Find(button)!.Find("Text")!.GetComponent<Engine.UI.Label>()!.Text;

    /// <summary>
    /// Listed from star 1 to star 5, so the position in the array gives the star. A star counts as
    /// lit by its own active flag.
    /// </summary>
    private bool[] Stars() =>
        [.. new[] { Shell.star_1, Shell.star_2, Shell.star_3, Shell.star_4, Shell.star_5 }.Select(s => s!.ActiveSelf)];
}
