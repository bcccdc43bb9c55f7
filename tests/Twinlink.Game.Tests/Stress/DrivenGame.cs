using System.IO.Pipelines;
using System.Runtime.ExceptionServices;
using System.Text.Json.Nodes;
using Twinlink.Engine.Hosting;
using Twinlink.Engine.Objects;

namespace Twinlink.Game.Tests.Stress;

/// <summary>The whole game booted in-process in the headless host, as <c>twinlink --headless --seed N --script -</c>
/// boots it, and driven only through one script driver that reads its lines from a pipe as they are sent, as the
/// program reads standard input, and answers into another. Every line sent is
/// kept, so a run can be replayed exactly by the program with the same seed (<see cref="WriteScript"/>). Between two
/// <see cref="Send"/> calls the driver waits for its next line and no frame runs, so the test may read the game.</summary>
internal sealed class DrivenGame : IDisposable
{
    /// <summary>How long one batch of lines may take before the game counts as hung.</summary>
    public static readonly TimeSpan LineTimeout = TimeSpan.FromSeconds(60);

    // Answered after every batch, so the test knows the batch has been carried out; it changes nothing in the game.
    private const string Sync = "log";

    private readonly string _dir;
    private readonly List<string> _script = [];
    private readonly Pipe _toGame = new();
    private readonly Pipe _fromGame = new();
    private readonly StreamWriter _lines;
    private readonly StreamReader _answers;
    private readonly Thread _driver;
    private ExceptionDispatchInfo? _thrown;

    public DrivenGame(int seed)
    {
        Seed = seed;
        _dir = Directory.CreateTempSubdirectory("twinlink-stress-").FullName;
        var services = new HostServices(new DataPaths(_dir, _dir), seed, HostServices.DefaultAssetsRoot,
            logToStandardError: false, logToFile: false);
        Host = new HeadlessHost(services);
        TwinlinkGame.Attach(Host.World);
        Host.Boot(TwinlinkGame.Register, TwinlinkGame.FirstScene);
        _lines = new StreamWriter(_toGame.Writer.AsStream()) { AutoFlush = true, NewLine = "\n" };
        _answers = new StreamReader(_fromGame.Reader.AsStream());
        var driver = new ScriptDriver(Host, GameScript.Schema, new StreamReader(_toGame.Reader.AsStream()),
            new StreamWriter(_fromGame.Writer.AsStream()) { NewLine = "\n" });
        _driver = new Thread(() =>
        {
            try
            {
                driver.Run();
            }
            catch (Exception e)
            {
                _thrown = ExceptionDispatchInfo.Capture(e);
            }
            finally
            {
                _fromGame.Writer.Complete();
            }
        }) { IsBackground = true, Name = $"Script driver, seed {seed}" };
        _driver.Start();
    }

    public int Seed { get; }
    public HeadlessHost Host { get; }
    public World World => Host.World;
    public long Frame => World.Clock.FrameCount;
    public IReadOnlyList<string> Script => _script;

    /// <summary>Carries out script lines in order and returns their answers (dumps, refusals); rethrows what the game
    /// threw, and fails when the lines take longer than <see cref="LineTimeout"/>.</summary>
    public List<JsonObject> Send(params string[] lines)
    {
        _script.AddRange(lines);
        foreach (var line in lines) _lines.WriteLine(line);
        _lines.WriteLine(Sync);
        var answers = new List<JsonObject>();
        using var timeout = new CancellationTokenSource(LineTimeout);
        while (true)
        {
            string? text;
            try
            {
                text = _answers.ReadLineAsync(timeout.Token).AsTask().GetAwaiter().GetResult();
            }
            catch (OperationCanceledException)
            {
                throw new TimeoutException($"seed {Seed}: \"{string.Join(" / ", lines)}\" did not end within {LineTimeout}");
            }
            if (text is null)
            {
                _thrown?.Throw();
                throw new InvalidOperationException($"seed {Seed}: the script driver stopped");
            }
            var answer = JsonNode.Parse(text)!.AsObject();
            if (answer.ContainsKey(Sync)) return answers;
            answers.Add(answer);
        }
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
        _toGame.Writer.Complete();
        _driver.Join(LineTimeout);
        Host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }
}
