using System.Numerics;
using Twinlink.Engine.Input;
using Twinlink.Game.Board;
using Twinlink.Game.Classical;
using Twinlink.Game.Play;

namespace Twinlink.Game.Tests.ClassicalPlay;

/// <summary>What the board tells the player besides removing pairs: the selection dropped, the wrong pair shaken, the
/// stuck board and the cleared level announced, spent offers shown grey, tiles of one picture lit.</summary>
public sealed class FeedbackTests
{
    public static TheoryData<string> DeselectWays =>
        ["the selected tile", "an empty cell", "beside the tiles", "far off the board", "the right button"];

    [Theory]
    [MemberData(nameof(DeselectWays))]
    public void The_selection_drops_on(string way)
    {
        using var game = new ClassicalGame();
        game.ArrangeFull((0, 0), (15, 7));
        game.Game.Matrix[5 + 1, 3 + 1] = -1;
        game.Game.Matrix[6 + 1, 3 + 1] = -1;
        game.Game.PicturePiece[5, 3].RecyclePiece(0f);
        game.Game.PicturePiece[6, 3].RecyclePiece(0f);
        game.Tap(0, 0);

        switch (way)
        {
            case "the selected tile": game.Tap(0, 0); break;
            case "an empty cell": Press(game, game.Game.PointPosition(new Point(5, 3))); break;
            case "beside the tiles": Press(game, game.Game.PointPosition(new Point(16, 4))); break;
            case "far off the board": Press(game, new Vector2(-636, -300)); break;
            default:
                game.World.Input.PressButton(PointerButton.Right);
                game.Frames(1);
                game.World.Input.ReleaseButton(PointerButton.Right);
                break;
        }

        Assert.Null(game.Game.lastClick);
        Assert.False(game.Game.PicturePiece[0, 0].IsSelected);
        Assert.Equal(Vector3.One, game.Game.PicturePiece[0, 0].Transform.LocalScale);
    }

    [Fact]
    public void A_press_on_a_button_beside_the_board_keeps_the_selection()
    {
        using var game = new ClassicalGame();
        game.ArrangeFull((0, 0), (15, 7));
        game.Tap(0, 0);

        // The button's centre is already in world coordinates, so this takes the Vector2 overload.
        Press(game, game.Parts.SearchButton.Transform.WorldCenter);

        Assert.Same(game.Game.PicturePiece[0, 0], game.Game.lastClick);
    }

    /// <summary>
    /// Two ways for a pair to be wrong. In the first row (9,2) has another picture: it is number 40
    /// in reading order once (0,0) is skipped, so its id is 100 + 40 / 2 = 120 against 99. In the
    /// second row both tiles have id 99, but the full board leaves no route between them.
    /// </summary>
    public static TheoryData<(int X, int Y)[], (int X, int Y)> WrongPairs => new()
    {
        { [(0, 0), (15, 7)], (9, 2) },
        { [(2, 2), (4, 4)], (4, 4) },
    };

    /// <summary>Another picture, or the same picture with no path: both tiles shake and show red; the shake ends at
    /// their places, and the red a moment later.</summary>
    [Theory]
    [MemberData(nameof(WrongPairs))]
    public void A_wrong_pair_shakes_and_flashes_both_tiles_and_they_come_to_rest(
        (int X, int Y)[] pair, (int X, int Y) second)
    {
        using var game = new ClassicalGame();
        game.ArrangeFull(pair);
        var views = new[] { pair[0], second }.Select(c => game.Game.PicturePiece[c.X, c.Y]).ToArray();
        var places = new[] { pair[0], second }.Select(c => game.Game.PieceLocation[c.X, c.Y].X).ToArray();
        var face = views[0].GetComponent<Game.Play.TileButton>()!.Face!;
        var (faceColor, edge) = (face.Color, face.OutlineColor);

        game.Tap(pair[0].X, pair[0].Y);
        game.Tap(second.X, second.Y);
        game.Frames(2);

        for (var i = 0; i < 2; i++)
        {
            Assert.NotEqual(places[i], views[i].Transform.LocalX);
            Assert.InRange(views[i].Transform.LocalX, places[i] - BoardView.ShakeDistance, places[i] + BoardView.ShakeDistance);
            Assert.True(views[i].IsWrong);
        }
        Assert.Equal((Game.Play.TileButton.FaceWrongColor, Game.Play.TileButton.WrongOutline), (face.Color, face.OutlineColor));
        game.Seconds(4 * BoardView.ShakeStep + 0.05);
        Assert.Equal(places, views.Select(v => v.Transform.LocalX));
        game.Seconds(BoardView.WrongFlashSeconds);
        Assert.DoesNotContain(views, v => v.IsWrong);
        Assert.Equal((faceColor, edge), (face.Color, face.OutlineColor));
    }

    [Fact]
    public void A_board_left_stuck_by_a_removal_says_so_and_reshuffles_into_a_move()
    {
        using var game = new ClassicalGame();
        // Two pictures crossed in a square take each other's way; the pair at the bottom left is the only move. Two
        // single tiles stand in the top row.
        var ids = new Dictionary<(int, int), int>
        {
            [(5, 3)] = 1, [(6, 4)] = 1, [(6, 3)] = 2, [(5, 4)] = 2, [(0, 0)] = 3, [(1, 0)] = 3, [(0, 7)] = 4, [(15, 7)] = 5,
        };
        game.Arrange((x, y) => ids.GetValueOrDefault((x, y), -1));
        var stuck = 0;
        game.Game.BoardStuck += () => stuck++;

        game.Tap(0, 0);
        game.Tap(1, 0);
        game.Seconds(0.6);

        Assert.Equal(1, stuck);
        Assert.True(game.Game.Banner!.GameObject.ActiveSelf);
        Assert.Equal(PlaySession.StuckText, game.Game.Banner.lbBanner!.Text);
        Assert.True(game.Game.Board.CanEat());
        // The banner hides no tile of the board, which stays in play.
        var strip = game.Game.Banner.Transform;
        var stripHalf = strip.Size.Y / 2 * strip.WorldMatrix.M22;
        foreach (var tile in game.Game.PicturePiece.Cast<Game.Play.Piece>().Where(p => p.GameObject.ActiveInHierarchy))
        {
            var tileHalf = tile.Transform.Size.Y / 2 * tile.Transform.WorldMatrix.M22;
            var apart = MathF.Abs(tile.Transform.WorldCenter.Y - strip.WorldCenter.Y);
            Assert.True(apart >= stripHalf + tileHalf - 0.5f, $"the banner covers the tile at ({tile.X}, {tile.Y})");
        }
        game.Seconds(BoardBanner.Seconds);
        Assert.False(game.Game.Banner.GameObject.ActiveSelf);
    }

    /// <summary>The banner shows over the cleared board, and the next board waits behind it: the time stands, a tap,
    /// a hint, a reshuffle or an undo does nothing; then the banner goes and the next level comes in.</summary>
    [Fact]
    public void A_cleared_level_shows_its_banner_and_holds_the_next_board_back()
    {
        using var game = new ClassicalGame();
        var g = game.Game;
        game.Seconds(2.5);
        game.ArrangeOnly((0, 0), (1, 0));

        game.Tap(0, 0);
        game.Tap(1, 0);
        game.Seconds(0.6);
        // Read while the board is held, to show below that the clock does not move during the
        // hold.
        var time = game.Parts.Timer.currentTime;

        Assert.True(g.Holding);
        Assert.Equal(1, g.level);
        Assert.Equal(0, game.ActiveTiles());
        Assert.True(g.Banner!.GameObject.ActiveSelf);
        Assert.Equal("Level 1 cleared · Score 20", g.Banner.lbBanner!.Text);
        // Undo and the hint are called directly on the game, so it is the game itself that must
        // refuse them and not just a disabled button.
        Assert.False(g.Undo());
        g.BtnSearch_Clicked();
        // This ends about 0.4 seconds plus the hold time after the second tap, with level 1 still
        // held. The further 0.2 seconds below must bring level 2, so a change in the removal delay
        // can upset these numbers.
        game.Seconds(PlaySession.LevelHoldSeconds - 0.2);
        Assert.Equal((1, 0, time), (g.level, game.ActiveTiles(), game.Parts.Timer.currentTime));
        Assert.False(g.CanClick);

        game.Seconds(0.2);

        Assert.False(g.Holding);
        Assert.Equal(2, g.level);
        // The new board is full, 16 x 8 = 128 tiles.
        Assert.Equal(128, game.ActiveTiles());
        Assert.True(g.CanClick);
        Assert.False(g.Banner.GameObject.ActiveSelf);
        Assert.Equal(300f, game.Parts.Timer.currentTime);
    }

    [Fact]
    public void Spent_hints_and_reshuffles_show_grey_and_a_press_neither_animates_nor_acts()
    {
        using var game = new ClassicalGame();
        var search = game.Parts.SearchButton;
        var face = search.GameObject.Find("Face")!.GetComponent<Engine.UI.Image>()!;
        // The colour is kept from before the click, as the test only asks that it changes once the
        // hint is spent.
        var lively = face.Color;
        Assert.True(search.isEnable);
        Assert.False(game.Parts.ResetButton.isEnable);

        game.World.Events.ClickDirect(search);
        game.Seconds(0.5);
        Assert.Equal(0, game.Game.currentSearch);
        Assert.False(search.isEnable);
        Assert.NotEqual(lively, face.Color);

        // Game.Matrix gives access to the live array, which Arrange writes through, so without a
        // copy the later comparison would compare the array with itself.
        var matrix = (int[,])game.Game.Matrix.Clone();
        game.World.Events.ClickDirect(search);
        game.Frames(1);
        // Checked one frame after the click, when a press animation would show as a changed scale.
        Assert.Equal(Vector3.One * search.normalScale.X, search.Transform.LocalScale);
        game.Seconds(0.5);
        Assert.Equal(matrix, game.Game.Matrix);
    }

    /// <summary>Undo and Redo are grey while there is nothing to take back or make again: at the start, Redo after a
    /// new removal, Undo once everything is taken back, both behind a cleared level's banner; a grey one answers a
    /// press with the miss sound alone.</summary>
    [Fact]
    public void Undo_and_redo_are_grey_when_there_is_nothing_for_them()
    {
        using var game = new ClassicalGame();
        var g = game.Game;
        (bool Undo, bool Redo) Shown() => (g.btnUndo!.isEnable, g.btnRedo!.isEnable);
        Assert.Equal((false, false), Shown());

        game.TapAMove();
        game.Frames(1);
        Assert.Equal((true, false), Shown());
        game.Seconds(0.6);
        Assert.Equal((true, false), Shown());

        game.World.Events.ClickDirect(g.btnRedo!);
        game.Seconds(0.5);
        Assert.Equal(20, g.currentMoney);

        game.World.Events.ClickDirect(g.btnUndo!);
        game.Seconds(0.5);
        Assert.Equal((0, (false, true)), (g.currentMoney, Shown()));

        game.ArrangeOnly((0, 0), (1, 0));
        game.Tap(0, 0);
        game.Tap(1, 0);
        game.Seconds(0.6);
        Assert.True(g.Holding);
        Assert.Equal((false, false), Shown());
    }

    /// <summary>From 30 seconds left the time bar and the time turn red, and the time swells and settles at each
    /// second; a new level's full time takes the usual colours back.</summary>
    [Fact]
    public void The_last_thirty_seconds_show_red_and_the_time_pulses()
    {
        using var game = new ClassicalGame();
        var timer = game.Parts.Timer;
        var (bar, time) = (timer.progressBar!, timer.timeLabel!);
        var (barColor, timeColor) = (bar.FillColor, time.Color);
        timer.SetTime(31);
        game.Seconds(0.5);
        Assert.Equal((barColor, timeColor, 1f), (bar.FillColor, time.Color, time.Transform.LocalScale.X));

        game.Seconds(0.5 + TimerCount.PulseUp);
        Assert.Equal("0:30", time.Text);
        Assert.Equal((TimerCount.WarningColor, TimerCount.WarningColor), (bar.FillColor, time.Color));
        Assert.True(time.Transform.LocalScale.X > 1.1f, $"the time stands at scale {time.Transform.LocalScale.X}");
        game.Seconds(TimerCount.PulseDown + 0.05);
        Assert.Equal(1f, time.Transform.LocalScale.X);

        timer.ResetTime(2);
        Assert.Equal((barColor, timeColor, 1f), (bar.FillColor, time.Color, time.Transform.LocalScale.X));
    }

    [Fact]
    public void Holding_shift_over_a_tile_lights_every_tile_with_its_picture()
    {
        using var game = new ClassicalGame();
        game.ArrangeFull((0, 0), (15, 7));
        game.World.Input.Pointer(PointerAction.Move, game.Game.PicturePiece[0, 0].Transform.WorldCenter);
        game.World.Input.Shift = true;
        game.Frames(1);

        var lit = game.Game.PicturePiece.Cast<Game.Play.Piece>().Where(p => p.IsLit).Select(p => (p.X, p.Y));
        Assert.Equal([(0, 0), (15, 7)], lit.Order());

        game.World.Input.Shift = false;
        game.Frames(1);
        Assert.DoesNotContain(game.Game.PicturePiece.Cast<Game.Play.Piece>(), p => p.IsLit);
    }

    /// <summary>
    /// Takes a position in the board's own space, as PointPosition returns it, and moves it to
    /// world space for the pointer. The Vector2 overload expects world space already, so the
    /// argument type decides whether a conversion happens.
    /// </summary>
    private static void Press(ClassicalGame game, Vector3 local)
    {
        var at = Vector2.Transform(new Vector2(local.X, local.Y), game.Game.Transform.WorldMatrix);
        Press(game, at);
    }

    private static void Press(ClassicalGame game, Vector2 at)
    {
        // Press and release are both queued before the single frame, which makes them one complete
        // click at the same point.
        game.World.Input.Pointer(PointerAction.Down, at);
        game.World.Input.Pointer(PointerAction.Up, at);
        game.Frames(1);
    }
}
