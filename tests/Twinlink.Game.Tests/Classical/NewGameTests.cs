/*
 * Starts classical games and checks the dealt board, the labels, the first save, the countdown,
 * the hint and the reshuffle. A ClassicalGame runs the game and simulated seconds or keys move it
 * on, with its callback used where a stored level or saved game must exist beforehand. Expected
 * values come from the session itself where the deal is random and from fixed numbers where the
 * layout is set. AssertViewsShowTheirCells ties the tiles on screen to the matrix after a
 * reshuffle.
 */
using Twinlink.Game.Classical;
using Twinlink.Game.Persistence;
using Twinlink.Game.Play;
using Twinlink.Game.Scenes;
using Twinlink.Game.Screens;
using Twinlink.Game.Tests.PersistenceTests;

namespace Twinlink.Game.Tests.ClassicalPlay;

public sealed class NewGameTests
{
    [Fact]
    public void A_new_game_shows_a_full_board_with_its_labels_and_saves_it()
    {
        using var game = new ClassicalGame();
        var g = game.Game;

        Assert.Equal(MainGameState.PLAYING, game.Shell.mainGameState);
        // The matrix is the 16 x 8 board plus a ring one cell wide, which gives 18 x 10. The ring
        // holds -1, the value of an empty cell, so a path can run around the outside of the board.
        Assert.Equal(18, g.Matrix.GetLength(0));
        Assert.Equal(10, g.Matrix.GetLength(1));
        for (int x = 0; x < 18; x++)
        {
            for (int y = 0; y < 10; y++)
            {
                bool ring = x == 0 || y == 0 || x == 17 || y == 9;
                Assert.True(ring ? g.Matrix[x, y] == -1 : g.Matrix[x, y] is >= 0 and < 35, $"[{x},{y}] = {g.Matrix[x, y]}");
            }
        }
        Assert.Equal(128, game.ActiveTiles());
        Assert.Equal(0, game.Parts.PoolManager.Pieces.ExtraMade);
        Assert.True(g.CanEat());
        Assert.Equal("3,0", g.PicturePiece[3, 0].GameObject.Name);
        // From the first tile to the last is 990 across 15 steps and 322 across 7, so columns lie
        // 66 apart and rows 46, with row 0 at the bottom.
        Assert.Equal(new System.Numerics.Vector3(-491, -157, 0), g.PieceLocation[0, 0]);
        Assert.Equal(new System.Numerics.Vector3(499, 165, 0), g.PicturePiece[15, 7].Transform.LocalPosition);
        // Integer division gives 372 / 8 = 46, less 4 is a tile height of 42.
        Assert.Equal(372 / 8 - 4, g.scaleHeight);
        Assert.Equal(g.scaleHeight, g.PicturePiece[4, 4].height);

        Assert.Equal("Level: 1", game.Parts.LevelLabel.Text);
        Assert.Equal("0", game.Parts.ScoreLabel.Text);
        Assert.Equal("1", game.Parts.SearchCount.Text);
        Assert.Equal("0", game.Parts.ResetCount.Text);

        var saved = game.State.Saves.Load()!;
        Assert.Equal((8, 16, 1, 0, 300, 1, 1, 0),
            (saved.Row, saved.Col, saved.Level, saved.Coint, saved.Time, saved.ModeEasy, saved.SearchTime, saved.ResetTime));
        Assert.Equal(128, saved.PicPiece.Count);
        Assert.Equal(g.Matrix, saved.GetMatrix());
    }

    [Fact]
    public void The_level_stored_under_CurrentLevel_is_the_first_level()
    {
        // Has to be stored before the game starts, because the first level is read from it then.
        using var game = new ClassicalGame(world => world.Prefs.SetInt("CurrentLevel", 4));

        Assert.Equal(4, game.Game.level);
        Assert.Equal("Level: 4", game.Parts.LevelLabel.Text);
    }

    [Fact]
    public void The_timer_counts_whole_seconds_while_playing_and_stands_still_while_paused()
    {
        using var game = new ClassicalGame();
        var timer = game.Parts.Timer;
        Assert.Equal(300f, timer.currentTime);
        Assert.Equal(1f, game.Parts.TimeBar.Value);

        game.Seconds(1);
        Assert.Equal(299f, timer.currentTime);
        Assert.Equal(299f / 300f, game.Parts.TimeBar.Value, 5);

        // Five seconds pass while the pause window is open and none of them may be counted.
        game.Shell.btnMenuPause_Click();
        game.Seconds(5);
        Assert.Equal(299f, timer.currentTime);

        // Hiding the window is enough to resume, without a further call to the shell, and the
        // three seconds after it bring 299 down to 296.
        game.Shell.pauseWindows!.SetActive(false);
        game.Seconds(3);
        Assert.Equal(296f, timer.currentTime);

        // The saved time is cut to whole seconds; rounding would give 188.
        timer.currentTime = 187.9f;
        Assert.Equal(187, game.Game.GetData().Time);
    }

    [Fact]
    public void When_the_time_runs_out_the_game_finishes_once()
    {
        using var game = new ClassicalGame();
        // Two seconds are left, so the first step has to stay in play at 1 and the second has to
        // finish at 0.
        game.Parts.Timer.currentTime = 2f;

        game.Seconds(1);
        Assert.Equal(MainGameState.PLAYING, game.Shell.mainGameState);
        Assert.Equal(1f, game.Parts.Timer.currentTime);
        Assert.False(game.FinishWindow.ActiveSelf);

        game.Seconds(1);
        Assert.Equal(MainGameState.FINISH, game.Shell.mainGameState);
        Assert.True(game.FinishWindow.ActiveSelf);
        Assert.Equal(0f, game.Parts.Timer.currentTime);

        // With the window hidden by hand, a second finish in the next four seconds would show it
        // again.
        game.FinishWindow.SetActive(false);
        game.Seconds(4);
        Assert.False(game.FinishWindow.ActiveSelf);
        Assert.Equal(0f, game.Parts.Timer.currentTime);
    }

    [Fact]
    public void A_hint_marks_the_first_move_and_the_keyboard_works_while_playing()
    {
        using var game = new ClassicalGame();
        // The move is looked up before the key is pressed, so the hint must choose the same pair
        // by the same search.
        Assert.True(game.Game.Board.FindMove(out var move));
        var (a, b) = (game.Game.PicturePiece[move.First.X, move.First.Y], game.Game.PicturePiece[move.Second.X, move.Second.Y]);

        game.Key(Engine.Input.Key.H);

        Assert.Equal(0, game.Game.currentSearch);
        Assert.Equal("0", game.Parts.SearchCount.Text);
        Assert.Same(a, game.Game.tweenA);
        Assert.Same(b, game.Game.tweenB);
        Assert.True(a.HighlightShown && b.HighlightShown);
    }

    [Fact]
    public void The_reshuffle_button_spends_a_reshuffle_and_shows_the_new_ids_and_with_none_left_does_nothing()
    {
        using var game = new ClassicalGame(world =>
        {
            // A new game has no reshuffle to spend, so the test continues a saved game that brings
            // one.
            world.State().Saves.Save(Records.SavedGame(40), GameScenes.GamePlay);
            world.State().StartMode.Mode = Mode.Continue;
        });
        var g = game.Game;
        var before = (int[,])g.Matrix.Clone();

        g.BtnReset_Clicked();

        Assert.Equal(0, g.currentReset);
        Assert.Equal("0", game.Parts.ResetCount.Text);
        Assert.NotEqual(before, g.Matrix);
        // Sorted, both matrices must match: a reshuffle moves ids about but adds, loses or changes
        // none, and the number of -1 cells stays the same.
        Assert.Equal(before.Cast<int>().Order(), g.Matrix.Cast<int>().Order());
        AssertViewsShowTheirCells(g);
        Assert.True(g.CanEat());

        // With the count at zero a click may neither move a tile nor take the count below zero.
        var after = (int[,])g.Matrix.Clone();
        g.BtnReset_Clicked();
        Assert.Equal(after, g.Matrix);
        Assert.Equal(0, g.currentReset);
    }

    [Fact]
    public void A_hint_on_a_board_without_a_move_reshuffles_it_and_marks_nothing()
    {
        using var game = new ClassicalGame();
        // Diagonal corners of a 2 x 2 block: no path joins them.
        game.Arrange((x, y) => (x, y) switch
        {
            (6, 3) or (7, 4) => 6,
            (7, 3) or (6, 4) => 7,
            _ => -1,
        });
        var g = game.Game;
        Assert.False(g.CanEat());

        game.Key(Engine.Input.Key.H);

        // The search is spent even though there was no pair to mark; the player gets a playable
        // board for it.
        Assert.Equal(0, g.currentSearch);
        Assert.True(g.CanEat());
        Assert.Null(g.tweenA);
        AssertViewsShowTheirCells(g);
        Assert.DoesNotContain(g.PicturePiece.Cast<Piece>(), p => p.GameObject.ActiveSelf && p.HighlightShown);
    }

    /// <summary>
    /// Compares the id a view shows with the matrix cell one further in on both axes. Empty cells
    /// are skipped, since their hidden views may still carry an old id.
    /// </summary>
    private static void AssertViewsShowTheirCells(GameClassical g)
    {
        for (int x = 0; x < 16; x++)
        {
            for (int y = 0; y < 8; y++)
            {
                if (g.Matrix[x + 1, y + 1] != -1) Assert.Equal(g.Matrix[x + 1, y + 1], g.PicturePiece[x, y].Id);
            }
        }
    }
}
