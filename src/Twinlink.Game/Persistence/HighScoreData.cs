namespace Twinlink.Game.Persistence;

/// <summary>The stored form of the two high-score lists.</summary>
public sealed class HighScoreData
{
    public List<ScoreData>? lstHighScoreEasy;
    public List<ScoreData>? lstHighScoreHard;

    /// <summary>A record that refers to the current lists of <see cref="HighScore"/> (no copy).</summary>
    public static HighScoreData GetData() => new()
    {
        lstHighScoreEasy = HighScore.lstHighScoreEasy,
        lstHighScoreHard = HighScore.lstHighScoreHard,
    };
}
