using Twinlink.Engine.Randomness;
using Twinlink.Game.Board;

namespace Twinlink.Game.Play;

/// <summary>The board rules' random draw, taken from the world's generator.</summary>
public sealed class WorldRandom(RandomSource source) : IRandomRange
{
    public int Range(int min, int max) => source.Range(min, max);
}
