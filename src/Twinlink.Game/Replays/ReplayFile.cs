using System.Globalization;
using System.Text;
using Twinlink.Engine.Diagnostics;

namespace Twinlink.Game.Replays;

/// <summary>The file one game's replay is written to as the game goes, buffered. A file that cannot be made or written
/// costs a log line and nothing else: the game goes on, its replay kept in memory from then on.</summary>
internal sealed class ReplayFile
{
    private readonly Log log;
    private readonly string path;
    private StreamWriter? writer;

    private ReplayFile(string name, string path, StreamWriter writer, Log log) =>
        (Name, this.path, this.writer, this.log) = (name, path, writer, log);

    /// <summary>The file's name in the replays folder.</summary>
    public string Name { get; }

    /// <summary>True once a write failed: the file holds the first <see cref="Kept"/> bytes and no more.</summary>
    public bool Failed { get; private set; }

    /// <summary>The bytes on disk as of the last flush that succeeded.</summary>
    public long Kept { get; private set; }

    /// <summary>A new file for a game on <paramref name="board"/> starting now, or null when none can be made.</summary>
    public static ReplayFile? Create(string dataDir, string board, Log log)
    {
        var folder = Path.Combine(dataDir, ReplayFiles.FolderName);
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        try
        {
            Directory.CreateDirectory(folder);
            for (var n = 1; ; n++)
            {
                var name = $"{stamp}{(n == 1 ? "" : "-" + n.ToString(CultureInfo.InvariantCulture))}-{board}{ReplayFormat.Extension}";
                var path = Path.Combine(folder, name);
                if (File.Exists(path)) continue;
                return Over(name, path, new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read), log);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"The replay of this game cannot be written to {folder} ({e.Message}); the game goes on without it.");
            return null;
        }
    }

    /// <summary>The replay file <paramref name="name"/> at <paramref name="path"/>, written through
    /// <paramref name="stream"/>.</summary>
    internal static ReplayFile Over(string name, string path, Stream stream, Log log) =>
        new(name, path, new StreamWriter(stream, new UTF8Encoding(false)) { NewLine = "\n" }, log);

    public void Write(string line) => Try(w => w.WriteLine(line));

    /// <summary>Writes out what is buffered; true when all written so far is on disk.</summary>
    public bool Flush()
    {
        Try(static w => w.Flush());
        if (writer is not null) Kept = writer.BaseStream.Position;
        return !Failed;
    }

    public void Close()
    {
        Flush();
        Try(w => w.Dispose());
        writer = null;
    }

    /// <summary>The text of the first <see cref="Kept"/> bytes, or null (with a log line) when the file cannot be read.</summary>
    public string? ReadKept()
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var bytes = new byte[Kept];
            stream.ReadExactly(bytes);
            return Encoding.UTF8.GetString(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"The replay file {Name} cannot be read back ({e.Message}); this game's replay is lost.");
            return null;
        }
    }

    private void Try(Action<StreamWriter> act)
    {
        if (writer is null) return;
        try
        {
            act(writer);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            log.Error($"The replay file {Name} cannot be written ({e.Message}); the rest of the game is kept in memory.");
            Failed = true;
            var failed = writer;
            writer = null;
            try
            {
                failed.BaseStream.Dispose();
            }
            catch (IOException)
            {
                // What the stream still buffered cannot be written either; the handle is let go all the same.
            }
        }
    }
}
