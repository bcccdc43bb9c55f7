using Twinlink.Engine.Serialization;
using Twinlink.Engine.Storage;
using Twinlink.Game.Persistence;

namespace Twinlink.Game.Tests.Stress;

/// <summary>The game's records in the preference store must always read back with the game's own readers: the saved
/// game under "save" as a board, the high-score lists under "score" as two lists without empty entries. A text that
/// passed once is not read again until it changes.</summary>
internal sealed class StoredRecords
{
    private string? _save;
    private string? _score;

    public List<string> Violations(PreferenceStore prefs)
    {
        var found = new List<string>();
        if (prefs.HasKey("save") && prefs.GetString("save") is var save && save != _save)
        {
            if (!JsonRecord.TryRead(save, GameRecords.Default.UserData, out UserData? data, out var error)) found.Add($"the saved game does not read: {error}");
            else if (data?.FindDamage() is { } damage) found.Add($"the saved game is not a board: {damage}");
            else if (data is null) found.Add("the saved game is empty");
            else _save = save;
        }
        if (prefs.HasKey("score") && prefs.GetString("score") is var score && score != _score)
        {
            if (!JsonRecord.TryRead(score, GameRecords.Default.HighScoreData, out HighScoreData? lists, out var error)) found.Add($"the high scores do not read: {error}");
            else if (lists?.lstHighScoreEasy is not { } easy || lists.lstHighScoreHard is not { } hard) found.Add("a high-score list is missing");
            else if (easy.Concat(hard).Any(e => e is null)) found.Add("a high-score list holds an empty entry");
            else _score = score;
        }
        return found;
    }
}
