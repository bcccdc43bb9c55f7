/*
 * Checks the seeded random source: integer ranges exclude their upper bound, float ranges may
 * reach either end, and equal seeds give equal sequences. The tests draw many values from a fixed
 * seed and look at bounds, coverage or counts, so their outcome does not vary from run to run.
 * Each RandomSource carries its own state, which moves on with its draws.
 */
using Twinlink.Engine.Randomness;

namespace Twinlink.Engine.Tests.Randomness;

public sealed class RandomSourceTests
{
    /// <summary>
    /// A maximum at or below the minimum counts as empty and gives the minimum instead of throwing,
    /// even for 0 and int.MinValue.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 4)]
    [InlineData(0, int.MinValue)]
    [InlineData(int.MaxValue, int.MaxValue)]
    public void AnEmptyRangeGivesItsLowerBound(int min, int max)
    {
        var random = new RandomSource(1);
        for (var i = 0; i < 100; i++)
        {
            Assert.Equal(min, random.Range(min, max));
        }
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(0, 2)]
    [InlineData(-3, 4)]
    [InlineData(1, 37)]
    [InlineData(int.MaxValue - 2, int.MaxValue)]
    [InlineData(int.MinValue, int.MinValue + 3)]
    public void EveryValueFromMinToBelowMaxIsDrawnAndNothingElse(int min, int max)
    {
        // The widest case has 36 values (1 to 36), so 5000 draws leave practically no chance of
        // missing one.
        var random = new RandomSource(42);
        var seen = new HashSet<int>();
        for (var i = 0; i < 5000; i++)
        {
            var value = random.Range(min, max);
            // InRange accepts both of its ends, so max - 1 expresses the excluded upper bound.
            Assert.InRange(value, min, max - 1);
            seen.Add(value);
        }

        Assert.Equal(max - min, seen.Count);
    }

    [Fact]
    public void TheWidestRangeStaysInBounds()
    {
        var random = new RandomSource(7);
        var below = 0;
        for (var i = 0; i < 10_000; i++)
        {
            // The width here, 2^32 - 1, does not fit an int; computed in int arithmetic it would
            // wrap to -1 and look like an empty range.
            var value = random.Range(int.MinValue, int.MaxValue);
            Assert.NotEqual(int.MaxValue, value);
            below += value < 0 ? 1 : 0;
        }

        // About half the range is negative, so some 5000 of 10,000 draws are expected; a spread
        // squeezed to one side falls outside the limits.
        Assert.InRange(below, 4_500, 5_500);
    }

    [Fact]
    public void DrawsAreEvenlySpread()
    {
        var random = new RandomSource(2024);
        var counts = new int[3];
        for (var i = 0; i < 30_000; i++)
        {
            counts[random.Range(0, 3)]++;
        }

        // Each of the three values should come up about 10,000 times; the limits allow 5 percent
        // either way.
        Assert.All(counts, c => Assert.InRange(c, 9_500, 10_500));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-2.5f, 7.25f)]
    [InlineData(3f, 3f)]
    [InlineData(4f, -1f)]
    public void AFloatRangeIncludesBothEnds(float min, float max)
    {
        var random = new RandomSource(3);
        for (var i = 0; i < 10_000; i++)
        {
            // Min and Max put the bounds in order because one case passes them reversed (4, -1),
            // which must still give values between the two.
            Assert.InRange(random.Range(min, max), Math.Min(min, max), Math.Max(min, max));
            Assert.InRange(random.Value, 0f, 1f);
        }
    }

    [Fact]
    public void TheSameSeedGivesTheSameSequenceOnEveryRun()
    {
        // Pinned values: a change here breaks replays recorded with --seed.
        var random = new RandomSource(12345);
        Assert.Equal(
            [538, 581, 478, 941, 295, 117, 336, 802],
            Enumerable.Range(0, 8).Select(_ => random.Range(0, 1000)));

        var a = new RandomSource(-9);
        var b = new RandomSource(-9);
        var c = new RandomSource(-8);
        // ToList draws the numbers once and keeps them. A lazy query would draw again from a's
        // advanced state at the second comparison.
        var fromA = Enumerable.Range(0, 100).Select(_ => a.Range(0, 1_000_000)).ToList();
        Assert.Equal(fromA, Enumerable.Range(0, 100).Select(_ => b.Range(0, 1_000_000)));
        // Neighbouring seeds must not lead to the same sequence.
        Assert.NotEqual(fromA, Enumerable.Range(0, 100).Select(_ => c.Range(0, 1_000_000)));
        Assert.Equal(-9, a.Seed);
    }
}
