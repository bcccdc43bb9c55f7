using Twinlink.Engine.Hosting;
using Twinlink.Game;
using Twinlink.Game.Scenes;

namespace Twinlink.Window.Tests;

/// <summary>The game booted headless in a data folder of its own and run until its menu shows, for tests that read a
/// scene's layout without a window.</summary>
internal sealed class HeadlessMenu : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("twinlink-layout-").FullName;

    public HeadlessMenu()
    {
        var services = new HostServices(new DataPaths(_dir, _dir), 1, HostServices.DefaultAssetsRoot,
            logToStandardError: false, logToFile: false);
        Host = new HeadlessHost(services);
        TwinlinkGame.Attach(Host.World);
        Host.Boot(TwinlinkGame.Register, TwinlinkGame.FirstScene);
        for (var i = 0; i < 1200 && Host.World.Scenes.ActiveScene != GameScenes.Menu; i++) Host.RunFrames(1);
        Host.RunFrames(1);
    }

    public HeadlessHost Host { get; }

    public void Dispose()
    {
        Host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }
}
