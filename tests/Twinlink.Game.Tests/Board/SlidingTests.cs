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
        FakeTile first = rules.Tile(x1, y1), second = rules.Tile(x2, y2);
        rules.HavePoint(x1, y1, x2, y2);

        rules.MoveAfterEated(level, first, second);

        Assert.Equal(after, Boards.Picture(rules));
        Boards.AssertConsistent(rules);
        // The removed views travel against the tiles and end where the gaps end.
        foreach (FakeTile removed in new[] { first, second })
        {
            Assert.Same(removed, rules.Tile(removed.X, removed.Y));
            Assert.Equal(-1, rules.Matrix[removed.X + 1, removed.Y + 1]);
        }
    }

    [Fact]
    public void SwitchPosition_exchanges_slots_coordinates_names_and_places()
    {
        var rules = Boards.FromPicture("ab|cd");
        FakeTile a = rules.Tile(0, 1), d = rules.Tile(1, 0);

        rules.SwitchPosition(a, d);

        Assert.Same(d, rules.Tile(0, 1));
        Assert.Same(a, rules.Tile(1, 0));
        Assert.Equal(("1,0", "0,1"), (a.Name, d.Name));
        Assert.Equal(rules.PieceLocation[1, 0], a.LocalPosition);
        Assert.Equal(rules.PieceLocation[0, 1], d.LocalPosition);
    }
}
