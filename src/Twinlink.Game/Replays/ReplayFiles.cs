using Twinlink.Engine.Diagnostics;

namespace Twinlink.Game.Replays;

/// <summary>The replays folder under the data folder: one file a game, pruned after every game to the best few of each
/// board (by final score) and the most recent few dozen. A file that is not a replay of this game is left where it is,
/// with a log line.</summary>
public static class ReplayFiles
{
    public const string FolderName = "replays";

    /// <summary>The best games kept of each board.</summary>
    public const int BestKept = 10;

    /// <summary>The most recent games kept, whatever their score.</summary>
    public const int RecentKept = 36;

    /// <summary>The path of the replay named <paramref name="name"/> in the replays folder of <paramref name="dataDir"/>.</summary>
    public static string PathOf(string dataDir, string name) => Path.Combine(dataDir, FolderName, Path.GetFileName(name));

    /// <summary>The largest replay file the game reads, as much as a replay's check takes.</summary>
    public static int MaxFileBytes => ReplayLimits.Default.MaxBytes;

    private static readonly Lock PruneGate = new();
    private static Task pruning = Task.CompletedTask;

    /// <summary>Prunes <paramref name="folder"/> on a worker, after any pruning still going on, so the files it reads
    /// never hold up a frame. The task ends when this pruning has.</summary>
    public static Task PruneLater(string folder, Log log)
    {
        lock (PruneGate)
            return pruning = pruning.ContinueWith(_ => Prune(folder, log), CancellationToken.None,
                TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>Deletes every replay in <paramref name="folder"/> that is neither among the most recent nor among the
    /// best of its board. Only regular files are read (<see cref="Unreadable"/>); anything else is left alone.</summary>
    public static void Prune(string folder, Log log)
    {
        List<(string Path, string Board, long Score)> games = [];
        try
        {
            foreach (var path in Directory.EnumerateFiles(folder, "*" + ReplayFormat.Extension))
            {
                if (Summary(path, out var problem) is { } game) games.Add((path, game.Board, game.Score));
                else log.Info($"The file {path} is not a replay of this game ({problem}); it is left as it is.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"The replays in {folder} cannot be listed ({e.Message}); none is removed.");
            return;
        }
        // File names begin with the time the game started, so the last in name order are the most recent.
        var keep = games.OrderByDescending(g => Path.GetFileName(g.Path), StringComparer.Ordinal).Take(RecentKept)
            .Concat(games.GroupBy(g => g.Board).SelectMany(b => b.OrderByDescending(g => g.Score).Take(BestKept)))
            .Select(g => g.Path)
            .ToHashSet();
        foreach (var (path, _, _) in games)
        {
            if (keep.Contains(path)) continue;
            try
            {
                File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Error($"The old replay {path} cannot be removed ({e.Message}).");
            }
        }
    }

    /// <summary>Why the file at <paramref name="path"/> is not one the game reads, or null when it is: a regular file
    /// (a link is followed when <paramref name="followLink"/>) of 1 to <see cref="MaxFileBytes"/> bytes. It is told
    /// without opening the file: a FIFO, a device and a link to one have no bytes, and opening a FIFO waits for a
    /// writer that may never come.</summary>
    public static string? Unreadable(string path, bool followLink)
    {
        FileSystemInfo info = new FileInfo(path);
        if (info.LinkTarget is not null)
        {
            if (!followLink) return "it is a link";
            info = File.ResolveLinkTarget(path, returnFinalTarget: true) ?? info;
        }
        if (info is not FileInfo { Exists: true } file) return "there is no such file";
        if (file.Length == 0) return "it is empty, or not a regular file";
        return file.Length > MaxFileBytes
            ? $"it holds {file.Length} bytes, more than the {MaxFileBytes} a replay may have"
            : null;
    }

    /// <summary>The text of the replay file at <paramref name="path"/> (a link followed), or null with the reason
    /// when it is not one the game reads (<see cref="Unreadable"/>) or cannot be read.</summary>
    public static string? ReadText(string path, out string? problem)
    {
        try
        {
            if ((problem = Unreadable(path, followLink: true)) is not null) return null;
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>The board and final score of a replay file (0 for a game that did not end), or null with the reason.
    /// A link, or a file the game does not read, is not opened.</summary>
    public static (string Board, long Score)? Summary(string path, out string? problem)
    {
        try
        {
            if ((problem = Unreadable(path, followLink: false)) is not null) return null;
            string? board = null;
            long score = 0;
            foreach (var line in File.ReadLines(path))
            {
                if (board is null)
                {
                    if (line.Length == 0 || line.StartsWith('#')) continue;
                    if (!line.StartsWith("replay ", StringComparison.Ordinal)) break;
                    board = ReplayScript.ParseHeader(line[7..], out problem)?.Board;
                    if (board is null) return null;
                }
                else if (line.StartsWith("end ", StringComparison.Ordinal)
                         && ReplayScript.ParseEntry(0, "end", line[4..], out _) is ReplayEnd end)
                {
                    score = end.Score;
                }
            }
            if (board is not null) return (board, score);
            problem = "it has no replay header";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
        }
        return null;
    }
}
