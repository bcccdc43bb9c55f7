using System.Numerics;
using Twinlink.Engine.Input;
using Twinlink.Game.Board;
using Twinlink.Game.Play;

namespace Twinlink.Game.Tests.ClassicalPlay;

/// <summary>What the board tells the player besides removing pairs: the selection dropped, the wrong pair shaken, the
/// stuck board and the cleared level announced, spent offers shown grey, tiles of one picture lit.</summary>
public sealed class FeedbackTests
{
    public static TheoryData<string> DeselectWays => ["the selected tile", "an empty cell", "beside the tiles", "the right button"];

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

        Press(game, game.Parts.SearchButton.Transform.WorldCenter);

        Assert.Same(game.Game.PicturePiece[0, 0], game.Game.lastClick);
    }

    public static TheoryData<(int X, int Y)[], (int X, int Y)> WrongPairs => new()
    {
        { [(0, 0), (15, 7)], (9, 2) },
        { [(2, 2), (4, 4)], (4, 4) },
    };

    [Theory]
    [MemberData(nameof(WrongPairs))]
    public void A_wrong_pair_shakes_the_second_tile_and_it_comes_to_rest(
        (int X, int Y)[] pair, (int X, int Y) second)
    {
        using var game = new ClassicalGame();
        game.ArrangeFull(pair);
        var view = game.Game.PicturePiece[second.X, second.Y];
        var place = game.Game.PieceLocation[second.X, second.Y].X;

        game.Tap(pair[0].X, pair[0].Y);
        game.Tap(second.X, second.Y);
        game.Frames(2);

        var body = PlaySession.ShakenPart(view)!;
        Assert.NotEqual(0, body.LocalX);
        Assert.InRange(body.LocalX, -PlaySession.ShakeDistance, PlaySession.ShakeDistance);
        Assert.Equal(place, view.Transform.LocalX);
        game.Seconds(4 * PlaySession.ShakeStep + 0.05);
        Assert.Equal(0, body.LocalX);
        Assert.Equal(place, view.Transform.LocalX);
    }

    [Fact]
    public void A_board_left_stuck_by_a_removal_says_so_and_reshuffles_into_a_move()
    {
        using var game = new ClassicalGame();
        // Two pictures crossed in a square take each other's way; the pair at the bottom left is the only move.
        var ids = new Dictionary<(int, int), int> { [(5, 3)] = 1, [(6, 4)] = 1, [(6, 3)] = 2, [(5, 4)] = 2, [(0, 0)] = 3, [(1, 0)] = 3 };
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
        var time = game.Parts.Timer.currentTime;

        Assert.True(g.Holding);
        Assert.Equal(1, g.level);
        Assert.Equal(0, game.ActiveTiles());
        Assert.True(g.Banner!.GameObject.ActiveSelf);
        Assert.Equal("Level 1 cleared · Score 20", g.Banner.lbBanner!.Text);
        Assert.False(g.Undo());
        g.BtnSearch_Clicked();
        game.Seconds(PlaySession.LevelHoldSeconds - 0.2);
        Assert.Equal((1, 0, time), (g.level, game.ActiveTiles(), game.Parts.Timer.currentTime));
        Assert.False(g.CanClick);

        game.Seconds(0.2);

        Assert.False(g.Holding);
        Assert.Equal(2, g.level);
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
        var lively = face.Color;
        Assert.True(search.isEnable);
        Assert.False(game.Parts.ResetButton.isEnable);

        game.World.Events.ClickDirect(search);
        game.Seconds(0.5);
        Assert.Equal(0, game.Game.currentSearch);
        Assert.False(search.isEnable);
        Assert.NotEqual(lively, face.Color);

        var matrix = (int[,])game.Game.Matrix.Clone();
        game.World.Events.ClickDirect(search);
        game.Frames(1);
        Assert.Equal(Vector3.One * search.normalScale.X, search.Transform.LocalScale);
        game.Seconds(0.5);
        Assert.Equal(matrix, game.Game.Matrix);
    }

    [Fact]
    public void Holding_shift_over_a_tile_lights_every_tile_with_its_picture()
    {
        using var game = new ClassicalGame();
        game.ArrangeFull((0, 0), (15, 7));
        game.World.Input.Pointer(PointerAction.Move, game.Game.PicturePiece[0, 0].Transform.WorldCenter);
        game.World.Input.Shift = true;
        game.Frames(1);

        var lit = game.Game.PicturePiece.Cast<Classical.Piece>().Where(p => p.IsLit).Select(p => (p.X, p.Y));
        Assert.Equal([(0, 0), (15, 7)], lit.Order());

        game.World.Input.Shift = false;
        game.Frames(1);
        Assert.DoesNotContain(game.Game.PicturePiece.Cast<Classical.Piece>(), p => p.IsLit);
    }

    private static void Press(ClassicalGame game, Vector3 local)
    {
        var at = Vector2.Transform(new Vector2(local.X, local.Y), game.Game.Transform.WorldMatrix);
        Press(game, at);
    }

    private static void Press(ClassicalGame game, Vector2 at)
    {
        game.World.Input.Pointer(PointerAction.Down, at);
        game.World.Input.Pointer(PointerAction.Up, at);
        game.Frames(1);
    }
}
