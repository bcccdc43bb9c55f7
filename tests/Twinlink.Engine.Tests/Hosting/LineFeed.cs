using System.Collections.Concurrent;

namespace Twinlink.Engine.Tests.Hosting;

/// <summary>A script that arrives line by line, as a pipe from another program does.</summary>
public sealed class LineFeed : TextReader
{
    private readonly BlockingCollection<string> _lines = new();

    public void Send(string line) => _lines.Add(line);

    public void End() => _lines.CompleteAdding();

    public override string? ReadLine() => _lines.TryTake(out var line, Timeout.Infinite) ? line : null;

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
