/*
 * Drives the hint and reshuffle buttons of a booted free board through their cooldown, and checks
 * the count, the veil, the label, the ready pulse and the effect on the board. Tests move the
 * game's time by whole and half seconds so that they look between two ticks, never on one. Press
 * clicks a button and waits for its animation, while Veil and Pulse find the parts that show the
 * cooldown.
 */
using System.Numerics;
using Twinlink.Engine.Animation;
using Twinlink.Engine.Objects;
using Twinlink.Engine.UI;
using Twinlink.Game.FreeBoard;
using Twinlink.Game.Persistence;

namespace Twinlink.Game.Tests.FreeBoard;

public class CountdownButtonTests
{
    [Fact]
    public void A_fresh_button_counts_down_once_a_second_and_is_ready_59_seconds_after_its_start()
    {
        using var game = new FreeBoardGame();
        var find = game.Board.cdFind!;
        // The FreeBoardGame constructor has already run one frame, and the count reads 59 after
        // it.
        Assert.Equal(59, find.currentTime);
        Assert.Equal(59f / 60, Veil(find).FillAmount, 4);
        Assert.Equal("59s", find.cooldownLabel!.Text);

        // By 58.5 seconds 58 more ticks have passed, so 59 - 58 leaves 1; the next full second
        // makes the button ready.
        game.Game.Seconds(58.5);
        Assert.False(find.enable);
        Assert.Equal(1, find.currentTime);

        game.Game.Seconds(1);
        Assert.True(find.enable);
        Assert.Equal(0, Veil(find).FillAmount);
        Assert.Equal("Ready", find.cooldownLabel.Text);
        Assert.Equal(CountdownButton.ReadyClip, Pulse(find).Playing);
    }

    [Fact]
    public void A_press_while_counting_changes_nothing()
    {
        using var game = new FreeBoardGame();
        var before = (int[,])game.Board.Matrix.Clone();
        game.Game.Seconds(10);

        Press(game, game.Board.cdReset!);

        // Ten ticks take 59 to 49, and the 0.35 seconds inside Press reach no further tick.
        Assert.Equal(49, game.Board.cdReset!.currentTime);
        Assert.Equal(before, game.Board.Matrix);
    }

    [Fact]
    public void The_hint_marks_a_move_and_restarts_the_cooldown()
    {
        using var game = new FreeBoardGame();
        game.Game.Seconds(59.5);
        var find = game.Board.cdFind!;
        Assert.True(find.enable);
        var before = (int[,])game.Board.Matrix.Clone();

        Press(game, find);

        Assert.False(find.enable);
        // The ready pulse plays on the parent, so stopping it must also put the parent's scale
        // back to one.
        Assert.Equal(Vector3.One, find.Transform.Parent!.LocalScale);
        Assert.Null(Pulse(find).Playing);
        Assert.Equal(60, find.currentTime);
        Assert.Equal(1, Veil(find).FillAmount);
        Assert.Equal(before, game.Board.Matrix);
        // The hint only marks tiles: exactly two views with the same id light up while the grid
        // stays as it was.
        var hinted = game.Board.PicturePiece.Cast<Game.Play.Piece>().Where(p => p.HighlightShown).ToList();
        Assert.Equal(2, hinted.Count);
        Assert.Equal(hinted[0].Id, hinted[1].Id);

        game.Game.Seconds(1);
        Assert.Equal(59, find.currentTime);
    }

    [Fact]
    public void The_reshuffle_changes_the_board_and_leaves_a_move()
    {
        using var game = new FreeBoardGame(Mode.Hard);
        game.Game.Seconds(59.5);
        var before = (int[,])game.Board.Matrix.Clone();

        Press(game, game.Board.cdReset!);

        Assert.NotEqual(before, game.Board.Matrix);
        // Sorted, both grids hold the same ids, so the reshuffle moves tiles without adding or
        // losing one; the empty cells count too.
        Assert.Equal(before.Cast<int>().Order(), game.Board.Matrix.Cast<int>().Order());
        Assert.True(game.Board.CanEat());
        Assert.Equal(60, game.Board.cdReset!.currentTime);
    }

    [Fact]
    public void The_keys_H_and_R_press_the_buttons()
    {
        using var game = new FreeBoardGame();
        game.Game.Seconds(59.5);

        game.World.Input.PressKey(Engine.Input.Key.H);
        game.World.Input.PressKey(Engine.Input.Key.R);
        // One frame is enough here, unlike a click, which waits for the press animation.
        game.Game.Frames(1);

        Assert.False(game.Board.cdFind!.enable);
        Assert.False(game.Board.cdReset!.enable);
    }

    // A click through the button: its press animation runs, then the handler.
    private static void Press(FreeBoardGame game, CountdownButton button)
    {
        game.World.Events.ClickDirect(button.GetComponent<Selectable>()!);
        // Long enough for the animation and the handler, but under a second, so a cooldown
        // restarted by the press still reads 60.
        game.Game.Seconds(0.35);
    }

    private static Image Veil(Component button) => button.GetComponent<Image>()!;

    private static ClipPlayer Pulse(Component button) => button.Transform.Parent!.GameObject.GetComponent<ClipPlayer>()!;
}
