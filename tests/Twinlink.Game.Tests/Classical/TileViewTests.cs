/*
 * Checks single tiles of a running classical game: their picture, size, outline, animation state
 * and lift under the pointer. A test takes a view from PicturePiece and calls it directly, or
 * moves the simulated pointer and lets one frame apply it. The last theory uses arranged boards to
 * test which bottom cells count for the banner.
 */
using System.Numerics;
using Twinlink.Game.Play;

namespace Twinlink.Game.Tests.ClassicalPlay;

public sealed class TileViewTests
{
    [Fact]
    public void The_sprite_table_maps_ids_to_the_sorted_tile_pictures()
    {
        using var game = new ClassicalGame();
        var table = game.Parts.Sprites;

        // Ids 0 to 39 have a picture; the neighbours on both sides, -1 for an empty cell and 40,
        // give null instead of failing.
        Assert.Equal(40, table.sprires.Length);
        Assert.Equal("00-dog-face.png", table.GetSprite(0)!.ToString());
        Assert.Equal("39-popcorn.png", table.GetSprite(39)!.ToString());
        Assert.Null(table.GetSprite(-1));
        Assert.Null(table.GetSprite(40));
    }

    [Fact]
    public void A_picture_change_keeps_a_positive_height_and_hides_the_highlight()
    {
        using var game = new ClassicalGame();
        var view = game.Game.PicturePiece[2, 2];
        // The highlight is switched on first, so that the picture change has something to hide.
        view.PlaySelectedAnim();

        view.SetImage(5, 36);
        Assert.Equal((5, 36, false), (view.Id, view.height, view.HighlightShown));
        Assert.Same(game.Parts.Sprites.GetSprite(5), view.Avatar!.Sprite);

        // A height of zero is ignored and the earlier 36 stays, while the picture still changes.
        view.SetImage(6, 0);
        Assert.Equal((6, 36), (view.Id, view.height));
        Assert.Equal("(2,2,6)", view.ToString());
    }

    [Fact]
    public void Selecting_shrinks_and_marks_a_tile_and_deselecting_also_ends_its_hint()
    {
        using var game = new ClassicalGame();
        var view = game.Game.PicturePiece[4, 1];
        var highlight = view.ObjSelected!;

        // The hint and the selection share one highlight object and differ by outline colour;
        // selecting takes it over from the hint.
        view.PlaySelectedAnim();
        Assert.Equal(TileButton.HintOutline, highlight.OutlineColor);
        view.SetSelected(true);
        Assert.Equal(new Vector3(0.8f, 0.8f, 1f), view.Transform.LocalScale);
        Assert.Equal(TileButton.SelectedOutline, highlight.OutlineColor);
        Assert.Equal(Piece.SelectedState, view.GetComponent<Engine.Animation.Animator>()!.CurrentState);

        view.SetSelected(false);
        Assert.Equal(Vector3.One, view.Transform.LocalScale);
        Assert.False(view.HighlightShown);
        Assert.Equal(Piece.IdleState, view.GetComponent<Engine.Animation.Animator>()!.CurrentState);
    }

    [Fact]
    public void A_tile_under_the_pointer_lifts()
    {
        using var game = new ClassicalGame();
        var view = game.Game.PicturePiece[6, 6];
        var body = view.GetComponent<TileButton>()!.Body!;

        // The pointer position takes effect in the next frame. The body inside the tile is what
        // moves, so the check reads its offset and not the tile's position.
        game.World.Input.Pointer(Engine.Input.PointerAction.Move, view.Transform.WorldCenter);
        game.Frames(1);
        Assert.Equal(TileButton.HoverLift, body.LocalPosition.Y);

        game.World.Input.Pointer(Engine.Input.PointerAction.Move, new Vector2(0, 330));
        game.Frames(1);
        Assert.Equal(0f, body.LocalPosition.Y);
    }

    [Theory]
    [InlineData(12, true)]
    [InlineData(13, true)]
    [InlineData(2, false)]
    [InlineData(11, false)]
    public void The_banner_test_looks_at_the_middle_of_the_bottom_row(int column, bool free)
    {
        using var game = new ClassicalGame();
        // Puts one tile in the bottom row of the tested column and its partner in row 5. Columns 2
        // and 11 block the banner and 12 and 13 do not, which pins the right edge between 11 and
        // 12.
        game.Arrange((x, y) => (x, y) == (column, 0) || (x, y) == (column, 5) ? 5 : -1);

        Assert.Equal(free, game.Game.CheckShowAds());
    }
}
