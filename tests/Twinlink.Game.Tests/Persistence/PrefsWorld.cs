/*
 * Gives persistence tests a headless host on its own temporary folder, with the game state
 * attached but no scene booted, so a test can seed or read raw preference keys beside the state
 * that uses them.
 */
using Twinlink.Engine.Hosting;
using Twinlink.Engine.Storage;
using Twinlink.Game.Persistence;

namespace Twinlink.Game.Tests.PersistenceTests;

/// <summary>A game world without a scene: its game state over its own preference store and log.</summary>
internal sealed class PrefsWorld : IDisposable
{
    private readonly string dir;

    public PrefsWorld()
    {
        dir = Directory.CreateTempSubdirectory("twinlink-prefs-").FullName;
        Host = new HeadlessHost(new HostServices(new DataPaths(dir, dir), 1, HostServices.DefaultAssetsRoot,
            logToStandardError: false, logToFile: false));
        State = TwinlinkGame.Attach(Host.World);
    }

    public HeadlessHost Host { get; }

    public GameState State { get; }

    public PreferenceStore Prefs => Host.World.Prefs;

    public List<string> Log => [.. Host.Memory.Entries.Select(e => e.Text)];

    public string Stored(string key) => Prefs.GetString(key);

    public void Dispose()
    {
        // The host goes first because its data paths point into this folder; the recursive delete
        // then takes whatever was left there.
        Host.Dispose();
        Directory.Delete(dir, recursive: true);
    }
}
