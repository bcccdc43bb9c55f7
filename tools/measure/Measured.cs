using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;

namespace Twinlink.Measure;

/// <summary>A program under measurement, started through the dotnet host (or as it is, when it is a native program)
/// with its standard streams redirected: the game driven by a script on standard input, or the floor. Reads its CPU time and resident memory from /proc.</summary>
internal sealed class Measured : IDisposable
{
    private static readonly TimeSpan AnswerTimeout = TimeSpan.FromSeconds(120);
    private readonly Process _process;
    private readonly StringBuilder _errors = new();
    private readonly List<(string Line, TimeSpan At)> _errorLines = new();

    public Measured(string display, string dll, IEnumerable<string> arguments, string? wrapper = null,
        IEnumerable<string>? wrapperArguments = null)
    {
        var native = !dll.EndsWith(".dll", StringComparison.Ordinal);
        var start = new ProcessStartInfo(wrapper ?? (native ? dll : "dotnet"))
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            Environment = { ["DISPLAY"] = display },
        };
        if (wrapper is not null)
        {
            foreach (var a in wrapperArguments ?? []) start.ArgumentList.Add(a);
            start.ArgumentList.Add(native ? dll : "dotnet");
        }
        if (!native) start.ArgumentList.Add(dll);
        foreach (var a in arguments) start.ArgumentList.Add(a);
        Clock = Stopwatch.StartNew();
        _process = Process.Start(start)!;
        _process.ErrorDataReceived += (_, e) =>
        {
            lock (_errors)
            {
                _errors.AppendLine(e.Data);
                if (e.Data is { } line) _errorLines.Add((line, Clock.Elapsed));
                Monitor.PulseAll(_errors);
            }
        };
        _process.BeginErrorReadLine();
    }

    /// <summary>Runs from just before the process was started.</summary>
    public Stopwatch Clock { get; }

    public int Id => _process.Id;

    public string Errors
    {
        get
        {
            lock (_errors) return _errors.ToString();
        }
    }

    /// <summary>Waits for a line of standard error that holds <paramref name="text"/>, and tells when it came.</summary>
    public TimeSpan WaitForError(string text)
    {
        lock (_errors)
        {
            while (true)
            {
                foreach (var (line, at) in _errorLines)
                    if (line.Contains(text, StringComparison.Ordinal)) return at;
                if (_process.HasExited || !Monitor.Wait(_errors, AnswerTimeout))
                    throw new InvalidOperationException($"no line with \"{text}\"; the program said:\n{_errors}");
            }
        }
    }

    /// <summary>Ends the program at once (a person's run, which reads no script).</summary>
    public void Kill()
    {
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    public void Send(string line)
    {
        _process.StandardInput.WriteLine(line);
        _process.StandardInput.Flush();
    }

    /// <summary>The next line of standard output as JSON; a refusal or silence stops the measurement.</summary>
    public JsonObject Read() => Answer(NextLine());

    /// <summary>The next line of standard output that is a JSON object, passing over any other (a build of the game
    /// that let a native library print there) with a note on standard error.</summary>
    public JsonObject ReadAnswer()
    {
        while (true)
        {
            var line = NextLine();
            if (line.StartsWith('{')) return Answer(line);
            Console.Error.WriteLine($"passed over a line of standard output that is no answer: {line}");
        }
    }

    private string NextLine()
    {
        var read = _process.StandardOutput.ReadLineAsync();
        if (!read.Wait(AnswerTimeout) || read.Result is not { } line)
            throw new InvalidOperationException($"no answer; the program said:\n{Errors}");
        return line;
    }

    private static JsonObject Answer(string line)
    {
        var json = JsonNode.Parse(line)!.AsObject();
        if (json["error"] is { } error) throw new InvalidOperationException($"refused: {error}");
        return json;
    }

    public JsonObject Ask(string line)
    {
        Send(line);
        return Read();
    }

    /// <summary>CPU time of the process so far (user and system, threads that have ended included), in seconds.</summary>
    public double CpuSeconds
    {
        get
        {
            // The fields after the command's name in parentheses, from the process state on: user time is the 12th,
            // system time the 13th, both in clock ticks.
            var stat = File.ReadAllText($"/proc/{Id}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return (long.Parse(fields[11]) + long.Parse(fields[12])) / (double)ClockTicksPerSecond;
        }
    }

    private const int ClockTicksPerSecond = 100;

    /// <summary>Resident memory now, in MiB.</summary>
    public double ResidentMiB
    {
        get
        {
            foreach (var line in File.ReadLines($"/proc/{Id}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024.0;
            throw new InvalidOperationException("no VmRSS");
        }
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                Send("quit");
                if (!_process.WaitForExit(10_000)) _process.Kill(entireProcessTree: true);
            }
        }
        catch (IOException)
        {
            _process.Kill(entireProcessTree: true);
        }
        _process.Dispose();
    }
}
