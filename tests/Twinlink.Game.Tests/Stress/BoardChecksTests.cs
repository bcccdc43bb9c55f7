/*
 * Each row of Breakages damages a fresh classical board in one way, and the theory expects
 * BoardChecks.Violations to report it. The board must pass before the damage, so what is found
 * afterwards comes from that row. One break can trip several rules, so the row's text need only
 * occur within one violation.
 */
using Twinlink.Game.Classical;
using Twinlink.Game.Tests.ClassicalPlay;

namespace Twinlink.Game.Tests.Stress;

/// <summary>The checks the soak and the fuzz run after every step find each kind of broken board: a fresh classical
/// board passes, and each way of breaking it is named.</summary>
public sealed class BoardChecksTests
{
    /// <summary>
    /// Matrix includes the ring and PicturePiece does not, so Matrix[1, 1] and PicturePiece[0, 0]
    /// are the same cell. The expected 126 and 129 depend on a fresh board holding 128 tiles.
    /// </summary>
    public static TheoryData<string, Action<GameClassical>, string> Breakages => new()
    {
        { "a tile on the ring", g => g.Matrix[0, 3] = 4, "the ring cell [0,3] holds id 4" },
        { "a picture left without its twin", g => { g.Matrix[1, 1] = 99; g.PicturePiece[0, 0].SetImage(99, 0); }, "id 99 occurs 1 times" },
        { "a view showing another picture", g => g.PicturePiece[2, 2].Id += 1, "the cell (2,2) holds id" },
        { "a view back in the pool under its tile", g => g.PicturePiece[4, 4].RecyclePiece(0f), "the cell (4,4) holds id" },
        { "a pair emptied with its views left on", EmptyAPairOnly, "tile views are out of the pool for 126 tiles" },
        { "a view taken and forgotten", g => g.pools!.TakePiece(g.Transform), "129 tile views are on the board for 128 tiles" },
        { "a view that takes itself for another cell", g => g.PicturePiece[1, 0].X = 5, "the view at (1,0) takes itself for (5,0)" },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void Every_way_of_breaking_a_board_is_found(string breakage, Action<GameClassical> breakIt, string found)
    {
        using var game = new ClassicalGame();
        Assert.Empty(BoardChecks.Violations(BoardInPlay.Find(game.World)!));

        breakIt(game.Game);

        var violations = BoardChecks.Violations(BoardInPlay.Find(game.World)!);
        Assert.True(violations.Any(v => v.Contains(found)), $"{breakage}: {string.Join("; ", violations)}");
    }

    private static void EmptyAPairOnly(GameClassical g)
    {
        var cells = g.Board.LstPoint();
        var first = cells[0];
        // Emptying two cells of the same id keeps its count even, so only the leftover views break
        // rules: 128 out for 126 tiles.
        var twin = cells.Skip(1).First(c => g.Matrix[c.X, c.Y] == g.Matrix[first.X, first.Y]);
        g.Matrix[first.X, first.Y] = -1;
        g.Matrix[twin.X, twin.Y] = -1;
    }
}
