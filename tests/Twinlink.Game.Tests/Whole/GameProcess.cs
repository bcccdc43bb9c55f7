using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using Twinlink.Tests;

namespace Twinlink.Game.Tests.Whole;

/// <summary>The real program (<see cref="ProgramUnderTest"/>) in a child process: headless, seeded, with its files in a
/// fresh folder, driven line by line through standard input. Answers are read from standard output with a timeout;
/// standard error is collected for failure messages. Disposing kills the process and removes the folder.</summary>
public sealed class GameProcess : IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    private readonly Process _process;
    private readonly BlockingCollection<string?> _lines = new();
    private readonly StringBuilder _errors = new();
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "twinlink-game-" + Guid.NewGuid().ToString("N"));

    private GameProcess(Func<string, IEnumerable<string>> args, Func<string, IReadOnlyDictionary<string, string>>? environment,
        Func<string, string>? program = null)
    {
        var command = ProgramUnderTest.Command(program?.Invoke(_folder));
        var start = new ProcessStartInfo(command[0])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        foreach (var part in command.Skip(1)) start.ArgumentList.Add(part);
        foreach (var arg in args(_folder)) start.ArgumentList.Add(arg);
        foreach (var (name, value) in environment?.Invoke(_folder) ?? new Dictionary<string, string>())
            start.Environment[name] = value;
        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, e) => _lines.Add(e.Data);
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (_errors) _errors.AppendLine(e.Data);
        };
        _process.Start();
        _process.StandardInput.AutoFlush = true;
        _process.StandardInput.NewLine = "\n";
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>The program under test: by default the one copied next to the test assembly by the project
    /// reference.</summary>
    public static string ProgramPath => ProgramUnderTest.Path;

    /// <summary>The fresh folder of this run, removed on disposal.</summary>
    public string Folder => _folder;

    /// <summary>The folder the game keeps its files in when started by <see cref="StartScript"/>.</summary>
    public string DataDir => Path.Combine(_folder, "data");

    public string StandardError
    {
        get
        {
            lock (_errors) return _errors.ToString();
        }
    }

    /// <summary>Starts <c>twinlink --headless --data-dir DIR --seed N --script -</c>.</summary>
    public static GameProcess StartScript(int seed = 1) =>
        new(folder => ["--headless", "--data-dir", Path.Combine(folder, "data"), "--seed", $"{seed}", "--script", "-"], null);

    /// <summary>Starts the program (or the copy of it that <paramref name="program"/> makes and names) with the arguments
    /// and environment additions made for this run's fresh folder.</summary>
    public static GameProcess Start(Func<string, IEnumerable<string>> args,
        Func<string, IReadOnlyDictionary<string, string>>? environment = null, Func<string, string>? program = null) =>
        new(args, environment, program);

    /// <summary>Sends one script line.</summary>
    public void Send(string line) => _process.StandardInput.WriteLine(line);

    /// <summary>The next line of standard output, or null once it has ended; fails after the timeout.</summary>
    public string? ReadLine(TimeSpan? timeout = null)
    {
        if (_lines.IsCompleted) return null;
        if (!_lines.TryTake(out var line, timeout ?? DefaultTimeout))
            throw new TimeoutException($"The game gave no answer in time. Its standard error:\n{StandardError}");
        if (line is null) _lines.CompleteAdding();
        return line;
    }

    /// <summary>The next answer, which must be one JSON object.</summary>
    public JsonObject ReadAnswer(TimeSpan? timeout = null)
    {
        var line = ReadLine(timeout)
                   ?? throw new InvalidOperationException($"The game ended its output. Its standard error:\n{StandardError}");
        return JsonNode.Parse(line) as JsonObject
               ?? throw new InvalidOperationException($"The answer is not a JSON object: {line}");
    }

    /// <summary>Sends a command that answers (for example <c>dump</c>) and returns its answer.</summary>
    public JsonObject Ask(string command, TimeSpan? timeout = null)
    {
        Send(command);
        return ReadAnswer(timeout);
    }

    public JsonObject Dump() => Ask("dump");

    /// <summary>Ends the input (after <paramref name="lastLine"/>, if given), reads the rest of standard output and
    /// waits for the program to end; returns its exit code and the lines it still wrote.</summary>
    public (int Exit, List<string> Lines) Finish(string? lastLine = null, TimeSpan? timeout = null)
    {
        if (lastLine is not null) Send(lastLine);
        _process.StandardInput.Close();
        var rest = new List<string>();
        while (ReadLine(timeout) is { } line) rest.Add(line);
        if (!_process.WaitForExit(timeout ?? DefaultTimeout))
            throw new TimeoutException($"The game did not end. Its standard error:\n{StandardError}");
        _process.WaitForExit();
        return (_process.ExitCode, rest);
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
        _process.Dispose();
        _lines.Dispose();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }
}
