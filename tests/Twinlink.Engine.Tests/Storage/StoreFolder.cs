using Twinlink.Engine.Diagnostics;
using Twinlink.Engine.Storage;

namespace Twinlink.Engine.Tests.Storage;

/// <summary>A fresh folder for one test, a log kept in memory, and stores opened on <c>prefs.json</c> inside it.</summary>
public sealed class StoreFolder : IDisposable
{
    public StoreFolder()
    {
        Log.AddSink(Sink);
    }

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "twinlink-prefs-" + Guid.NewGuid().ToString("N"));

    public string FilePath => Path.Combine(Folder, "prefs.json");

    public Log Log { get; } = new();

    public MemoryLogSink Sink { get; } = new();

    public IEnumerable<LogEntry> Errors => Sink.Entries.Where(e => e.Level == LogLevel.Error);

    public string[] FileNames => Directory.Exists(Folder)
        ? [.. Directory.GetFiles(Folder).Select(f => Path.GetFileName(f)!).Order(StringComparer.Ordinal)]
        : [];

    public PreferenceStore Open(TimeProvider? clock = null, long maxFileBytes = PreferenceStore.MaxFileBytes,
        Func<string, FileStream>? createTemp = null) =>
        new(FilePath, Log, clock ?? TimeProvider.System, maxFileBytes, createTemp);

    public void WriteFile(byte[] content)
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllBytes(FilePath, content);
    }

    /// <summary>Deletes every file in the folder but the store, so that one trial's leftovers do not fail the next.</summary>
    public void RemoveAllButTheStore()
    {
        foreach (var name in FileNames.Where(n => n != Path.GetFileName(FilePath)))
        {
            File.Delete(Path.Combine(Folder, name));
        }
    }

    public void Dispose()
    {
        if (Directory.Exists(Folder))
        {
            Directory.Delete(Folder, recursive: true);
        }
    }
}

/// <summary>A clock that always reads the same local time.</summary>
public sealed class FixedClock(DateTimeOffset now) : TimeProvider
{
    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public override DateTimeOffset GetUtcNow() => now;
}
