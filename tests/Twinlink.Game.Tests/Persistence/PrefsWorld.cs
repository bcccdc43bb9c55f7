using Twinlink.Engine.Hosting;

namespace Twinlink.Game.Tests.PersistenceTests;

/// <summary>A game world without a scene, for the class-level holders that work on its preference store and log.</summary>
internal sealed class PrefsWorld : IDisposable
{
    private readonly string dir;

    public PrefsWorld()
    {
        dir = Directory.CreateTempSubdirectory("twinlink-prefs-").FullName;
        Host = new HeadlessHost(new HostServices(new DataPaths(dir, dir), 1, HostServices.DefaultAssetsRoot,
            logToStandardError: false, logToFile: false));
        TwinlinkGame.Attach(Host.World);
    }

    public HeadlessHost Host { get; }

    public List<string> Log => [.. Host.Memory.Entries.Select(e => e.Text)];

    public string Stored(string key) => GameContext.Prefs.GetString(key);

    public void Dispose()
    {
        Host.Dispose();
        Directory.Delete(dir, recursive: true);
    }
}
