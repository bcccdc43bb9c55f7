namespace Twinlink.Engine.Diagnostics;

/// <summary>
/// Keeps entries in memory for tests and for the script driver's <c>log</c> command.
/// At most <c>capacity</c> entries are kept; beyond that the oldest are dropped.
/// </summary>
public sealed class MemoryLogSink : ILogSink
{
    public const int DefaultCapacity = 10_000;

    private readonly Lock _gate = new();
    private readonly Queue<LogEntry> _entries = new();
    private readonly int _capacity;
    private int _undrained;

    public MemoryLogSink(int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _capacity = capacity;
    }

    /// <summary>A snapshot of every kept entry, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_gate)
            {
                return [.. _entries];
            }
        }
    }

    public void Write(in LogEntry entry)
    {
        lock (_gate)
        {
            if (_entries.Count == _capacity)
            {
                _entries.Dequeue();
            }

            _entries.Enqueue(entry);
            _undrained = Math.Min(_undrained + 1, _entries.Count);
        }
    }

    /// <summary>Returns the entries written since the previous drain (those still kept), oldest first.</summary>
    public List<LogEntry> Drain()
    {
        lock (_gate)
        {
            var drained = _entries.Skip(_entries.Count - _undrained).ToList();
            _undrained = 0;
            return drained;
        }
    }
}
