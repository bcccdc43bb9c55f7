using Twinlink.Engine.Hosting;
using Twinlink.Game.Replays;

namespace Twinlink.Game;

/// <summary>The game's script interface: the dump's members in their order (the scene's name, what the play shell,
/// the board controller and the sound manager report, the open dialogs and the label texts, then the board's keyboard
/// cursor and the control with the keyboard focus), the board controller's tile views as what a tap reaches, and the
/// commands a replay is written in; the leaderboard player's record, which holds a token, is never shown by
/// <c>prefs</c>.</summary>
public static class GameScript
{
    public static readonly ScriptSchema Schema = ReplayCommands.AddTo(new ScriptSchema(tapHolder: "board controller", tapTarget: "tile view")
        .Read("scene", DumpReadings.SceneName)
        .FromSources("state", "mode", "level", "score", "search", "reset", "time", "timeBar", "canClick", "lastClick",
            "cols", "rows", "matrix", "path", "tiles", "lines")
        .Read("windows", DumpReadings.OpenDialogs)
        .Read("labels", DumpReadings.WidgetTexts)
        .FromSources("audio", "cursor")
        .Read("focus", DumpReadings.KeyboardFocus)
        .Secret(Services.OnlineGameServices.PlayerKey));
}
