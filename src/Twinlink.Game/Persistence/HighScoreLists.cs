namespace Twinlink.Game.Persistence;

/// <summary>The two high-score lists of a world, highest score first; null until loaded.</summary>
public sealed class HighScoreLists
{
    public List<ScoreData>? lstHighScoreEasy;
    public List<ScoreData>? lstHighScoreHard;
}
