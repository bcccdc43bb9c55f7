using System.IO.Pipelines;
using System.Runtime.ExceptionServices;
using System.Text.Json.Nodes;
using Twinlink.Engine.Hosting;

namespace Twinlink.Game.Tests.Whole;

/// <summary>The script driver over a booted game, on a thread of its own, reading its lines from a pipe as they are
/// sent (as the program reads standard input under <c>--script -</c>) and answering into another. Between two
/// <see cref="Send"/> calls the driver waits for its next line and no frame runs, so the test may read the game.</summary>
internal sealed class ScriptSession : IDisposable
{
    /// <summary>How long one batch of lines may take before the game counts as hung.</summary>
    public static readonly TimeSpan LineTimeout = TimeSpan.FromSeconds(60);

    // Answered after every batch, so the test knows the batch has been carried out; it changes nothing in the game.
    private const string Sync = "log";

    private readonly string _name;
    private readonly Pipe _toGame = new();
    private readonly Pipe _fromGame = new();
    private readonly StreamWriter _lines;
    private readonly StreamReader _answers;
    private readonly Thread _driver;
    private ExceptionDispatchInfo? _thrown;

    /// <param name="name">Names the session in failure messages, for example its seed.</param>
    public ScriptSession(GameHost host, string name)
    {
        _name = name;
        _lines = new StreamWriter(_toGame.Writer.AsStream()) { AutoFlush = true, NewLine = "\n" };
        _answers = new StreamReader(_fromGame.Reader.AsStream());
        var driver = new ScriptDriver(host, GameScript.Schema, new StreamReader(_toGame.Reader.AsStream()),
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
        })
        { IsBackground = true, Name = $"Script driver, {name}" };
        _driver.Start();
    }

    /// <summary>Carries out script lines in order and returns their answers (dumps, refusals); rethrows what the game
    /// threw, and fails when the lines take longer than <see cref="LineTimeout"/>.</summary>
    public List<JsonObject> Send(params string[] lines)
    {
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
                throw new TimeoutException($"{_name}: \"{string.Join(" / ", lines)}\" did not end within {LineTimeout}");
            }
            if (text is null)
            {
                _thrown?.Throw();
                throw new InvalidOperationException($"{_name}: the script driver stopped");
            }
            var answer = JsonNode.Parse(text)!.AsObject();
            if (answer.ContainsKey(Sync)) return answers;
            answers.Add(answer);
        }
    }

    /// <summary>Ends the script and waits for the driver to stop.</summary>
    public void Dispose()
    {
        _toGame.Writer.Complete();
        _driver.Join(LineTimeout);
    }
}
