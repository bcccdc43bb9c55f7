using BenchmarkDotNet.Attributes;
using Twinlink.Game.Board;

namespace Twinlink.Benchmarks;

/// <summary>The board model on the default board of 16 columns, 8 rows and 35 pictures, with no view.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class BoardBenchmarks
{
    private const int Columns = 16;
    private const int Rows = 8;
    private const int Pictures = 35;

    private BoardRules full = null!;
    private BoardRules withoutMove = null!;
    private BoardRules generated = null!;
    private BoardRules sliding = null!;
    private readonly Point slidingColumn = new(5, 3);
    private bool slideUp;

    [GlobalSetup]
    public void Setup()
    {
        full = Generate(1);
        generated = Generate(2);
        withoutMove = Generate(3);
        FillWithoutMove(withoutMove);
        sliding = Generate(4);
        sliding.Matrix[6, 4] = -1;
    }

    [Benchmark]
    public bool MinWayAdjacent() => full.min_way(3, 4, 4, 4);

    [Benchmark]
    public bool MinWayRing() => full.min_way(2, 7, 9, 7);

    [Benchmark]
    public bool MinWayNoPath() => full.min_way(0, 0, 15, 7);

    [Benchmark]
    public bool ScanWithoutMove() => withoutMove.CanEat();

    [Benchmark]
    public void NewGame() => generated.NewGame();

    // One pass over a column with one gap; passes alternate so the gap goes back and forth.
    [Benchmark]
    public void SlidingPass()
    {
        if (slideUp)
            sliding.MoveUp(slidingColumn, false, false);
        else
            sliding.MoveDown(slidingColumn, false, false);
        slideUp = !slideUp;
    }

    /// <summary>A whole level of the sliding kind "down": a fresh board, then the finder's first move removed and the
    /// tiles slid, a reshuffle where no move is left, until the board is empty. Every run plays the same seeded game.</summary>
    [Benchmark]
    public int PlayLevel()
    {
        var rules = Generate(5);
        int removals = 0;
        while (!rules.IsEmpty())
        {
            if (!rules.FindMove(out Move move))
            {
                rules.ReshuffleUntilMove();
                continue;
            }
            rules.HavePoint(move.First.X, move.First.Y, move.Second.X, move.Second.Y);
            rules.MoveAfterEated(3, move.First, move.Second);
            removals++;
        }
        return removals;
    }

    private static BoardRules Generate(int seed)
    {
        var rules = new BoardRules(new SeededRange(seed));
        rules.AllocateBoard(Columns, Rows, Pictures);
        rules.FillBoard();
        return rules;
    }

    // A full board on which no pair can go: equal ids never touch, and never share a side of the board
    // (tiles on one side join through the ring). 29 ids four times and 6 ids twice, placed greedily.
    private static void FillWithoutMove(BoardRules rules)
    {
        for (int attempt = 0; attempt < 1000; attempt++)
        {
            int[,]? ids = TryPlace(new Random(attempt));
            if (ids is null)
                continue;
            for (int x = 0; x < Columns; x++)
            {
                for (int y = 0; y < Rows; y++)
                    rules.Matrix[x + 1, y + 1] = ids[x, y];
            }
            if (!rules.CanEat())
                return;
        }
        throw new InvalidOperationException("No full board without a move was found.");
    }

    private static int[,]? TryPlace(Random random)
    {
        var left = new int[Pictures];
        for (int id = 0; id < Pictures; id++)
            left[id] = id < 29 ? 4 : 2;
        var onSide = new bool[4, Pictures];
        var ids = new int[Columns, Rows];
        for (int y = 0; y < Rows; y++)
        {
            for (int x = 0; x < Columns; x++)
            {
                int best = -1, bestTie = 0;
                for (int id = 0; id < Pictures; id++)
                {
                    if (left[id] == 0 || (x > 0 && ids[x - 1, y] == id) || (y > 0 && ids[x, y - 1] == id))
                        continue;
                    if ((x == 0 && onSide[0, id]) || (x == Columns - 1 && onSide[1, id]) || (y == 0 && onSide[2, id]) || (y == Rows - 1 && onSide[3, id]))
                        continue;
                    int tie = random.Next();
                    if (best < 0 || left[id] > left[best] || (left[id] == left[best] && tie > bestTie))
                        (best, bestTie) = (id, tie);
                }
                if (best < 0)
                    return null;
                ids[x, y] = best;
                left[best]--;
                onSide[0, best] |= x == 0;
                onSide[1, best] |= x == Columns - 1;
                onSide[2, best] |= y == 0;
                onSide[3, best] |= y == Rows - 1;
            }
        }
        return ids;
    }

    private sealed class SeededRange(int seed) : IRandomRange
    {
        private readonly Random random = new(seed);

        public int Range(int min, int max) => max <= min ? min : random.Next(min, max);
    }
}
