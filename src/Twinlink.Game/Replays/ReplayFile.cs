using System.Globalization;
using System.Text;
using Twinlink.Engine.Diagnostics;

namespace Twinlink.Game.Replays;

/// <summary>The file one game's replay is written to as the game goes, buffered. A file that cannot be made or written
/// costs a log line and nothing else: the game goes on, its replay kept in memory.</summary>
internal sealed class ReplayFile
{
    private readonly Log log;
    private StreamWriter? writer;

    private ReplayFile(string name, StreamWriter writer, Log log) => (Name, this.writer, this.log) = (name, writer, log);

    /// <summary>The file's name in the replays folder.</summary>
    public string Name { get; }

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
                var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
                return new ReplayFile(name, new StreamWriter(stream, new UTF8Encoding(false)) { NewLine = "\n" }, log);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"The replay of this game cannot be written to {folder} ({e.Message}); the game goes on without it.");
            return null;
        }
    }

    public void Write(string line) => Try(w => w.WriteLine(line));

    public void Flush() => Try(w => w.Flush());

    public void Close()
    {
        Try(w => w.Dispose());
        writer = null;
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
            log.Error($"The replay file {Name} cannot be written ({e.Message}); the rest of the game is not kept in it.");
            writer = null;
        }
    }
}
