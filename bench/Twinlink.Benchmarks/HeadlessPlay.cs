using Twinlink.Engine.Hosting;
using Twinlink.Game;
using Twinlink.Game.Scenes;

namespace Twinlink.Benchmarks;

/// <summary>The classical play scene on a headless host with the game's assets, its files in a new folder of the
/// temporary folder, built and past its first two frames.</summary>
internal static class HeadlessPlay
{
    public static HeadlessHost Start(out string folder)
    {
        folder = Path.Combine(Path.GetTempPath(), "twinlink-bench-" + Guid.NewGuid().ToString("N"));
        var services = new HostServices(new DataPaths(folder, folder), seed: 1, HostServices.DefaultAssetsRoot,
            logToStandardError: false, logToFile: false);
        var host = new HeadlessHost(services);
        TwinlinkGame.Attach(host.World);
        host.Boot(TwinlinkGame.Register, GameScenes.GamePlay);
        host.RunFrames(2);
        return host;
    }
}
