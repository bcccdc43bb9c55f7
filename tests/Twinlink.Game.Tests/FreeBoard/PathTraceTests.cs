/*
 * Checks the trace that min_way leaves after a search: the text it logs, and the points it puts in
 * lstLinePoint. Each test drains the in-memory log before the search, so the lines drained
 * afterwards come from that one call.
 */
using Twinlink.Game.Persistence;

namespace Twinlink.Game.Tests.FreeBoard;

public class PathTraceTests
{
    /// <summary>
    /// A null line means that no path exists: min_way returns false, logs nothing and leaves
    /// lstLinePoint empty. Otherwise each "(" in the line stands for one point, so "(2,8), (2,9),
    /// (9,9), (9,8)" needs a count of 4.
    /// </summary>
    [Theory]
    [InlineData(3, 4, 4, 4, "Region 1- Phai: (3,4), (4,4)")]
    [InlineData(4, 4, 3, 4, "Region 1- Trai: (4,4), (3,4)")]
    [InlineData(3, 4, 3, 5, "Region 1- xuong: (3,4), (3,5)")]
    [InlineData(3, 5, 3, 4, "Region 1- len: (3,5), (3,4)")]
    [InlineData(2, 8, 9, 8, "Region 3-2: (2,8), (2,9), (9,9), (9,8)")]
    [InlineData(0, 2, 0, 5, "Region 3-1: (0,2), (-1,2), (-1,5), (0,5)")]
    [InlineData(0, 0, 15, 8, null)]
    public void A_search_on_a_full_board_logs_the_stage_and_points_it_found(int x1, int y1, int x2, int y2,
        string? line)
    {
        using var game = new FreeBoardGame(Mode.Hard);
        Assert.Equal(144, game.Occupied());
        game.Game.Host.Memory.Drain();

        Assert.Equal(line is not null, game.Board.min_way(x1, y1, x2, y2));

        Assert.Equal(line is null ? [] : [line], game.Game.Host.Memory.Drain().Select(e => e.Text));
        Assert.Equal(line is null ? 0 : line.Count(c => c == '('), game.Board.lstLinePoint.Count);
    }

    [Theory]
    [InlineData(2, 2, 4, 4, "Region 1- Trai: (2,2), (2,4), (4,4)")]
    [InlineData(5, 6, 2, 2, "Region 1- Trai: (5,6), (5,2), (2,2)")]
    public void A_one_corner_path_is_logged_with_its_corner_whichever_ray_found_it(int x1, int y1, int x2, int y2,
        string line)
    {
        using var game = new FreeBoardGame(Mode.Hard);
        // The full board would block these paths. In both cases the corner takes x from the first
        // tile and y from the second: (2,2) to (4,4) turns at (2,4).
        game.KeepOnly((x1, y1), (x2, y2));
        game.Game.Host.Memory.Drain();

        Assert.True(game.Board.min_way(x1, y1, x2, y2));

        Assert.Equal([line], game.Game.Host.Memory.Drain().Select(e => e.Text));
    }
}
