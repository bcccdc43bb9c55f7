using Twinlink.Engine.Hosting;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Scenes;

namespace Twinlink.Game.Tests.Services;

/// <summary>A booted game in the headless host with its own data folder, quiet log and fixed seed.</summary>
internal sealed class TestGame : IDisposable
{
    private readonly string dir;

    /// <param name="beforeBoot">Runs on the fresh world before the first scene is built (set the start mode, store a saved game).</param>
    public TestGame(string firstScene, Action<SceneManager>? scenes = null, int seed = 1, Action<World>? beforeBoot = null)
    {
        dir = Directory.CreateTempSubdirectory("twinlink-test-").FullName;
        var services = new HostServices(new DataPaths(dir, dir), seed, HostServices.DefaultAssetsRoot,
            logToStandardError: false, logToFile: false);
        Host = new HeadlessHost(services);
        TwinlinkGame.Attach(Host.World);
        beforeBoot?.Invoke(Host.World);
        Host.Boot(s =>
        {
            TwinlinkGame.Register(s);
            scenes?.Invoke(s);
        }, firstScene);
        Host.RunFrames(1);
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public string DataDir => dir;
    public string? Scene => World.Scenes.ActiveScene;

    public List<string> Log => [.. Host.Memory.Entries.Select(e => e.Text)];

    public void Frames(int n) => Host.RunFrames(n);

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void Seconds(double seconds) => Host.RunFrames((int)Math.Ceiling(seconds * 60 - 1e-6));

    public void Dispose()
    {
        Host.Dispose();
        Directory.Delete(dir, recursive: true);
    }
}
