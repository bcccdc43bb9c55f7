/*
 * Drives tile removal by taps and checks it at its stages: the selection, the connecting lines,
 * the shrinking, then the score and the emptied cells. ArrangeFull, ArrangeOnly and Arrange set up
 * boards whose outcome is known before the taps are made. Timing matters throughout, because a
 * removal takes about half a second of simulated time and the state differs before, during and
 * after it. Later tests cover input made while a pair shrinks, hint marks, sliding columns and a
 * board left without a move.
 */
using System.Numerics;
using Twinlink.Game.Play;

namespace Twinlink.Game.Tests.ClassicalPlay;

public sealed class RemovalTests
{
    [Fact]
    public void Tapping_selects_moves_and_drops_the_selection()
    {
        using var game = new ClassicalGame();
        // Gives the opposite corners of a full board the same picture, a pair that no path can
        // join.
        game.ArrangeFull((0, 0), (15, 7));
        var g = game.Game;

        game.Tap(0, 0);
        Assert.Same(g.PicturePiece[0, 0], g.lastClick);
        Assert.True(g.PicturePiece[0, 0].IsSelected);
        Assert.Equal(new Vector3(0.8f, 0.8f, 1f), g.PicturePiece[0, 0].Transform.LocalScale);
        Assert.True(g.PicturePiece[0, 0].HighlightShown);

        game.Tap(0, 0);
        Assert.Null(g.lastClick);
        Assert.False(g.PicturePiece[0, 0].IsSelected);
        Assert.Equal(Vector3.One, g.PicturePiece[0, 0].Transform.LocalScale);

        // A matching pair without a path drops the choice altogether, whereas two tiles that do
        // not match, as below, move the choice to the second one.
        game.Tap(0, 0);
        game.Tap(15, 7);
        Assert.Null(g.lastClick);
        Assert.False(g.PicturePiece[0, 0].IsSelected);
        Assert.False(g.PicturePiece[15, 7].IsSelected);
        Assert.Equal(Vector3.One, g.PicturePiece[0, 0].Transform.LocalScale);
        Assert.False(g.PicturePiece[0, 0].HighlightShown);
        Assert.Empty(g.Board.lstLinePoint);

        game.Tap(5, 5);
        game.Tap(9, 2);
        Assert.Same(g.PicturePiece[9, 2], g.lastClick);
        Assert.False(g.PicturePiece[5, 5].IsSelected);
        Assert.True(g.PicturePiece[9, 2].IsSelected);
    }

    /// <summary>
    /// Gives the pair, whether the board is full, and the lines with centre, length and rotation,
    /// where 90 lies along x. A line is 10 longer than the distance it spans: (3,4) and (4,4) sit
    /// at x -293 and -227, so its centre is -260 and its length 66 + 10 = 76. Outside the board the
    /// path runs 36 beyond an edge row or 56 beyond an edge column: from (2,7) at y 165 up to 201,
    /// centre 183, length 46.
    /// </summary>
    public static TheoryData<(int X, int Y)[], bool, (float X, float Y, float Length, float Rotation)[]> Lines => new()
    {
        { [(3, 4), (4, 4)], true, [(-260, 27, 76, 90)] },
        { [(2, 2), (4, 4)], false, [(-359, -19, 102, 0), (-293, 27, 142, 90)] },
        { [(2, 7), (9, 7)], true, [(-359, 183, 46, 0), (-128, 201, 472, 90), (103, 183, 46, 0)] },
        { [(0, 2), (0, 5)], true, [(-519, -65, 66, 90), (-547, 4, 148, 0), (-519, 73, 66, 90)] },
        { [(5, 0), (11, 0)], true, [(-161, -175, 46, 0), (37, -193, 406, 90), (235, -175, 46, 0)] },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_removal_shows_its_line_shrinks_both_tiles_then_scores_and_empties_the_cells(
        (int X, int Y)[] pair, bool fullBoard, (float X, float Y, float Length, float Rotation)[] expected)
    {
        using var game = new ClassicalGame();
        // The pair (2,2) and (4,4) needs the empty board, because its path turns a corner through
        // cells that a full board would block.
        if (fullBoard) game.ArrangeFull(pair);
        else game.ArrangeOnly(pair);
        var g = game.Game;
        var (a, b) = (pair[0], pair[1]);
        var first = g.PicturePiece[a.X, a.Y];
        var second = g.PicturePiece[b.X, b.Y];

        game.Tap(a.X, a.Y);
        game.Tap(b.X, b.Y);

        Assert.False(g.CanClick);
        var lines = game.Lines();
        Assert.Equal(expected.Length, lines.Count);
        // The count was checked first, so finding the expected lines in whatever order leaves no
        // room for an extra one.
        foreach (var line in expected)
            Assert.Contains(lines, l => Near(l.X, line.X) && Near(l.Y, line.Y) && Near(l.Length, line.Length) && Near(l.Rotation, line.Rotation));

        game.Seconds(0.25);
        // The first tile was selected and shrinks from 0.8, the second from 1, hence the different
        // upper bounds. Neither has reached zero yet, and the score waits for the end.
        Assert.InRange(first.Transform.LocalScale.X, 0.01f, 0.79f);
        Assert.InRange(second.Transform.LocalScale.X, 0.01f, 0.99f);
        Assert.Equal(0, g.currentMoney);

        game.Seconds(0.3);
        // The only pair gone, the cleared board holds the next level back and takes no tap meanwhile.
        Assert.Equal((fullBoard, !fullBoard), (g.CanClick, g.Holding));
        Assert.Empty(game.Lines());
        Assert.Equal(0, game.Parts.PoolManager.Lines.OutCount);
        if (fullBoard)
        {
            Assert.Equal(20, g.currentMoney);
            Assert.Equal("20", game.Parts.ScoreLabel.Text);
            Assert.Equal(-1, g.Matrix[a.X + 1, a.Y + 1]);
            Assert.Equal(-1, g.Matrix[b.X + 1, b.Y + 1]);
            Assert.False(first.GameObject.ActiveSelf);
            Assert.False(second.GameObject.ActiveSelf);
            // Level 1 does not slide, so the hidden view keeps its place in the grid.
            Assert.Same(first, g.PicturePiece[a.X, a.Y]);
            Assert.Equal(126, game.ActiveTiles());
            Assert.Null(g.lastClick);
            Assert.True(g.CanEat());
        }
    }

    /// <summary>What the player does while a pair shrinks is applied, in order, as soon as the removal completes:
    /// the taps on the next pair remove it, a right click after a tap drops that tap's choice, a tap after the right
    /// click is kept, a tap on a shrinking tile counts as one on an empty cell, an undo comes after the removals the
    /// taps before it made. The hint waits for no removal.</summary>
    public static TheoryData<string, string[], int, (int X, int Y)?> TapsDuringARemoval => new()
    {
        { "the next pair", ["8,1", "9,1"], 40, null },
        { "a tap, then a right click", ["8,1", "right"], 20, null },
        { "a right click, then a tap", ["right", "8,1"], 20, (8, 1) },
        { "a tap, then a shrinking tile", ["8,1", "3,4"], 20, null },
        { "Enter on the cursor", ["enter"], 20, (0, 7) },
        { "the next pair, then an undo", ["8,1", "9,1", "undo"], 20, null },
    };

    [Theory]
    [MemberData(nameof(TapsDuringARemoval))]
    public void Taps_during_a_removal_are_applied_when_it_completes(
        string what, string[] taps, int score, (int X, int Y)? selected)
    {
        using var game = new ClassicalGame();
        game.ArrangeFull((3, 4), (4, 4));
        var g = game.Game;
        game.Tap(3, 4);
        game.Tap(4, 4);
        // A hint asked for during the removal spends nothing, so the one search of a new game is
        // still there.
        game.Key(Engine.Input.Key.H);
        Assert.Equal(1, g.currentSearch);

        foreach (var tap in taps)
        {
            switch (tap)
            {
                case "right":
                    // The button is held for one frame so that the game sees the press before the
                    // release.
                    game.World.Input.PressButton(Engine.Input.PointerButton.Right);
                    game.Frames(1);
                    game.World.Input.ReleaseButton(Engine.Input.PointerButton.Right);
                    break;
                case "undo":
                    // Ctrl is held just around the key, so that it does not change the meaning of
                    // later input.
                    game.World.Input.Ctrl = true;
                    game.Key(Engine.Input.Key.Z);
                    game.World.Input.Ctrl = false;
                    break;
                case "enter":
                    // The arrow key puts the cursor on the board first; Enter then picks the tile
                    // under it, (0,7) in the table.
                    game.Key(Engine.Input.Key.Up);
                    game.Key(Engine.Input.Key.Enter);
                    break;
                default:
                    var xy = tap.Split(',').Select(int.Parse).ToArray();
                    game.Tap(xy[0], xy[1]);
                    break;
            }
        }
        // While the first pair shrinks, a tap on (8,1) must wait and show no selection yet.
        if (!taps.Contains("undo")) Assert.False(g.PicturePiece[8, 1].IsSelected);

        // Leaves time for two removals one after the other. Two score 40, and undoing the second
        // brings the score back to 20.
        game.Seconds(1.2);
        Assert.True(g.CanClick, what);
        Assert.Equal(score, g.currentMoney);
        // Turns the chosen view into a nullable coordinate pair, so that no choice can be compared
        // with the null in the table.
        var chosen = g.lastClick is { } c ? (c.X, c.Y) : ((int, int)?)null;
        Assert.Equal(selected, chosen);
        // Also counts the views that look selected, which catches a mark left on a tile the
        // session no longer regards as chosen.
        Assert.Equal(selected is null ? 0 : 1, g.PicturePiece.Cast<Piece>().Count(p => p.IsSelected && p.GameObject.ActiveSelf));
    }

    [Fact]
    public void Hint_marks_end_with_any_removal()
    {
        using var game = new ClassicalGame();
        game.ArrangeFull((3, 4), (4, 4));
        var g = game.Game;
        game.Key(Engine.Input.Key.H);
        // The views are remembered here because the session clears its own references when the
        // marks end.
        var (hintA, hintB) = (g.tweenA!, g.tweenB!);
        // The hint has to be on another pair than the one removed next, or its marks would vanish
        // with their tiles and prove nothing.
        Assert.NotSame(g.PicturePiece[3, 4], hintA);

        game.Tap(3, 4);
        game.Tap(4, 4);
        game.Seconds(0.5);

        Assert.Null(g.tweenA);
        Assert.Null(g.tweenB);
        Assert.False(hintA.HighlightShown);
        Assert.False(hintB.HighlightShown);
    }

    [Fact]
    public void On_a_sliding_level_the_columns_close_their_gaps()
    {
        using var game = new ClassicalGame();
        // Level 3 is one where columns close downwards, so a tile falls into the gap under it.
        game.Game.level = 3;
        game.ArrangeFull((3, 4), (4, 4));
        var g = game.Game;
        var above = g.PicturePiece[3, 5];
        int aboveId = above.Id;

        game.Tap(3, 4);
        game.Tap(4, 4);
        game.Seconds(0.5);

        // The same view object moves down one row, and its grid place, coordinates, name, position
        // and matrix cell all have to follow.
        Assert.Same(above, g.PicturePiece[3, 4]);
        Assert.Equal((3, 4), (above.X, above.Y));
        Assert.Equal(aboveId, g.Matrix[4, 5]);
        Assert.Equal(g.PieceLocation[3, 4], above.Transform.LocalPosition);
        // The gap comes out at the top: matrix cells [4,8] and [5,8] are the tiles (3,7) and
        // (4,7).
        Assert.Equal(-1, g.Matrix[4, 8]);
        Assert.Equal(-1, g.Matrix[5, 8]);
        Assert.Equal("3,4", above.GameObject.Name);
    }

    [Fact]
    public void A_stuck_board_is_reshuffled_after_a_removal()
    {
        using var game = new ClassicalGame();
        // After (0,0)-(1,0) go, the pairs left are diagonal corners of a 2 x 2 block, which no path joins.
        game.Arrange((x, y) => (x, y) switch
        {
            (0, 0) or (1, 0) => 5,
            (6, 3) or (7, 4) => 6,
            (7, 3) or (6, 4) => 7,
            _ => -1,
        });
        var g = game.Game;

        game.Tap(0, 0);
        game.Tap(1, 0);
        game.Seconds(0.5);

        Assert.Equal(1, g.level);
        Assert.True(g.CanEat());
        // Reads the ids from views whose matrix cell is filled. The same four tiles must remain,
        // on the first level, merely in other places.
        var left = g.PicturePiece.Cast<Piece>().Where(p => g.Matrix[p.X + 1, p.Y + 1] != -1).Select(p => p.Id).Order();
        Assert.Equal([6, 6, 7, 7], left);
    }

    /// <summary>
    /// Line positions are computed in floating point, so they are compared with a tolerance of
    /// 0.01.
    /// </summary>
    private static bool Near(float actual, float expected) => MathF.Abs(actual - expected) < 0.01f;
}
