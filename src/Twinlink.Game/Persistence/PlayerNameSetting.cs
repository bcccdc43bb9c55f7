using Twinlink.Engine.Diagnostics;
using Twinlink.Engine.Storage;
using Twinlink.Engine.UI;

namespace Twinlink.Game.Persistence;

/// <summary>The player's one name, under "playerName" in the preference store: the name the high scores, this
/// computer's boards and the leaderboard server know the player by. It is chosen once, at the first finished game (or
/// on the leaderboard screen), and changed in one place, the leaderboard screen's name field; until then it is not
/// chosen and the desktop user's name stands in.</summary>
public sealed class PlayerNameSetting(PreferenceStore prefs, Log log)
{
    public const string Key = "playerName";

    /// <summary>Where an older game kept the name chosen on this computer's board.</summary>
    public const string OlderKey = "leaderboardName";

    /// <summary>The desktop user's name as a name is kept, or "Player" when it has none that can be kept.</summary>
    public static string DesktopName { get; } = Clean(Environment.UserName) is { Length: > 0 } name ? name : "Player";

    /// <summary>The chosen name, or null when none is chosen yet.</summary>
    public string? Chosen => prefs.HasKey(Key) && Clean(prefs.GetString(Key)) is { Length: > 0 } chosen ? chosen : null;

    /// <summary>The chosen name, or the desktop user's name while none is.</summary>
    public string Name => Chosen ?? DesktopName;

    /// <summary>Raised with the new name when another one is chosen.</summary>
    public event Action<string>? Changed;

    /// <summary>A name as it is kept: cleaned as typed names are, without spaces at its ends, cut to
    /// <see cref="ScoreData.NameLength"/> text elements.</summary>
    public static string Clean(string? name) => ScoreData.ShownName(InputField.Clean(name, 0).Trim()).TrimEnd();

    /// <summary>Keeps <paramref name="name"/> (cleaned) as the player's name; false when nothing of it can be kept.</summary>
    public bool Choose(string name)
    {
        var clean = Clean(name);
        if (clean.Length == 0) return false;
        if (clean == Chosen) return true;
        prefs.SetString(Key, clean);
        log.Info($"The player's name is now {clean}.");
        Changed?.Invoke(clean);
        return true;
    }

    /// <summary>In a store that has never held "playerName" (one an older game wrote), takes the first of
    /// <paramref name="older"/> that can be kept: the names an older game kept in other places, the one last used
    /// first. The older places are left as they are.</summary>
    public void Adopt(params string?[] older)
    {
        if (prefs.HasKey(Key) || older.Select(Clean).FirstOrDefault(name => name.Length > 0) is not { } found) return;
        prefs.SetString(Key, found);
        log.Info($"The player's name {found} is taken from where an older game kept it.");
    }

    /// <summary>This game keeps a name in an older place (a registration under the desktop user's name) before the
    /// player has chosen one: an empty name marks the store, so that <see cref="Adopt"/> does not take it for a
    /// choice.</summary>
    public void MarkUnchosen()
    {
        if (!prefs.HasKey(Key)) prefs.SetString(Key, "");
    }

    /// <summary>The name an older game kept for this computer's board, if any.</summary>
    public string? OlderBoardName => prefs.HasKey(OlderKey) ? prefs.GetString(OlderKey) : null;
}
