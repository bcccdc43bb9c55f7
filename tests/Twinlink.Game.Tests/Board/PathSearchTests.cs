/*
 * Checks the board's path search, min_way, which joins two tiles by one to three straight segments
 * over empty cells and leaves the points in lstLinePoint. Hand-made boards pin the exact route,
 * the emptied list after a failure, and the stage and points handed to the PathFound callback. A
 * randomized test then compares min_way with PathOracle, a separate brute-force search over the
 * same matrix. Cell (0,0) is the bottom left tile, and the cells at -1, cols and rows form an
 * empty ring around the tiles that routes may use.
 */
using Twinlink.Game.Board;

namespace Twinlink.Game.Tests.Board;

public class PathSearchTests
{
    /// <summary>
    /// The first text describes the board, the last one the corner points in order, and an empty
    /// text means that no route exists. On the full board (0,0) and (15,7) fail because going round
    /// the outside takes four segments. The board texts list the top row first. In the four-column
    /// case the ray from (2,4) down to (2,-1) needs five steps and is refused, while one more
    /// column allows it.
    /// </summary>
    [Theory]
    // Full default board: neighbours, the four rings, and pairs no route of three segments joins.
    [InlineData("16x8 full", 3, 4, 4, 4, "(3,4) (4,4)")]
    [InlineData("16x8 full", 2, 7, 9, 7, "(2,7) (2,8) (9,8) (9,7)")]
    [InlineData("16x8 full", 0, 2, 0, 5, "(0,2) (-1,2) (-1,5) (0,5)")]
    [InlineData("16x8 full", 5, 0, 11, 0, "(5,0) (5,-1) (11,-1) (11,0)")]
    [InlineData("16x8 full", 15, 1, 15, 6, "(15,1) (16,1) (16,6) (15,6)")]
    [InlineData("16x8 full", 0, 0, 15, 7, "")]
    [InlineData("16x8 full", 5, 3, 9, 4, "")]
    [InlineData("16x8 full", 0, 3, 15, 3, "")]
    // Nearly empty boards: the corner nearest the second tile wins, ray a before c at equal distance.
    [InlineData("16x8: 2,2 4,4", 2, 2, 4, 4, "(2,2) (2,4) (4,4)")]
    [InlineData("16x8: 2,2 4,4", 4, 4, 2, 2, "(4,4) (4,2) (2,2)")]
    [InlineData("16x8: 2,2 5,6", 2, 2, 5, 6, "(2,2) (2,6) (5,6)")]
    [InlineData("16x8: 2,2 5,6", 5, 6, 2, 2, "(5,6) (5,2) (2,2)")]
    [InlineData("16x8: 2,2 3,2 4,2 5,2", 2, 2, 5, 2, "(2,2) (2,1) (5,1) (5,2)")]
    [InlineData("16x8: 2,2 9,2", 2, 2, 9, 2, "(2,2) (9,2)")]
    [InlineData("16x8: 3,0 3,7", 3, 0, 3, 7, "(3,0) (3,7)")]
    // Every ray stops after colPiece steps, the vertical ones too.
    [InlineData("x.x.|....|....|x...|xx..", 0, 0, 2, 4, "")]
    [InlineData("x.x..|.....|.....|x....|xx...", 0, 0, 2, 4, "(0,0) (0,-1) (2,-1) (2,4)")]
    [InlineData("2x8: 0,0 0,7", 0, 0, 0, 7, "(0,0) (-1,0) (-1,7) (0,7)")]
    // A straight run longer than colPiece is found from both ends, through a corner on the same line.
    [InlineData("2x8: 0,0 0,3", 0, 0, 0, 3, "(0,0) (0,2) (0,3)")]
    // The segment between the two corners must not cross a tile, and a corner may not be a tile.
    [InlineData("....|xxx.|.x..", 0, 1, 2, 1, "(0,1) (0,2) (2,2) (2,1)")]
    [InlineData("xxxx|xxxx", 1, 0, 2, 1, "")]
    public void Finds_the_first_path_in_trial_order(string board, int x1, int y1, int x2, int y2, string expected)
    {
        var rules = Boards.Parse(board);

        bool found = rules.min_way(x1, y1, x2, y2);

        // The result and the point list are checked separately, so a failed search must both
        // return false and leave no points behind.
        Assert.Equal(expected.Length > 0, found);
        Assert.Equal(expected, Boards.Path(rules));
    }

    /// <summary>
    /// The first search has to succeed, since an empty list after the second one proves clearing
    /// only if there were points to clear.
    /// </summary>
    [Fact]
    public void A_failed_search_clears_the_previous_path()
    {
        var rules = Boards.Parse("16x8 full");
        Assert.True(rules.min_way(3, 4, 4, 4));

        Assert.False(rules.min_way(5, 3, 9, 4));

        Assert.Empty(rules.lstLinePoint);
    }

    /// <summary>
    /// Each row leads to one stage. The four straight cases swap the order of the same two tiles,
    /// because the direction from the first to the second decides the stage.
    /// </summary>
    [Theory]
    [InlineData("16x9 full", 3, 4, 4, 4, PathStage.StraightIncreasingX)]
    [InlineData("16x9 full", 4, 4, 3, 4, PathStage.StraightDecreasingX)]
    [InlineData("16x9 full", 3, 4, 3, 5, PathStage.StraightIncreasingY)]
    [InlineData("16x9 full", 3, 5, 3, 4, PathStage.StraightDecreasingY)]
    [InlineData("16x9 full", 2, 8, 9, 8, PathStage.TwoCornersSameRow)]
    [InlineData("16x9 full", 0, 2, 0, 5, PathStage.TwoCornersSameColumn)]
    [InlineData("16x9: 2,2 4,4", 2, 2, 4, 4, PathStage.OneCorner)]
    [InlineData("16x9: 5,6 2,2", 5, 6, 2, 2, PathStage.OneCorner)]
    public void Reports_each_find_with_its_stage_and_points(string board, int x1, int y1, int x2, int y2, PathStage stage)
    {
        var rules = Boards.Parse(board);
        var finds = new List<(PathStage, string)>();
        // The points are turned into text inside the callback, in the form Boards.Path uses, so
        // that the reported route can be compared with lstLinePoint afterwards.
        rules.PathFound = found => finds.Add((found.Stage, string.Join(" ", Enumerable.Range(0, found.Count).Select(i => found[i]))));

        Assert.True(rules.min_way(x1, y1, x2, y2));

        // Comparing whole lists also proves that the callback ran exactly once for the search.
        Assert.Equal([(stage, Boards.Path(rules))], finds);
    }

    /// <summary>
    /// Opposite corners of a full board need four segments, one more than a route may have, so the
    /// callback must stay silent.
    /// </summary>
    [Fact]
    public void A_failed_search_reports_nothing()
    {
        var rules = Boards.Parse("16x9 full");
        int calls = 0;
        rules.PathFound = _ => calls++;

        Assert.False(rules.min_way(0, 0, 15, 8));

        Assert.Equal(0, calls);
    }

    [Fact]
    public void Every_reported_path_is_valid_and_as_short_as_any_route_within_the_step_limit()
    {
        // The fixed seed repeats the same boards on each run, so a failing round can be run again.
        var random = new Random(20240611);
        for (int round = 0; round < 3000; round++)
        {
            // The upper bound of Next is exclusive, so both sizes run from 1 to 9. Small boards
            // make the step limit, which equals the number of columns, matter often.
            int cols = random.Next(1, 10), rows = random.Next(1, 10);
            double density = random.NextDouble();
            var matrix = Boards.EmptyMatrix(cols, rows);
            var tiles = new List<(int X, int Y)>();
            for (int x = 0; x < cols; x++)
            {
                for (int y = 0; y < rows; y++)
                {
                    if (random.NextDouble() < density)
                    {
                        // The matrix includes the outer ring, so tile (x, y) lies at [x + 1, y +
                        // 1], and -1 marks an empty cell.
                        matrix[x + 1, y + 1] = random.Next(0, 5);
                        tiles.Add((x, y));
                    }
                }
            }
            if (tiles.Count < 2)
                continue;
            // The two tiles are drawn without looking at their ids, so the search is expected to
            // judge the way only and not whether the pictures match.
            var p1 = tiles[random.Next(tiles.Count)];
            var p2 = tiles[random.Next(tiles.Count)];
            // Drawing the same tile twice gives no pair to join, so the round is skipped.
            if (p1 == p2)
                continue;
            var rules = Boards.FromMatrix(cols, rows, matrix);
            var oracle = new PathOracle(matrix, cols, rows, p1, p2);
            string where = $"round {round}: {Boards.Picture(rules)} from {p1} to {p2}";

            bool found = rules.min_way(p1.X, p1.Y, p2.X, p2.Y);

            // Segments stays 0 when the oracle finds no route, which makes it the expected answer
            // as well as the expected length.
            Assert.True(found == (oracle.Segments > 0), where);
            if (!found)
            {
                Assert.Empty(rules.lstLinePoint);
                continue;
            }
            var path = rules.lstLinePoint.Select(p => (p.X, p.Y)).ToList();
            // A path has one point more than it has segments, so "short" here counts segments and
            // not cells.
            Assert.True(path.Count - 1 == oracle.Segments, where);
            Assert.True(oracle.IsValid(path), where);
            // With three segments several routes can be equally short, and the oracle keeps none
            // of them, so only length and validity are checked. Shorter routes have one defined
            // winner.
            if (oracle.Segments < 3)
                Assert.True(oracle.Expected!.SequenceEqual(path), where);
        }
    }

    /// <summary>Brute force over every route of one, two and three segments, each end segment at most colPiece cells long.</summary>
    private sealed class PathOracle
    {
        private readonly int[,] matrix;
        private readonly int cols;
        private readonly int rows;
        private readonly (int X, int Y) p1;
        private readonly (int X, int Y) p2;

        public PathOracle(int[,] matrix, int cols, int rows, (int X, int Y) p1, (int X, int Y) p2)
        {
            this.matrix = matrix;
            this.cols = cols;
            this.rows = rows;
            this.p1 = p1;
            this.p2 = p2;
            // The fields must be set before this call, as the helpers read them. The end cell is a
            // tile itself, so it is left out of the emptiness test.
            if (Reaches(p1, p2, inclusive: false))
            {
                Segments = 1;
                Expected = [p1, p2];
                return;
            }
            // A corner is any empty cell on a ray of both tiles: nearest the second tile first, then by its ray a, b, c, d.
            var corners = new List<(int X, int Y)>();
            // The loops run from -1 to cols and rows inclusive, which takes in the outer ring.
            for (int x = -1; x <= cols; x++)
            {
                for (int y = -1; y <= rows; y++)
                {
                    if (Reaches(p1, (x, y), true) && Reaches(p2, (x, y), true))
                        corners.Add((x, y));
                }
            }
            if (corners.Count > 0)
            {
                Segments = 2;
                // From (2,2) to (5,6) the corner (2,6) is 3 cells from the second tile and (5,2)
                // is 4, so (2,6) wins. Tiles on one line can also have corners, when the direct
                // run is over the limit: with two columns, (0,0) to (0,3) goes through (0,2).
                Expected = [p1, corners.OrderBy(c => Math.Abs(c.X - p2.X) + Math.Abs(c.Y - p2.Y)).ThenBy(RayFromSecond).First(), p2];
                return;
            }
            // Reached only when no shorter route exists, so the first valid pair of corners
            // settles the answer. Each loop tests Segments to stop all four at once; at most 11 x
            // 11 cells per corner keeps this affordable.
            for (int ax = -1; ax <= cols && Segments == 0; ax++)
            {
                for (int ay = -1; ay <= rows && Segments == 0; ay++)
                {
                    for (int bx = -1; bx <= cols && Segments == 0; bx++)
                    {
                        for (int by = -1; by <= rows && Segments == 0; by++)
                        {
                            if (IsValid([p1, (ax, ay), (bx, by), p2]))
                                Segments = 3;
                        }
                    }
                }
            }
        }

        public int Segments { get; }

        /// <summary>
        /// Breaks ties in distance by the side of the second tile on which the corner lies: left 0,
        /// right 1, below 2, above 3. From (2,2) to (4,4) both corners are 2 cells away, and (2,4)
        /// on the left beats (4,2) below.
        /// </summary>
        private int RayFromSecond((int X, int Y) c) =>
            c.Y == p2.Y ? (c.X < p2.X ? 0 : 1) : (c.Y < p2.Y ? 2 : 3);

        /// <summary>
        /// Stays null when there is no route or only one of three segments.
        /// </summary>
        public List<(int X, int Y)>? Expected { get; }

        public bool IsValid(List<(int X, int Y)> path)
        {
            if (path.Count < 2 || path.Count > 4 || path[0] != p1 || path[^1] != p2)
                return false;
            if (path.Count == 2)
                return Reaches(p1, p2, false);
            // Both end segments are measured from their own tile, since the step limit applies to
            // each of them. With three points, path[1] and path[^2] are the same corner.
            if (!Reaches(p1, path[1], true) || !Reaches(p2, path[^2], true))
                return false;
            // The middle segment has no length limit, so it is checked by Clear and not by
            // Reaches.
            return path.Count == 3 || Clear(path[1], path[2]);
        }

        // A straight empty run from a tile to a cell, at most colPiece steps; the end cell must be empty when inclusive.
        private bool Reaches((int X, int Y) from, (int X, int Y) to, bool inclusive)
        {
            if (from == to || (from.X != to.X && from.Y != to.Y))
                return false;
            // The limit is the number of columns even for a vertical run. Testing the end cell
            // first also keeps the cells in between within the matrix.
            if (!Inside(to) || Math.Abs(to.X - from.X) + Math.Abs(to.Y - from.Y) > cols)
                return false;
            int dx = Math.Sign(to.X - from.X), dy = Math.Sign(to.Y - from.Y);
            for (var c = (X: from.X + dx, Y: from.Y + dy); c != to; c = (c.X + dx, c.Y + dy))
            {
                if (!Empty(c))
                    return false;
            }
            return !inclusive || Empty(to);
        }

        // Every cell from a to b, both ends included, is empty.
        private bool Clear((int X, int Y) a, (int X, int Y) b)
        {
            // A slanted pair must be rejected here, because the loop below ends on success only by
            // meeting b.
            if (a.X != b.X && a.Y != b.Y)
                return false;
            int dx = Math.Sign(b.X - a.X), dy = Math.Sign(b.Y - a.Y);
            // Starts at a itself, so both corners are tested too, and equal corners need just that
            // one test.
            for (var c = a; ; c = (c.X + dx, c.Y + dy))
            {
                // Inside comes first, as Empty would index outside the matrix for a cell beyond
                // the ring.
                if (!Inside(c) || !Empty(c))
                    return false;
                if (c == b)
                    return true;
            }
        }

        private bool Inside((int X, int Y) c) => c.X >= -1 && c.X <= cols && c.Y >= -1 && c.Y <= rows;

        private bool Empty((int X, int Y) c) => matrix[c.X + 1, c.Y + 1] == -1;
    }
}
