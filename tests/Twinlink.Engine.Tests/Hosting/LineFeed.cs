using System.Collections.Concurrent;

namespace Twinlink.Engine.Tests.Hosting;

/// <summary>A script that arrives line by line, as a pipe from another program does.</summary>
public sealed class LineFeed : TextReader
{
    private readonly BlockingCollection<string> _lines = new();

    public void Send(string line) => _lines.Add(line);

    public void End() => _lines.CompleteAdding();

    private string _pending = "";

    /// <summary>Hands out what is left of the line being read, waiting for the next line when none is.</summary>
    public override int Read(char[] buffer, int index, int count)
    {
        if (_pending.Length == 0)
        {
            if (!_lines.TryTake(out var line, Timeout.Infinite)) return 0;
            _pending = line + "\n";
        }
        var taken = Math.Min(count, _pending.Length);
        _pending.CopyTo(0, buffer, index, taken);
        _pending = _pending[taken..];
        return taken;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing) _lines.Dispose();
        base.Dispose(disposing);
    }
}

/// <summary>An output whose flushed lines a test can wait for.</summary>
public sealed class LineSink : TextWriter
{
    private readonly BlockingCollection<string> _lines = new();
    private readonly System.Text.StringBuilder _pending = new();

    public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

    public override void Write(char value) => _pending.Append(value);

    public override void Write(string? value) => _pending.Append(value);

    public override void Flush()
    {
        var text = _pending.ToString();
        var end = text.LastIndexOf('\n');
        if (end < 0) return;
        foreach (var line in text[..end].Split('\n')) _lines.Add(line);
        _pending.Remove(0, end + 1);
    }

    /// <summary>The next flushed line; fails after ten seconds without one.</summary>
    public string Next() =>
        _lines.TryTake(out var line, TimeSpan.FromSeconds(10)) ? line : throw new TimeoutException("no answer came");

    protected override void Dispose(bool disposing)
    {
        if (disposing) _lines.Dispose();
        base.Dispose(disposing);
    }
}
