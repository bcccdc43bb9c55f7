/*
 * Checks how BoardRules sizes, fills and restores a board, and which settings it refuses.
 * AllocateBoard comes first and sets up the grids; NewGame then deals the tiles once, while
 * FillBoard goes on until the board holds a move. Seeded draws make each run repeatable, and many
 * tests loop over seeds to cover many deals. Matrix has a ring of empty cells around the board, so
 * its cells count from 1, while Changed, HavePoint and the layout count from 0.
 */
using System.Numerics;
using Twinlink.Game.Board;
using Twinlink.Game.Play;

namespace Twinlink.Game.Tests.Board;

public class GenerationTests
{
    [Fact]
    public void Clear_lists_every_cell_and_four_of_each_id_and_empties_the_board()
    {
        var rules = new BoardRules(new SeededRandom(1));
        rules.AllocateBoard(4, 2, 3);
        // Puts a tile on the new, empty board, so that there is something for Clear to remove.
        rules.Matrix[2, 2] = 5;

        rules.Clear();

        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7], rules.AutoRand);
        Assert.Equal([0, 0, 0, 0, 1, 1, 1, 1, 2, 2, 2, 2], rules.LimitPicture);
        Assert.All(rules.Matrix.Cast<int>(), id => Assert.Equal(-1, id));
    }

    [Fact]
    public void A_default_board_is_full_with_each_id_an_even_number_of_times_from_two_to_ten()
    {
        for (int seed = 0; seed < 200; seed++)
        {
            var rules = new BoardRules(new SeededRandom(seed));
            rules.AllocateBoard(16, 8, 35);

            rules.NewGame();

            var counts = Boards.Ids(rules).CountBy(id => id).ToDictionary();
            // 16 x 8 = 128 cells. Each of the 35 ids first gets two, which takes 70; the other 58
            // are dealt in pairs, and up to four extra pairs bring an id to at most 2 + 4 x 2 =
            // 10.
            Assert.Equal(128, counts.Values.Sum());
            Assert.Equal(Enumerable.Range(0, 35), counts.Keys.Order());
            Assert.All(counts.Values, count => Assert.True(count is >= 2 and <= 10 && count % 2 == 0));
            // The last of the four extra copies of the highest id is only drawn when it is alone.
            Assert.True(counts[34] <= 8);
            Assert.Empty(rules.AutoRand);
            // The list starts with 35 x 4 = 140 entries, and each of the 29 extra pairs uses up
            // one of them.
            Assert.Equal(140 - 29, rules.LimitPicture.Count);
        }
    }

    [Theory]
    [InlineData(4, 4, 8)]
    [InlineData(2, 1, 1)]
    [InlineData(16, 8, 64)]
    public void The_top_right_cell_is_filled_last(int cols, int rows, int pictures)
    {
        // With exactly two cells per id the last tile placed is the second of the highest id.
        for (int seed = 0; seed < 100; seed++)
        {
            var rules = new BoardRules(new SeededRandom(seed));
            rules.AllocateBoard(cols, rows, pictures);

            rules.NewGame();

            // Ids count from 0, so the highest is pictures - 1; on the 4 x 4 board with 8 pictures
            // that is id 7 in Matrix[4, 4].
            Assert.Equal(pictures - 1, rules.Matrix[cols, rows]);
            Assert.All(Boards.Ids(rules).CountBy(id => id), pair => Assert.Equal(2, pair.Value));
        }
    }

    [Fact]
    public void A_board_with_more_than_ten_cells_per_id_keeps_the_rest_empty()
    {
        for (int seed = 0; seed < 100; seed++)
        {
            var rules = new BoardRules(new SeededRandom(seed));
            rules.AllocateBoard(10, 10, 5);

            rules.NewGame();

            // Five ids with at most ten cells each fill 50 of the 100 cells, so the extra copies
            // run out while 50 cells are still free.
            Assert.Empty(rules.LimitPicture);
            Assert.Equal(50, rules.AutoRand.Count);
            Assert.All(Boards.Ids(rules).CountBy(id => id), pair => Assert.Equal(10, pair.Value));
            Assert.Equal(-1, rules.Matrix[10, 10]);
        }
    }

    [Fact]
    public void Filling_a_board_leaves_a_move_and_every_cell_counts_as_changed()
    {
        var rules = new BoardRules(new SeededRandom(8));
        rules.AllocateBoard(16, 8, 35);

        rules.FillBoard();

        var cells = from x in Enumerable.Range(0, 16) from y in Enumerable.Range(0, 8) select new Point(x, y);
        // Both sides are sorted because only the set of changed cells matters, not the order in
        // which they were reported.
        Assert.Equal(cells.Order(ByCell), rules.Changed.Order(ByCell));
        Assert.True(rules.CanEat());
        Boards.AssertRingEmpty(rules);
    }

    /// <summary>
    /// Includes narrow shapes: a single pair, a single column, and a 2 x 9 board whose only id
    /// covers at most 10 of its 18 cells.
    /// </summary>
    [Theory]
    [InlineData(16, 8, 35)]
    [InlineData(4, 4, 8)]
    [InlineData(4, 5, 10)]
    [InlineData(2, 1, 1)]
    [InlineData(1, 12, 6)]
    [InlineData(2, 9, 1)]
    public void Every_filled_board_holds_a_move(int cols, int rows, int pictures)
    {
        for (int seed = 0; seed < 30; seed++)
        {
            var rules = new BoardRules(new SeededRandom(seed));
            rules.AllocateBoard(cols, rows, pictures);

            rules.FillBoard();

            Assert.True(rules.CanEat());
        }
    }

    [Fact]
    public void Generation_ends_with_a_move_even_when_every_fresh_board_lacks_one()
    {
        // Each pass places ids 0 3 1 2 on the bottom row and 1 2 0 3 on top, which has no move,
        // and its reshuffle only exchanges the last two cells, which keeps it so.
        int[] pass = [0, 5, 1, 2, 1, 1, 0, 0, 0, 1, 2, 3, 4, 5, 6, 6];
        // The probe deals once with the same numbers, to prove that they give the stuck board. The
        // first eight pick from the cells still free, numbered from the bottom left row by row: 0
        // takes cell 0, then 5 takes cell 6, and both get id 0. The last eight belong to the
        // reshuffle.
        var probe = new BoardRules(new CyclingRandom(pass));
        probe.AllocateBoard(4, 2, 4);
        probe.NewGame();
        Assert.Equal("1203|0312", Boards.Picture(probe));
        var random = new CyclingRandom(pass);
        var rules = new BoardRules(random);
        rules.AllocateBoard(4, 2, 4);

        rules.FillBoard();

        // More draws than all the tries together need at 16 each, so the random tries were used up
        // and the move was found by other means.
        Assert.True(random.Calls > BoardRules.MaxGenerationTries * pass.Length);
        Assert.True(rules.CanEat());
        Assert.Equal([0, 0, 1, 1, 2, 2, 3, 3], Boards.Ids(rules));
        Boards.AssertRingEmpty(rules);
    }

    /// <summary>
    /// Each row breaks one rule and names the setting to blame. 5 x 3 has an odd number of cells,
    /// which pairs cannot fill, and is put down to maxColPiece; 65 pictures need 130 cells, but 16
    /// x 8 has 128.
    /// </summary>
    [Theory]
    [InlineData(0, 8, 35, "maxColPiece")]
    [InlineData(16, -1, 35, "maxRowPiece")]
    [InlineData(16, 8, 0, "maxPictureNum")]
    [InlineData(5, 3, 1, "maxColPiece")]
    [InlineData(16, 8, 65, "maxPictureNum")]
    public void Settings_that_cannot_make_a_board_are_rejected_by_name(int maxColPiece, int maxRowPiece, int maxPictureNum, string setting)
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => BoardRules.Validate(maxColPiece, maxRowPiece, maxPictureNum));

        Assert.Equal(setting, error.ParamName);
        Assert.Contains(setting, error.Message);
    }

    [Fact]
    public void A_rejected_size_leaves_the_board_as_it_was()
    {
        var rules = new BoardRules(new SeededRandom(1));
        rules.AllocateBoard(4, 4, 8);

        Assert.Throws<ArgumentOutOfRangeException>(() => rules.AllocateBoard(3, 3, 2));

        // The odd 3 x 3 size must be refused before anything is changed: the board is still 4 x 4,
        // and its grid 6 x 6 with the ring.
        Assert.Equal((4, 4, 6, 6), (rules.colPiece, rules.rowPiece, rules.Matrix.GetLength(0), rules.Matrix.GetLength(1)));
    }

    [Fact]
    public void A_new_board_has_an_empty_grid_with_the_ring()
    {
        var rules = new BoardRules(new SeededRandom(1));

        rules.AllocateBoard(16, 8, 35);

        Assert.Equal((18, 10), (rules.Matrix.GetLength(0), rules.Matrix.GetLength(1)));
        Assert.Equal((18, 10), (rules.CacularMatrix.GetLength(0), rules.CacularMatrix.GetLength(1)));
        Assert.All(rules.Matrix.Cast<int>(), id => Assert.Equal(-1, id));
    }

    [Fact]
    public void A_restored_grid_must_fit_the_size()
    {
        var rules = new BoardRules(new SeededRandom(1));

        // The grid passed in must include the ring, so a 16 x 8 board needs an array of 18 x 10.
        Assert.Throws<ArgumentException>(() => rules.RestoreBoard(16, 8, new int[16, 8]));
    }

    [Fact]
    public void HavePoint_empties_both_cells()
    {
        var rules = Boards.FromPicture("ab|ba");

        // Cells count from 0 at the bottom left here: (0,1) is the upper left a and (1,0) the
        // lower right a.
        rules.HavePoint(0, 1, 1, 0);

        Assert.Equal(".b|b.", Boards.Picture(rules));
    }

    /// <summary>
    /// Columns are 66 apart and rows 46: -491 + 15 x 66 = 499 and -157 + 7 x 46 = 165.
    /// </summary>
    [Theory]
    [InlineData(0, 0, -491, -157)]
    [InlineData(1, 0, -425, -157)]
    [InlineData(15, 7, 499, 165)]
    public void The_default_layout_centres_the_classical_board(int x, int y, float expectedX, float expectedY)
    {
        var layout = new TileLayout();

        layout.ComputeStart(16, 8);

        Assert.Equal((495f, 161f), (layout.startPositionX, layout.startPositionY));
        Assert.Equal(new Vector3(expectedX, expectedY, 0), layout.PositionOf(x, y));
    }

    [Fact]
    public void Points_and_saved_tiles_have_their_text_forms()
    {
        Assert.Equal("(3,-1)", new Point(3, -1).ToString());
        Assert.Equal("{7, 3, 0}", new PicPiece(7, 3, 0).ToString());
    }

    /// <summary>
    /// Sorts by column, then by row within it.
    /// </summary>
    private static readonly Comparer<Point> ByCell = Comparer<Point>.Create((a, b) => (a.X, a.Y).CompareTo((b.X, b.Y)));
}
