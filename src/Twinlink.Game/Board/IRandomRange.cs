namespace Twinlink.Game.Board;

/// <summary>The random integer draw used by generation and reshuffles.</summary>
public interface IRandomRange
{
    /// <summary>A uniform integer with min &lt;= value &lt; max; min when max equals min.</summary>
    int Range(int min, int max);
}
