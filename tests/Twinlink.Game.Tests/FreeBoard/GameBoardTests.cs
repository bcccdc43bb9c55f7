/*
 * Plays the free board headless and checks level sizes, layout, selection, removal, saving,
 * continuing, the end of the game and its separation from the classical game. Most tests boot a
 * FreeBoardGame, arrange cells with Put or KeepOnly or look for a pair with FindMove, then tap and
 * advance time. The grid has a border of empty cells one wide, so view (x, y) stands at Matrix[x +
 * 1, y + 1] and -1 means empty. Grid changes show at once, whereas views, banners and scene
 * changes need frames or seconds to follow.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Twinlink.Engine.Input;
using Twinlink.Engine.Serialization;
using Twinlink.Engine.UI;
using Twinlink.Game.Board;
using Twinlink.Game.Classical;
using Twinlink.Game.FreeBoard;
using Twinlink.Game.Persistence;
using Twinlink.Game.Play;
using Twinlink.Game.Scenes;
using Twinlink.Game.Screens;
using Twinlink.Game.Tests.Screens;

namespace Twinlink.Game.Tests.FreeBoard;

public class GameBoardTests
{
    /// <summary>
    /// Mode, level, columns, rows and number of different ids. In the Easy and Normal rows both
    /// sides are level + 3 up to the mode's maxima, less one column if the cell count would be odd:
    /// Easy level 4 gives 7 by 5 = 35 cells, so 6 by 5. Hard is at its full 16 by 9 from level 1.
    /// The ids number half the cells, at most 35: 13 by 6 is 78 cells, whose half of 39 is cut to
    /// 35.
    /// </summary>
    public static TheoryData<Mode, int, int, int, int> Sizes => new()
    {
        { Mode.Easy, 1, 4, 4, 8 },
        { Mode.Easy, 2, 4, 5, 10 },
        { Mode.Easy, 3, 6, 5, 15 },
        { Mode.Easy, 4, 6, 5, 15 },
        { Mode.Easy, 6, 8, 5, 20 },
        { Mode.Easy, 7, 10, 5, 25 },
        { Mode.Easy, 12, 10, 5, 25 },
        { Mode.Normal, 2, 4, 5, 10 },
        { Mode.Normal, 3, 6, 6, 18 },
        { Mode.Normal, 4, 7, 6, 21 },
        { Mode.Normal, 6, 9, 6, 27 },
        { Mode.Normal, 10, 13, 6, 35 },
        { Mode.Hard, 1, 16, 9, 35 },
        { Mode.Hard, 5, 16, 9, 35 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_board_grows_with_the_level_up_to_the_maxima_of_the_mode(Mode mode, int level, int cols, int rows,
        int ids)
    {
        using var game = new FreeBoardGame(mode);
        game.Board.level = level;
        // The constructor has already started level 1, so the board is built again for the level
        // just set.
        game.Board.InitNewGame();

        Assert.Equal((cols, rows, ids), game.Board.Size);
        var counts = new Dictionary<int, int>();
        foreach (var id in game.Board.Matrix)
            if (id != -1) counts[id] = counts.GetValueOrDefault(id) + 1;
        // Ids run from 0 without a gap, each occurs an even number of times so that tiles can pair
        // off, and together they fill the whole board.
        Assert.Equal(Enumerable.Range(0, ids), counts.Keys.Order());
        Assert.All(counts.Values, n => Assert.Equal(0, n % 2));
        Assert.Equal(cols * rows, counts.Values.Sum());
        for (var x = 0; x < cols; x++)
            for (var y = 0; y < rows; y++)
                Assert.Equal(game.Board.Matrix[x + 1, y + 1], game.View(x, y).Id);
        Assert.Contains($"colPiece: {cols}, rowPiece: {rows}", game.Game.Log);
    }

    [Fact]
    public void A_new_game_starts_at_level_1_with_the_labels_the_stored_rectangle_and_a_save()
    {
        using var game = new FreeBoardGame(Mode.Easy);

        Assert.Equal((300f, 1f), (game.World.Find<TimerCount>()!.currentTime, game.Board.timeBar!.Value));

        Assert.Equal(1, game.Board.level);
        Assert.Equal("Level: 1", game.Board.lbLevel!.Text);
        Assert.Equal("0", game.Board.lbMoney!.Text);
        Assert.Equal(MainGameState.PLAYING, game.World.Find<MainGame>()!.mainGameState);
        var prefs = game.World.Prefs;
        // NaN as the default makes a missing key fail the comparison instead of passing for a
        // stored number.
        Assert.Equal([FreeBoardScene.BoardCentre.X, FreeBoardScene.BoardCentre.Y, FreeBoardScene.BoardWidth,
                FreeBoardScene.BoardHeight],
            new[] { "boardX", "boardY", "boardWidth", "boardHeight" }.Select(k => prefs.GetFloat(k, float.NaN)));
        var saved = game.State.Saves.Load(scene: GameScenes.FreeBoard)!;
        Assert.Equal((4, 4, 1, 1, 0), (saved.Row, saved.Col, saved.ModeEasy, saved.Level, saved.Coint));
    }

    [Fact]
    public void Tiles_are_square_and_scaled_to_fit_the_rectangle()
    {
        // The callback runs before the first frame, so the board is laid out in this rectangle.
        // Level 1 is 4 by 4; the width of 572 allows scale 2 and the height of 858 would allow 3,
        // so the tighter side decides.
        using var game = new FreeBoardGame(Mode.Easy, board => (board.boardWidth, board.boardHeight) = (572, 858));

        Assert.Equal(2f, game.Board.CurrentScale);
        Assert.Equal(new Vector3(-220, -220, 0), game.Board.PieceLocation[0, 0]);
        Assert.Equal(new Vector3(212, 212, 0), game.Board.PieceLocation[3, 3]);
        Assert.Equal(new Vector3(2, 2, 1), game.View(1, 2).Transform.LocalScale);
        // Points one step outside the board have positions too, since a path may run round its
        // edge. Tile centres are (212 + 220) / 3 = 144 apart, so x = -1 lies at -220 - 144 = -364.
        Assert.Equal(new Vector3(-364, -220, 0), game.Board.PointPosition(new Point(-1, 0)));
        Assert.Equal(new Vector3(356, 212, 0), game.Board.PointPosition(new Point(4, 3)));
    }

    [Fact]
    public void Each_segment_of_a_path_stands_at_its_midpoint_spans_it_and_lasts_a_tenth_of_a_second()
    {
        using var game = new FreeBoardGame(Mode.Easy, board => (board.boardWidth, board.boardHeight) = (572, 858));
        game.Board.StartCoroutine(game.Board.DrawLine(new Point(0, 0), new Point(0, 3)));
        game.Board.StartCoroutine(game.Board.DrawLine(new Point(0, 3), new Point(3, 3)));

        // No frame has run since the coroutines started, so DrawLine must create its line before
        // it first waits.
        var lines = game.Board.Transform.Children.Where(c => c.GameObject.Name == "Line").ToList();
        Assert.Equal(2, lines.Count);
        // The ends (-220, -220) and (-220, 212) have their midpoint at (-220, -4); the line stands
        // 2 further on both axes.
        Assert.Equal(new Vector3(-218, -2, 0), lines[0].LocalPosition);
        Assert.Equal(0f, lines[0].LocalRotation);
        // Three steps of 144 make 432, plus the thickness. Length is held in the size, not the
        // scale, and a horizontal segment is the same upright line turned by 90 degrees.
        Assert.Equal(432f + ClassicalBoardLayout.LineThickness, lines[0].Size.Y);
        Assert.Equal(90f, lines[1].LocalRotation);
        Assert.Equal(Vector3.One, lines[1].LocalScale);

        game.Game.Seconds(0.15);
        Assert.All(lines, l => Assert.False(l.GameObject.IsAlive));
    }

    [Fact]
    public void A_removal_counts_one_point_empties_both_cells_and_moves_no_other_tile()
    {
        using var game = new FreeBoardGame(Mode.Hard);
        var (a, b) = game.FindMove();
        // Two equal neighbours, placed clear of the chosen pair, guarantee that a move is left
        // after the removal, so the board has no need to change other cells. Their cells stay
        // occupied, so the path already found for the pair still holds.
        var spare = new[] { 4, 6 }.Select(y => (Y: y, Cells: new[] { (7, y), (8, y) }))
            .First(p => !p.Cells.Contains(a) && !p.Cells.Contains(b));
        game.Put(7, spare.Y, 30);
        game.Put(8, spare.Y, 30);
        // The board changes its own array in place, so the comparison needs a copy.
        var before = (int[,])game.Board.Matrix.Clone();

        game.Tap(a.X, a.Y);
        Assert.Same(game.View(a.X, a.Y), game.Board.lastClick);
        game.Tap(b.X, b.Y);

        Assert.Equal(1, game.Board.currentMoney);
        Assert.Equal("1", game.Board.lbMoney!.Text);
        Assert.Null(game.Board.lastClick);
        before[a.X + 1, a.Y + 1] = -1;
        before[b.X + 1, b.Y + 1] = -1;
        Assert.Equal(before, game.Board.Matrix);
        // The grid is emptied at once, but the views live on until the path has been shown.
        Assert.True(game.View(a.X, a.Y).IsAlive);

        game.Game.Seconds(0.15);
        Assert.False(game.View(a.X, a.Y).IsAlive);
        Assert.False(game.View(b.X, b.Y).IsAlive);
    }

    [Fact]
    public void A_removed_tile_takes_no_tap_while_it_is_still_shown()
    {
        using var game = new FreeBoardGame(Mode.Hard);
        game.KeepOnly((0, 0), (1, 0), (3, 0), (4, 0));
        foreach (var (x, y) in new[] { (0, 0), (1, 0), (3, 0), (4, 0) }) game.Put(x, y, 5);

        game.Tap(0, 0);
        game.Tap(1, 0);
        // This tile is already gone from the grid but still on screen. Had it taken the tap, it
        // would be the selection and the next tap would not start a fresh one at (3, 0).
        game.Tap(1, 0);
        game.Tap(3, 0);

        Assert.Equal(1, game.Board.currentMoney);
        Assert.Equal(5, game.Board.Matrix[4, 1]);
        Assert.Same(game.View(3, 0), game.Board.lastClick);
    }

    [Fact]
    public void Selection_drops_on_a_second_tap_moves_to_another_picture_and_clears_without_a_path()
    {
        using var game = new FreeBoardGame(Mode.Hard);
        game.Put(0, 0, 1);
        // On a full board, opposite corners can be joined only round the outside with three turns,
        // such as (0, 0), (-1, 0), (-1, 9), (15, 9), (15, 8). That is not accepted as a path, so
        // the second tap clears the selection.
        game.Put(15, 8, 1);
        game.Put(5, 5, 2);
        var scale = game.Board.CurrentScale;

        game.Tap(0, 0);
        Assert.True(game.View(0, 0).IsSelected);
        // A selected tile shrinks to 0.8 of the board's scale, and must return to the full scale
        // however the selection ends.
        Assert.Equal(0.8f * scale, game.View(0, 0).Transform.LocalScale.X, 4);
        game.Tap(0, 0);
        Assert.Null(game.Board.lastClick);
        Assert.False(game.View(0, 0).IsSelected);
        Assert.Equal(scale, game.View(0, 0).Transform.LocalScale.X, 4);

        game.Tap(0, 0);
        game.Tap(5, 5);
        Assert.Same(game.View(5, 5), game.Board.lastClick);
        Assert.False(game.View(0, 0).IsSelected);
        Assert.Equal(scale, game.View(0, 0).Transform.LocalScale.X, 4);

        game.Tap(0, 0);
        game.Tap(15, 8);
        Assert.Null(game.Board.lastClick);
        Assert.False(game.View(0, 0).IsSelected);
        Assert.False(game.View(15, 8).IsSelected);
        Assert.Equal(0, game.Board.currentMoney);
    }

    [Fact]
    public void Clearing_the_board_starts_the_next_level_after_its_banner_with_the_score_kept_and_full_time()
    {
        using var game = new FreeBoardGame(Mode.Easy);
        // A clock well below full shows later that the new level really refills it.
        game.World.Find<TimerCount>()!.currentTime = 100;
        // Each pass removes one pair, so 16 tiles take 8 passes and score 8. The loop can see the
        // empty board because the next level waits for the banner; FindMove throws if the board is
        // ever left without a move.
        while (game.Occupied() > 0)
        {
            var (a, b) = game.FindMove();
            game.Tap(a.X, a.Y);
            game.Tap(b.X, b.Y);
        }
        Assert.Equal((1, true), (game.Board.level, game.Board.Holding));
        game.Game.Seconds(PlaySession.LevelHoldSeconds);

        Assert.Equal(2, game.Board.level);
        Assert.Equal(8, game.Board.currentMoney);
        Assert.Equal((4, 5, 10), game.Board.Size);
        Assert.Equal(20, game.Occupied());
        Assert.Equal("Level: 2", game.Board.lbLevel!.Text);
        // A range, because the timer may already have ticked once in the new level.
        Assert.InRange(game.World.Find<TimerCount>()!.currentTime, 299, 300);
        var saved = game.State.Saves.Load(scene: GameScenes.FreeBoard)!;
        Assert.Equal((2, 8, 5, 4), (saved.Level, saved.Coint, saved.Row, saved.Col));
    }

    [Theory]
    [InlineData(1, Mode.Easy)]
    [InlineData(2, Mode.Normal)]
    [InlineData(3, Mode.Hard)]
    public void Continuing_restores_the_mode_the_board_and_the_cooldowns_of_the_record(int code, Mode mode)
    {
        // The three cases share one recorded Normal board and differ only in the mode code written
        // over it, so the restored mode must come from that code.
        UserData record;
        using (var first = new FreeBoardGame(Mode.Normal))
        {
            first.Board.level = 2;
            first.Board.InitNewGame();
            var (a, b) = first.FindMove();
            first.Tap(a.X, a.Y);
            first.Tap(b.X, b.Y);
            first.Board.cdFind!.currentTime = 42.7f;
            first.Board.cdReset!.currentTime = -3;
            first.World.Find<TimerCount>()!.currentTime = 187.9f;
            record = first.Board.GetData();
            record.ModeEasy = code;
        }
        // Times are stored as whole seconds with the fraction dropped, 42.7 as 42 and 187.9 as
        // 187, and a negative cooldown is stored as 0.
        Assert.Equal((42, 0, 187), (record.SearchTime, record.ResetTime, record.Time));

        using var game = new FreeBoardGame(Mode.Continue,
            beforeBoot: world => world.Prefs.SetString("freeSave", JsonRecord.Write(record, GameRecords.Default.UserData)));

        Assert.Equal(mode, game.State.StartMode.FreeMode);
        // A continued game has the largest maxima, rows before columns, whatever its mode; the
        // board itself keeps the saved 4 by 5.
        Assert.Equal((9, 16), game.Board.Maxima);
        Assert.Equal((4, 5), (game.Board.Size.Cols, game.Board.Size.Rows));
        Assert.Equal((2, 1), (game.Board.level, game.Board.currentMoney));
        Assert.Equal(record.GetMatrix(), game.Board.Matrix);
        Assert.Equal(187, game.World.Find<TimerCount>()!.currentTime);
        Assert.Equal(187f / 300, game.Board.timeBar!.Value, 5);
        // The first frame takes one off, as on a fresh button: 42 becomes 41. A stored 0 does not
        // come back as ready but starts a new count of 60, which reads 59.
        Assert.Equal(41, game.Board.cdFind!.currentTime);
        Assert.Equal(59, game.Board.cdReset!.currentTime);
        for (var x = 0; x < 4; x++)
            for (var y = 0; y < 5; y++)
                Assert.Equal(game.Board.Matrix[x + 1, y + 1] != -1, game.View(x, y).IsAlive);
    }

    [Fact]
    public void Continuing_without_a_readable_save_starts_a_new_game()
    {
        // The text is no valid JSON, so Continue falls back to a level 1 board with all 16 tiles.
        using var game = new FreeBoardGame(Mode.Continue, beforeBoot: world => world.Prefs.SetString("freeSave", "{oops"));

        Assert.Equal(1, game.Board.level);
        Assert.Equal((4, 4), (game.Board.Size.Cols, game.Board.Size.Rows));
        Assert.Equal(16, game.Occupied());
    }

    [Fact]
    public void When_the_time_runs_out_the_confirmation_shows_the_score_and_saves_it_under_the_typed_name()
    {
        using var game = new FreeBoardGame(Mode.Hard);
        var (a, b) = game.FindMove();
        game.Tap(a.X, a.Y);
        game.Tap(b.X, b.Y);
        game.World.Find<TimerCount>()!.currentTime = 2;

        // Half a second more than the time left, so the timer has surely run out.
        game.Game.Seconds(2.5);

        Assert.Equal(MainGameState.FINISH, game.World.Find<MainGame>()!.mainGameState);
        Assert.True(game.Board.finishConfirm!.ActiveSelf);
        Assert.Equal("1", game.Board.lbFinalScore!.Text);

        game.Board.lbName!.Text = "Alice";
        // The button's object bears the name of its handler, so nameof finds it and follows a
        // rename of the method.
        game.World.Events.ClickDirect(game.Board.finishConfirm.Find(nameof(game.Board.BtnSaveScore_Click))!
            .GetComponent<Selectable>()!);
        // The handler runs only after the press animation, and the menu scene loads after that.
        game.Game.Seconds(0.4);

        Assert.Equal("Menu", game.Game.Scene);
        Assert.False(game.State.Saves.HasSave(GameScenes.FreeBoard));
        var entry = Assert.Single(game.State.Saves.HighScore.lstHighScoreHard!);
        Assert.Equal(("Alice", 1), (entry.Name, entry.Score));
    }

    [Fact]
    public void The_back_key_after_the_time_ran_out_leaves_for_the_menu_without_the_save_and_keeps_the_classical_one()
    {
        // The classical game keeps its save under "save" and the free board under "freeSave";
        // leaving must remove only the latter.
        using var game = new FreeBoardGame(Mode.Easy, beforeBoot: world => world.Prefs.SetString("save", "classical"));
        game.World.Find<TimerCount>()!.currentTime = 1;
        game.Game.Seconds(1.5);
        Assert.Equal(MainGameState.FINISH, game.World.Find<MainGame>()!.mainGameState);

        game.World.Input.PressKey(Key.Escape);
        game.Game.Frames(2);

        Assert.Equal("Menu", game.Game.Scene);
        Assert.False(game.State.Saves.HasSave(GameScenes.FreeBoard));
        Assert.Equal("classical", game.World.Prefs.GetString("save"));
    }

    [Fact]
    public void The_menu_button_keeps_the_game_in_play_for_continue()
    {
        using var game = new FreeBoardGame(Mode.Easy);
        var (a, b) = game.FindMove();
        game.Tap(a.X, a.Y);
        game.Tap(b.X, b.Y);

        // This click only asks for confirmation; the yes below leaves the game.
        game.Board.BtnBackToMenu_Click();
        game.Board.shell!.BtnConfirmYesClick();
        game.Game.Frames(1);

        Assert.Equal("Menu", game.Game.Scene);
        var saved = game.State.Saves.Load(scene: GameScenes.FreeBoard)!;
        Assert.Equal(1, saved.Coint);
        // One pair is gone from 16 tiles, which leaves 14; the border cells are -1 and do not
        // count.
        Assert.Equal(14, saved.Matrix.Count(id => id != -1));
    }

    [Fact]
    public void The_dump_shows_the_board_the_selection_and_the_cooldowns_and_taps_find_the_views()
    {
        using var game = new FreeBoardGame(Mode.Easy);
        game.Tap(2, 1);
        var state = new JsonObject();
        game.Board.Dump(state);

        Assert.Equal("Easy", (string?)state["mode"]);
        Assert.Equal((1, 0, 4, 4), ((int)state["level"]!, (int)state["score"]!, (int)state["cols"]!, (int)state["rows"]!));
        Assert.Equal("[2,1]", state["lastClick"]!.ToJsonString());
        Assert.Equal(59f, (float)state["search"]!);
        // Four columns and the border on both sides make 6. The outer index is x, so tile (2, 1)
        // is found at [3][2].
        Assert.Equal(6, state["matrix"]!.AsArray().Count);
        Assert.Equal(game.Board.Matrix[3, 2], (int)state["matrix"]![3]![2]!);
        var tiles = state["tiles"]!.AsArray();
        Assert.Equal(16, tiles.Count);
        // Tiles are listed row by row without the border, at y * cols + x, so (2, 1) on four
        // columns has index 6.
        var tile = tiles[1 * 4 + 2]!;
        Assert.Equal((2, 1, true, true), ((int)tile["x"]!, (int)tile["y"]!, (bool)tile["active"]!, (bool)tile["selected"]!));
        Assert.Same(game.View(2, 1).GameObject, game.Board.TileAt(2, 1));
        // Columns run from 0 to 3, so x = 4 is off the board and gives null.
        Assert.Null(game.Board.TileAt(4, 0));
    }

    [Fact]
    public void Hint_marks_end_with_any_removal()
    {
        using var game = new FreeBoardGame(Mode.Hard);
        game.KeepOnly((0, 0), (1, 0), (3, 0), (4, 0));
        game.Put(0, 0, 5);
        game.Put(1, 0, 5);
        game.Put(3, 0, 6);
        game.Put(4, 0, 6);
        // The hint marks the pair of fives; the sixes removed next are a different pair, so the
        // marks must go although their own tiles stay.
        game.Board.SearchPiece();
        Assert.True(game.View(0, 0).HighlightShown && game.View(1, 0).HighlightShown);

        game.Tap(3, 0);
        game.Tap(4, 0);

        Assert.Equal(1, game.Board.currentMoney);
        Assert.False(game.View(0, 0).HighlightShown);
        Assert.False(game.View(1, 0).HighlightShown);
        Assert.Null(game.Board.tweenA);
    }

    [Fact]
    public void The_free_board_buttons_leave_the_start_mode_of_the_classical_game_alone()
    {
        using var game = new ScreenGame(GameScenes.GamePlay, beforeBoot: world =>
        {
            world.State().Saves.Save(PersistenceTests.Records.SavedGame(40), GameScenes.GamePlay);
            world.State().StartMode.Mode = Mode.Continue;
        });
        // Continuing the classical record replaces Continue with the record's own mode, Hard,
        // which the rest of the test must find unchanged.
        Assert.Equal(Mode.Hard, game.State.StartMode.Mode);
        game.World.Scenes.LoadScene("Menu");
        game.Frames(2);

        game.Click(nameof(MenuScript.BtnFreeBoardClick));
        game.Click(nameof(MenuScript.BtnFreeEasyClick));
        game.Frames(2);
        // Maxima of 5 rows and 10 columns show that the free board really runs in Easy, a
        // different mode from the classical Hard.
        Assert.Equal((5, 10), game.World.Find<GameBoard>()!.Maxima);
        game.World.Find<GameBoard>()!.BtnBackToMenu_Click();
        game.World.Find<MainGame>()!.BtnConfirmYesClick();
        game.Frames(2);
        game.Click(nameof(MenuScript.BtnStartClick));
        game.Click(nameof(MenuScript.BtnNewGameYesClick));
        game.Frames(2);

        var classical = game.World.Find<GameClassical>()!;
        Assert.Equal(1, classical.level);
        // Code 3 is Hard, so the new classical game has not picked up Easy from the free board.
        Assert.Equal(3, classical.GetData().ModeEasy);
        classical.SaveHighScore();
        // The score's list follows the mode as well, so it must land under Hard and leave the Easy
        // list empty.
        Assert.Single(game.State.Saves.HighScore.lstHighScoreHard!);
        Assert.Empty(game.State.Saves.HighScore.lstHighScoreEasy!);
    }
}
