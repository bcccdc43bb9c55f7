namespace Twinlink.Game.Tests.Whole;

/// <summary>The parts of the script interface the game gives the driver: the dump's members in their order, in the
/// menu and in play, and the words of a tap's refusals.</summary>
public sealed class ScriptInterfaceTests
{
    private static readonly string[] DumpMembers =
    [
        "scene", "state", "mode", "level", "score", "search", "reset", "time", "timeBar", "canClick", "lastClick",
        "cols", "rows", "matrix", "path", "tiles", "lines", "windows", "labels", "audio", "cursor", "focus",
    ];

    [Fact]
    public void TheDumpHasEveryMemberInItsOrderAndTapsAreRefusedInTheBoardsWords()
    {
        using var game = GameProcess.StartScript();

        game.Send("wait 1");
        var menu = game.Dump();
        var offBoard = game.Ask("tap 0 0");
        game.Send("click BtnStartClick");
        game.Send("wait 2");
        var play = game.Dump();
        var outside = game.Ask("tap 99 99");

        Assert.Equal("Menu", (string?)menu["scene"]);
        Assert.Equal(DumpMembers, menu.Select(m => m.Key));
        Assert.Equal("GamePlay", (string?)play["scene"]);
        Assert.Equal(DumpMembers, play.Select(m => m.Key));
        Assert.Equal("line 3: no active board controller takes taps in this scene", (string?)offBoard["error"]);
        Assert.Equal("line 7: no tile view stands at (99, 99)", (string?)outside["error"]);
    }
}
