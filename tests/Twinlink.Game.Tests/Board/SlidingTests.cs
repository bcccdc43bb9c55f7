using Twinlink.Game.Board;

namespace Twinlink.Game.Tests.Board;

public class SlidingTests
{
    // Two columns of eight rows: A..H and s..z from the bottom up.
    private const string Columns = "Hz|Gy|Fx|Ew|Dv|Cu|Bt|As";
    // Two rows of sixteen columns: A..P at the bottom, a..p above.
    private const string Rows = "abcdefghijklmnop|ABCDEFGHIJKLMNOP";

    [Theory]
    [InlineData(1, Columns, 0, 2, 1, 5, "Hz|Gy|F.|Ew|Dv|.u|Bt|As")]
    [InlineData(10, Columns, 0, 2, 1, 5, "Hz|Gy|F.|Ew|Dv|.u|Bt|As")]
    [InlineData(19, Columns, 0, 2, 1, 5, "Hz|Gy|F.|Ew|Dv|.u|Bt|As")]
    [InlineData(-3, Columns, 0, 2, 1, 5, "Hz|Gy|F.|Ew|Dv|.u|Bt|As")]
    // Down and up: the column packs against its edge; a gap already at the edge stays.
    [InlineData(3, Columns, 0, 2, 1, 7, "..|Hy|Gx|Fw|Ev|Du|Bt|As")]
    [InlineData(3, Columns, 0, 0, 1, 7, "..|Hy|Gx|Fw|Ev|Du|Ct|Bs")]
    [InlineData(2, Columns, 0, 2, 1, 0, "Hz|Gy|Fx|Ew|Dv|Bu|At|..")]
    [InlineData(2, Columns, 0, 7, 1, 0, "Gz|Fy|Ex|Dw|Cv|Bu|At|..")]
    [InlineData(3, ".z|.y|.x|.w|.v|Cu|Bt|As", 0, 2, 1, 7, "..|.y|.x|.w|.v|.u|Bt|As")]
    // Two gaps in one column: the second pass sees the first pass's result.
    [InlineData(3, "Hz|Gy|Yx|Dw|Cv|Bu|Xt|As", 0, 1, 0, 5, ".z|.y|Hx|Gw|Dv|Cu|Bt|As")]
    // Toward the middle row line: each half slides to the middle, and may cross it by one cell.
    [InlineData(6, Columns, 0, 2, 1, 4, "H.|Gz|Fy|Ex|Dv|Bu|At|.s")]
    [InlineData(6, Columns, 0, 5, 1, 1, ".z|Hy|Gx|Ew|Dv|Cu|Bs|A.")]
    [InlineData(6, ".z|.y|.x|.w|Cv|Bu|Xt|As", 0, 1, 1, 7, "..|.y|.x|Cw|Bv|.u|At|.s")]
    // The first pass carries the second tile's view across the middle, so its half is read again.
    [InlineData(6, "Hz|Gy|Fx|Yw|Cv|Xu|Bt|As", 0, 2, 0, 4, "Hz|Gy|Fx|Cw|Bv|Au|.t|.s")]
    // Away from the middle row line: each half packs against its own edge.
    [InlineData(8, Columns, 0, 2, 1, 5, "Hz|Gy|Fw|E.|.v|Du|Bt|As")]
    // Rows: left, right, toward and away from the middle column line.
    [InlineData(4, Rows, 3, 0, 0, 1, "bcdefghijklmnop.|ABCEFGHIJKLMNOP.")]
    [InlineData(5, Rows, 3, 0, 15, 1, ".abcdefghijklmno|.ABCEFGHIJKLMNOP")]
    [InlineData(7, Rows, 3, 0, 15, 1, "abcdefghijklmno.|.ABCEFGHIJKLMNOP")]
    [InlineData(7, Rows, 12, 0, 0, 1, ".bcdefghijklmnop|ABCDEFGHIJKLNOP.")]
    [InlineData(9, Rows, 3, 0, 8, 1, "abcdefgh.jklmnop|ABCEFGH.IJKLMNOP")]
    public void Tiles_slide_by_the_level_after_a_pair_leaves(int level, string before, int x1, int y1, int x2, int y2, string after)
    {
        var rules = Boards.FromPicture(before);
        var views = Boards.Views(rules);
        FakeTile first = views.PicturePiece[x1, y1], second = views.PicturePiece[x2, y2];
        rules.HavePoint(x1, y1, x2, y2);

        views.ApplySlides(rules.MoveAfterEated(level, new Point(x1, y1), new Point(x2, y2)));

        Assert.Equal(after, Boards.Picture(rules));
        Boards.AssertConsistent(rules, views);
        // The removed views travel against the tiles and end where the gaps end.
        foreach (FakeTile removed in new[] { first, second })
        {
            Assert.Same(removed, views.PicturePiece[removed.X, removed.Y]);
            Assert.Equal(-1, rules.IdAt(removed.X, removed.Y));
        }
    }

    [Fact]
    public void A_level_without_sliding_moves_nothing()
    {
        var rules = Boards.FromPicture(Columns);
        rules.HavePoint(0, 2, 1, 5);

        Assert.Empty(rules.MoveAfterEated(10, new Point(0, 2), new Point(1, 5)));
    }

    [Fact]
    public void SwitchPosition_exchanges_slots_coordinates_names_and_places()
    {
        var rules = Boards.FromPicture("ab|cd");
        var views = Boards.Views(rules);
        FakeTile a = views.PicturePiece[0, 1], d = views.PicturePiece[1, 0];

        views.SwitchPosition(a, d);

        Assert.Same(d, views.PicturePiece[0, 1]);
        Assert.Same(a, views.PicturePiece[1, 0]);
        Assert.Equal(("1,0", "0,1"), (a.Name, d.Name));
        Assert.Equal(views.PieceLocation[1, 0], a.LocalPosition);
        Assert.Equal(views.PieceLocation[0, 1], d.LocalPosition);
    }

    [Fact]
    public void Shown_ids_follow_the_cells_and_end_their_marks()
    {
        var rules = Boards.FromPicture("ab|cd");
        var views = Boards.Views(rules);
        views.PicturePiece[0, 0].Highlighted = true;
        rules.Swap(new Point(1, 1), new Point(2, 2));

        views.ShowIds(rules.Changed, rules.Matrix, 36);

        Assert.Equal("ac|bd", Boards.Picture(rules));
        Assert.Equal((11, 12), (views.PicturePiece[0, 0].Id, views.PicturePiece[1, 1].Id));
        Assert.Equal((36, 0), (views.PicturePiece[0, 0].Height, views.PicturePiece[0, 1].Height));
        Assert.False(views.PicturePiece[0, 0].Highlighted);
    }
}
