/*
 * Tests the settings, how-to-play and statistics windows, opened over the menu or over the pause
 * window of a running game. Menu and Paused build those two starting points; each test then
 * clicks, presses keys or moves the pointer, and checks the open windows, the stored prefs and
 * what the setting changes in the scene. The later tests go past the windows: to the tile pictures
 * of the next board, to motion on the board, and to a replay that must come out the same whatever
 * the settings were. Frames have to run between an input and its check wherever the effect takes
 * time to show.
 */
using System.Numerics;
using Twinlink.Engine.Input;
using Twinlink.Engine.UI;
using Twinlink.Game.Audio;
using Twinlink.Game.Classical;
using Twinlink.Game.Persistence;
using Twinlink.Game.Play;
using Twinlink.Game.Replays;
using Twinlink.Game.Scenes;
using Twinlink.Game.Screens;
using Twinlink.Game.Tests.ClassicalPlay;
using Twinlink.Game.Tests.Replays;

namespace Twinlink.Game.Tests.Screens;

/// <summary>The screens opened over the menu and the pause window: settings, how to play and statistics.</summary>
public sealed class OverlayScreenTests
{
    /// <summary>
    /// Without a hook the world boots with its default settings. A hook runs before the scene
    /// loads, so what it stores is there when the menu is built.
    /// </summary>
    private static ScreenGame Menu(Action<Engine.Objects.World>? before = null) => new(GameScenes.Menu, beforeBoot: before);

    /// <summary>
    /// Starts the play scene directly, without going through the menu, and leaves the pause window
    /// open. The caller disposes the game.
    /// </summary>
    private static ScreenGame Paused()
    {
        var game = new ScreenGame(GameScenes.GamePlay);
        game.Click(nameof(MainGame.btnMenuPause_Click));
        return game;
    }

    // The text of a label the settings screen holds in its field <paramref name="name"/>.
    private static string Label(ScreenGame game, string name) =>
        ((Label)typeof(SettingsWindow).GetField(name)!.GetValue(game.World.Find<SettingsWindow>())!).Text;

    /// <summary>
    /// The first value picks the starting point, the second the button and the third the window it
    /// must open. Statistics has a row for the menu only.
    /// </summary>
    public static TheoryData<string, string, string> Openers => new()
    {
        { "menu", nameof(MenuScript.BtnSettingsClick), SettingsWindow.ObjectName },
        { "menu", nameof(MenuScript.BtnHowToPlayClick), HowToPlayWindow.ObjectName },
        { "menu", nameof(MenuScript.BtnStatisticsClick), StatisticsWindow.ObjectName },
        { "pause", nameof(MainGame.BtnSettingsClick), SettingsWindow.ObjectName },
        { "pause", nameof(MainGame.BtnHowToPlayClick), HowToPlayWindow.ObjectName },
    };

    [Theory]
    [MemberData(nameof(Openers))]
    public void Each_screen_opens_from_its_button_and_Escape_Q_and_Close_each_close_only_it(string from,
        string opener, string window)
    {
        using var game = from == "menu" ? Menu() : Paused();
        // Empty over the menu but not over the pause window, so closing is compared with this list
        // and not with an empty one.
        var under = game.Windows;
        // The window is opened afresh for each way of closing. The Close button is looked up only
        // when its turn comes, as it must be active, and by its grandparent's name, so that a
        // Close of the window underneath is not pressed instead.
        foreach (var close in new Action[]
                 {
                     () => game.Key(Key.Escape), () => game.Key(Key.Q),
                     () => game.Click(game.Active().First(o => o.Name.EndsWith("Close", StringComparison.Ordinal)
                                                             && o.Transform.Parent?.Parent?.GameObject.Name == window).Name),
                 })
        {
            game.Click(opener);
            // The new window comes last in the list, above those that were open before.
            Assert.Equal([.. under, window], game.Windows);
            close();
            game.Frames(1);
            Assert.Equal(under, game.Windows);
        }
        // Escape and Q must stop at the top window. Had they reached the scene below as well, it
        // could have changed.
        Assert.Equal(from == "menu" ? GameScenes.Menu : GameScenes.GamePlay, game.Scene);
    }

    [Fact]
    public void The_keyboard_reaches_the_settings_from_the_menu_and_moves_only_among_their_controls()
    {
        using var game = Menu();
        // Null when nothing has the focus.
        string? Focus() => game.World.Events.KeyboardFocus?.GameObject.Name;
        void TabTo(string handler)
        {
            // At most 30 presses, so a control that Tab does not reach fails the check below
            // instead of looping for ever.
            for (var i = 0; i < 30 && Focus() != handler; i++) game.Key(Key.Tab);
            Assert.Equal(handler, Focus());
        }

        TabTo(nameof(MenuScript.BtnSettingsClick));
        game.Key(Key.Enter);
        game.Seconds(0.5);
        Assert.Contains(SettingsWindow.ObjectName, game.Windows);
        // A set, so that coming round to the same control again does not count twice.
        var seen = new HashSet<string?>();
        for (var i = 0; i < 12; i++)
        {
            game.Key(Key.Tab);
            seen.Add(Focus());
        }
        // Twelve presses are more than the nine controls, so the focus has gone all the way round,
        // and a control of the menu below would have made the count larger.
        Assert.Equal(9, seen.Count);
        // Each name must be a public method of the settings window or its Close handler. The name
        // is passed as the message, so a failure tells which control the focus strayed to.
        Assert.All(seen, name => Assert.True(game.World.Find<SettingsWindow>()!.GetType().GetMethod(name!) is not null
                                             || name == SettingsScreen.CloseHandler, name));
        TabTo(nameof(SettingsWindow.BtnReducedMotionClick));
        game.Key(Key.Enter);
        game.Seconds(0.5);
        Assert.True(game.State.Settings.ReducedMotion);
    }

    [Fact]
    public void A_second_Escape_after_the_settings_closes_the_pause_window_under_them()
    {
        using var game = Paused();
        game.Click(nameof(MainGame.BtnSettingsClick));
        game.Key(Key.Escape);
        // The first Escape has closed the settings only. If it had reached both windows, this
        // would fail.
        Assert.Contains(nameof(MainGame.pauseWindows), game.Windows);
        game.Key(Key.Escape);
        // Leaves the pause window time to close before the list is read.
        game.Seconds(1);
        Assert.DoesNotContain(nameof(MainGame.pauseWindows), game.Windows);
    }

    [Fact]
    public void The_volume_sliders_step_by_a_tenth_stop_at_the_ends_and_the_music_follows_at_once()
    {
        // The music must be on, or the track's volume would not show what the slider does.
        using var game = Menu(world => world.State().Settings.EnableMusic = true);
        var music = game.World.Find<SoundManager>()!.MenuMainBG!;
        game.Click(nameof(MenuScript.BtnSettingsClick));
        for (var i = 0; i < 3; i++) game.Click(nameof(SettingsWindow.BtnMusicVolumeDown));
        Assert.Equal(0.7f, game.State.Settings.MusicVolume, 4);
        // The track plays at the base volume times the setting: three steps down from 1 give 0.7
        // of it.
        Assert.Equal(SoundManager.MusicVolume * 0.7f, music.Volume, 4);
        Assert.Equal("70 %", Label(game, nameof(SettingsWindow.lbMusicVolume)));

        // Ten steps go from full to nothing, and the two more check that the volume stops at 0.
        for (var i = 0; i < 12; i++) game.Click(nameof(SettingsWindow.BtnEffectsVolumeDown));
        // The fallback of 9 is no possible volume, so reading 0 proves that the value was really
        // stored.
        Assert.Equal(0f, game.World.Prefs.GetFloat("effectsVolume", 9f));
        Assert.Equal("0 %", Label(game, nameof(SettingsWindow.lbEffectsVolume)));
        game.Click(nameof(SettingsWindow.BtnEffectsVolumeUp));
        // Four steps up from 0.7 would make 1.1, so the last one has to stop at 1.
        game.Click(nameof(SettingsWindow.BtnMusicVolumeUp));
        game.Click(nameof(SettingsWindow.BtnMusicVolumeUp));
        game.Click(nameof(SettingsWindow.BtnMusicVolumeUp));
        game.Click(nameof(SettingsWindow.BtnMusicVolumeUp));
        Assert.Equal(0.1f, game.State.Settings.EffectsVolume, 4);
        Assert.Equal(1f, game.State.Settings.MusicVolume, 4);

        // A press on a bar sets its volume to the place pressed, to the nearest step.
        var bar = game.Find(SettingsWindow.MusicBarName)!.Transform;
        // Pairs of a place along the bar, from 0 at its left end to 1 at its right, and the volume
        // expected: 0.32 rounds down to 0.3, 0.97 up to 1 and 0.02 down to 0.
        foreach (var (along, volume) in new[] { (0.32f, 0.3f), (0.97f, 1f), (0.02f, 0f) })
        {
            // The bar is placed by its centre, so the fraction is taken from the middle: 0.32 lies
            // 0.18 of the width to the left of it.
            var at = bar.WorldCenter + new Vector2((along - 0.5f) * bar.Size.X, 0);
            game.World.Input.Pointer(PointerAction.Down, at);
            game.World.Input.Pointer(PointerAction.Up, at);
            game.Frames(1);
            Assert.Equal(volume, game.State.Settings.MusicVolume, 4);
            Assert.Equal(SoundManager.MusicVolume * volume, music.Volume, 4);
        }

        // A drag from a press on the bar follows the pointer along it, past its ends and off it too, until the
        // release.
        var (y, left) = (bar.WorldCenter.Y, bar.WorldCenter.X - bar.Size.X / 2);
        game.World.Input.Pointer(PointerAction.Down, new Vector2(left + 0.2f * bar.Size.X, y));
        game.Frames(1);
        var seen = new List<float>();
        // Each pair is a place along the bar and a distance off it. The first three stay on the
        // bar and check the rounding, 0.26 to 0.3 and 0.52 to 0.5; the last two leave it by 60 and
        // 90, and 1.6 is also past the right end, which counts as 1.
        foreach (var (along, off) in new[] { (0.26f, 0f), (0.5f, 0f), (0.52f, 0f), (0.8f, 60f), (1.6f, -90f) })
        {
            game.World.Input.Pointer(PointerAction.Move, new Vector2(left + along * bar.Size.X, y + off));
            game.Frames(1);
            seen.Add(game.State.Settings.MusicVolume);
        }
        // Rounded first, as steps of a tenth are not exact in floating point and this comparison
        // of lists has no tolerance.
        Assert.Equal([0.3f, 0.5f, 0.5f, 0.8f, 1f], seen.Select(v => MathF.Round(v, 4)));
        game.World.Input.Pointer(PointerAction.Up, new Vector2(left + 1.6f * bar.Size.X, y));
        game.Frames(1);
        // A move to the left end would set the volume to 0 if the drag were still on. It stays at
        // 1, so the release ended it.
        game.World.Input.Pointer(PointerAction.Move, new Vector2(left, y));
        game.Frames(1);
        Assert.Equal(1f, game.State.Settings.MusicVolume, 4);
    }

    /// <summary>
    /// A value out of range is not pulled to the nearest end: -1 reads as full, not as silent. NaN
    /// has a row of its own because it compares false with both bounds and so slips through a test
    /// for "too low or too high".
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0.4f)]
    [InlineData(7f, 1f)]
    [InlineData(-1f, 1f)]
    [InlineData(float.NaN, 1f)]
    public void An_effect_plays_at_the_stored_effects_volume_and_one_out_of_range_reads_as_full(float stored,
        float heard)
    {
        using var game = Menu(world =>
        {
            world.State().Settings.EnableSound = true;
            // Written to the prefs directly, so the check is of how a stored value is read back.
            world.Prefs.SetFloat("effectsVolume", stored);
        });
        var sound = game.World.Find<SoundManager>()!;
        SoundManager.PlayAudio(sound.Match);
        Assert.Equal(heard, sound.Match!.Volume, 4);
    }

    [Fact]
    public void The_time_and_the_reminder_lines_follow_their_switches_at_once_also_over_the_pause_window()
    {
        using var game = Paused();
        // Both are there at first, so their absence later is the work of the switches.
        Assert.NotNull(game.Find("Shortcuts"));
        Assert.NotNull(game.Find(nameof(TimerCount.timeLabel)));
        game.Click(nameof(MainGame.BtnSettingsClick));
        game.Click(nameof(SettingsWindow.BtnShowTimeClick));
        game.Click(nameof(SettingsWindow.BtnShowShortcutsClick));
        Assert.Equal(SettingsWindow.OffText, Label(game, nameof(SettingsWindow.lbShowTime)));
        // Checked with the settings and the pause window still open: the change must not wait for
        // either to close.
        Assert.Null(game.Find(nameof(TimerCount.timeLabel)));
        Assert.Null(game.Find("Shortcuts"));
        Assert.Null(game.Find("MoreShortcuts"));

        // Kept in the store: the menu opened next shows no reminder lines either.
        using var menu = Menu(world => world.Prefs.SetInt("showShortcuts", 0));
        // This menu has a world of its own, with 0 stored for the switch before the boot, so the
        // lines are missing from the start.
        Assert.Null(menu.Find("Shortcuts"));
        Assert.Null(menu.Find("PlayShortcuts"));
    }

    [Fact]
    public void The_tile_set_choice_goes_round_the_sets_and_the_next_board_draws_the_chosen_pictures()
    {
        using var game = Menu();
        game.Click(nameof(MenuScript.BtnSettingsClick));
        game.Click(nameof(SettingsWindow.BtnTileSetClick));
        // One click moves on to the contrast set and stores it by name. The label shows the set's
        // title instead.
        Assert.Equal(TileSets.Contrast, game.World.Prefs.GetString("tileSet"));
        Assert.Equal(TileSets.Title(TileSets.Contrast), Label(game, nameof(SettingsWindow.lbTileSet)));
        game.Key(Key.Escape);
        game.Click(nameof(MenuScript.BtnStartClick));
        game.Seconds(1);

        var sprites = game.World.Find<SprirePice>()!.sprires;
        Assert.Equal(40, sprites.Length);
        // The set's name is looked for with a directory separator after it, so it has to be a
        // folder in the path and not just part of a file name.
        Assert.All(sprites, s => Assert.Contains($"{TileSets.Contrast}{Path.DirectorySeparatorChar}", s!.Path));
        // Pieces with a negative id or without a sprite have no tile picture to check and are left
        // out.
        Assert.All(game.World.AllComponents.OfType<Piece>().Where(p => p.Id >= 0 && p.thisSprite?.Sprite is not null),
            p => Assert.Contains(TileSets.Contrast, p.thisSprite!.Sprite!.Path));

        // A stored name that is no known tile set reads as Bright. The name becomes part of the
        // picture paths, so it must not be passed on as it stands.
        game.World.Prefs.SetString("tileSet", "../../etc");
        Assert.Equal(TileSets.Bright, game.State.Settings.TileSet);
    }

    [Fact]
    public void Reduced_motion_leaves_out_the_shake_and_the_opening_pop()
    {
        using var game = new ClassicalGame(world => world.State().Settings.ReducedMotion = true);
        game.ArrangeFull((0, 0), (15, 7));
        // Taken before the taps, as this is the piece that is going to be refused.
        var view = game.Game.PicturePiece[9, 2];
        game.Tap(0, 0);
        game.Tap(9, 2);
        game.Frames(2);
        // Two frames after the wrong pair a shake would be under way and the part off its place.
        Assert.Equal(0, BoardView.ShakenPart(view)!.LocalX);
        // Shows that the pair really was refused. Without this the test would also pass if the
        // taps had done nothing.
        Assert.True(view.IsWrong);

        var window = SettingsScreen.Show(game.World);
        game.Frames(1);
        // After a single frame the panel is already at full size, where the pop would still be
        // growing it.
        Assert.Equal(1f, window.Transform.Find("Panel")!.LocalScale.X);
    }

    [Fact]
    public void Settings_changed_before_and_during_a_game_leave_what_its_replay_does_alone()
    {
        // The game is recorded with settings changed at two moments: before it starts, and in the
        // middle, through the pause window. The replay is then run from the text alone, so
        // whatever the settings had altered in the game itself would make the two differ.
        var recorded = ReplayGames.Play(ReplayFormat.Classical, 4,
            before: host =>
            {
                var settings = host.World.State().Settings;
                (settings.ReducedMotion, settings.TileSet, settings.ShowTime) = (true, TileSets.Contrast, false);
                settings.EffectsVolume = 0.3f;
            },
            then: host =>
            {
                // Escape opens the pause window, which holds the settings button clicked next. The
                // frames between the steps give each window time to open.
                ReplayGames.Press(host, Key.Escape);
                host.RunFrames(30);
                ReplayGames.Click(host, nameof(MainGame.BtnSettingsClick));
                host.RunFrames(30);
                ReplayGames.Click(host, nameof(SettingsWindow.BtnReducedMotionClick));
                ReplayGames.Click(host, nameof(SettingsWindow.BtnShowShortcutsClick));
                host.RunFrames(30);
                // Two presses, one for each window: the first closes the settings, the second the
                // pause window, and the game goes on.
                ReplayGames.Press(host, Key.Escape);
                ReplayGames.Press(host, Key.Escape);
                host.RunFrames(60);
            });

        var (outcome, dump) = ReplayGames.Replay(recorded.Text);
        Assert.Equal((recorded.Finished.Score, recorded.Finished.Ending), (outcome.Score, outcome.Ending));
        // Guards against two games that agree only because nothing was scored in either.
        Assert.True(outcome.Score > 0);
        // The boards are compared as JSON text, since two separate nodes with the same content are
        // not equal as objects.
        Assert.Equal(recorded.FinalDump["matrix"]!.ToJsonString(), dump["matrix"]!.ToJsonString());
    }

    [Fact]
    public void How_to_play_is_offered_once_at_a_persons_first_start_and_never_to_a_script()
    {
        // The offer is off unless the world asks for it, so a scripted game meets the menu with no
        // window over it.
        using var script = Menu();
        Assert.DoesNotContain(HowToPlayWindow.ObjectName, script.Windows);

        // Stands for a person's first start: the offer is on and nothing is stored about having
        // seen it.
        using var first = Menu(world => GameWorld.Of(world).OfferHowToPlay = true);
        Assert.Contains(HowToPlayWindow.ObjectName, first.Windows);
        // The keys go to the screen on top: Enter presses its Close, not the menu's Play under it.
        first.Key(Key.Enter);
        first.Seconds(0.5);
        // Still the menu, so Enter did not also press Play under the window.
        Assert.Equal(GameScenes.Menu, first.Scene);
        Assert.DoesNotContain(HowToPlayWindow.ObjectName, first.Windows);
        first.World.Scenes.LoadScene(GameScenes.Menu);
        first.Frames(3);
        // The mark is kept in the prefs, so it outlasts the scene and stops the offer when the
        // menu loads again.
        Assert.Equal(1, first.World.Prefs.GetInt("howToPlaySeen"));
        first.Key(Key.Escape);
        first.World.Scenes.LoadScene(GameScenes.Menu);
        first.Frames(3);
        // OfferHowToPlay has not been set back, so it is the stored mark that keeps the window
        // away.
        Assert.DoesNotContain(HowToPlayWindow.ObjectName, first.Windows);
    }

    [Fact]
    public void How_to_play_shows_each_kind_of_path_drawing_segment_by_segment()
    {
        using var game = Menu();
        game.Click(nameof(MenuScript.BtnHowToPlayClick));
        // The examples are taken in the order they stand on the screen, which both lists below
        // rely on.
        var examples = game.Active().Where(o => o.Name == "Example").ToList();
        Assert.Equal(["Straight", "One turn", "Two turns", "Through the ring"],
            examples.Select(e => e.Transform.Find("Caption")!.GameObject.GetComponent<Label>()!.Text));
        // A path has one segment more than it has turns: 1, 2 and 3 for none, one and two. The
        // path through the ring is drawn with 3 as well.
        Assert.Equal([1, 2, 3, 3], examples.Select(e => e.Transform.Children.Count(c => c.GameObject.Name == "Segment")));
    }
}
