namespace Twinlink.Engine.Diagnostics;

/// <summary>Receives every entry of a <see cref="Log"/>. A sink never throws: it reports its own trouble elsewhere.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}
