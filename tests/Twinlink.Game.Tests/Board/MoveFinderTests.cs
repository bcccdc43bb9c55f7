/*
 * Checks how BoardRules finds a move, swaps tiles and reshuffles a board that has none. Boards are
 * drawn as text with the top row first, and pictures taken before and after show what a call
 * changed. LstPoint and Swap use grid coordinates, which start at 1 inside the ring, while moves,
 * min_way and Changed start at 0. Random sources either count their draws or, as
 * SwapLastTwoRandom, never lead to a move on the stuck board, which forces the loops to end some
 * other way. The last tests build random stuck boards with RandomOccupancy and PairUnjoinedCells.
 */
using Twinlink.Game.Board;

namespace Twinlink.Game.Tests.Board;

public class MoveFinderTests
{
    // Rows hold distinct ids and no column repeats one: no move. Swapping the last two cells keeps it so.
    private const string NoMove = "cdab|abcd";
    // Only the two b tiles of column 1 can go.
    private const string SingleMove = "cbda|abcd";
    // The first tile (0,0) has two partners; (3,0) comes first in scan order, through the bottom ring.
    private const string SeveralMoves = "adbc|abca";

    [Fact]
    public void The_occupied_cells_are_listed_bottom_row_first_left_to_right_in_grid_coordinates()
    {
        var rules = Boards.FromPicture("a.b|.c.");

        // The bottom row of the picture is y = 1, so c comes first although it is drawn last.
        Assert.Equal([new Point(2, 1), new Point(1, 2), new Point(3, 2)], rules.LstPoint());
    }

    [Theory]
    [InlineData(NoMove, false)]
    [InlineData(SingleMove, true)]
    [InlineData(SeveralMoves, true)]
    [InlineData("a...|....", false)]
    [InlineData("....|....", false)]
    public void CanEat_tells_whether_any_pair_of_equal_tiles_connects(string picture, bool expected)
    {
        var rules = Boards.FromPicture(picture);

        Assert.Equal(expected, rules.CanEat());
        // The search must leave the tiles as they were.
        Assert.Equal(picture, Boards.Picture(rules));
    }

    [Fact]
    public void HasItemToEat_leaves_a_board_with_a_move_alone()
    {
        var random = new SeededRandom(3);
        var rules = Boards.FromPicture(SingleMove, random);

        Assert.True(rules.HasItemToEat());

        Assert.Equal(SingleMove, Boards.Picture(rules));
        // With a move on the board not a single number may be drawn.
        Assert.Equal(0, random.Calls);
    }

    [Fact]
    public void HasItemToEat_reshuffles_a_board_without_a_move_once_and_says_no()
    {
        var random = new SeededRandom(3);
        var rules = Boards.FromPicture(NoMove, random);
        int[] ids = Boards.Ids(rules);

        Assert.False(rules.HasItemToEat());

        // One draw for each of the eight tiles, so exactly one pass was made; the method answers
        // no even though the new arrangement might hold a move.
        Assert.Equal(8, random.Calls);
        Assert.NotEqual(NoMove, Boards.Picture(rules));
        Assert.Equal(ids, Boards.Ids(rules));
    }

    /// <summary>
    /// In the second picture (0,0) can also pair with (0,1) above it, but the scan runs along the
    /// bottom row first and meets (3,0) before that.
    /// </summary>
    [Theory]
    [InlineData(SingleMove, "(1,0) (1,1)")]
    [InlineData(SeveralMoves, "(0,0) (3,0)")]
    public void The_move_finder_gives_the_first_move_in_scan_order(string picture, string expected)
    {
        var rules = Boards.FromPicture(picture);

        Assert.True(rules.FindMove(out Move move));

        Assert.Equal(expected, $"{move.First} {move.Second}");
        Assert.Equal(picture, Boards.Picture(rules));
    }

    [Fact]
    public void Swap_exchanges_the_ids_of_two_cells_and_reports_both()
    {
        var rules = Boards.FromPicture("5.|.9");

        rules.Swap(new Point(1, 2), new Point(2, 1));

        Assert.Equal("9.|.5", Boards.Picture(rules));
        // The cells went in as (1,2) and (2,1) and are reported one lower in both coordinates,
        // without the ring.
        Assert.Equal([new Point(0, 1), new Point(1, 0)], rules.Changed);
    }

    /// <summary>
    /// With two tiles there is one other arrangement, and each of the 50 seeds must lead to it: a
    /// draw may not leave a tile in its place.
    /// </summary>
    [Fact]
    public void SwapItem_on_two_cells_always_exchanges_them()
    {
        for (int seed = 0; seed < 50; seed++)
        {
            var rules = Boards.FromPicture("a.|.b", new SeededRandom(seed));

            rules.SwapItem(rules.LstPoint());

            Assert.Equal("b.|.a", Boards.Picture(rules));
        }
    }

    [Theory]
    [InlineData("a.|..")]
    [InlineData("..|..")]
    public void SwapItem_on_one_cell_or_none_changes_nothing(string picture)
    {
        var rules = Boards.FromPicture(picture, new SeededRandom(1));

        rules.SwapItem(rules.LstPoint());

        Assert.Equal(picture, Boards.Picture(rules));
    }

    [Fact]
    public void A_reshuffle_keeps_the_ids_and_reports_every_cell_it_gave_another_id()
    {
        var random = new SeededRandom(11);
        var rules = Generated(16, 8, 35, random);
        int[] ids = Boards.Ids(rules);
        string before = Boards.Picture(rules);
        // A copy is needed, because the reshuffle writes into the same Matrix.
        var grid = (int[,])rules.Matrix.Clone();

        rules.Reshuffle();

        Assert.NotEqual(before, Boards.Picture(rules));
        Assert.Equal(ids, Boards.Ids(rules));
        // A cell is listed once, even if several passes or swaps touched it.
        Assert.Equal(rules.Changed.Count, rules.Changed.Distinct().Count());
        for (int x = 0; x < 16; x++)
        {
            for (int y = 0; y < 8; y++)
            {
                // Checked in one direction only: each cell with a new id must be listed, but a
                // listed cell may have ended with its old id.
                if (grid[x + 1, y + 1] != rules.IdAt(x, y))
                    Assert.Contains(new Point(x, y), rules.Changed);
            }
        }
        Assert.True(rules.CanEat());
    }

    [Fact]
    public void Changes_start_afresh_with_every_call()
    {
        var rules = Boards.FromPicture("ab|ba");

        rules.Swap(new Point(1, 1), new Point(2, 1));
        rules.Swap(new Point(1, 2), new Point(2, 2));

        // The first swap changed the bottom row and the second the top row; only the cells of the
        // second are left in the list.
        Assert.Equal([new Point(0, 1), new Point(1, 1)], rules.Changed);
    }

    [Fact]
    public void The_reshuffle_a_player_asks_for_changes_even_a_board_with_a_move()
    {
        var random = new SeededRandom(4);
        var rules = Boards.FromPicture(SingleMove, random);

        Assert.True(rules.Reshuffle());

        // At least one full pass over the eight tiles, although the board already had a move.
        Assert.True(random.Calls >= 8);
        Assert.True(rules.CanEat());
        Assert.Equal(Boards.Ids(Boards.FromPicture(SingleMove)), Boards.Ids(rules));
    }

    [Fact]
    public void Random_reshuffles_alone_can_miss_a_move_for_ever()
    {
        var rules = Boards.FromPicture(NoMove, new SwapLastTwoRandom());

        // The draws only swap the last two tiles, so the board goes back and forth between cdab
        // and cdba above abcd, and neither has a move.
        for (int i = 0; i < 3 * BoardRules.MaxShuffleTries; i++)
            Assert.False(rules.HasItemToEat());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_reshuffle_loop_ends_with_a_move_even_when_the_draws_never_find_one(bool askedFor)
    {
        var rules = Boards.FromPicture(NoMove, new SwapLastTwoRandom());
        int[] ids = Boards.Ids(rules);

        // Both entry points are tried with draws that cannot succeed, so each must find the move
        // without luck and still keep the ids.
        Assert.True(askedFor ? rules.Reshuffle() : rules.ReshuffleUntilMove());

        Assert.True(rules.CanEat());
        Assert.Equal(ids, Boards.Ids(rules));
        Boards.AssertRingEmpty(rules);
    }

    [Fact]
    public void Any_board_of_two_or_more_tiles_has_two_cells_that_a_path_joins()
    {
        var random = new Random(78);
        for (int round = 0; round < 1000; round++)
        {
            // Any density from 0 to 1; the fixed seed repeats the same thousand boards on each
            // run, so a failing picture can be reproduced.
            var rules = RandomOccupancy(random, random.NextDouble(), out List<Point> cells);
            if (cells.Count < 2)
                continue;

            bool joined = false;
            for (int i = 0; i < cells.Count && !joined; i++)
            {
                // Both loops stop at the first joined pair, as one is enough.
                for (int j = i + 1; j < cells.Count && !joined; j++)
                    joined = rules.min_way(cells[i].X, cells[i].Y, cells[j].X, cells[j].Y);
            }

            Assert.True(joined, Boards.Picture(rules));
        }
    }

    [Fact]
    public void Any_board_of_paired_tiles_without_a_move_is_given_one()
    {
        var random = new Random(77);
        int stuck = 0;
        for (int round = 0; round < 1000; round++)
        {
            // At least 60 percent of the cells are filled on average, which leaves fewer free
            // cells for paths and so makes stuck boards more likely.
            var rules = RandomOccupancy(random, 0.6 + 0.4 * random.NextDouble(), out List<Point> cells);
            if (!PairUnjoinedCells(rules, cells))
                continue;
            stuck++;
            int[] ids = Boards.Ids(rules);

            Assert.True(rules.ReshuffleUntilMove(), Boards.Picture(rules));

            Assert.True(rules.CanEat(), Boards.Picture(rules));
            Assert.Equal(ids, Boards.Ids(rules));
            Boards.AssertRingEmpty(rules);
        }
        // Rounds that yield no stuck board are skipped, so without this count the test could pass
        // having checked next to nothing.
        Assert.True(stuck > 300, $"only {stuck} boards without a move");
    }

    // A board of 1 to 8 columns and 1 to 12 rows (more rows than columns too) with random tiles of id 0; cells in view coordinates.
    private static BoardRules RandomOccupancy(Random random, double density, out List<Point> cells)
    {
        int cols = random.Next(1, 9), rows = random.Next(1, 13);
        var matrix = Boards.EmptyMatrix(cols, rows);
        cells = [];
        for (int x = 0; x < cols; x++)
        {
            for (int y = 0; y < rows; y++)
            {
                if (random.NextDouble() < density)
                {
                    matrix[x + 1, y + 1] = 0;
                    cells.Add(new Point(x, y));
                }
            }
        }
        // These draws only swap the last two tiles, so a reshuffle gets no variety from chance.
        return Boards.FromMatrix(cols, rows, matrix, new SwapLastTwoRandom());
    }

    // Gives each pair of cells that no path joins its own id (one cell left over stays empty); false when some cell finds no partner.
    private static bool PairUnjoinedCells(BoardRules rules, List<Point> cells)
    {
        // An odd tile out is removed from both the grid and the list, and before the paths are
        // tested, since an emptied cell can open new ones.
        if (cells.Count % 2 != 0)
        {
            rules.Matrix[cells[^1].X + 1, cells[^1].Y + 1] = -1;
            cells.RemoveAt(cells.Count - 1);
        }
        if (cells.Count < 2)
            return false;
        int n = cells.Count;
        var apart = new bool[n, n];
        for (int i = 0; i < n; i++)
        {
            // The table holds for the whole pairing: from here on only ids change, not which cells
            // are filled.
            for (int j = i + 1; j < n; j++)
                apart[i, j] = apart[j, i] = !rules.min_way(cells[i].X, cells[i].Y, cells[j].X, cells[j].Y);
        }
        var open = Enumerable.Range(0, n).ToList();
        // Counts only partners that are still open, so the numbers shrink as pairs are taken. A
        // cell is never its own partner, as apart[i, i] stays false.
        int Choices(int i) => open.Count(j => apart[i, j]);
        for (int id = 0; open.Count > 0; id++)
        {
            // The cell with the fewest possible partners goes first, with its own most constrained partner.
            int first = open.MinBy(Choices);
            var partners = open.Where(j => apart[first, j]).ToList();
            // Earlier pairs are not undone, so this can happen even where another pairing would
            // work; the caller then drops the half-numbered board.
            if (partners.Count == 0)
                return false;
            int second = partners.MinBy(Choices);
            foreach (int i in new[] { first, second })
            {
                // Each id goes to exactly two cells. The largest board, 8 x 12, needs 48 ids at
                // most, which the 62 characters of Boards.Alphabet can still draw.
                rules.Matrix[cells[i].X + 1, cells[i].Y + 1] = id;
                open.Remove(i);
            }
        }
        // Equal tiles were chosen so that no path joins them; this confirms that the finished
        // board really has no move.
        return !rules.CanEat();
    }

    /// <summary>
    /// No id occurs twice on these boards, so no arrangement can hold a pair, and both methods must
    /// return false instead of searching on.
    /// </summary>
    [Theory]
    [InlineData("a...|....")]
    [InlineData("ab..|..cd")]
    public void A_board_that_no_arrangement_can_clear_gives_up_at_once(string picture)
    {
        var rules = Boards.FromPicture(picture, new SeededRandom(9));

        Assert.False(rules.ReshuffleUntilMove());
        Assert.False(rules.Reshuffle());
    }

    /// <summary>
    /// Allocates before filling, since FillBoard deals onto the size set there; the board returned
    /// is full of dealt tiles and holds a move.
    /// </summary>
    internal static BoardRules Generated(int cols, int rows, int pictures, IRandomRange random)
    {
        var rules = new BoardRules(random);
        rules.AllocateBoard(cols, rows, pictures);
        rules.FillBoard();
        return rules;
    }
}
