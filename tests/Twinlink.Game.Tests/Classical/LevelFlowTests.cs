/*
 * Plays classical games through a cleared board, a restart, a continued save and a high score
 * entry, and checks what is left behind. A ClassicalGame holds the running game, and its optional
 * callback prepares preferences or the start mode before play begins. The tests then drive it with
 * taps and simulated seconds and compare the session in Game, the widgets in Parts and the record
 * in State.Saves, which have to agree. Two theories take their rows from DamagedSaves and
 * HighScoreLists, and Json builds the damaged records.
 */
using Twinlink.Engine.Diagnostics;
using Twinlink.Engine.Serialization;
using Twinlink.Game.Persistence;
using Twinlink.Game.Play;
using Twinlink.Game.Scenes;
using Twinlink.Game.Screens;
using Twinlink.Game.Tests.PersistenceTests;

namespace Twinlink.Game.Tests.ClassicalPlay;

public sealed class LevelFlowTests
{
    [Fact]
    public void Clearing_a_board_starts_the_next_level_with_the_score_kept()
    {
        using var game = new ClassicalGame();
        var g = game.Game;
        game.Seconds(3);

        // A full board has 16 x 8 = 128 tiles and a removal takes two, so the loop has to end
        // after 64. The half second lets a removal finish before the next tap.
        int removals = 0;
        while (game.ActiveTiles() > 0)
        {
            Assert.True(game.TapAMove(), $"no move after {removals} removals");
            game.Seconds(0.5);
            removals++;
        }
        Assert.Equal(64, removals);
        Assert.Equal(1, g.level);
        // The level number moves on when the hold ends, not at the last removal, so the state is
        // checked on both sides of the wait.
        Assert.True(g.Holding);
        game.Seconds(PlaySession.LevelHoldSeconds);

        Assert.Equal(2, g.level);
        // 64 removals at 20 points each give 1280, and the new level does not reset it.
        Assert.Equal(1280, g.currentMoney);
        Assert.Equal("Level: 2", game.Parts.LevelLabel.Text);
        Assert.Equal("1280", game.Parts.ScoreLabel.Text);
        // A new game starts with one search and no reshuffle, so the next level may add at most
        // one of each.
        Assert.InRange(g.currentSearch, 1, 2);
        Assert.InRange(g.currentReset, 0, 1);
        Assert.Equal(g.currentSearch.ToString(), game.Parts.SearchCount.Text);
        Assert.Equal((300f, 1f), (game.Parts.Timer.currentTime, game.Parts.TimeBar.Value));
        Assert.Equal(128, game.ActiveTiles());
        // The second board has to be dealt from the pieces and lines the pool already had; a leak
        // in the first level would show here as extra objects.
        Assert.Equal(0, game.Parts.PoolManager.Pieces.ExtraMade);
        Assert.Equal(0, game.Parts.PoolManager.Lines.ExtraMade);
        Assert.True(g.CanClick);
        var saved = game.State.Saves.Load()!;
        Assert.Equal((2, 1280, 300), (saved.Level, saved.Coint, saved.Time));
    }

    /// <summary>The window closed while the cleared board's banner shows: the game is kept at the next level, with a
    /// full board, not as the empty board it would come back to with nothing to play.</summary>
    [Fact]
    public void A_game_closed_behind_the_cleared_levels_banner_is_kept_at_the_next_level()
    {
        using var game = new ClassicalGame();
        // With one pair on the board a single removal clears the level, and 0.6 seconds is past
        // the removal but still inside the hold.
        game.ArrangeOnly((0, 0), (1, 0));
        game.Tap(0, 0);
        game.Tap(1, 0);
        game.Seconds(0.6);
        Assert.True(game.Game.Holding);

        game.Shell.OnApplicationQuit();

        var saved = game.State.Saves.Load()!;
        Assert.Equal((2, 20), (saved.Level, saved.Coint));
        // The saved matrix includes the ring of -1 cells, so the other ids are counted to find the
        // 128 tiles.
        Assert.Equal(128, saved.GetMatrix().Cast<int>().Count(id => id != -1));
        Assert.False(game.Game.Holding);
    }

    [Fact]
    public void Restarting_during_a_removal_leaves_the_new_board_alone()
    {
        using var game = new ClassicalGame();
        game.Game.level = 5;
        game.ArrangeFull((3, 4), (4, 4));
        game.Tap(3, 4);
        game.Tap(4, 4);
        // Stops in the middle of the removal, so its completion is still pending when the new game
        // is dealt.
        game.Seconds(0.2);

        game.Game.level = 1;
        game.Game.InitNewGame(false);
        // A copy is needed, because comparing the live matrix with itself would hide a late
        // change. The following second runs past the moment the old removal would have emptied its
        // cells and scored.
        var fresh = (int[,])game.Game.Matrix.Clone();
        game.Seconds(1);

        Assert.Equal(fresh, game.Game.Matrix);
        Assert.Equal(0, game.Game.currentMoney);
        Assert.True(game.Game.CanClick);
        Assert.Null(game.Game.lastClick);
        Assert.Equal(128, game.ActiveTiles());
        Assert.Empty(game.Lines());
        // A tile handed back by both the restart and the old removal would leave this message in
        // the log.
        Assert.DoesNotContain(game.Log, line => line.Contains("already in the pool"));
    }

    [Fact]
    public void A_saved_game_continues_in_hard_mode_with_its_empty_cells_back_in_the_pool()
    {
        // 40 empty cells leave 128 - 40 = 88 tiles on the board.
        var record = Records.SavedGame(40, time: 42);
        using var game = new ClassicalGame(world =>
        {
            world.State().Saves.Save(record, GameScenes.GamePlay);
            world.State().StartMode.Mode = Mode.Continue;
        });
        var g = game.Game;

        // Continue is a way to start, not a mode to play in: once the save is loaded the start
        // mode reads Hard, stored as 3 in ModeEasy.
        Assert.Equal(Mode.Hard, game.State.StartMode.Mode);
        Assert.Equal(88, game.ActiveTiles());
        Assert.Equal(3, g.level);
        Assert.Equal(560, g.currentMoney);
        Assert.Equal((2, 1), (g.currentSearch, g.currentReset));
        Assert.Equal("Level: 3", game.Parts.LevelLabel.Text);
        Assert.Equal("560", game.Parts.ScoreLabel.Text);
        Assert.Equal("2", game.Parts.SearchCount.Text);
        Assert.Equal(record.GetMatrix(), g.Matrix);
        for (int x = 0; x < 16; x++)
        {
            for (int y = 0; y < 8; y++)
            {
                var view = g.PicturePiece[x, y];
                Assert.Equal((x, y), (view.X, view.Y));
                // Matrix carries a ring one cell wide, so view [x, y] belongs to matrix cell [x +
                // 1, y + 1]. The id is compared for active views, since a hidden one has no tile
                // to show.
                Assert.Equal(g.Matrix[x + 1, y + 1] != -1, view.GameObject.ActiveSelf);
                if (view.GameObject.ActiveSelf) Assert.Equal(g.Matrix[x + 1, y + 1], view.Id);
            }
        }
        Assert.Contains(game.Host.Memory.Entries, e => e.Level == LogLevel.Error
            && e.Text == "pieceWidth :70 ,pieceHeight 50,startPositionX 495,startPositionY 161");
        Assert.Equal(42f, game.Parts.Timer.currentTime);
        game.Seconds(1);
        Assert.Equal(41f, game.Parts.Timer.currentTime);
        Assert.Equal(3, g.GetData().ModeEasy);

        // Dealing a full board without making extra pieces proves that the 40 tiles missing from
        // the save went back to the pool.
        game.Game.level = 1;
        game.Game.InitNewGame(false);
        Assert.Equal(128, game.ActiveTiles());
        Assert.Equal(0, game.Parts.PoolManager.Pieces.ExtraMade);
    }

    /// <summary>
    /// Pairs a stored text with a fragment of the reason logged for it. 15 x 7 = 105 cells cannot
    /// be paired off; 128 tiles less one is 127, and 18 x 10 = 180 ids less one is 179. The id list
    /// runs column by column, ten to a column, so entry 11 is cell [1,1], the first one inside the
    /// ring, and changing it breaks up a pair of id 0.
    /// </summary>
    public static TheoryData<string, string> DamagedSaves => new()
    {
        { "not a saved game", "not a saved game" },
        { "null", "empty" },
        { """{"Row":8,"Col":16}""", "tile list holds 0 entries" },
        { Json(Records.SavedGame(), d => (d.Col, d.Row) = (15, 7)), "odd number of cells" },
        { Json(Records.SavedGame(), d => d.PicPiece.RemoveAt(3)), "tile list holds 127 entries" },
        { Json(Records.SavedGame(), d => d.Matrix.RemoveAt(3)), "id list holds 179 entries" },
        { Json(Records.SavedGame(), d => d.Matrix[0] = 4), "ring cell [0,0] holds a tile" },
        { Json(Records.SavedGame(), d => d.Matrix[11] = 7), "id 0 occurs 3 times" },
        { Json(Records.SavedGame(), d => d.PicPiece[5].X = 9), "tile entry 5" },
    };

    [Theory]
    [MemberData(nameof(DamagedSaves))]
    public void Continuing_a_damaged_save_keeps_it_aside_and_starts_a_new_game(string text, string reason)
    {
        using var game = new ClassicalGame(world =>
        {
            // Written straight to the preferences, because some of these texts are no record that
            // Saves.Save could take.
            world.Prefs.SetString("save", text);
            world.State().StartMode.Mode = Mode.Continue;
        });

        Assert.Equal(Mode.Hard, game.State.StartMode.Mode);
        Assert.Equal(MainGameState.PLAYING, game.Shell.mainGameState);
        Assert.Equal(1, game.Game.level);
        Assert.Equal(128, game.ActiveTiles());
        Assert.Contains(game.Log, line => line.StartsWith("The saved game cannot be read: ") && line.Contains(reason)
            && line.EndsWith("kept under \"save.damaged\"."));
        // The unreadable text is kept unchanged under its own key, since the new game then saves
        // itself over the \"save\" slot.
        Assert.Equal(text, game.World.Prefs.GetString("save.damaged"));
        Assert.Null(game.State.Saves.Load()!.FindDamage());
    }

    /// <summary>
    /// Easy and Normal share one list, while the code saved in ModeEasy still tells the three modes
    /// apart.
    /// </summary>
    public static TheoryData<Mode, string, int> HighScoreLists => new()
    {
        { Mode.Easy, nameof(HighScoreData.lstHighScoreEasy), 1 },
        { Mode.Normal, nameof(HighScoreData.lstHighScoreEasy), 2 },
        { Mode.Hard, nameof(HighScoreData.lstHighScoreHard), 3 },
    };

    [Theory]
    [MemberData(nameof(HighScoreLists))]
    public void The_score_goes_into_the_list_of_the_start_mode_once(Mode mode, string list, int code)
    {
        using var game = new ClassicalGame(world => world.State().StartMode.Mode = mode);
        Assert.Equal(code, game.State.Saves.Load()!.ModeEasy);
        game.TapAMove();
        game.Seconds(0.5);
        game.Game.lbName!.Text = "Alice";

        // The second call has to add no entry and no log line. The first one also removes the
        // save, as the game is over.
        game.Game.SaveHighScore();
        game.Game.SaveHighScore();

        Assert.False(game.State.Saves.HasSave());
        Assert.Contains("Save Hight score, name: Alice, score: 20", game.Log);
        var stored = JsonRecord.Parse(game.World.Prefs.GetString("score"))!;
        Assert.Equal("""[{"Name":"Alice","Score":20}]""", stored[list]!.ToJsonString());
        Assert.Equal(1, game.Log.Count(line => line.StartsWith("Save Hight score")));
    }

    /// <summary>
    /// Applies the damage to the record in place and then serialises it, so a row differs from a
    /// sound save in one respect.
    /// </summary>
    private static string Json(UserData data, Action<UserData> damage)
    {
        damage(data);
        return JsonRecord.Write(data, GameRecords.Default.UserData);
    }
}
