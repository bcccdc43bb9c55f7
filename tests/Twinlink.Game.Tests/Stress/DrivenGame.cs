using System.Text.Json.Nodes;
using Twinlink.Engine.Hosting;
using Twinlink.Engine.Objects;
using Twinlink.Game.Tests.Whole;

namespace Twinlink.Game.Tests.Stress;

/// <summary>The whole game booted in-process in the headless host, as <c>twinlink --headless --seed N --script -</c>
/// boots it, and driven only through one <see cref="ScriptSession"/>. Every line sent is kept, so a run can be replayed
/// exactly by the program with the same seed (<see cref="WriteScript"/>).</summary>
internal sealed class DrivenGame : IDisposable
{
    private readonly string _dir;
    private readonly List<string> _script = [];
    private readonly ScriptSession _session;

    public DrivenGame(int seed)
    {
        Seed = seed;
        _dir = Directory.CreateTempSubdirectory("twinlink-stress-").FullName;
        var services = new HostServices(new DataPaths(_dir, _dir), seed, HostServices.DefaultAssetsRoot,
            logToStandardError: false, logToFile: false);
        Host = new HeadlessHost(services);
        TwinlinkGame.Attach(Host.World);
        Host.Boot(TwinlinkGame.Register, TwinlinkGame.FirstScene);
        _session = new ScriptSession(Host, $"seed {seed}");
    }

    public int Seed { get; }
    public HeadlessHost Host { get; }
    public World World => Host.World;
    public long Frame => World.Clock.FrameCount;
    public IReadOnlyList<string> Script => _script;

    /// <summary>Carries out script lines in order, keeping them for <see cref="WriteScript"/>, and returns their
    /// answers (<see cref="ScriptSession.Send"/>).</summary>
    public List<JsonObject> Send(params string[] lines)
    {
        _script.AddRange(lines);
        return _session.Send(lines);
    }

    public JsonObject Dump() => Send("dump").Single();

    /// <summary>Writes every line sent so far, after the command that replays them, to a file; returns its path.</summary>
    public string WriteScript(string name)
    {
        var path = Path.Combine(Path.GetTempPath(), $"twinlink-{name}-seed{Seed}.txt");
        File.WriteAllLines(path, [$"# twinlink --headless --seed {Seed} --data-dir \"$(mktemp -d)\" --script {path}", .. _script]);
        return path;
    }

    public void Dispose()
    {
        _session.Dispose();
        Host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }
}
