namespace Twinlink.Engine.Diagnostics;

/// <summary>Writes each entry to standard error as <c>[info] text</c> or <c>[error] text</c>.</summary>
public sealed class StandardErrorSink : ILogSink
{
    public void Write(in LogEntry entry) => Console.Error.WriteLine($"[{entry.Level.ToText()}] {entry.Text}");
}
