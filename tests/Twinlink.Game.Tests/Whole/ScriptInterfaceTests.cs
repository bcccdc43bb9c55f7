/*
 * Pins down what scripts may rely on: the dump's member names and order, the wording of refused
 * taps, and which preference values are hidden. Each test runs the game as a process through
 * GameProcess, where Send passes on a line without an answer, Dump sends a dump line and Ask
 * returns the answer to one line. Refusals carry the number of the script line, so the order and
 * count of these calls are part of what is tested.
 */
using Twinlink.Engine.Hosting;
using Twinlink.Game.Services;

namespace Twinlink.Game.Tests.Whole;

/// <summary>The parts of the script interface the game gives the driver: the dump's members in their order, in the
/// menu and in play, and the words of a tap's refusals.</summary>
public sealed class ScriptInterfaceTests
{
    /// <summary>
    /// Compared as a sequence with the dump's keys, so adding, removing or moving a member in the
    /// dump fails the test until this list follows.
    /// </summary>
    private static readonly string[] DumpMembers =
    [
        "scene", "state", "mode", "level", "score", "search", "reset", "time", "timeBar", "canClick", "lastClick",
        "cols", "rows", "matrix", "path", "tiles", "lines", "windows", "labels", "audio", "cursor", "focus",
    ];

    [Fact]
    public void TheDumpHasEveryMemberInItsOrderAHiddenBoardIsStillDumpedAndTapsAreRefusedInTheBoardsWords()
    {
        using var game = GameProcess.StartScript();

        game.Send("wait 1");
        var menu = game.Dump();
        var offBoard = game.Ask("tap 0 0");
        game.Send("click BtnStartClick");
        game.Send("wait 2");
        var play = game.Dump();
        var outside = game.Ask("tap 99 99");
        game.Send("click btnMenuPause_Click");
        game.Send("wait 1");
        var paused = game.Dump();
        var hidden = game.Ask("tap 0 0");

        Assert.Equal("Menu", (string?)menu["scene"]);
        Assert.Equal(DumpMembers, menu.Select(m => m.Key));
        Assert.Equal("GamePlay", (string?)play["scene"]);
        Assert.Equal(DumpMembers, play.Select(m => m.Key));
        Assert.Equal("line 3: no active board controller takes taps in this scene", (string?)offBoard["error"]);
        Assert.Equal("line 7: no tile view stands at (99, 99)", (string?)outside["error"]);
        // The board hidden behind the pause window still has its level, score and tiles, but takes no tap.
        Assert.Equal(("PAUSE", 1, 0, 16), ((string?)paused["state"], (int?)paused["level"], (int?)paused["score"], (int?)paused["cols"]));
        // Equal text shows that pausing leaves the tiles as they were.
        Assert.Equal(play["matrix"]!.ToJsonString(), paused["matrix"]!.ToJsonString());
        Assert.Equal("line 11: no active board controller takes taps in this scene", (string?)hidden["error"]);
    }

    [Fact]
    public void PrefsKeepsTheLeaderboardPlayersTokenToItselfAndShowsEveryOtherValue()
    {
        using var game = GameProcess.StartScript();
        const string player = """{"id":"7","name":"Ann","token":"7.c2VjcmV0LXRva2Vu"}""";

        game.Send($"setpref {OnlineGameServices.PlayerKey} string {player}");
        // The damaged copy of the player entry is kept under the same key with a suffix and holds
        // the same token, so it has to be masked as well.
        game.Send($"setpref {OnlineGameServices.PlayerKey}{StoredText.DamagedSuffix} string {player}");
        game.Send("setpref lbName string Ann");
        var prefs = game.Ask("prefs")["prefs"]!.AsObject();

        Assert.Equal(ScriptDriver.SecretShown, (string?)prefs[OnlineGameServices.PlayerKey]);
        Assert.Equal(ScriptDriver.SecretShown, (string?)prefs[OnlineGameServices.PlayerKey + StoredText.DamagedSuffix]);
        Assert.Equal("Ann", (string?)prefs["lbName"]);
        // Searching the whole answer for a piece of the token also catches it under any other key.
        Assert.DoesNotContain("c2VjcmV0", prefs.ToJsonString());
    }
}
