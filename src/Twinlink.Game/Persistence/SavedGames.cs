using System.Globalization;
using Twinlink.Engine.Diagnostics;
using Twinlink.Engine.Serialization;
using Twinlink.Engine.Storage;

namespace Twinlink.Game.Persistence;

/// <summary>The saved games of the boards, the classical one under "save", the free board's under "freeSave" and the
/// daily challenge's under "dailySave", and the high-score lists under "score", in a world's preference store. A stored text that cannot be read is copied
/// to "save.damaged", "freeSave.damaged" or "score.damaged" with a log line, so that a later save does not destroy it
/// without trace.</summary>
public sealed class SavedGames
{
    private const string UserDataKey = "save";
    private const string FreeBoardKey = "freeSave";
    private const string DailyKey = Daily.DailyGames.SaveKey;
    private const string HighScoreKey = "score";
    private const string DamagedSuffix = ".damaged";

    // Where an older game kept the name of the board that wrote "save", when both boards shared it.
    private const string OldSceneKey = "saveScene";

    private readonly PreferenceStore prefs;
    private readonly Log log;
    private readonly HighScoreLists highScore;

    /// <summary>The name of the classical play scene, whose game is kept under "save".</summary>
    public const string ClassicalScene = "GamePlay";

    /// <summary>The name of the free board's play scene, whose game is kept under "freeSave"; an older store marks a
    /// free-board game under "save" with it.</summary>
    public const string FreeBoardScene = "FreeBoard";

    /// <summary>The name of the daily challenge's play scene, whose game is kept under "dailySave".</summary>
    public const string DailyScene = "Daily";

    /// <summary>The key that keeps an unreadable classical saved game.</summary>
    public const string DamagedSaveKey = UserDataKey + DamagedSuffix;

    /// <summary>The key that keeps unreadable high-score lists.</summary>
    public const string DamagedScoreKey = HighScoreKey + DamagedSuffix;

    /// <summary>The most entries a high-score list keeps: the best ones, far more than any screen shows.</summary>
    public const int MaxScoreEntries = 1000;

    /// <summary>Opens the saved games of <paramref name="prefs"/>, first moving a free-board game that an older game
    /// kept under "save" to its own key.</summary>
    public SavedGames(PreferenceStore prefs, Log log, HighScoreLists highScore)
    {
        (this.prefs, this.log, this.highScore) = (prefs, log, highScore);
        MoveSharedSave();
    }

    /// <summary>The high-score lists this store reads and writes.</summary>
    public HighScoreLists HighScore => highScore;

    /// <summary>Stores the game of the board that <paramref name="scene"/> plays, under that board's key.</summary>
    public void Save(UserData data, string scene) => prefs.SetString(KeyOf(scene), JsonRecord.Write(data, GameRecords.Default.UserData));

    /// <summary>The saved game of the board that <paramref name="scene"/> plays, or null when there is none or it
    /// cannot be a game of a board with these <paramref name="limits"/> (then it is kept aside).</summary>
    public UserData? Load(SaveLimits? limits = null, string scene = ClassicalScene)
    {
        if (!HasSave(scene)) return null;
        var key = KeyOf(scene);
        var text = StoredText(key, out var problem);
        UserData? data = null;
        problem ??= !JsonRecord.TryRead(text, GameRecords.Default.UserData, out data, out var error) ? "it is not a saved game (" + error + ")"
            : data is null ? "it is empty"
            : data.FindDamage(limits);
        if (problem is null) return data;
        KeepAside(key, text, "The saved game cannot be read: " + problem);
        return null;
    }

    /// <summary>The stored text of the saved game of the board that <paramref name="scene"/> plays, as it is, or null
    /// when there is none.</summary>
    public string? StoredRecord(string scene) => HasSave(scene) ? StoredText(KeyOf(scene), out _) : null;

    /// <summary>Stores <paramref name="text"/> as it is as the saved game of the board that <paramref name="scene"/>
    /// plays (a replay's game starts from it).</summary>
    public void StoreRecord(string text, string scene) => prefs.SetString(KeyOf(scene), text);

    /// <summary>Whether the board that <paramref name="scene"/> plays has a saved game.</summary>
    public bool HasSave(string scene = ClassicalScene) => prefs.HasKey(KeyOf(scene));

    /// <summary>Deletes the saved game of the board that <paramref name="scene"/> plays; the other board's stays.</summary>
    public void DeleteSave(string scene = ClassicalScene) => prefs.DeleteKey(KeyOf(scene));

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
        problem ??= !JsonRecord.TryRead(text, GameRecords.Default.HighScoreData, out data, out var error) ? "they are not high-score lists (" + error + ")"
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
                (lower.Replay, upper.Replay) = (upper.Replay, lower.Replay);
            }
        }
        if (list.Count > MaxScoreEntries) list.RemoveRange(MaxScoreEntries, list.Count - MaxScoreEntries);
        prefs.SetString(HighScoreKey, JsonRecord.Write(HighScoreData.GetData(highScore), GameRecords.Default.HighScoreData));
    }

    /// <summary>The name of the newest entry of the stored high-score lists, by the file name of its replay (which
    /// begins with the time its game started); null when no entry keeps a replay or the lists cannot be read. The lists
    /// in memory are left as they are.</summary>
    public string? NewestName()
    {
        if (!JsonRecord.TryRead(StoredText(HighScoreKey, out _), GameRecords.Default.HighScoreData, out var data, out _) || data is null)
            return null;
        return (data.lstHighScoreEasy ?? []).Concat(data.lstHighScoreHard ?? [])
            .Where(entry => entry?.Replay is not null).MaxBy(entry => entry.Replay, StringComparer.Ordinal)?.Name;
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

    private static string KeyOf(string scene) => scene switch
    {
        FreeBoardScene => FreeBoardKey,
        DailyScene => DailyKey,
        _ => UserDataKey,
    };

    // An older game kept both boards' games under "save" and named the board that wrote it under "saveScene". A
    // free-board game found there moves to its own key (or, should that key hold a game already, is kept aside beside
    // it), and the name goes.
    private void MoveSharedSave()
    {
        if (!prefs.HasKey(OldSceneKey)) return;
        if (prefs.GetString(OldSceneKey) == FreeBoardScene && prefs.HasKey(UserDataKey))
        {
            var text = StoredText(UserDataKey, out _);
            if (prefs.HasKey(FreeBoardKey))
                KeepAside(FreeBoardKey, text, "A free-board game saved by an older game meets one under \"" + FreeBoardKey + "\"");
            else
            {
                prefs.SetString(FreeBoardKey, text);
                log.Info("The free-board game saved under \"" + UserDataKey + "\" moves to \"" + FreeBoardKey + "\".");
            }
            prefs.DeleteKey(UserDataKey);
        }
        prefs.DeleteKey(OldSceneKey);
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
