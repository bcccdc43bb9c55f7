using BenchmarkDotNet.Attributes;
using Twinlink.Engine.Hosting;
using Twinlink.Engine.Input;
using Twinlink.Game;
using Twinlink.Game.Classical;
using Twinlink.Game.Replays;
using Twinlink.Game.Scenes;

namespace Twinlink.Benchmarks;

/// <summary>The check of a one-level classical game's replay, as the leaderboard makes it: thirty pairs taken with the
/// mouse, then the level's time runs out (about 18,000 steps); by the game itself, and on the rules alone.</summary>
[MemoryDiagnoser]
public class ReplayBenchmarks
{
    private const int Pairs = 30;
    private string _replay = null!;

    [GlobalSetup]
    public void Setup()
    {
        _replay = OneLevelGame(Pairs);
        if (RulesCheck.TryVerify(_replay, ReplayLimits.Default, CancellationToken.None) is null)
            throw new InvalidOperationException("The rules alone cannot decide the one-level game.");
    }

    [Benchmark(Baseline = true)]
    public ReplayOutcome VerifyOneLevelGame() => ReplayVerifier.Verify(_replay, ReplayLimits.Default, CancellationToken.None);

    [Benchmark]
    public ReplayOutcome? RulesCheckOneLevelGame() => RulesCheck.TryVerify(_replay, ReplayLimits.Default, CancellationToken.None);

    /// <summary>Plays a classical game headless in memory: <paramref name="pairs"/> pairs taken by pointer presses
    /// on their tiles, then the time runs out. Returns its replay.</summary>
    public static string OneLevelGame(int pairs)
    {
        using var host = new HeadlessHost(HostServices.InMemory(1, HostServices.DefaultAssetsRoot));
        TwinlinkGame.Attach(host.World);
        host.Boot(TwinlinkGame.Register, GameScenes.GamePlay);
        host.RunFrames(2);
        var board = host.World.AllComponents.OfType<GameClassical>().Single();
        for (var i = 0; i < pairs && board.Board.FindMove(out var move); i++)
        {
            foreach (var cell in new[] { move.First, move.Second })
            {
                var centre = board.PicturePiece[cell.X, cell.Y].Transform.WorldCenter;
                host.World.Input.Pointer(PointerAction.Down, centre);
                host.World.Input.Pointer(PointerAction.Up, centre);
                host.RunFrames(1);
            }
            host.RunFrames(40);
        }
        var replays = GameWorld.Of(host.World).Replays;
        while (replays.InGame) host.RunFrames(60);
        return replays.Finished!.Text;
    }
}
