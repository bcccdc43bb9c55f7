using Twinlink.Engine.Diagnostics;
using Twinlink.Engine.Storage;

namespace Twinlink.Game.Persistence;

/// <summary>What one world of the game keeps: the player's settings and name, the saved game and high-score lists in
/// its store, and the start mode of the next play scene. Made when the game boots in the world.</summary>
public sealed class GameState(PreferenceStore prefs, Log log)
{
    public GlobalSettings Settings { get; } = new(prefs, log);
    public SavedGames Saves { get; } = new(prefs, log, new HighScoreLists());
    public PlayerNameSetting Player { get; } = new(prefs, log);
    public StartMode StartMode { get; } = new();
}
