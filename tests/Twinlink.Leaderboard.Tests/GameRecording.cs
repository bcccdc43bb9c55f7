using Twinlink.Engine.Hosting;
using Twinlink.Game;
using Twinlink.Game.Classical;
using Twinlink.Game.Daily;
using Twinlink.Game.Replays;
using Twinlink.Game.Scenes;

namespace Twinlink.Leaderboard.Testing;

/// <summary>Plays a classical game headless through the game's script driver, as a script would: taps the pairs the
/// game's own move finder shows, then lets the level's time run out. The replay is the one the game records; a ranked
/// game plays the seed it was issued and names its game.</summary>
public static class GameRecording
{
    public static FinishedReplay PlayClassical(int seed, int pairs, (string Game, int Seed)? ranked = null)
    {
        using var host = new HeadlessHost(HostServices.InMemory(seed, HostServices.DefaultAssetsRoot));
        TwinlinkGame.Attach(host.World);
        if (ranked is { } issued) GameWorld.Of(host.World).Replays.RankNext(issued.Game, issued.Seed);
        host.Boot(TwinlinkGame.Register, GameScenes.GamePlay);
        Run(host, "wait 0.1");
        var board = host.World.AllComponents.OfType<GameClassical>().Single();
        for (var i = 0; i < pairs && board.Board.FindMove(out var move); i++)
            Run(host, $"tap {move.First.X} {move.First.Y}", $"tap {move.Second.X} {move.Second.Y}", "wait 0.8");
        var replays = GameWorld.Of(host.World).Replays;
        for (var minute = 0; minute < 10 && replays.InGame; minute++) Run(host, "wait 60");
        return replays.Finished ?? throw new InvalidOperationException("the game did not end within ten minutes of play");
    }

    /// <summary>The replay of the daily game of <paramref name="day"/> issued as <paramref name="game"/>: a classical
    /// game from level 1 with the day's seed, whose header names the day's board.</summary>
    public static string PlayDaily(DateOnly day, int pairs, string game)
    {
        var text = PlayClassical(seed: 7, pairs, (game, DailyChallenge.Seed(day))).Text;
        var header = text.IndexOf('\n');
        return text[..header].Replace($" {ReplayFormat.Classical} ", $" {DailyChallenge.Board(day)} ", StringComparison.Ordinal) + text[header..];
    }

    private static void Run(GameHost host, params string[] lines)
    {
        var answers = new StringWriter();
        new ScriptDriver(host, GameScript.Schema, new StringReader(string.Join('\n', lines)), answers).Run();
        if (answers.ToString().Contains("\"error\"", StringComparison.Ordinal))
            throw new InvalidOperationException($"the game refused \"{string.Join(" / ", lines)}\": {answers}");
    }
}
