/*
 * Checks what both boards do with the text stored under their save key when they start in
 * Mode.Continue. The refusal cases go through Continue, which plants the text before the board
 * starts and returns the level, the log, the text kept aside and the game stored afterwards. Saved
 * and NineRows build the records and Json turns them into text, so a board meets them just as it
 * would a stored game. The remaining cases start a board directly, for a full-size game, a save
 * handed from one game to the next, and scores at the top of the int range.
 */
using Twinlink.Engine.Serialization;
using Twinlink.Game.Persistence;
using Twinlink.Game.Scenes;
using Twinlink.Game.Tests.Board;
using Twinlink.Game.Tests.ClassicalPlay;
using Twinlink.Game.Tests.FreeBoard;

namespace Twinlink.Game.Tests.PersistenceTests;

/// <summary>Both boards continue only a saved game they could have played, and a score that grows never wraps.</summary>
public sealed class ContinueTests
{
    private const string ClassicalBoard = "classical";
    private const string FreeBoard = "free";

    /// <summary>
    /// Each row holds the board, the stored text and the start of the reason expected in the log.
    /// Index 11 of the id list is [1,1]: a 16 x 8 game has 10 ids per column counting the border,
    /// and 1 * 10 + 1 = 11. The 16 x 9 game appears for the classical board alone, because the free
    /// board accepts that size.
    /// </summary>
    public static TheoryData<string, string, string> NotTheirGames => new()
    {
        { ClassicalBoard, Json(NineRows()), "the board size 16 x 9 is larger than 16 x 8" },
        { ClassicalBoard, Json(Saved(d => (d.Col, d.Row) = (300, 300))), "the board size 300 x 300 is larger than 16 x 8" },
        { FreeBoard, Json(Saved(d => (d.Col, d.Row) = (300, 300))), "the board size 300 x 300 is larger than 16 x 9" },
        { ClassicalBoard, Json(Saved(d => d.Matrix[11] = 9999)), "the id list holds 9999 at [1,1]" },
        { FreeBoard, Json(Saved(d => d.Matrix[11] = 2000000000)), "the id list holds 2000000000 at [1,1]" },
        { ClassicalBoard, Json(Saved(d => d.Level = -7)), "the level -7" },
        { FreeBoard, Json(Saved(d => d.Time = -100)), "the time -100" },
        { FreeBoard, Json(Saved(d => d.SearchTime = -5)), "the hint counter -5" },
    };

    [Theory]
    [MemberData(nameof(NotTheirGames))]
    public void A_saved_game_the_board_cannot_play_is_kept_aside_and_a_new_game_starts(string board, string text, string reason)
    {
        var (level, log, damaged, saved) = Continue(board, text);
        var aside = Key(board) + ".damaged";

        Assert.Equal(1, level);
        Assert.Equal(text, damaged);
        Assert.Contains(log, line => line.StartsWith("The saved game cannot be read: " + reason)
            && line.EndsWith("kept under \"" + aside + "\"."));
        // This game was read from the board's usual key after the start, so finding no damage
        // shows that a playable new game has replaced the refused text.
        Assert.Null(saved!.FindDamage());
    }

    [Fact]
    public void The_free_board_continues_a_game_of_its_largest_size()
    {
        using var game = new FreeBoardGame(Mode.Continue,
            beforeBoot: world => world.Prefs.SetString("freeSave", Json(NineRows())));

        Assert.Equal((16, 9), (game.Board.Size.Cols, game.Board.Size.Rows));
        Assert.Equal((2, 12), (game.Board.level, game.Board.currentMoney));
        Assert.False(game.World.Prefs.HasKey("freeSave.damaged"));
    }

    [Fact]
    public void A_new_free_board_game_saves_a_game_it_can_continue()
    {
        string saved;
        // The first game is disposed before the second starts and only the string is handed over;
        // the second is told Mode.Continue, so Normal has to come back from the record.
        using (var first = new FreeBoardGame(Mode.Normal)) saved = first.World.Prefs.GetString("freeSave");

        using var game = new FreeBoardGame(Mode.Continue, beforeBoot: world => world.Prefs.SetString("freeSave", saved));

        Assert.False(game.World.Prefs.HasKey("freeSave.damaged"));
        Assert.Equal(Mode.Normal, game.State.StartMode.FreeMode);
    }

    [Fact]
    public void The_classical_score_stops_at_the_largest_number_instead_of_wrapping()
    {
        using var game = new ClassicalGame();
        // Leaves room for 5 points, so a move worth more would turn the sum negative if it were
        // added without a limit.
        game.Game.currentMoney = int.MaxValue - 5;

        Assert.True(game.TapAMove());
        game.Seconds(0.6);

        Assert.Equal(int.MaxValue, game.Game.currentMoney);
        Assert.Equal("2147483647", game.Parts.ScoreLabel.Text);
    }

    [Fact]
    public void The_free_board_score_stops_at_the_largest_number_instead_of_wrapping()
    {
        using var game = new FreeBoardGame(Mode.Hard);
        // Starts at the limit itself, where a gain of a single point would already wrap.
        game.Board.currentMoney = int.MaxValue;
        var (a, b) = game.FindMove();

        game.Tap(a.X, a.Y);
        game.Tap(b.X, b.Y);

        Assert.Equal(int.MaxValue, game.Board.currentMoney);
        Assert.Equal("2147483647", game.Board.lbMoney!.Text);
    }

    // The level the board starts at, the log, the text kept aside and the saved game the board then holds.
    private static (int Level, List<string> Log, string Damaged, UserData? Saved) Continue(string board, string text)
    {
        if (board == ClassicalBoard)
        {
            using var classical = new ClassicalGame(world =>
            {
                // The text and the mode are set in the callback, not after construction, because
                // the board has to find them when it starts.
                world.Prefs.SetString("save", text);
                world.State().StartMode.Mode = Mode.Continue;
            });
            return (classical.Game.level, classical.Log, classical.World.Prefs.GetString("save.damaged"),
                classical.State.Saves.Load());
        }
        using var free = new FreeBoardGame(Mode.Continue, beforeBoot: world => world.Prefs.SetString("freeSave", text));
        return (free.Board.level, free.Game.Log, free.World.Prefs.GetString("freeSave.damaged"),
            free.State.Saves.Load(scene: GameScenes.FreeBoard));
    }

    private static string Key(string board) => board == ClassicalBoard ? "save" : "freeSave";

    private static UserData Saved(Action<UserData> damage)
    {
        var data = PersistenceTests.Records.SavedGame(empty: 40);
        damage(data);
        return data;
    }

    // A full 16 x 9 board of id 0: the free board's largest size, one row more than the classical board has.
    private static UserData NineRows()
    {
        var data = new UserData { Row = 9, Col = 16, Level = 2, Coint = 12, Time = 100, ModeEasy = 3 };
        var views = new FakeTile[16, 9];
        var ids = new int[18, 11];
        for (int x = 0; x < 18; x++)
        {
            for (int y = 0; y < 11; y++)
            {
                bool inside = x is > 0 and < 17 && y is > 0 and < 10;
                // Picture ids start at 0, so the border needs -1 to stay distinct from a tile.
                // Board cell (x, y) sits at [x + 1, y + 1] of the ids, which gives 16 * 9 = 144
                // tiles, or 72 pairs.
                ids[x, y] = inside ? 0 : -1;
                if (inside) views[x - 1, y - 1] = new FakeTile { Id = 0, X = x - 1, Y = y - 1 };
            }
        }
        data.SetPicturePiece(views);
        data.SetMatrix(ids);
        return data;
    }

    private static string Json(UserData data) => JsonRecord.Write(data, GameRecords.Default.UserData);
}
