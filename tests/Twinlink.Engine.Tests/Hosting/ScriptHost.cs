using Twinlink.Engine.Hosting;

namespace Twinlink.Engine.Tests.Hosting;

/// <summary>A host booted into <see cref="DriverScene"/> with its files in a fresh folder and its log in memory only;
/// runs scripts through the driver and hands back the answers.</summary>
public sealed class ScriptHost : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "twinlink-script-" + Guid.NewGuid().ToString("N"));

    public ScriptHost(Func<HostServices, GameHost>? makeHost = null)
    {
        var services = new HostServices(new DataPaths(_folder, _folder), seed: 1, assetsRoot: _folder,
            logToStandardError: false, logToFile: false);
        Host = makeHost?.Invoke(services) ?? new HeadlessHost(services);
        Host.Boot(DriverScene.Register, DriverScene.Name);
        Host.RunFrames(1);
    }

    public GameHost Host { get; }

    public TestPanel Panel => Host.World.Scenes.SceneRoot!.GameObject.Find("Panel")!.GetComponent<TestPanel>()!;

    public long Frame => Host.World.Clock.FrameCount;

    /// <summary>Runs <paramref name="script"/>; returns the exit code and every line written.</summary>
    public (int Exit, string[] Lines) Run(string script)
    {
        var output = new StringWriter { NewLine = "\n" };
        var exit = new ScriptDriver(Host, DriverScene.Schema, new StringReader(script), output).Run();
        return (exit, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>Runs <paramref name="script"/>, which must be carried out in full, and returns its one answer.</summary>
    public string Answer(string script)
    {
        var (exit, lines) = Run(script);
        Assert.Equal(0, exit);
        return Assert.Single(lines);
    }

    public void Dispose()
    {
        Host.Dispose();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }
}
