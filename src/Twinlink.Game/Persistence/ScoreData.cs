namespace Twinlink.Game.Persistence;

/// <summary>One entry of a high-score list.</summary>
public sealed class ScoreData
{
    public ScoreData()
    {
    }

    public ScoreData(string name, int score)
    {
        Name = name;
        Score = score;
    }

    public string Name { get; set; } = "";

    public int Score { get; set; }
}
