using BenchmarkDotNet.Attributes;
using Twinlink.Engine.Hosting;
using Twinlink.Engine.Serialization;
using Twinlink.Game.Classical;
using Twinlink.Game.Persistence;

namespace Twinlink.Benchmarks;

/// <summary>What saving the game after a removal costs, on the classical play scene's full default board: the record
/// alone (read from the board and written as JSON), and the whole save, which rewrites the preference file beside a
/// temporary one, flushes it to the disk and renames it over the old file. The folder is in the temporary folder,
/// so the figure is that disk's.</summary>
[MemoryDiagnoser]
public class SaveBenchmarks
{
    private string _folder = null!;
    private HeadlessHost _host = null!;
    private GameClassical _game = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = HeadlessPlay.Start(out _folder);
        _game = _host.World.AllComponents.OfType<GameClassical>().Single();
        _host.RunFrames(60);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public string RecordOfTheGame() => JsonRecord.Write(_game.GetData(), GameRecords.Default.UserData);

    [Benchmark]
    public void SaveAfterRemoval() => _game.gameState.Saves.Save(_game.GetData(), _game.playScene);
}
