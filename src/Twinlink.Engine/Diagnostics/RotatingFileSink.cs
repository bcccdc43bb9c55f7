using System.Globalization;
using System.Text;

namespace Twinlink.Engine.Diagnostics;

/// <summary>
/// Appends one line per entry to a file: local ISO 8601 time, level, text.
/// Before a line would take the file past <c>maxBytes</c>, the file becomes <c>path.1</c>,
/// <c>path.1</c> becomes <c>path.2</c> and so on up to <c>path.keep</c>; the oldest is dropped.
/// If the file cannot be opened, written or rotated, one line says so on standard error
/// and the sink stays silent from then on.
/// </summary>
public sealed class RotatingFileSink : ILogSink, IDisposable
{
    public const long DefaultMaxBytes = 1024 * 1024;
    public const int DefaultKeep = 3;

    private readonly Lock _gate = new();
    private readonly string _path;
    private readonly long _maxBytes;
    private readonly int _keep;
    private FileStream? _stream;
    private bool _failed;

    public RotatingFileSink(string path, long maxBytes = DefaultMaxBytes, int keep = DefaultKeep)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(keep);
        _path = Path.GetFullPath(path);
        _maxBytes = maxBytes;
        _keep = keep;
    }

    public string FilePath => _path;

    public void Write(in LogEntry entry)
    {
        var line = Encoding.UTF8.GetBytes(
            $"{DateTimeOffset.Now.ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", CultureInfo.InvariantCulture)} [{entry.Level.ToText()}] {entry.Text}\n");
        lock (_gate)
        {
            if (_failed)
            {
                return;
            }

            try
            {
                _stream ??= Open();
                if (_stream.Length > 0 && _stream.Length + line.Length > _maxBytes)
                {
                    Rotate();
                }

                _stream.Write(line);
                _stream.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                _failed = true;
                _stream?.Dispose();
                _stream = null;
                Console.Error.WriteLine($"[error] Log file {_path} cannot be written ({e.Message}); file logging is off.");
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

    private FileStream Open()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        return new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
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
