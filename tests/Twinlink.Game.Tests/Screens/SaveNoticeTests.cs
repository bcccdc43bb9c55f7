/*
 * Checks that a failed preference save reaches the player as a timed notice that neither stops
 * play nor repeats while saves keep failing. Most tests boot a ScreenGame, bring it to the wanted
 * state, call BreakStore, then trigger a save by a key or a button and read game.Windows to see
 * what is open. Breaking the store last means the save that fails is the one under test. The click
 * test opens the notice directly, so it needs no broken store.
 */
using System.Numerics;
using Twinlink.Engine.Diagnostics;
using Twinlink.Engine.Input;
using Twinlink.Game.FreeBoard;
using Twinlink.Game.Persistence;
using Twinlink.Game.Scenes;
using Twinlink.Game.Screens;

namespace Twinlink.Game.Tests.Screens;

/// <summary>A save that cannot be written (the preference store's file cannot be replaced, as on a full disk) is told
/// to the player on the notice line, besides the log, and the notice leaves the game as it was.</summary>
public class SaveNoticeTests
{
    [Theory]
    [InlineData(GameScenes.GamePlay, Key.M)]
    [InlineData(GameScenes.FreeBoard, Key.S)]
    [InlineData(GameScenes.Menu, Key.M)]
    public void A_setting_that_cannot_be_saved_shows_the_notice_for_five_seconds_and_the_game_plays_on(
        string scene, Key key)
    {
        using var game = new ScreenGame(scene);
        game.BreakStore();

        game.Key(key);
        game.Frames(1);

        Assert.False(game.World.Prefs.LastSaveSucceeded);
        Assert.Contains(game.Host.Memory.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal(["objNoti"], game.Windows);
        Assert.Equal(NoticeScreen.SaveFailedText, Notice(game));
        // The menu scene has no MainGame and no tiles, so the play checks apply to the two play
        // scenes only.
        if (scene != GameScenes.Menu)
        {
            Assert.Equal(MainGameState.PLAYING, game.World.Find<MainGame>()!.mainGameState);
            Assert.True(FirstTileInReach(game));
        }

        // The notice has already been up for at least a frame here, so a full NoticeSeconds more
        // is enough to see it gone.
        game.Seconds(NoticeScreen.NoticeSeconds);
        Assert.Empty(game.Windows);
    }

    [Fact]
    public void Failing_saves_are_told_once_until_a_save_succeeds_again()
    {
        using var game = new ScreenGame(GameScenes.GamePlay);
        game.BreakStore();
        game.Key(Key.M);
        // The extra 0.1 s makes sure the first notice has closed; otherwise the next check could
        // not tell an old notice from a repeated one.
        game.Seconds(NoticeScreen.NoticeSeconds + 0.1);
        Assert.Empty(game.Windows);

        game.Key(Key.M);
        game.Frames(1);
        Assert.Empty(game.Windows);

        // The successful save is what arms the notice again: without it the last failure below
        // would stay as silent as the second one.
        game.MendStore();
        game.Key(Key.M);
        game.Frames(1);
        Assert.True(game.World.Prefs.LastSaveSucceeded);
        Assert.Empty(game.Windows);

        game.BreakStore();
        game.Key(Key.M);
        game.Frames(1);
        Assert.Equal(["objNoti"], game.Windows);
    }

    /// <summary>The game saved on the way to the menu could not be written: the menu says so as it opens.</summary>
    [Theory]
    [InlineData(GameScenes.GamePlay, nameof(MainGame.btnMenuExit_Click), false)]
    [InlineData(GameScenes.FreeBoard, nameof(MainGame.btnMenuExit_Click), true)]
    [InlineData(GameScenes.FreeBoard, nameof(GameBoard.BtnBackToMenu_Click), true)]
    [InlineData(GameScenes.FreeBoard, nameof(GameBoard.BtnSaveScore_Click), false)]
    public void Leaving_a_game_that_cannot_be_saved_shows_the_notice_in_the_menu(string scene, string leave, bool asks)
    {
        // Each handler needs its own control to be active first: the exit button is reached
        // through the pause button, and the save-score button once time has run out.
        using var game = new ScreenGame(scene);
        if (leave == nameof(MainGame.btnMenuExit_Click)) game.Click(nameof(MainGame.btnMenuPause_Click));
        if (leave == nameof(GameBoard.BtnSaveScore_Click)) game.World.Find<GameBoard>()!.TimeIsOut();
        game.BreakStore();

        game.Click(leave);
        if (asks) game.Click(nameof(MainGame.BtnConfirmYesClick));

        Assert.Equal(GameScenes.Menu, game.Scene);
        Assert.Equal(["objNoti"], game.Windows);
        Assert.Equal(NoticeScreen.SaveFailedText, Notice(game));
    }

    [Fact]
    public void A_score_that_cannot_be_saved_shows_the_notice_over_the_finish_window()
    {
        using var game = new ScreenGame(GameScenes.GamePlay);
        game.World.Find<Game.Classical.GameClassical>()!.TimeIsOut();
        game.BreakStore();

        game.Click("SaveHighScore");

        // The list is compared in order, so the finish window must still be open and come before
        // the notice in the object walk.
        Assert.Equal(["finishWindows", "objNoti"], game.Windows);
        Assert.Equal(NoticeScreen.SaveFailedText, Notice(game));
    }

    /// <summary>The notice line lies over the buttons at the bottom of the free board: a click on one there still
    /// reaches it.</summary>
    [Fact]
    public void The_notice_takes_no_click_from_the_buttons_under_it()
    {
        using var game = new ScreenGame(GameScenes.FreeBoard, beforeBoot: world => world.State().StartMode.Mode = Mode.Hard);
        var shell = game.World.Find<MainGame>()!;
        shell.ShowNotice(NoticeScreen.SaveFailedText);
        var notice = shell.objNoti!.Transform;
        var undo = game.Control(nameof(GameBoard.BtnUndoClick));
        var point = undo.Transform.WorldCenter;
        // A point lies inside the notice when its distance from the centre is under half the size
        // on both axes. Without this check a moved button or notice would let the test pass with
        // nothing overlapping.
        var off = Vector2.Abs(point - notice.WorldCenter);
        Assert.True(off.X < notice.Size.X / 2 && off.Y < notice.Size.Y / 2, "the point lies under the notice");

        Assert.Same(undo, game.World.Events.SelectableAt(point));
    }

    /// <summary>
    /// Looks among active objects only, so it throws when the notice is not showing.
    /// </summary>
    private static string Notice(ScreenGame game) => game.Find("txtNoti")!.GetComponent<Engine.UI.Label>()!.Text;

    /// <summary>
    /// Hit-tests the centre of the first active piece: the result is false when nothing selectable
    /// is there or when something else, such as the notice, takes the point.
    /// </summary>
    private static bool FirstTileInReach(ScreenGame game)
    {
        var tile = game.Active().First(o => o.GetComponent<Game.Play.Piece>() is not null);
        return game.World.Events.SelectableAt(tile.Transform.WorldCenter)?.GameObject == tile;
    }
}
