namespace Twinlink.Game.Persistence;

/// <summary>The two high-score lists of this process, highest score first; null until loaded.</summary>
public static class HighScore
{
    public static List<ScoreData>? lstHighScoreEasy;
    public static List<ScoreData>? lstHighScoreHard;

    static HighScore() => ProcessState.OnReset(() =>
    {
        lstHighScoreEasy = null;
        lstHighScoreHard = null;
    });
}
