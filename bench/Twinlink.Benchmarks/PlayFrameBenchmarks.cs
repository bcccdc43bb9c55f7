using BenchmarkDotNet.Attributes;
using Twinlink.Engine.Hosting;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Rendering;
using Twinlink.Game;
using Twinlink.Game.Classical;
using Twinlink.Game.Play;
using Twinlink.Game.Scenes;

namespace Twinlink.Benchmarks;

/// <summary>One headless frame of the classical play scene left alone: a full default board, the time bar and the
/// clock ticking, the HUD and the buttons, walked by the scene renderer. Steady-state frames allocate nothing.</summary>
[MemoryDiagnoser]
public class PlayFrameBenchmarks
{
    private const int LevelFrames = 200 * 60;

    private readonly NullRenderer _renderer = new();
    private string _folder = null!;
    private HeadlessHost _host = null!;
    private World _world = null!;
    private TimerCount _timer = null!;
    private int _frames;

    [GlobalSetup]
    public void Setup()
    {
        _host = HeadlessPlay.Start(out _folder);
        _world = _host.World;
        _timer = _world.AllComponents.OfType<TimerCount>().Single();
        _host.RunFrames(120);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public void LevelLeftAloneFrame()
    {
        // The clock is wound back well before the level's time runs out, so every frame is one of a level in play.
        if (++_frames % LevelFrames == 0) _timer.SetTime(300);
        _world.RunFrame(GameHost.FixedStep);
        SceneRenderer.Draw(_world, _renderer);
    }
}
