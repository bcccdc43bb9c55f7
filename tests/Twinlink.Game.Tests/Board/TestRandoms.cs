using Twinlink.Game.Board;

namespace Twinlink.Game.Tests.Board;

/// <summary>The engine's draw over a seeded System.Random.</summary>
internal sealed class SeededRandom(int seed) : IRandomRange
{
    private readonly Random random = new(seed);

    public int Calls { get; private set; }

    public int Range(int min, int max)
    {
        Calls++;
        return max <= min ? min : random.Next(min, max);
    }
}

/// <summary>
/// A legal but unlucky draw for reshuffles: every reshuffle of n cells draws 0, 1, ..., n - 2 (each position
/// keeps its id) and then n - 2, so only the last two cells ever change places.
/// </summary>
internal sealed class SwapLastTwoRandom : IRandomRange
{
    private int call;

    public int Range(int min, int max)
    {
        if (max <= min)
            return min;
        int n = max - min + 1;
        int i = call++ % n;
        return min + Math.Min(i, n - 2);
    }
}

/// <summary>Replays a fixed list of draws for ever, one per call (clamped into the asked range).</summary>
internal sealed class CyclingRandom(params int[] draws) : IRandomRange
{
    public int Calls { get; private set; }

    public int Range(int min, int max)
    {
        int draw = draws[Calls++ % draws.Length];
        return max <= min ? min : Math.Clamp(draw, min, max - 1);
    }
}
