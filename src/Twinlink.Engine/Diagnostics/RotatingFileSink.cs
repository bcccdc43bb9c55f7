using System.Globalization;
using System.Text;

namespace Twinlink.Engine.Diagnostics;

/// <summary>
/// Appends one line per entry to a file: local ISO 8601 time, level, text.
/// Before a line would take the file past <c>maxBytes</c>, the file becomes <c>path.1</c>,
/// <c>path.1</c> becomes <c>path.2</c> and so on up to <c>path.keep</c>; the oldest is dropped.
/// If the file cannot be opened, written or rotated (a full disk, a missing folder, a pipe), one line says so on standard
/// error, the sink drops entries and tries the file again every <c>retryAfterLines</c> entries; once the file takes
/// a line again, the line before it tells how many were lost.
/// </summary>
public sealed class RotatingFileSink : ILogSink, IDisposable
{
    public const long DefaultMaxBytes = 1024 * 1024;
    public const int DefaultKeep = 3;
    public const int DefaultRetryAfterLines = 100;

    private readonly Lock _gate = new();
    private readonly string _path;
    private readonly long _maxBytes;
    private readonly int _keep;
    private readonly int _retryAfterLines;
    private FileStream? _stream;
    private int _lost;
    private int _untilRetry;

    public RotatingFileSink(string path, long maxBytes = DefaultMaxBytes, int keep = DefaultKeep,
        int retryAfterLines = DefaultRetryAfterLines)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(keep);
        ArgumentOutOfRangeException.ThrowIfNegative(retryAfterLines);
        _path = Path.GetFullPath(path);
        _maxBytes = maxBytes;
        _keep = keep;
        _retryAfterLines = retryAfterLines;
    }

    public string FilePath => _path;

    public void Write(in LogEntry entry)
    {
        lock (_gate)
        {
            if (_untilRetry > 0)
            {
                _untilRetry--;
                _lost++;
                return;
            }

            try
            {
                if (_lost > 0)
                {
                    Append(LogLevel.Error, $"{_lost} lines could not be written to this log file.");
                }

                Append(entry.Level, entry.Text);
                _lost = 0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                _stream?.Dispose();
                _stream = null;
                if (_lost == 0)
                {
                    StandardErrorSink.WriteLine(
                        $"[error] Log file {_path} cannot be written ({e.Message}); the log goes on elsewhere and the file is tried again later.");
                }

                _lost++;
                _untilRetry = _retryAfterLines;
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _stream?.Dispose();
            _stream = null;
        }
    }

    private void Append(LogLevel level, string text)
    {
        var line = Encoding.UTF8.GetBytes(
            $"{DateTimeOffset.Now.ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", CultureInfo.InvariantCulture)} [{level.ToText()}] {text}\n");
        _stream ??= Open();
        if (_stream.Length > 0 && _stream.Length + line.Length > _maxBytes)
        {
            Rotate();
        }

        _stream.Write(line);
    }

    // Opening a pipe only to write waits for a reader; opening it to read and write does not, and shows that it
    // cannot seek. The stream is unbuffered: each line is one write, so a failed write leaves nothing for a later flush.
    private FileStream Open()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        using (var probe = new FileStream(_path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0))
        {
            if (!probe.CanSeek)
            {
                throw new IOException("it is a pipe or a terminal, not a file");
            }
        }

        return new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
    }

    private void Rotate()
    {
        _stream!.Dispose();
        _stream = null;
        if (_keep == 0)
        {
            File.Delete(_path);
        }
        else
        {
            File.Delete($"{_path}.{_keep}");
            for (var i = _keep - 1; i >= 1; i--)
            {
                if (File.Exists($"{_path}.{i}"))
                {
                    File.Move($"{_path}.{i}", $"{_path}.{i + 1}");
                }
            }

            File.Move(_path, $"{_path}.1");
        }

        _stream = Open();
    }
}
