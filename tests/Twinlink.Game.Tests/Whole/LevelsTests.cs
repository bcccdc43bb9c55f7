using System.Text.Json.Nodes;
using Twinlink.Game.Play;

namespace Twinlink.Game.Tests.Whole;

/// <summary>Whole levels played through the script driver, one for each kind of sliding, by a player that finds its
/// pairs with a search of its own (a walk over the grid with at most two turns, the ring included).</summary>
public class LevelsTests
{
    [Fact]
    public void Nine_levels_in_a_row_are_cleared_pair_by_pair_with_the_score_carried_over()
    {
        using var game = GameProcess.StartScript(seed: 11);
        game.Send("wait 1.5");
        game.Send("click BtnStartClick");
        game.Send("wait 1");

        var removals = 0;
        var dump = game.Dump();
        while ((int)dump["level"]! <= 9)
        {
            Assert.Equal("PLAYING", (string?)dump["state"]);
            var matrix = Matrix(dump);
            var (a, b) = FindPair(matrix);
            var level = (int)dump["level"]!;
            var score = (int)dump["score"]!;

            game.Send($"tap {a.X} {a.Y}");
            game.Send($"tap {b.X} {b.Y}");
            game.Send("wait 0.6");
            dump = game.Dump();

            Assert.True(score + 20 == (int)dump["score"]!, $"level {level}: the pair {a}, {b} was not removed");
            removals++;
            if (Matrix(dump).SelectMany(c => c).Any(id => id != -1))
            {
                AssertPairsEven(Matrix(dump));
                continue;
            }
            dump = AssertHeldBehindTheBanner(game, dump, level);
        }

        Assert.Equal(9 * 64, removals);
        Assert.Equal(10, (int)dump["level"]!);
        Assert.Equal(9 * 64 * 20, (int)dump["score"]!);
    }

    /// <summary>The cleared board: its banner shows the level and the score, and the board stays empty, the time
    /// standing and taps refused, until the banner has held; then the next level comes in, full, with the full time.
    /// Returns the dump of the next level.</summary>
    private static JsonObject AssertHeldBehindTheBanner(GameProcess game, JsonObject cleared, int level)
    {
        var banner = $"Level {level} cleared · Score {cleared["score"]}";
        Assert.Equal(banner, (string?)cleared["labels"]!["lbBanner"]);
        game.Send($"wait {PlaySession.LevelHoldSeconds - 0.2}");
        var held = game.Dump();
        Assert.Equal((level, false, (double)cleared["time"]!), ((int)held["level"]!, (bool)held["canClick"]!,
            (double)held["time"]!));
        Assert.All(Matrix(held), column => Assert.All(column, id => Assert.Equal(-1, id)));

        game.Send("wait 0.2");
        var next = game.Dump();
        Assert.Equal((level + 1, true), ((int)next["level"]!, (bool)next["canClick"]!));
        Assert.DoesNotContain(-1, Matrix(next).Skip(1).SkipLast(1).SelectMany(c => c.Skip(1).SkipLast(1)));
        return next;
    }

    private static int[][] Matrix(JsonObject dump) =>
        dump["matrix"]!.AsArray().Select(column => column!.AsArray().Select(v => (int)v!).ToArray()).ToArray();

    private static void AssertPairsEven(int[][] matrix)
    {
        var counts = matrix.SelectMany(c => c).Where(id => id != -1).GroupBy(id => id);
        Assert.All(counts, g => Assert.True(g.Count() % 2 == 0, $"id {g.Key} occurs {g.Count()} times"));
    }

    /// <summary>The first two tiles with the same picture that a path of at most three segments joins, in view
    /// coordinates.</summary>
    private static ((int X, int Y), (int X, int Y)) FindPair(int[][] m)
    {
        var tiles = new List<(int X, int Y)>();
        for (var y = 1; y < m[0].Length - 1; y++)
            for (var x = 1; x < m.Length - 1; x++)
                if (m[x][y] != -1) tiles.Add((x, y));
        for (var i = 0; i < tiles.Count; i++)
            for (var j = i + 1; j < tiles.Count; j++)
            {
                var (a, b) = (tiles[i], tiles[j]);
                if (m[a.X][a.Y] == m[b.X][b.Y] && Joined(m, a, b)) return ((a.X - 1, a.Y - 1), (b.X - 1, b.Y - 1));
            }
        throw new InvalidOperationException("The board holds no removable pair.");
    }

    private static bool Joined(int[][] m, (int X, int Y) from, (int X, int Y) to)
    {
        (int Dx, int Dy)[] directions = [(1, 0), (-1, 0), (0, 1), (0, -1)];
        var turns = new Dictionary<(int, int, int), int>();
        var queue = new Queue<(int X, int Y, int D, int Turns)>();
        for (var d = 0; d < 4; d++) queue.Enqueue((from.X, from.Y, d, 0));
        while (queue.Count > 0)
        {
            var (x, y, d, t) = queue.Dequeue();
            var (nx, ny) = (x + directions[d].Dx, y + directions[d].Dy);
            if (nx < 0 || ny < 0 || nx >= m.Length || ny >= m[0].Length) continue;
            if ((nx, ny) == to) return true;
            if (m[nx][ny] != -1) continue;
            for (var nd = 0; nd < 4; nd++)
            {
                var nt = t + (nd == d ? 0 : 1);
                if (nt > 2 || turns.GetValueOrDefault((nx, ny, nd), 3) <= nt) continue;
                turns[(nx, ny, nd)] = nt;
                queue.Enqueue((nx, ny, nd, nt));
            }
        }
        return false;
    }
}
