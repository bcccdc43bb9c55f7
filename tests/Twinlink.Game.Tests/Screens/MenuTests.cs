/*
 * Drives the menu scene through its buttons and keys and reads back the scene name, the open
 * windows, the log, the labels and the music. Tests start from Menu, or from HighScores on top of
 * it, and a hook puts settings, prefs and replay files into the world before it boots, so the
 * scene comes up with them in place. From there a test clicks or presses, lets frames run, and
 * fetches the live MenuScript through Script to look at its fields. The two viewer tests share one
 * recorded game, which is played at its first use.
 */
using Twinlink.Engine.Input;
using Twinlink.Engine.Objects;
using Twinlink.Engine.UI;
using Twinlink.Game.Audio;
using Twinlink.Game.Persistence;
using Twinlink.Game.Replays;
using Twinlink.Game.Scenes;
using Twinlink.Game.Screens;
using Twinlink.Game.Tests.Replays;

namespace Twinlink.Game.Tests.Screens;

public class MenuTests
{
    /// <summary>
    /// The music setting is written first and the caller's hook runs after it, so a hook may
    /// override it. Both run before the boot, while no scene can have read the settings yet. The
    /// caller owns the game and disposes it.
    /// </summary>
    private static ScreenGame Menu(bool music = true, Action<World>? before = null) => new("Menu", beforeBoot: world =>
    {
        world.State().Settings.EnableMusic = music;
        before?.Invoke(world);
    });

    /// <summary>
    /// Single makes a test fail on no menu as well as on two. The IsAlive filter leaves out scripts
    /// that have been destroyed but are still listed, so ask again after a scene change instead of
    /// keeping the result.
    /// </summary>
    private static MenuScript Script(ScreenGame game) => game.World.AllComponents.OfType<MenuScript>().Single(m => m.IsAlive);

    [Fact]
    public void Continue_without_a_saved_game_says_so_and_stays_in_the_menu_looking_switched_off()
    {
        using var game = Menu();
        // Set to something other than Continue, so the last check can tell whether the refused
        // click changed the mode.
        game.State.StartMode.Mode = Mode.Normal;
        // An alpha of 0.45 is the switched-off look and 1 the usable one. The button can still be
        // clicked, which is how the message gets into the log.
        Assert.Equal(0.45f, Script(game).continueLook!.Alpha, 3);
        game.Click("btnContinue_Click");
        Assert.Contains("Dont have saved data", game.Log);
        Assert.Equal("Menu", game.Scene);
        Assert.Equal(Mode.Normal, game.State.StartMode.Mode);
    }

    /// <summary>The menu opens with the focus on what Enter should do: continue the saved game, or start one; Tab
    /// from Play passes over a Continue with nothing to continue.</summary>
    [Theory]
    [InlineData(false, "BtnStartClick", "BtnFreeBoardClick", 1)]
    [InlineData(true, "btnContinue_Click", "BtnFreeBoardClick", 3)]
    public void The_menu_opens_with_the_focus_where_enter_goes_on(bool saved, string focused, string afterTab, int level)
    {
        // Runs before the boot in both games below. Without a saved game it leaves the world as it
        // is.
        void Save(World world)
        {
            if (saved) world.State().Saves.Save(PersistenceTests.Records.SavedGame(), "GamePlay");
        }
        using (var game = Menu(before: Save))
        {
            // Focus is compared by the name of the control's handler, the same name that Click
            // takes.
            Assert.Equal(focused, game.World.Events.KeyboardFocus?.Name);
            game.Key(Key.Tab);
            Assert.Equal(afterTab, game.World.Events.KeyboardFocus?.Name);
        }
        // A fresh menu is needed, as Tab has moved the focus in the first one and Enter must act
        // on the opening focus.
        using (var game = Menu(before: Save))
        {
            game.Key(Key.Enter);
            game.Seconds(0.5);
            Assert.Equal("GamePlay", game.Scene);
            // The level tells the two ways in apart: a new game starts at level 1, while the saved
            // one goes on at level 3. The scene name alone would be the same for both.
            Assert.Equal(level, game.World.AllComponents.OfType<Game.Play.PlaySession>().Single(p => p.IsAlive).level);
        }
    }

    [Fact]
    public void Continue_with_a_saved_game_sets_the_continue_mode_and_opens_the_play_scene()
    {
        // An empty JSON object under the key is enough to light the button up, so no real saved
        // game has to be built here.
        using var game = Menu(before: world => world.Prefs.SetString("save", "{}"));
        Assert.Equal(1f, Script(game).continueLook!.Alpha);
        game.World.Events.ClickDirect(game.Control("btnContinue_Click"));
        game.Seconds(0.3);
        Assert.Equal(Mode.Continue, game.State.StartMode.Mode);
        Assert.Equal("GamePlay", game.Scene);
    }

    /// <summary>
    /// Each row stores a game under one key only and checks both buttons, so a button that looked
    /// at the other board's key would fail. With "save", Continue has alpha 1 and the free board's
    /// button 0.45; with "freeSave" it is the other way round.
    /// </summary>
    [Theory]
    [InlineData("save", 1f, false)]
    [InlineData("freeSave", 0.45f, true)]
    public void Each_continue_button_follows_the_saved_game_of_its_own_board(string key, float menuLook, bool freeTakes)
    {
        using var game = Menu(before: world => world.Prefs.SetString(key, "{}"));

        Assert.Equal(menuLook, Script(game).continueLook!.Alpha, 3);
        Assert.Equal(freeTakes, Script(game).freeContinue!.Interactable);
        Assert.Equal(freeTakes ? 1f : 0.45f, Script(game).freeContinue!.GetComponent<CanvasGroup>()!.Alpha, 3);
    }

    [Fact]
    public void The_free_board_continue_opens_the_free_board_which_reads_its_own_saved_game()
    {
        // The text is present, so the button can be pressed, but it does not hold a game the free
        // board can resume.
        using var game = Menu(before: world => world.Prefs.SetString("freeSave", "{}"));
        game.Click(nameof(MenuScript.BtnFreeBoardClick));
        game.World.Events.ClickDirect(game.Control(nameof(MenuScript.BtnFreeContinueClick)));
        game.Seconds(1);

        Assert.Equal("FreeBoard", game.Scene);
        // The text turning up under the ".damaged" key proves that the free board read "freeSave"
        // itself and set aside what it could not use.
        Assert.Equal("{}", game.World.Prefs.GetString("freeSave.damaged"));
    }

    [Fact]
    public void The_music_switch_in_the_menu_stops_and_restarts_the_menu_music_and_logs_its_value()
    {
        using var game = Menu();
        // The track is held across the clicks, so the checks below speak of one and the same
        // source.
        var music = game.World.Find<SoundManager>()!.MenuMainBG!;
        Assert.True(music.IsPlaying);
        // The music setting starts at full, so the track plays at the whole of its base volume,
        // 0.3.
        Assert.Equal(0.3f, music.Volume, 4);
        // Find returns null for the marker while the music is on, and finds it once the switch has
        // shown it.
        Assert.Null(game.Find("MusicOff"));

        game.Click("BtnMusicClick");
        Assert.False(music.IsPlaying);
        Assert.Equal(0f, music.Volume);
        Assert.NotNull(game.Find("MusicOff"));
        Assert.Contains("BtnMusicClick : False", game.Log);

        // A second passes in silence. Had the track only been muted, its playback time would be
        // beyond the range checked at the end.
        game.Seconds(1);
        game.Click("BtnMusicClick");
        Assert.Contains("BtnMusicClick : True", game.Log);
        Assert.True(music.IsPlaying);
        Assert.Equal(0.3f, music.Volume, 4);
        // A click runs 21 frames, at 60 a second 0.35 seconds, so a track started again from its
        // beginning can have got no further than that.
        Assert.InRange(music.PlaybackTime, 0f, 0.35f);
    }

    [Fact]
    public void The_play_scene_swaps_the_music_and_its_switch_stops_and_restarts_the_play_music()
    {
        using var game = Menu();
        // Both tracks are fetched in the menu and still used in the play scene, which works
        // because the sound manager outlives the scene change.
        var menu = game.World.Find<SoundManager>()!.MenuMainBG!;
        var play = game.World.Find<SoundManager>()!.MenuGamePlayBG!;
        game.Click("BtnStartClick");
        Assert.Equal("GamePlay", game.Scene);
        Assert.True(play.IsPlaying);
        Assert.Equal(0.3f, play.Volume, 4);
        // The old track has to be stopped as well as turned down, or it would run on unheard under
        // the new one.
        Assert.False(menu.IsPlaying);
        Assert.Equal(0f, menu.Volume);

        game.Key(Key.M);
        Assert.False(play.IsPlaying);
        Assert.Equal(0f, play.Volume);
        // The play screen and the pause window each have a marker. ActiveSelf reads the object's
        // own flag, so the second can be checked while the pause window is closed.
        Assert.True(game.World.Find<MainGame>()!.MusicOff!.ActiveSelf);
        Assert.True(game.World.Find<MainGame>()!.pauseMusicOff!.ActiveSelf);
        // The key switched the music off and the button switches it on again, which shows that
        // both work the same setting.
        game.Click("BtnMusicClick");
        Assert.True(play.IsPlaying);
        Assert.Equal(0.3f, play.Volume, 4);
    }

    [Fact]
    public void With_music_off_the_play_scene_starts_silent_and_still_stops_the_menu_music()
    {
        using var game = Menu(music: false);
        var menu = game.World.Find<SoundManager>()!.MenuMainBG!;
        // With the setting off nothing plays by itself, so the menu track is started by hand.
        // Otherwise the check that it has stopped would pass without the play scene doing
        // anything.
        menu.Volume = 0.5f;
        menu.Play();
        game.Click("BtnStartClick");
        Assert.False(game.World.Find<SoundManager>()!.MenuGamePlayBG!.IsPlaying);
        Assert.False(menu.IsPlaying);
        Assert.True(game.World.Find<MainGame>()!.MusicOff!.ActiveSelf);
    }

    [Fact]
    public void Returning_to_the_menu_twice_leaves_one_sound_manager_whose_music_plays()
    {
        using var game = Menu();
        // Kept to compare by identity after the rounds: the manager of the first menu must be the
        // one that stays.
        var first = game.World.Find<SoundManager>()!;
        for (var i = 0; i < 2; i++)
        {
            game.Click("BtnStartClick");
            // The game left the first time is kept: a new one takes its place only once the player says yes.
            if (i > 0) game.Click("BtnNewGameYesClick");
            game.Click("btnMenuPause_Click");
            game.Click("btnMenuExit_Click");
            Assert.Equal("Menu", game.Scene);
        }
        game.Frames(1);
        // Two checks, as either alone could miss a fault: the manager found is the first one, and
        // no second one is alive beside it.
        Assert.Same(first, game.World.Find<SoundManager>());
        Assert.Single(game.World.AllComponents.OfType<SoundManager>(), m => m.IsAlive);
        Assert.True(first.MenuMainBG!.IsPlaying);
        Assert.False(first.MenuGamePlayBG!.IsPlaying);
    }

    [Fact]
    public void The_sound_switch_shows_its_marker_and_is_stored()
    {
        // Switched on explicitly, so that S is sure to turn it off whatever the default is.
        using var game = Menu(before: world => world.State().Settings.EnableSound = true);
        Assert.Null(game.Find("SoundOff"));
        game.Key(Key.S);
        Assert.False(game.State.Settings.EnableSound);
        Assert.NotNull(game.Find("SoundOff"));
    }

    [Fact]
    public void The_free_board_dialog_sets_the_mode_and_opens_the_free_board_and_escape_closes_it()
    {
        using var game = Menu();
        game.Click("BtnFreeBoardClick");
        Assert.Equal(["freeBoardWindows"], game.Windows);
        game.Key(Key.Escape);
        Assert.Empty(game.Windows);

        // Opened a second time because Escape has just closed it, and the mode buttons belong to
        // the dialog.
        game.Click("BtnFreeBoardClick");
        game.World.Events.ClickDirect(game.Control("BtnFreeHardClick"));
        game.Seconds(0.3);
        // The free board's difficulty is kept in FreeMode, apart from the Mode that the classical
        // game starts with.
        Assert.Equal(Mode.Hard, game.State.StartMode.FreeMode);
        Assert.Equal(MenuScript.FreeBoardScene, game.World.Scenes.ActiveScene);
    }

    [Fact]
    public void The_high_score_screen_lists_both_lists_best_first()
    {
        // The easy scores are stored out of order, 80, 120, 50, so the list has to sort them to
        // show Bo, Ann, Cy.
        const string stored = """
            {"lstHighScoreEasy":[{"Name":"Ann","Score":80},{"Name":"Bo","Score":120},{"Name":"Cy","Score":50}],
             "lstHighScoreHard":[{"Name":"Di","Score":300}]}
            """;
        // The line breaks of the literal are taken out, so the stored text is one line whatever
        // line endings the source has.
        using var game = Menu(before: world => world.Prefs.SetString("score", stored.ReplaceLineEndings("")));
        game.Click("BtnHighScoreClick");
        Assert.Equal(["highScoreWindows"], game.Windows);
        var menu = Script(game);
        // A column has more rows than scores. Taking one row past the last entry checks that the
        // unused ones are blank and carry no number.
        Assert.Equal(["1. Bo", "2. Ann", "3. Cy", ""], Texts(menu.easyColumn!.Names).Take(4));
        Assert.Equal(["120", "80", "50", ""], Texts(menu.easyColumn.Scores).Take(4));
        Assert.Equal(["1. Di", ""], Texts(menu.hardColumn!.Names).Take(2));
        // One score is enough to blank the line that an empty list shows.
        Assert.Equal("", menu.hardColumn.Empty.Text);

        game.Click("BtnHighScoreClose");
        Assert.Empty(game.Windows);
    }

    [Fact]
    public void An_empty_high_score_list_says_so()
    {
        using var game = Menu();
        game.Click("BtnHighScoreClick");
        var menu = Script(game);
        Assert.Equal("No scores yet", menu.easyColumn!.Empty.Text);
        Assert.Equal("No scores yet", menu.hardColumn!.Empty.Text);
        Assert.All(menu.easyColumn.Names, l => Assert.Equal("", l.Text));
        game.Key(Key.Escape);
        Assert.Empty(game.Windows);
    }

    [Fact]
    public void A_high_score_with_a_kept_replay_plays_it_in_the_viewer_over_the_menu_in_a_world_of_its_own()
    {
        // Bo's game kept its replay, Ann's replay has been pruned since, Cy's file is damaged, and Di's entry is from
        // before replays.
        const string stored = """
            {"lstHighScoreEasy":[{"Name":"Ann","Score":80,"Replay":"gone.replay"},
             {"Name":"Bo","Score":120,"Replay":"bo.replay"},{"Name":"Cy","Score":90,"Replay":"cy.replay"},
             {"Name":"Di","Score":50}],"lstHighScoreHard":[]}
            """;
        // Only two of the three files named are written: gone.replay is missing on purpose, and
        // cy.replay holds text that is no replay.
        using var game = HighScores(stored, ("bo.replay", Recorded.Value), ("cy.replay", "not a replay"));
        var column = Script(game).easyColumn!;
        // Best first, the rows are Bo 120, Cy 90, Ann 80 and Di 50. The button shows wherever the
        // entry names a replay, even if the file is missing or damaged, which comes out only at
        // the click.
        Assert.Equal([true, true, true, false], column.Watch.Take(4).Select(w => w.GameObject.ActiveSelf));
        // The player's prefs and files are copied now, to be compared once the replay has run to
        // its end.
        var prefs = game.World.Prefs.Entries.ToList();
        var files = Directory.GetFiles(game.World.DataDir!, "*", SearchOption.AllDirectories).Order().ToList();

        game.Click("WatchReplayEasy0");
        Assert.Equal(["highScoreWindows", "replayWindows"], game.Windows);
        var viewer = game.World.Find<ReplayWindow>()!;
        var title = game.Find("replayWindows")!.Transform.Find("Panel")!.Find("Title")!.GameObject
            .GetComponent<Label>()!.Text;
        Assert.Matches(@"^Replay — classical, \d{4}-\d{2}-\d{2}, \d+$", title);

        // The replay runs a step a frame of the menu's, on a clock of its own.
        var (outer, inner) = (game.World.Clock.FrameCount, viewer.Game!.Clock.FrameCount);
        game.Frames(60);
        Assert.Equal(outer + 60, game.World.Clock.FrameCount);
        Assert.Equal(inner + 60, viewer.Game.Clock.FrameCount);
        // Sixty steps are one second of play. The pattern allows 0:02 too, for the frames that
        // have run since the viewer opened.
        Assert.Matches(@"^0:0[12] / \d+:\d\d$", viewer.lbReplayTime!.Text);

        // The menu under it hears no key: M leaves the music as it is; → plays ten seconds at once.
        game.Key(Key.M);
        Assert.True(game.State.Settings.EnableMusic);
        var before = viewer.Game.Clock.FrameCount;
        game.Key(Key.Right);
        // Ten seconds at 60 steps a second are 600, and the frame that the key press itself runs
        // adds one.
        Assert.Equal(before + 600 + 1, viewer.Game.Clock.FrameCount);
        // The arrow key was taken as a skip and did not move the focus off Close.
        Assert.Same(game.Control(ReplayScreen.CloseHandler), game.World.Events.KeyboardFocus);
        before = viewer.Game.Clock.FrameCount;
        game.Click(nameof(ReplayWindow.BtnReplaySkipClick));
        // The same 600 steps from the button, but a click runs 21 frames where a key press runs
        // one.
        Assert.Equal(before + 600 + 21, viewer.Game.Clock.FrameCount);

        // To its end, where the replayed game keeps its score: in its own world, not in the player's.
        for (var i = 0; i < 200 && !viewer.Ended; i++) game.Key(Key.Right);
        // The loop stops after 200 skips, so a replay that does not end fails here instead of
        // hanging the test.
        Assert.True(viewer.Ended);
        Assert.StartsWith("Replay ended: timeout", viewer.lbReplayStatus!.Text);
        Assert.Contains(game.Log, l => l.StartsWith("Replay ended: timeout"));
        Assert.Equal(prefs, game.World.Prefs.Entries);
        Assert.Equal(files, Directory.GetFiles(game.World.DataDir!, "*", SearchOption.AllDirectories).Order());

        game.Key(Key.Escape);
        Assert.Equal(["highScoreWindows"], game.Windows);
        // The viewer's world can still be read after closing. Its frame count must stand still
        // while the menu's frames go on.
        var closedAt = viewer.Game.Clock.FrameCount;
        game.Frames(10);
        Assert.Equal(closedAt, viewer.Game.Clock.FrameCount);

        // Row 2 is Ann, whose file is missing. Row 1, clicked next, is Cy, whose file exists but
        // cannot be read as a replay; the two cases log different messages.
        game.Click("WatchReplayEasy2");
        Assert.Contains("The replay gone.replay of this high score is no longer kept.", game.Log);
        game.Click("WatchReplayEasy1");
        Assert.Contains(game.Log, l => l.StartsWith("The replay ") && l.Contains("cy.replay cannot be played"));
        // Neither failure opens the viewer: only the notice lies over the high scores.
        Assert.Equal(["highScoreWindows", "objNoti"], game.Windows);
    }

    [Fact]
    public void A_replay_the_game_parts_from_stops_in_the_viewer_which_says_why_and_logs_it_as_an_error()
    {
        // The end line claims a point more than the game reaches.
        var lines = Recorded.Value.TrimEnd().Split('\n');
        // TrimEnd has dropped the final line break, so the last element is the end line and not an
        // empty string. Its field at index 3 is the score, which is raised by one.
        var end = lines[^1].Split(' ');
        end[3] = (long.Parse(end[3]) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var game = HighScores("""{"lstHighScoreEasy":[{"Name":"Bo","Score":120,"Replay":"bo.replay"}]}""",
            ("bo.replay", string.Join('\n', lines[..^1].Append(string.Join(' ', end))) + "\n"));
        game.Click("WatchReplayEasy0");
        var viewer = game.World.Find<ReplayWindow>()!;
        for (var i = 0; i < 200 && !viewer.Ended; i++) game.Key(Key.Right);

        Assert.StartsWith("Replay stopped: ", viewer.lbReplayStatus!.Text);
        // The log must hold, as an error, exactly the text the viewer shows, not merely one like
        // it.
        Assert.Contains(game.Host.Memory.Entries, e => e.Level == Engine.Diagnostics.LogLevel.Error
                                                       && e.Text == viewer.lbReplayStatus.Text);
        // The viewer stays open after stopping, so the reason can be read.
        Assert.Equal(["highScoreWindows", "replayWindows"], game.Windows);
    }

    /// <summary>
    /// Playing a whole game takes time, so it is done once, when a test first asks for it. The text
    /// is immutable, and the test that alters the end line works on a split copy.
    /// </summary>
    private static readonly Lazy<string> Recorded = new(() => ReplayGames.Play(ReplayFormat.Classical, 3).Text);

    // The menu with the high scores of `stored` open, the replay files given kept in its data folder.
    private static ScreenGame HighScores(string stored, params (string Name, string Text)[] replays)
    {
        var game = Menu(before: world =>
        {
            world.Prefs.SetString("score", stored.ReplaceLineEndings(""));
            // WriteAllText does not create folders, so the directory comes first. Creating one
            // that exists already does no harm.
            Directory.CreateDirectory(Path.Combine(world.DataDir!, "replays"));
            foreach (var (name, text) in replays) File.WriteAllText(Path.Combine(world.DataDir!, "replays", name), text);
        });
        // The screen is opened here, so callers can go straight to the Watch buttons. They also
        // dispose the game.
        game.Click("BtnHighScoreClick");
        return game;
    }

    /// <summary>
    /// Easy stands here twice because a new classical game and an easy free game are stored under
    /// the same code and share a list, so one heading has to name both.
    /// </summary>
    [Theory]
    [InlineData(Mode.Easy, "Classical, new games")]
    [InlineData(Mode.Continue, "Classical, continued games")]
    [InlineData(Mode.Easy, "Easy")]
    [InlineData(Mode.Normal, "Normal")]
    [InlineData(Mode.Hard, "Hard")]
    public void Each_high_score_lands_in_the_list_whose_heading_names_how_its_game_was_picked(Mode picked,
        string named)
    {
        // The code each board's finish keeps its score with: the classical start mode (continued or not), or the free
        // board's mode.
        using var game = Menu(before: world =>
            world.State().Saves.SaveHighScore(new ScoreData("Eve", 10), StartMode.ModeCode(picked)));
        game.Click("BtnHighScoreClick");
        var menu = Script(game);
        // The headings are read in child order and joined in pairs, a Heading with its
        // HeadingDetail. This relies on the easy list's pair standing before the hard list's, so
        // that index 0 is easy and 1 is hard.
        var panel = game.Find("highScoreWindows")!.Transform.Find("Panel")!;
        var headings = panel.Children.Where(c => c.GameObject.Name is "Heading" or "HeadingDetail")
            .Select(c => c.GameObject.GetComponent<Label>()!.Text).Chunk(2).Select(h => string.Join(" ", h)).ToList();
        var shownIn = menu.easyColumn!.Names[0].Text == "1. Eve" ? 0 : 1;

        // If Eve were in neither list, shownIn would be 1 and this check would fail on the hard
        // column.
        Assert.Equal("1. Eve", (shownIn == 0 ? menu.easyColumn : menu.hardColumn!).Names[0].Text);
        Assert.Contains(named, headings[shownIn]);
        // The other heading must not carry the name too, or a player could not tell which list the
        // score went to.
        Assert.DoesNotContain(named, headings[1 - shownIn]);
    }

    private static IEnumerable<string> Texts(IEnumerable<Label> labels) => labels.Select(l => l.Text);
}
