using System.Globalization;
using Twinlink.Engine.Diagnostics;
using Twinlink.Engine.Serialization;
using Twinlink.Engine.Storage;

namespace Twinlink.Game.Persistence;

/// <summary>The saved game under "save" and the high-score lists under "score", in a world's preference store. A
/// stored text that cannot be read is copied to "save.damaged" or "score.damaged" with a log line, so that a later
/// save does not destroy it without trace.</summary>
public sealed class SavedGames(PreferenceStore prefs, Log log, HighScoreLists highScore)
{
    private const string UserDataKey = "save";
    private const string HighScoreKey = "score";
    private const string DamagedSuffix = ".damaged";

    /// <summary>The key that keeps an unreadable saved game.</summary>
    public const string DamagedSaveKey = UserDataKey + DamagedSuffix;

    /// <summary>The key that keeps unreadable high-score lists.</summary>
    public const string DamagedScoreKey = HighScoreKey + DamagedSuffix;

    /// <summary>The most entries a high-score list keeps: the best ones, far more than any screen shows.</summary>
    public const int MaxScoreEntries = 1000;

    /// <summary>The key naming the play scene whose board controller wrote the saved game: both controllers keep
    /// their game under "save", and the menu's continue must open the board that can read it.</summary>
    public const string SaveSceneKey = "saveScene";

    /// <summary>The high-score lists this store reads and writes.</summary>
    public HighScoreLists HighScore => highScore;

    /// <summary>Stores the game under "save", noting the play scene that plays it.</summary>
    public void Save(UserData data, string scene)
    {
        prefs.SetString(SaveSceneKey, scene);
        prefs.SetString(UserDataKey, JsonRecord.Write(data));
    }

    /// <summary>The play scene noted with the saved game: <paramref name="other"/> unless it is
    /// <paramref name="scene"/>.</summary>
    public string SavedScene(string scene, string other) => prefs.GetString(SaveSceneKey) == scene ? scene : other;

    /// <summary>The saved game, or null when there is none or it cannot be a game of a board with these
    /// <paramref name="limits"/> (then it is kept aside).</summary>
    public UserData? Load(SaveLimits? limits = null)
    {
        if (!HasSave()) return null;
        var text = StoredText(UserDataKey, out var problem);
        UserData? data = null;
        problem ??= !JsonRecord.TryRead(text, out data, out var error) ? "it is not a saved game (" + error + ")"
            : data is null ? "it is empty"
            : data.FindDamage(limits);
        if (problem is null) return data;
        KeepAside(UserDataKey, text, "The saved game cannot be read: " + problem);
        return null;
    }

    public bool HasSave() => prefs.HasKey(UserDataKey);

    public void DeleteSave()
    {
        prefs.DeleteKey(UserDataKey);
        prefs.DeleteKey(SaveSceneKey);
    }

    /// <summary>True when "score" exists and does not hold an empty text (a number stored there counts: it is read as
    /// damaged lists).</summary>
    public bool HasScore() => prefs.HasKey(HighScoreKey) && StoredText(HighScoreKey, out _).Length > 0;

    /// <summary>Reads both lists from "score", or starts both empty when nothing is stored. A text that yields no record
    /// leaves the lists as they are (empty when not loaded yet); a missing list starts empty, empty entries are left
    /// out, names are made safe to show, negative scores count as 0 and a list keeps its best
    /// <see cref="MaxScoreEntries"/> entries. Whatever cannot be read as it is has its stored text kept aside.</summary>
    public void LoadHighScore()
    {
        if (!HasScore())
        {
            highScore.lstHighScoreEasy = [];
            highScore.lstHighScoreHard = [];
            return;
        }
        var text = StoredText(HighScoreKey, out var problem);
        HighScoreData? data = null;
        problem ??= !JsonRecord.TryRead(text, out data, out var error) ? "they are not high-score lists (" + error + ")"
            : data is null ? "the text holds nothing"
            : null;
        if (data is null)
        {
            highScore.lstHighScoreEasy ??= [];
            highScore.lstHighScoreHard ??= [];
        }
        else
        {
            highScore.lstHighScoreEasy = Readable(data.lstHighScoreEasy, "lstHighScoreEasy", ref problem);
            highScore.lstHighScoreHard = Readable(data.lstHighScoreHard, "lstHighScoreHard", ref problem);
        }
        if (problem is not null) KeepAside(HighScoreKey, text, "The high-score lists cannot be read: " + problem);
    }

    /// <summary>Adds an entry to the hard list (code 3) or the easy list (any other code), keeps the list ordered by
    /// score, highest first and equal scores in the order added, keeps its best <see cref="MaxScoreEntries"/> entries,
    /// and stores both lists. The entry's name is made safe
    /// to show (<see cref="ScoreData.ShownName"/>) and a negative score counts as 0.</summary>
    public void SaveHighScore(ScoreData scoreData, int EasyMode)
    {
        if (highScore.lstHighScoreEasy is null || highScore.lstHighScoreHard is null) LoadHighScore();
        scoreData.Name = ScoreData.ShownName(scoreData.Name);
        scoreData.Score = Math.Max(0, scoreData.Score);
        var list = EasyMode == 3 ? highScore.lstHighScoreHard! : highScore.lstHighScoreEasy!;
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
        if (list.Count > MaxScoreEntries) list.RemoveRange(MaxScoreEntries, list.Count - MaxScoreEntries);
        prefs.SetString(HighScoreKey, JsonRecord.Write(HighScoreData.GetData(highScore)));
    }

    private static List<ScoreData> Readable(List<ScoreData>? list, string name, ref string? problem)
    {
        if (list is null)
        {
            problem ??= "the list " + name + " is missing";
            return [];
        }
        if (list.RemoveAll(entry => entry is null) > 0) problem ??= "the list " + name + " holds empty entries";
        foreach (var entry in list)
        {
            var shown = ScoreData.ShownName(entry.Name);
            if (shown != entry.Name) problem ??= "the list " + name + " holds a name that cannot be shown as it is";
            if (entry.Score < 0) problem ??= "the list " + name + " holds the negative score " + entry.Score;
            entry.Name = shown;
            entry.Score = Math.Max(0, entry.Score);
        }
        if (list.Count <= MaxScoreEntries) return list;
        problem ??= $"the list {name} holds {list.Count} entries, more than {MaxScoreEntries}";
        return [.. list.OrderByDescending(entry => entry.Score).Take(MaxScoreEntries)];
    }

    // The text under the key; a number stored there in its place is given in its text form, with the problem it is.
    private string StoredText(string key, out string? problem)
    {
        problem = null;
        var text = prefs.GetString(key);
        if (text.Length > 0 || !prefs.HasKey(key)) return text;
        foreach (var (stored, value) in prefs.Entries)
        {
            if (stored != key || value.Kind == PreferenceKind.String) continue;
            problem = "the stored value is the number " + value + ", not a text";
            return value.ToString();
        }
        return text;
    }

    // Keeps the text under "key.damaged", or, when that already keeps another text, under the first free
    // "key.damaged-2", "key.damaged-3", …: a text kept aside earlier is never overwritten.
    private void KeepAside(string key, string text, string message)
    {
        var aside = key + DamagedSuffix;
        for (var n = 2; prefs.HasKey(aside) && prefs.GetString(aside, defaultValue: "\0") != text; n++)
            aside = key + DamagedSuffix + "-" + n.ToString(CultureInfo.InvariantCulture);
        prefs.SetString(aside, text);
        log.Info(message + "; its text is kept under \"" + aside + "\".");
    }
}
