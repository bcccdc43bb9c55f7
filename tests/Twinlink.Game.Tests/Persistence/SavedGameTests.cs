/*
 * Pins down the stored form of a saved game, the key each board uses for it and the checks a text
 * must pass before it is loaded. Most cases plant a record or text in a PrefsWorld, call Save or
 * Load through its State.Saves, and then look at the store and the log. The classical game lives
 * under "save" and the free board's under "freeSave"; a refused text moves to the same key with
 * ".damaged" added. The two tables feed the sorting of a shared key and the range checks, and
 * Records.SavedGame supplies the valid game that the damage is applied to.
 */
using System.Globalization;
using Twinlink.Engine.Serialization;
using Twinlink.Game.Persistence;
using Twinlink.Game.Scenes;
using Twinlink.Game.Tests.Board;

namespace Twinlink.Game.Tests.PersistenceTests;

public sealed class SavedGameTests
{
    [Fact]
    public void The_stored_text_lists_properties_then_fields_under_their_names()
    {
        using var world = new PrefsWorld();
        var data = new UserData { Row = 1, Col = 2, Level = 3, Coint = 40, Time = 187, ModeEasy = 2, SearchTime = 1, ResetTime = 0 };
        // Both arrays are indexed [x, y], so each inner brace is one column. The ids carry a
        // border of -1 around the 2 x 1 board, making 4 columns of 3; the two tiles therefore come
        // out at positions 4 and 7 of the stored id list.
        data.SetPicturePiece(new FakeTile[,] { { new() { Id = 7, X = 0, Y = 0 } }, { new() { Id = 7, X = 1, Y = 0 } } });
        data.SetMatrix(new[,] { { -1, -1, -1 }, { -1, 7, -1 }, { -1, 7, -1 }, { -1, -1, -1 } });

        world.State.Saves.Save(data, GameScenes.GamePlay);

        Assert.Equal(
            """{"Row":1,"Col":2,"Level":3,"Coint":40,"Time":187,"ModeEasy":2,"SearchTime":1,"ResetTime":0,"PicPiece":[{"Id":7,"X":0,"Y":0},{"Id":7,"X":1,"Y":0}],"Matrix":[-1,-1,-1,-1,7,-1,-1,7,-1,-1,-1,-1]}""",
            world.Stored("save"));
    }

    [Fact]
    public void Saving_and_loading_gives_the_same_game_back()
    {
        using var world = new PrefsWorld();
        // With 40 emptied cells the two lists differ: the tile list still names a picture for each
        // cell, while the id list holds -1 there. Both must survive the round trip.
        var data = Records.SavedGame(empty: 40);

        world.State.Saves.Save(data, GameScenes.GamePlay);
        var back = world.State.Saves.Load()!;

        Assert.Equal((8, 16, 3, 560, 42, 1, 2, 1),
            (back.Row, back.Col, back.Level, back.Coint, back.Time, back.ModeEasy, back.SearchTime, back.ResetTime));
        Assert.Equal(data.PicPiece, back.PicPiece);
        Assert.Equal(data.GetMatrix(), back.GetMatrix());
        Assert.True(world.State.Saves.HasSave());

        world.State.Saves.DeleteSave();
        Assert.False(world.State.Saves.HasSave());
        Assert.Null(world.State.Saves.Load());
    }

    [Fact]
    public void Each_board_keeps_its_own_game_and_deleting_one_leaves_the_other()
    {
        using var world = new PrefsWorld();
        var saves = world.State.Saves;
        // The two records are otherwise equal, so the level is what tells which game a key gave
        // back.
        var (classical, free) = (Records.SavedGame(), Records.SavedGame());
        (classical.Level, free.Level) = (3, 7);
        saves.Save(classical, GameScenes.GamePlay);
        saves.Save(free, GameScenes.FreeBoard);

        Assert.Equal((3, 7), (saves.Load()!.Level, saves.Load(scene: GameScenes.FreeBoard)!.Level));
        saves.DeleteSave(GameScenes.FreeBoard);

        Assert.False(saves.HasSave(GameScenes.FreeBoard));
        Assert.Equal(3, saves.Load()!.Level);
    }

    /// <summary>
    /// Each row names the case, the keys stored beforehand and the keys expected afterwards, where
    /// null means the key must be absent. "saveScene" tells which board the game under "save"
    /// belongs to and is gone after sorting in each case. If the free board already has a game
    /// under its own key, that one wins and the shared one is kept aside.
    /// </summary>
    public static TheoryData<string, (string Key, string Value)[], (string Key, string? Value)[]> SharedSaves => new()
    {
        {
            "a free-board game moves to its own key",
            [("saveScene", "FreeBoard"), ("save", "free game")],
            [("freeSave", "free game"), ("save", null), ("saveScene", null), ("freeSave.damaged", null)]
        },
        {
            "a classical game stays",
            [("saveScene", "GamePlay"), ("save", "classical game")],
            [("save", "classical game"), ("freeSave", null), ("saveScene", null)]
        },
        {
            "a free-board game beside one under its own key is kept aside",
            [("saveScene", "FreeBoard"), ("save", "older game"), ("freeSave", "newer game")],
            [("freeSave", "newer game"), ("freeSave.damaged", "older game"), ("save", null), ("saveScene", null)]
        },
        {
            "a name without a game goes",
            [("saveScene", "FreeBoard")],
            [("freeSave", null), ("save", null), ("saveScene", null)]
        },
    };

    [Theory]
    [MemberData(nameof(SharedSaves))]
    public void A_store_of_an_older_game_is_sorted_into_one_key_per_board_on_start(string what,
        (string Key, string Value)[] stored, (string Key, string? Value)[] expected)
    {
        using var world = new PrefsWorld();
        foreach (var (key, value) in stored) world.Prefs.SetString(key, value);

        // Constructing a GameState is what sorts the keys, so a second one is built over the same
        // store once the old keys are in place; the object itself is not needed.
        _ = new GameState(world.Prefs, world.Host.World.Log);

        // The case name is part of both tuples so that a failure shows which row and key went
        // wrong.
        foreach (var (key, value) in expected)
            Assert.Equal((what, key, value), (what, key, world.Prefs.HasKey(key) ? world.Stored(key) : null));
    }

    [Fact]
    public void A_damaged_free_board_game_moved_from_the_shared_key_is_kept_aside_under_its_own_key()
    {
        using var world = new PrefsWorld();
        world.Prefs.SetString("saveScene", "FreeBoard");
        world.Prefs.SetString("save", "{oops");

        // The move to "freeSave" happens here without judging the text; the damage is found only
        // by the Load below, which is why the kept copy carries the free board's key.
        var saves = new GameState(world.Prefs, world.Host.World.Log).Saves;

        Assert.Null(saves.Load(scene: GameScenes.FreeBoard));
        Assert.Equal("{oops", world.Stored("freeSave.damaged"));
        Assert.False(world.Prefs.HasKey("save.damaged"));
        Assert.Contains(world.Log, line => line.StartsWith("The saved game cannot be read: it is not a saved game")
            && line.EndsWith("kept under \"freeSave.damaged\"."));
    }

    [Fact]
    public void The_tile_list_runs_row_by_row_and_the_id_list_column_by_column()
    {
        var data = Records.SavedGame();

        Assert.Equal(128, data.PicPiece.Count);
        // Row by row means index = y * 16 + x, so 35 = 2 * 16 + 3 is the tile at (3, 2).
        Assert.Equal((3, 2), (data.PicPiece[35].X, data.PicPiece[35].Y));
        Assert.Equal(180, data.Matrix.Count);
        var grid = data.GetMatrix();
        // The border shifts tile (3, 2) to [4, 3], and with 10 ids per column its index is 4 * 10
        // + 3 = 43. Its id is 35 / 2 = 17 in whole numbers.
        Assert.Equal(grid[4, 3], data.Matrix[43]);
        Assert.Equal((3 + 2 * 16) / 2 % 35, data.Matrix[43]);
    }

    [Fact]
    public void An_id_list_shorter_than_the_grid_leaves_zeros_and_a_longer_one_is_cut()
    {
        // A 1 x 1 board has a 3 x 3 grid of 9 ids. The five given fill [0,0] to [1,1] and the
        // other four stay 0, which is a picture id and not the empty mark. Of the twelve given
        // next, the last three are ignored.
        var data = new UserData { Row = 1, Col = 1, Matrix = [-1, -1, -1, -1, 5] };
        Assert.Equal(new[,] { { -1, -1, -1 }, { -1, 5, 0 }, { 0, 0, 0 } }, data.GetMatrix());

        data.Matrix = [.. Enumerable.Repeat(-1, 12)];
        Assert.Equal(3, data.GetMatrix().GetLength(0));
    }

    /// <summary>
    /// At most 16 columns and 8 rows, 35 pictures with the ids 0 to 34, and a time of up to 300.
    /// </summary>
    private static readonly SaveLimits Classical = new(16, 8, 35, 300);

    /// <summary>
    /// Each row names the case, damages one valid 16 x 8 game and gives the start of the logged
    /// reason. Index 11 of the id list is [1,1], the bottom left tile. Tile entry 3 belongs to a
    /// cell that is already empty, yet its id is still checked. Values are taken just past a limit
    /// as well as far beyond it, such as 35 and 2000000000 for an id.
    /// </summary>
    public static TheoryData<string, Action<UserData>, string> OutOfRange => new()
    {
        { "an id no picture has", d => d.Matrix[11] = 9999, "the id list holds 9999 at [1,1], which no picture has" },
        { "a huge id", d => d.Matrix[11] = 2000000000, "the id list holds 2000000000 at [1,1]" },
        { "the first id past the pictures", d => d.Matrix[11] = 35, "the id list holds 35 at [1,1]" },
        { "an id below empty", d => d.Matrix[11] = -2, "the id list holds -2 at [1,1]" },
        { "a tile entry with an id no picture has", d => d.PicPiece[3].Id = 9999, "tile entry 3 holds the id 9999" },
        { "a board far larger than the view", Resize(300, 300), "the board size 300 x 300 is larger than 16 x 8" },
        { "one row more than the board has", Resize(16, 9), "the board size 16 x 9 is larger than 16 x 8" },
        { "a negative level", d => d.Level = -7, "the level -7 is not between 1 and 9999" },
        { "level 0", d => d.Level = 0, "the level 0 is not between 1 and 9999" },
        { "a level no game reaches", d => d.Level = 10000, "the level 10000 is not between 1 and 9999" },
        { "a negative score", d => d.Coint = -1, "the score -1 is not between 0" },
        { "a negative time", d => d.Time = -100, "the time -100 is not between 0 and 300" },
        { "more time than a level gives", d => d.Time = 301, "the time 301 is not between 0 and 300" },
        { "an unknown start mode", d => d.ModeEasy = 7, "the start-mode code 7 is not between 1 and 3" },
        { "negative hints", d => d.SearchTime = -5, "the hint counter -5 is not between 0 and 9999" },
        { "negative reshuffles", d => d.ResetTime = -5, "the reshuffle counter -5 is not between 0 and 9999" },
        { "too many reshuffles", d => d.ResetTime = 10000, "the reshuffle counter 10000 is not between 0 and 9999" },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void A_record_with_a_member_no_game_can_produce_is_kept_aside(string what, Action<UserData> damage, string reason)
    {
        using var world = new PrefsWorld();
        var data = Records.SavedGame(empty: 40);
        damage(data);
        // Written straight to text and planted in the store, so the bad value is met on loading,
        // whatever Save itself would do with it.
        var text = JsonRecord.Write(data, GameRecords.Default.UserData);
        world.Prefs.SetString("save", text);

        Assert.True(world.State.Saves.Load(Classical) is null, what);

        Assert.Equal(text, world.Stored("save.damaged"));
        Assert.Contains(world.Log, line => line.StartsWith("The saved game cannot be read: " + reason));
    }

    [Fact]
    public void Every_limit_itself_is_a_game()
    {
        using var world = new PrefsWorld();
        var data = Records.SavedGame(empty: 40);
        (data.Level, data.Coint, data.Time, data.SearchTime, data.ResetTime) = (9999, int.MaxValue, 300, 0, 9999);
        // Positions 11 and 12 are two emptied cells of the first column, so the highest id, 34, is
        // added as a pair. The tile entry below gets -1, the lowest id allowed.
        data.Matrix[11] = data.Matrix[12] = 34;
        data.PicPiece[0].Id = -1;

        Assert.Null(data.FindDamage(Classical));
        // Time has two ends to check; 300 is used above, so 0 needs a record of its own.
        Assert.Null(Records.SavedGame(time: 0).FindDamage(Classical));
    }

    [Theory]
    [InlineData("int", "5", "5")]
    [InlineData("int", "-7", "-7")]
    [InlineData("float", "1.5", "1.5")]
    public void A_number_stored_under_save_is_kept_aside_as_its_text(string kind, string value, string kept)
    {
        using var world = new PrefsWorld();
        // The invariant culture keeps "1.5" readable on a machine whose decimal sign is a comma.
        if (kind == "int") world.Prefs.SetInt("save", int.Parse(value, CultureInfo.InvariantCulture));
        else world.Prefs.SetFloat("save", float.Parse(value, CultureInfo.InvariantCulture));

        Assert.Null(world.State.Saves.Load());

        Assert.Equal(kept, world.Stored("save.damaged"));
        Assert.Contains("The saved game cannot be read: the stored value is the number " + kept
            + ", not a text; its text is kept under \"save.damaged\".", world.Log);
    }

    [Fact]
    public void A_second_damaged_save_is_kept_beside_the_first_and_the_same_text_only_once()
    {
        using var world = new PrefsWorld();
        // Load has to run after each text, since it is what moves the text aside. The second
        // "first" matches the copy already kept and takes no new key, so "third" gets "-3" and not
        // "-4".
        foreach (var text in new[] { "first", "second", "first", "third" })
        {
            world.Prefs.SetString("save", text);
            Assert.Null(world.State.Saves.Load());
        }

        Assert.Equal(("first", "second", "third"),
            (world.Stored("save.damaged"), world.Stored("save.damaged-2"), world.Stored("save.damaged-3")));
        Assert.False(world.Prefs.HasKey("save.damaged-4"));
        Assert.EndsWith("its text is kept under \"save.damaged-3\".", world.Log[^1]);
    }

    /// <summary>
    /// Changes only the two size numbers and leaves both lists as they were for 16 x 8, so the
    /// expected reason shows that the size is judged before the lists are.
    /// </summary>
    private static Action<UserData> Resize(int cols, int rows) => d => (d.Col, d.Row) = (cols, rows);
}

