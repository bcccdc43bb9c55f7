namespace Twinlink.Game.Persistence;

/// <summary>The stored form of the two high-score lists.</summary>
public sealed class HighScoreData
{
    public List<ScoreData>? lstHighScoreEasy;
    public List<ScoreData>? lstHighScoreHard;

    /// <summary>A record that refers to the current lists of <paramref name="lists"/> (no copy).</summary>
    public static HighScoreData GetData(HighScoreLists lists) => new()
    {
        lstHighScoreEasy = lists.lstHighScoreEasy,
        lstHighScoreHard = lists.lstHighScoreHard,
    };
}
