using Twinlink.Engine.Hosting;
using Twinlink.Game;
using Twinlink.Game.Classical;
using Twinlink.Game.Daily;
using Twinlink.Game.Replays;
using Twinlink.Game.Scenes;
using Twinlink.Game.Services;

namespace Twinlink.Leaderboard.Testing;

/// <summary>Plays a classical game headless through the game's script driver, as a script would: taps the pairs the
/// game's own move finder shows, then lets the level's time run out. The replay is the one the game records.</summary>
public static class GameRecording
{
    public static FinishedReplay PlayClassical(int seed, int pairs) => Play(seed, pairs, GameScenes.GamePlay, _ => { });

    /// <summary>The replay of the classical game a server issued as <paramref name="game"/> with
    /// <paramref name="seed"/>, ranked as the menu starts it.</summary>
    public static FinishedReplay PlayIssued(string game, int seed, int pairs) =>
        Play(seed, pairs, GameScenes.GamePlay, world => GameWorld.Of(world).Replays.RankNext(game, seed));

    /// <summary>The replay of the daily game of <paramref name="day"/> the server issued as <paramref name="game"/>,
    /// played on the day's own play screen as the menu's daily button starts it.</summary>
    public static string PlayDaily(DateOnly day, int pairs, string game)
    {
        var issued = new IssuedGame(game, DailyChallenge.Seed(day), DailyChallenge.Board(day), DateTimeOffset.UnixEpoch);
        return Play(seed: 7, pairs, GameScenes.Daily,
            world => GameWorld.Of(world).Daily.Next = new DailyGame(day, DailyKind.Ranked, Issued: issued)).Text;
    }

    // Plays the classical game of the play scene `scene`, with the world set up by `setUp` before it boots.
    private static FinishedReplay Play(int seed, int pairs, string scene, Action<Twinlink.Engine.Objects.World> setUp)
    {
        using var host = new HeadlessHost(HostServices.InMemory(seed, HostServices.DefaultAssetsRoot));
        TwinlinkGame.Attach(host.World);
        setUp(host.World);
        host.Boot(TwinlinkGame.Register, scene);
        Run(host, "wait 0.1");
        var board = host.World.AllComponents.OfType<GameClassical>().Single();
        for (var i = 0; i < pairs && board.Board.FindMove(out var move); i++)
            Run(host, $"tap {move.First.X} {move.First.Y}", $"tap {move.Second.X} {move.Second.Y}", "wait 0.8");
        var replays = GameWorld.Of(host.World).Replays;
        for (var minute = 0; minute < 10 && replays.InGame; minute++) Run(host, "wait 60");
        return replays.Finished ?? throw new InvalidOperationException("the game did not end within ten minutes of play");
    }

    private static void Run(GameHost host, params string[] lines)
    {
        var answers = new StringWriter();
        new ScriptDriver(host, GameScript.Schema, new StringReader(string.Join('\n', lines)), answers).Run();
        if (answers.ToString().Contains("\"error\"", StringComparison.Ordinal))
            throw new InvalidOperationException($"the game refused \"{string.Join(" / ", lines)}\": {answers}");
    }
}
