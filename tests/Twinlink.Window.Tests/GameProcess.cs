using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;

namespace Twinlink.Window.Tests;

/// <summary>The real program with its window, driven by a script over standard input: each question (a
/// <c>dump</c> or <c>log</c>) is answered by one JSON line on standard output.</summary>
internal sealed class GameProcess : IDisposable
{
    private static readonly TimeSpan AnswerTimeout = TimeSpan.FromSeconds(30);
    private readonly Process _process;
    private readonly StringBuilder _errors = new();
    private readonly string _dataDir;
    private readonly bool _ownDataDir;

    /// <summary>Starts the program on <paramref name="display"/> (or without a window when
    /// <paramref name="headless"/>), keeping its files in <paramref name="dataDir"/> (left in place at the end), or in
    /// a folder of its own that goes at the end.</summary>
    public GameProcess(string display, string? dataDir = null, bool headless = false)
    {
        _ownDataDir = dataDir is null;
        _dataDir = dataDir ?? Path.Combine(Path.GetTempPath(), $"twinlink-window-{Guid.NewGuid():N}");
        // Through env, which puts every signal back to its default and then becomes the program (same process id):
        // a test run started in the background or under nohup ignores SIGINT or SIGHUP, and a program started from
        // it would inherit that, as a program started from a terminal does not.
        var start = new ProcessStartInfo("env")
        {
            ArgumentList = { "--default-signal" },
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            Environment = { ["DISPLAY"] = display },
        };
        foreach (var arg in ProgramUnderTest.Command().Concat(["--data-dir", _dataDir, "--seed", "1", "--script", "-"]))
            start.ArgumentList.Add(arg);
        if (headless) start.ArgumentList.Add("--headless");
        _process = Process.Start(start)!;
        _process.ErrorDataReceived += (_, e) =>
        {
            lock (_errors) _errors.AppendLine(e.Data);
        };
        _process.BeginErrorReadLine();
    }

    public int Id => _process.Id;
    public string DataDir => _dataDir;

    /// <summary>What the program wrote to standard error so far, for failure messages.</summary>
    public string Errors
    {
        get
        {
            lock (_errors) return _errors.ToString();
        }
    }

    public void Send(string line)
    {
        _process.StandardInput.WriteLine(line);
        _process.StandardInput.Flush();
    }

    /// <summary>Sends a command that answers and returns the answer; a refusal fails the test.</summary>
    public JsonObject Ask(string line)
    {
        Send(line);
        var read = _process.StandardOutput.ReadLineAsync();
        if (!read.Wait(AnswerTimeout) || read.Result is not { } answer)
            throw new Xunit.Sdk.XunitException($"no answer to \"{line}\"; the program said:\n{Errors}");
        var json = JsonNode.Parse(answer)!.AsObject();
        if (json["error"] is { } error) throw new Xunit.Sdk.XunitException($"refused before \"{line}\": {error}");
        return json;
    }

    /// <summary>Runs the game until the active scene is <paramref name="scene"/>; fails after 20 s of game time.</summary>
    public JsonObject WaitForScene(string scene)
    {
        for (var i = 0; i < 80; i++)
        {
            var dump = Ask("dump");
            if ((string?)dump["scene"] == scene) return dump;
            Send("wait 0.25");
        }
        throw new Xunit.Sdk.XunitException($"the scene {scene} never came; the program said:\n{Errors}");
    }

    /// <summary>Waits for the program to end by itself and returns its exit code; fails after 30 s.</summary>
    public int WaitForExit()
    {
        if (!_process.WaitForExit(AnswerTimeout))
            throw new Xunit.Sdk.XunitException($"the program did not end; it said:\n{Errors}");
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) Send("quit");
        }
        catch (IOException)
        {
            // The program has already gone.
        }
        if (!_process.WaitForExit(10_000)) _process.Kill(entireProcessTree: true);
        _process.Dispose();
        if (!_ownDataDir) return;
        try
        {
            Directory.Delete(_dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
