using Twinlink.Engine.Serialization;
using Twinlink.Game.Scenes;

namespace Twinlink.Game.Persistence;

/// <summary>The saved game under "save" and the high-score lists under "score", in the preference store. A stored text
/// that cannot be read is copied to "save.damaged" or "score.damaged" with a log line, so that a later save does not
/// destroy it without trace.</summary>
public static class SaveData
{
    private const string UserDataKey = "save";
    private const string HighScoreKey = "score";
    private const string DamagedSuffix = ".damaged";

    /// <summary>The key that keeps an unreadable saved game.</summary>
    public const string DamagedSaveKey = UserDataKey + DamagedSuffix;

    /// <summary>The key that keeps unreadable high-score lists.</summary>
    public const string DamagedScoreKey = HighScoreKey + DamagedSuffix;

    /// <summary>The key naming the play scene whose board controller wrote the saved game: both controllers keep
    /// their game under "save", and the menu's continue must open the board that can read it.</summary>
    public const string SaveSceneKey = "saveScene";

    /// <summary>Stores the game under "save", noting which play scene plays it (the classical one unless told).</summary>
    public static void Save(UserData data, string scene = GameScenes.GamePlay)
    {
        GameContext.Prefs.SetString(SaveSceneKey, scene);
        GameContext.Prefs.SetString(UserDataKey, JsonRecord.Write(data));
    }

    /// <summary>The play scene that continues the saved game: the free board's for a game it saved, else the
    /// classical one.</summary>
    public static string SavedScene() =>
        GameContext.Prefs.GetString(SaveSceneKey) == GameScenes.FreeBoard ? GameScenes.FreeBoard : GameScenes.GamePlay;

    /// <summary>The saved game, or null when there is none or it cannot be read as a board (then it is kept aside).</summary>
    public static UserData? Load()
    {
        if (!HasSave()) return null;
        var text = GameContext.Prefs.GetString(UserDataKey);
        string? problem;
        if (!JsonRecord.TryRead(text, out UserData? data, out var error)) problem = "it is not a saved game (" + error + ")";
        else if (data is null) problem = "it is empty";
        else problem = data.FindDamage();
        if (problem is null) return data;
        KeepAside(UserDataKey, text, "The saved game cannot be read: " + problem);
        return null;
    }

    public static bool HasSave() => GameContext.Prefs.HasKey(UserDataKey);

    public static void DeleteSave()
    {
        GameContext.Prefs.DeleteKey(UserDataKey);
        GameContext.Prefs.DeleteKey(SaveSceneKey);
    }

    /// <summary>True when "score" exists and its text is not empty.</summary>
    public static bool HasScore() =>
        GameContext.Prefs.HasKey(HighScoreKey) && GameContext.Prefs.GetString(HighScoreKey).Length > 0;

    /// <summary>Reads both lists from "score", or starts both empty when nothing is stored. A text that yields no record
    /// leaves the lists as they are (empty when not loaded yet); a missing list starts empty and empty entries are left
    /// out. Whatever cannot be read has its stored text kept aside.</summary>
    public static void LoadHighScore()
    {
        if (!HasScore())
        {
            HighScore.lstHighScoreEasy = [];
            HighScore.lstHighScoreHard = [];
            return;
        }
        var text = GameContext.Prefs.GetString(HighScoreKey);
        string? problem = null;
        if (!JsonRecord.TryRead(text, out HighScoreData? data, out var error)) problem = "they are not high-score lists (" + error + ")";
        else if (data is null) problem = "the text holds nothing";
        if (data is null)
        {
            HighScore.lstHighScoreEasy ??= [];
            HighScore.lstHighScoreHard ??= [];
        }
        else
        {
            HighScore.lstHighScoreEasy = Readable(data.lstHighScoreEasy, "lstHighScoreEasy", ref problem);
            HighScore.lstHighScoreHard = Readable(data.lstHighScoreHard, "lstHighScoreHard", ref problem);
        }
        if (problem is not null) KeepAside(HighScoreKey, text, "The high-score lists cannot be read: " + problem);
    }

    /// <summary>Adds an entry to the hard list (code 3) or the easy list (any other code), keeps the list ordered by
    /// score, highest first and equal scores in the order added, and stores both lists.</summary>
    public static void SaveHighScore(ScoreData scoreData, int EasyMode)
    {
        if (HighScore.lstHighScoreEasy is null || HighScore.lstHighScoreHard is null) LoadHighScore();
        var list = EasyMode == 3 ? HighScore.lstHighScoreHard! : HighScore.lstHighScoreEasy!;
        list.Add(scoreData);
        for (int i = list.Count - 1; i >= 1; i--)
        {
            ScoreData lower = list[i - 1], upper = list[i];
            if (lower.Score < upper.Score)
            {
                (lower.Name, upper.Name) = (upper.Name, lower.Name);
                (lower.Score, upper.Score) = (upper.Score, lower.Score);
            }
        }
        GameContext.Prefs.SetString(HighScoreKey, JsonRecord.Write(HighScoreData.GetData()));
    }

    private static List<ScoreData> Readable(List<ScoreData>? list, string name, ref string? problem)
    {
        if (list is null)
        {
            problem ??= "the list " + name + " is missing";
            return [];
        }
        if (list.RemoveAll(entry => entry is null) > 0) problem ??= "the list " + name + " holds empty entries";
        return list;
    }

    private static void KeepAside(string key, string text, string message)
    {
        GameContext.Prefs.SetString(key + DamagedSuffix, text);
        GameContext.Log.Info(message + "; its text is kept under \"" + key + DamagedSuffix + "\".");
    }
}
