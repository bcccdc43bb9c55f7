using Twinlink.Engine.Diagnostics;
using Twinlink.Engine.Hosting;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Scenes;

namespace Twinlink.Engine.Tests.Support;

/// <summary>A headless world with its files in a fresh folder and its log in memory only. <see cref="Load"/> builds a
/// scene from a builder; <see cref="Frames"/> runs frames of exactly 1/60 s.</summary>
public sealed class TestWorld : IDisposable
{
    public const string SceneName = "Test";

    private readonly HeadlessHost _host;

    public TestWorld()
    {
        Folder = Path.Combine(Path.GetTempPath(), "twinlink-world-" + Guid.NewGuid().ToString("N"));
        var services = new HostServices(new DataPaths(Folder, Folder), seed: 1, assetsRoot: Folder,
            logToStandardError: false, logToFile: false);
        _host = new HeadlessHost(services);
    }

    /// <summary>A folder of this test's own, removed with the world.</summary>
    public string Folder { get; }

    public World World => _host.World;
    public MemoryLogSink Memory => _host.Memory;
    public IEnumerable<string> LogLines => Memory.Entries.Select(e => e.Text);
    public long Frame => World.Clock.FrameCount;

    /// <summary>Registers a scene made by <paramref name="build"/> (an empty one when null) and runs the frame at the
    /// end of which it is built.</summary>
    public void Load(Action<SceneBuilder>? build = null, string name = SceneName)
    {
        World.Scenes.Register(name, build ?? (_ => { }));
        World.Scenes.LoadScene(name);
        Frames(1);
    }

    public GameObject Root => World.Scenes.SceneRoot!.GameObject;

    public GameObject Create(string name, Transform? parent = null) => World.CreateObject(name, parent);

    public void Frames(int count) => _host.RunFrames(count);

    public void Dispose()
    {
        _host.Dispose();
        if (Directory.Exists(Folder)) Directory.Delete(Folder, recursive: true);
    }
}
