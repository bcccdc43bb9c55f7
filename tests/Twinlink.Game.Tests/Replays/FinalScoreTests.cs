using Twinlink.Engine.Input;
using Twinlink.Game.Classical;
using Twinlink.Game.Play;
using Twinlink.Game.Replays;
using Twinlink.Game.Scenes;
using Twinlink.Game.Screens;
using Twinlink.Game.Services;
using Twinlink.Game.Tests.Services;

namespace Twinlink.Game.Tests.Replays;

/// <summary>What a ranked game's replay holds, and how a game's end is written: a pair whose removal is still running
/// when the time runs out counts, and the score it brings is the one the replay's end, the leaderboard post and the
/// high-score list all have.</summary>
public class FinalScoreTests
{
    [Theory]
    [InlineData(ReplayFormat.Classical, 3, ReplayFormat.TimeOut)]
    [InlineData(ReplayFormat.FreeNormal, 3, ReplayFormat.Closed)]
    public void A_ranked_game_plays_the_issued_seed_names_its_game_and_replays_as_recorded(string board, int pairs,
        string ending)
    {
        var recorded = ReplayGames.Play(board, pairs, ending: ending,
            before: host => GameWorld.Of(host.World).Replays.RankNext("Xq3a-_9", -4242));

        var lines = recorded.Text.Split('\n');
        Assert.EndsWith($" {board} -4242", lines[0]);
        Assert.Equal("game Xq3a-_9", lines[1]);
        Assert.Equal("Xq3a-_9", recorded.Finished.Game);
        var (outcome, dump) = ReplayGames.Replay(recorded.Text);
        Assert.Equal((recorded.Finished.Score, ending), (outcome.Score, outcome.Ending));
        Assert.Equal(recorded.FinalDump.ToJsonString(), dump.ToJsonString());
    }

    [Fact]
    public void A_pair_taken_just_before_the_time_runs_out_counts_everywhere()
    {
        using var game = new TestGame(GameScenes.GamePlay);
        var board = game.World.Find<GameClassical>()!;
        var timer = game.World.Find<TimerCount>()!;
        var replays = GameWorld.Of(game.World).Replays;
        while (timer.currentTime > 1) game.Frames(1);
        // The last second ticks away 60 frames after the one before; the pair goes 8 frames before it does, and its
        // removal takes half a second.
        game.Frames(60 - 8 - 2);
        Assert.True(board.Board.FindMove(out var move));
        var before = board.currentMoney;
        foreach (var cell in new[] { move.First, move.Second })
        {
            var centre = board.TileAt(cell.X, cell.Y)!.Transform.WorldCenter;
            game.World.Input.Pointer(PointerAction.Down, centre);
            game.World.Input.Pointer(PointerAction.Up, centre);
            game.Frames(1);
        }
        for (var frame = 0; frame < 120 && replays.InGame; frame++) game.Frames(1);
        game.Frames(60);

        var finished = replays.Finished!;
        Assert.True(board.currentMoney > before, $"the score stayed at {before}");
        Assert.Equal(ReplayFormat.TimeOut, finished.Ending);
        Assert.Equal(board.currentMoney, finished.Score);
        Assert.EndsWith($" score {board.currentMoney} {ReplayFormat.TimeOut}", finished.Text.TrimEnd());
        Assert.Equal(board.currentMoney, ReplayVerifier.Verify(finished.Text, ReplayLimits.Default, default).Score);

        board.SaveHighScore();
        game.World.Find<MainGame>()!.btnFinishYes_Click();
        var local = (DesktopGameServices)GameWorld.Of(game.World).Leaderboard.Client;
        Assert.Equal([(long)board.currentMoney], local.LoadScores(LeaderboardBoards.Classical).Select(e => e.Score));
        var lists = GameWorld.Of(game.World).State.Saves.HighScore;
        Assert.Contains(board.currentMoney,
            (lists.lstHighScoreHard ?? []).Concat(lists.lstHighScoreEasy ?? []).Select(e => e.Score));
    }
}
