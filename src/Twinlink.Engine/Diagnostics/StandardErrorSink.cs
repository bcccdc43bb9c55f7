namespace Twinlink.Engine.Diagnostics;

/// <summary>Writes each entry to standard error as <c>[info] text</c> or <c>[error] text</c>.</summary>
public sealed class StandardErrorSink : ILogSink
{
    public void Write(in LogEntry entry) => WriteLine($"[{entry.Level.ToText()}] {entry.Text}");

    /// <summary>Writes one line to standard error. A line it cannot take (a full disk, a closed stream) is lost:
    /// there is nowhere left to say so.</summary>
    internal static void WriteLine(string line)
    {
        try
        {
            Console.Error.WriteLine(line);
        }
        catch (IOException)
        {
            // Standard error is the last place to report to.
        }
    }
}
