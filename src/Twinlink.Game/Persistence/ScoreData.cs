using System.Text.Json.Serialization;
using Twinlink.Engine.UI;

namespace Twinlink.Game.Persistence;

/// <summary>One entry of a high-score list.</summary>
public sealed class ScoreData
{
    /// <summary>The most text elements (whole letters, emoji and flags) a name keeps.</summary>
    public const int NameLength = 16;

    public ScoreData()
    {
    }

    /// <summary>An entry for <paramref name="name"/> made safe to show, with <paramref name="score"/> (0 when negative).</summary>
    public ScoreData(string name, int score)
    {
        Name = ShownName(name);
        Score = Math.Max(0, score);
    }

    public string Name { get; set; } = "";

    public int Score { get; set; }

    /// <summary>The name of the file in the replays folder that keeps this game's replay; none for an entry made
    /// before replays were kept, or whose game kept none.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Replay { get; set; }

    /// <summary>A name as a list shows and keeps it: without control characters and broken surrogate halves, cut to
    /// <see cref="NameLength"/> text elements.</summary>
    public static string ShownName(string? name) => InputField.Clean(name, NameLength);

    /// <summary>A score after <paramref name="points"/> more: never below 0 and never past <see cref="int.MaxValue"/>.</summary>
    public static int Add(int score, int points) => (int)Math.Clamp((long)score + points, 0, int.MaxValue);
}
