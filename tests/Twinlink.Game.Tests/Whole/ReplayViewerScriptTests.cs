using System.Text.Json.Nodes;

namespace Twinlink.Game.Tests.Whole;

/// <summary>The replay viewer through the script interface of the real program: a game played and left, its replay
/// watched from its high-score row over the menu, where its clock runs, and closed with Escape.</summary>
public sealed class ReplayViewerScriptTests
{
    [Fact]
    public void A_script_opens_a_high_scores_replay_over_the_menu_watches_it_run_and_closes_it()
    {
        using var game = GameProcess.StartScript();
        game.Send("wait 1");
        game.Send("click BtnStartClick");
        game.Send("wait 5");
        game.Send("key escape");
        game.Send("wait 1");
        game.Send("click btnMenuExit_Click");
        game.Send("wait 1");
        Assert.Equal("Menu", (string?)game.Dump()["scene"]);
        var replay = Path.GetFileName(Directory.GetFiles(Path.Combine(game.DataDir, "replays"), "*.replay").Single());
        game.Send("setpref score string {\"lstHighScoreEasy\":[{\"Name\":\"Bo\",\"Score\":7,\"Replay\":\"" + replay
                  + "\"}],\"lstHighScoreHard\":[]}");
        game.Send("click BtnHighScoreClick");
        game.Send("wait 0.5");
        game.Send("click WatchReplayEasy0");
        game.Send("wait 1");
        var open = game.Dump();
        game.Send("wait 2");
        var later = game.Dump();
        game.Send("key escape");
        game.Send("frames 1");
        var closed = game.Dump();

        Assert.Equal(["highScoreWindows", "replayWindows"], Windows(open));
        Assert.Matches(@"^Replay — classical, \d{4}-\d{2}-\d{2}, 0$", (string?)open["labels"]!["lbReplayTitle"]);
        // Two seconds of the menu's are two of the replay's.
        Assert.Equal(Played(open) + 2, Played(later));
        Assert.Equal(["highScoreWindows"], Windows(closed));
        Assert.Equal(0, game.Finish("quit").Exit);
    }

    // The whole seconds played of "M:SS / M:SS".
    private static int Played(JsonObject dump) =>
        int.Parse(((string)dump["labels"]!["lbReplayTime"]!).Split(" / ")[0].Split(':')[1]);

    private static List<string> Windows(JsonObject dump) => [.. dump["windows"]!.AsArray().Select(w => (string)w!)];
}
