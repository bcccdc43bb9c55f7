/*
 * Sends key, tap and click lines to a running game and compares the JSON dumps that come back with
 * the expected cursor, focus, score and board. Send returns the answers of its batch, and Single
 * makes a test fail when a line brings an extra one, such as a refusal. Started takes a game from
 * boot to a board in play, Session reaches the live board behind it, and MoveCursor turns two
 * cells into arrow keys. The undo tests keep earlier dumps as states, and AssertSame holds a later
 * dump and the live board against them.
 */
using System.Text.Json.Nodes;
using Twinlink.Game.Play;
using Twinlink.Game.Tests.Stress;

namespace Twinlink.Game.Tests.Whole;

/// <summary>The game played from the keyboard through the script driver: the board's cursor, undo and redo, and the
/// focus ring in the dialogs.</summary>
public sealed class KeyboardTests
{
    [Fact]
    public void A_level_is_cleared_with_the_arrows_and_enter_alone()
    {
        using var game = Started(seed: 5);
        // The first arrow key shows the cursor at column 0, row 7 without moving it; a move up
        // from there would wrap to row 0.
        var dump = game.Send("key up", "dump").Single();
        Assert.Equal([0, 7], Cells(dump["cursor"]));

        var pairs = 0;
        while ((int)dump["level"]! == 1)
        {
            Assert.True(Session(game).Board.FindMove(out var move), $"after {pairs} pairs the board holds no move");
            // The dump tells where the last pair left the cursor. The second walk starts at the
            // first tile, because enter picks the tile and leaves the cursor on it.
            MoveCursor(game, Cells(dump["cursor"]), [move.First.X, move.First.Y]);
            game.Send("key enter");
            MoveCursor(game, [move.First.X, move.First.Y], [move.Second.X, move.Second.Y]);
            dump = game.Send("key enter", "wait 0.6", "dump").Single();
            pairs++;
            // The last pair: the next level comes once the cleared board's banner has held.
            if (Session(game).Holding) dump = game.Send($"wait {PlaySession.LevelHoldSeconds}", "dump").Single();
        }

        // 16 columns by 8 rows make 128 tiles, so 64 pairs, and at 20 points each a score of 1280.
        Assert.Equal(64, pairs);
        Assert.Equal(2, (int)dump["level"]!);
        Assert.Equal(64 * 20, (int)dump["score"]!);
    }

    [Fact]
    public void The_cursor_wraps_at_every_edge_passes_empty_cells_and_hides_when_the_mouse_is_used()
    {
        using var game = Started(seed: 5);
        game.Send("key left");
        // Up raises the row. From [0, 7], left wraps to column 15, up wraps row 7 to 0, right
        // wraps to column 0, and down wraps to row 7 before a plain step to 6.
        var steps = new (string Key, int[] Cell)[]
        {
            ("left", [15, 7]), ("up", [15, 0]), ("right", [0, 0]), ("down", [0, 7]), ("down", [0, 6]),
        };
        foreach (var (key, cell) in steps)
            Assert.Equal(cell, Cells(game.Send($"key {key}", "dump").Single()["cursor"]));

        var dump = game.Send("tap 3 3", "dump").Single();
        Assert.Null(dump["cursor"]);
        Assert.Equal([3, 3], Cells(dump["lastClick"]));
    }

    [Fact]
    public void Undo_and_redo_restore_board_score_and_hint_marks_across_a_sliding_level()
    {
        using var game = new DrivenGame(seed: 9);
        game.Send("setpref CurrentLevel int 2", "wait 1.5", "click BtnStartClick", "wait 1");
        // The hint comes before the first dump so that its marks belong to the state undo must
        // bring back. From here states[i] is the game after i pairs.
        var states = new List<JsonObject> { game.Send("key h", "dump").Single() };
        Assert.Contains(states[0]["tiles"]!.AsArray(), t => (bool)t!["hinted"]!);
        for (var i = 0; i < 3; i++)
        {
            Assert.True(Session(game).Board.FindMove(out var move));
            var after = game.Send($"tap {move.First.X} {move.First.Y}", $"tap {move.Second.X} {move.Second.Y}",
                "wait 0.6", "dump").Single();
            Assert.Equal((int)states[^1]["score"]! + 20, (int)after["score"]!);
            states.Add(after);
        }
        // If the grid had not changed, the comparisons below could hold even with an undo that did
        // nothing.
        Assert.NotEqual(Tiles(states[0]), Tiles(states[1]));

        // Three undos step back through states 2, 1 and 0; the button then has nothing left to
        // undo and must leave state 0 alone. The redos climb to state 3 in the same way and end
        // with one that has nothing to redo.
        for (var i = 3; i > 0; i--) AssertSame(game, states[i - 1], game.Send("key ctrl+z", "dump").Single());
        AssertSame(game, states[0], game.Send("click BtnUndoClick", "wait 0.5", "dump").Single());
        AssertSame(game, states[1], game.Send("key ctrl+y", "dump").Single());
        AssertSame(game, states[2], game.Send("key ctrl+shift+z", "dump").Single());
        AssertSame(game, states[3], game.Send("click BtnRedoClick", "wait 0.5", "dump").Single());
        AssertSame(game, states[3], game.Send("key ctrl+y", "dump").Single());
    }

    [Fact]
    public void Undo_during_a_removal_completes_it_first_and_a_reshuffle_ends_the_history()
    {
        using var game = new DrivenGame(seed: 9);
        game.Send("setpref CurrentLevel int 3", "wait 1.5", "click BtnStartClick", "wait 1");
        var before = game.Dump();
        Assert.True(Session(game).Board.FindMove(out var move));

        // No wait stands between the second tap and the undo, so the undo arrives while the pair
        // is still being removed.
        var undone = game.Send($"tap {move.First.X} {move.First.Y}", $"tap {move.Second.X} {move.Second.Y}",
            "key ctrl+z", "dump").Single();
        AssertSame(game, before, undone);
        Assert.True((bool)undone["canClick"]!);
        Assert.Empty(undone["lines"]!.AsArray());

        // The redo puts one entry back into the undo history, so the reshuffle has something to
        // clear.
        game.Send("key ctrl+y", "wait 0.1");
        Assert.Equal(1, Session(game).History.UndoCount);
        Session(game).Reshuffle();
        Assert.Equal(0, Session(game).History.UndoCount);
    }

    [Fact]
    public void Tab_moves_the_focus_ring_over_the_pause_dialog_and_enter_presses_the_focused_button()
    {
        using var game = Started(seed: 3);
        Assert.Equal("btnMenuResume_Click", (string?)game.Send("key escape", "wait 0.5", "key tab", "dump").Single()["focus"]);
        Assert.Equal("btnMenuReset_Click", (string?)game.Send("key tab", "dump").Single()["focus"]);
        Assert.Equal("btnMenuExit_Click", (string?)game.Send("key down", "dump").Single()["focus"]);
        // Three steps back from the exit button end on resume; a plain wrap over these three
        // buttons would end on exit again.
        Assert.Equal("btnMenuResume_Click", (string?)game.Send("key shift+tab", "key up", "key up", "dump").Single()["focus"]);

        var resumed = game.Send("key enter", "wait 1", "dump").Single();
        Assert.Equal("PLAYING", (string?)resumed["state"]);
        Assert.Empty(resumed["windows"]!.AsArray());
        Assert.Null(resumed["focus"]);
    }

    [Fact]
    public void Enter_in_the_name_field_saves_the_score_under_the_name()
    {
        using var game = Started(seed: 3);
        Assert.True(Session(game).Board.FindMove(out var move));
        // One pair earns the 20 points looked for below, and 301 seconds outlast the level's time,
        // which opens the finish window.
        game.Send($"tap {move.First.X} {move.First.Y}", $"tap {move.Second.X} {move.Second.Y}", "wait 301");
        Assert.Contains("finishWindows", game.Dump()["windows"]!.AsArray().Select(w => (string?)w));

        game.Send("click lbName", "type lbName Alice", "key enter", "wait 1");

        var prefs = game.Send("prefs").Single()["prefs"]!;
        Assert.Equal("Alice", (string?)prefs[Persistence.PlayerNameSetting.Key]);
        Assert.Contains("Alice", prefs["score"]!.ToJsonString());
        Assert.Contains("20", prefs["score"]!.ToJsonString());
    }

    [Fact]
    public void A_wrong_pair_and_a_spent_shuffle_answer_with_the_miss_sound()
    {
        using var game = Started(seed: 3, "setpref sound int 1");
        var m = Session(game).Matrix;
        // The matrix has a ring of cells around the tiles, so tile (x, 0) is m[x + 1, 1] and tile
        // (0, 0) is m[1, 1]. This takes the nearest tile in row 0 with another picture.
        var other = Enumerable.Range(1, 15).First(x => m[x + 1, 1] != m[1, 1]);

        var wrong = game.Send("tap 0 0", $"tap {other} 0", "dump").Single();
        Assert.True((bool)wrong["audio"]!["NotMatch"]!["playing"]!);
        Assert.Equal([other, 0], Cells(wrong["lastClick"]));

        var spent = game.Send("wait 2", "click BtnReset_Clicked", "dump").Single();
        Assert.True((bool)spent["audio"]!["NotMatch"]!["playing"]!);
        Assert.Equal(0, (int)spent["reset"]!);
    }

    /// <summary>
    /// The lines in first run before the menu is used, so a preference set there is in place when
    /// the level starts. The caller disposes the game.
    /// </summary>
    private static DrivenGame Started(int seed, params string[] first)
    {
        var game = new DrivenGame(seed);
        game.Send([.. first, "wait 1.5", "click BtnStartClick", "wait 1"]);
        return game;
    }

    private static PlaySession Session(DrivenGame game) => (PlaySession)BoardInPlay.Find(game.World)!.Controller;

    /// <summary>
    /// Reads an [x, y] pair; a hidden cursor is null in the dump and throws here.
    /// </summary>
    private static int[] Cells(JsonNode? node) => [.. node!.AsArray().Select(v => (int)v!)];

    // The shortest way with the arrows, wrapping at the edges: along the row, then along the column.
    private static void MoveCursor(DrivenGame game, int[] from, int[] to)
    {
        var board = Session(game).Board;
        game.Send([.. Steps(from[0], to[0], board.colPiece, "right", "left"), .. Steps(from[1], to[1], board.rowPiece, "up", "down")]);
    }

    /// <summary>
    /// Adding size keeps the remainder from going negative. From 0 to 15 of 16, ahead is 15 and the
    /// way back is 1, so one back key results; an equal distance goes forward, and equal cells give
    /// no keys.
    /// </summary>
    private static IEnumerable<string> Steps(int from, int to, int size, string forward, string back)
    {
        var ahead = (to - from + size) % size;
        return ahead <= size - ahead
            ? Enumerable.Repeat($"key {forward}", ahead)
            : Enumerable.Repeat($"key {back}", size - ahead);
    }

    private static string Tiles(JsonObject dump) => dump["matrix"]!.ToJsonString();

    /// <summary>
    /// Call this before sending further lines: the last check reads the live game, not the dump
    /// passed in.
    /// </summary>
    private static void AssertSame(DrivenGame game, JsonObject expected, JsonObject actual)
    {
        Assert.Equal(Tiles(expected), Tiles(actual));
        Assert.Equal((int)expected["score"]!, (int)actual["score"]!);
        // Grid and score can agree while the tiles on show do not, so each tile's id, active flag
        // and hint mark are compared too, in dump order.
        string Views(JsonObject d) => string.Join(";", d["tiles"]!.AsArray().Select(t =>
            $"{t!["id"]},{t["active"]},{t["hinted"]}"));
        Assert.Equal(Views(expected), Views(actual));
        var broken = BoardChecks.Violations(BoardInPlay.Find(game.World)!);
        Assert.True(broken.Count == 0, string.Join("; ", broken));
    }
}
