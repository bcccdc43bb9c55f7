/*
 * Drives PlayState directly through the cycle a game follows: Tap picks two tiles, CompleteRemoval
 * takes them off, and CheckFinish decides whether the level is won, goes on or needs a reshuffle.
 * A removal has two stages, so after the second tap the tiles are still on the board until
 * CompleteRemoval runs. Events are collected in lists and compared with the returned values and
 * the board.
 */
using Twinlink.Game.Board;
using Twinlink.Game.Play;
using Twinlink.Game.Tests.Board;

namespace Twinlink.Game.Tests.Play;

/// <summary>The rules of play alone, with no world: taps, removals, the finish check, undo and redo, and the saved
/// record, on small boards drawn as text.</summary>
public sealed class PlayStateTests
{
    // Two pairs: the 0s touch, the 1s see each other across the gap.
    private const string Board = "01.1|0...";

    /// <summary>
    /// Rows in a picture are separated by bars and run from top to bottom, while y counts up from
    /// the bottom: in "01.1|0..." the first character is (0, 1). RestoreBoard puts the drawn tiles
    /// in place of whatever the state holds, and the fixed seed makes reshuffles repeatable.
    /// </summary>
    private static PlayState Game(string picture, BoardSettings? settings = null, int seed = 5)
    {
        var random = new SeededRandom(seed);
        var state = new PlayState(random, settings ?? BoardSettings.Free(16, 9));
        var drawn = Boards.FromPicture(picture);
        state.Board.RestoreBoard(drawn.colPiece, drawn.rowPiece, drawn.Matrix);
        return state;
    }

    /// <summary>
    /// Two different tiles move the selection to the second one; two equal tiles with no path
    /// between them, as in "01|10", clear it. After a Removed outcome the first tile stays
    /// selected, because the removal is still pending.
    /// </summary>
    public static TheoryData<string, int[][], TapOutcome, int[]?> Taps => new()
    {
        { Board, [[0, 1]], TapOutcome.Selected, [0, 1] },
        { Board, [[0, 1], [0, 1]], TapOutcome.Deselected, null },
        { Board, [[0, 1], [1, 1]], TapOutcome.MovedSelection, [1, 1] },
        { Board, [[1, 1], [3, 1]], TapOutcome.Removed, [1, 1] },
        { "0.0|101", [[0, 1], [2, 1]], TapOutcome.Removed, [0, 1] },
        { "01|10", [[0, 1], [1, 0]], TapOutcome.Refused, null },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void A_tap_selects_moves_drops_or_pairs_as_the_pictures_and_paths_say(string picture, int[][] taps,
        TapOutcome last, int[]? selected)
    {
        var state = Game(picture);
        var refused = new List<(Point, Point)>();
        state.Refused += (first, second) => refused.Add((first, second));

        var outcome = TapOutcome.Selected;
        foreach (var tap in taps) outcome = state.Tap(new Point(tap[0], tap[1]));

        Assert.Equal(last, outcome);
        Assert.Equal(selected is null ? null : new Point(selected[0], selected[1]), state.Selected);
        // Both failed pairings raise Refused, with the last two taps in the order they were made.
        var wrong = last is TapOutcome.MovedSelection or TapOutcome.Refused;
        Assert.Equal(wrong ? [(new Point(taps[^2][0], taps[^2][1]), new Point(taps[^1][0], taps[^1][1]))] : [], refused);
        Assert.Equal(last == TapOutcome.Removed, state.Removing is not null);
    }

    [Fact]
    public void A_completed_removal_scores_empties_the_cells_and_is_taken_back_and_made_again()
    {
        // Without slides the other tiles keep their cells, so the same coordinates can be checked
        // before and after. An id of -1 is an empty cell, and a pair brings 20 points.
        var state = Game(Board, BoardSettings.Classical with { Slides = false });
        var removed = new List<Removal>();
        state.Removed += removed.Add;
        state.Tap(new Point(1, 1));
        state.Tap(new Point(3, 1));

        var removal = state.CompleteRemoval();

        Assert.Equal([removal], removed);
        Assert.Equal((20, -1, -1), (state.Score, state.Board.IdAt(1, 1), state.Board.IdAt(3, 1)));
        Assert.Equal((null, null), (state.Selected, state.Removing));
        Assert.False(state.CheckFinish());

        Assert.True(state.Undo(out var back));
        // Undo hands back the very Removal that CompleteRemoval returned, and a second undo fails
        // because the history held just one.
        Assert.Same(removal, back);
        Assert.Equal((0, 1, 1), (state.Score, state.Board.IdAt(1, 1), state.Board.IdAt(3, 1)));
        Assert.False(state.Undo(out _));

        Assert.True(state.Redo(out _));
        Assert.Equal((20, -1), (state.Score, state.Board.IdAt(3, 1)));
        Assert.False(state.Redo(out _));
    }

    [Fact]
    public void The_last_pair_clears_the_level_and_a_sliding_board_keeps_its_slides_for_undo()
    {
        // Level 2 slides the tiles up: the 1 under the removed 0 rises into its cell.
        var state = Game("00|1.|1.", BoardSettings.Classical);
        state.Level = 2;
        var cleared = new List<(int, int)>();
        state.Cleared += (level, score) => cleared.Add((level, score));

        state.Tap(new Point(0, 2));
        state.Tap(new Point(1, 2));
        var first = state.CompleteRemoval();
        Assert.NotEmpty(first.Slides);
        Assert.Equal(1, state.Board.IdAt(0, 2));

        Assert.True(state.Undo(out _));
        // Undo has to reverse the slides as well as refill the cells: column 0 goes from 1, 1,
        // empty back to 0, 1, 1, read from the top. Redo slides it up again, which is why the next
        // taps are at (0, 2) and (0, 1).
        Assert.Equal((0, 1, 1), (state.Board.IdAt(0, 2), state.Board.IdAt(0, 1), state.Board.IdAt(0, 0)));
        Assert.True(state.Redo(out _));
        Assert.False(state.CheckFinish());

        state.Tap(new Point(0, 2));
        state.Tap(new Point(0, 1));
        state.CompleteRemoval();
        Assert.True(state.CheckFinish());
        Assert.True(state.IsWin);
        state.LevelCleared();
        // Cleared is raised once across the finish check and LevelCleared, with two pairs at 20
        // points making 40.
        Assert.Equal([(2, 40)], cleared);
    }

    [Fact]
    public void A_stuck_board_is_said_to_be_stuck_and_reshuffled_until_a_pair_can_go_which_ends_the_history()
    {
        var state = Game("01|10|22");
        // Removing the 2s leaves "01|10", where no pair has a path. It also puts an entry in the
        // history, without which the zero undo count at the end would prove nothing.
        state.Tap(new Point(0, 0));
        state.Tap(new Point(1, 0));
        state.CompleteRemoval();
        var said = new List<string>();
        state.Stuck += () => said.Add("stuck");
        state.Changed += cells => said.Add($"changed {cells.Count}");

        Assert.False(state.CheckFinish());

        Assert.Equal("stuck", said[0]);
        // Only the first and last messages are pinned, so the number of reshuffles it takes is
        // left open.
        Assert.StartsWith("changed", said[^1]);
        Assert.True(state.Board.CanEat());
        Assert.Equal(0, state.History.UndoCount);
    }

    [Fact]
    public void The_hint_marks_a_pair_that_can_go_and_the_record_keeps_what_the_game_is()
    {
        var state = Game(Board);
        state.Level = 3;
        state.Score = 7;

        Assert.NotNull(state.FindHint());
        var (a, b) = state.Hint!.Value;
        Assert.Equal(state.Board.IdAt(a.X, a.Y), state.Board.IdAt(b.X, b.Y));
        Assert.True(state.Board.min_way(a.X, a.Y, b.X, b.Y));

        // The view array holds only nulls, yet the record must still get 4 × 2 = 8 picture
        // entries. The score goes into Coint.
        var record = state.Record(new ITileView?[4, 2], 90, 2, (4, 5));
        Assert.Equal((2, 4, 3, 7, 90, 2, 4, 5),
            (record.Row, record.Col, record.Level, record.Coint, record.Time, record.ModeEasy, record.SearchTime,
                record.ResetTime));
        // The record's matrix is offset by one in both directions, so board cell (0, 0) is found
        // at [1, 1].
        Assert.Equal(state.Board.IdAt(0, 0), record.GetMatrix()[1, 1]);
        Assert.Equal(8, record.PicPiece.Count);
    }
}
