/*
 * Runs the file sink against real files in a temporary folder and reads back what it left there.
 * The first tests cover the line format, appending and rotation; the others make the path unusable
 * and check that the sink neither throws nor blocks and complains on standard error just once.
 * Those tests swap the process-wide Console.Error, so the class belongs to the console collection,
 * whose tests xUnit does not run in parallel with each other.
 */
using System.Text.RegularExpressions;
using Twinlink.Engine.Diagnostics;
using Twinlink.Engine.Tests.Storage;

namespace Twinlink.Engine.Tests.Diagnostics;

[Collection(ConsoleCollection.Name)]
public sealed partial class RotatingFileSinkTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets a folder name of its own.
    /// Nothing is created here.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "twinlink-log-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Directory.Delete throws when the folder is missing, so each test must create it, directly or
    /// through the sink.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void AppendsTimestampedLinesAndCreatesTheFolder()
    {
        var path = Path.Combine(folder, "state", "twinlink.log");
        using (var sink = new RotatingFileSink(path))
        {
            sink.Write(new LogEntry(LogLevel.Info, "Started"));
            sink.Write(new LogEntry(LogLevel.Error, "Tile picture 3 is missing"));
        }

        // A second sink on the same path must add to the existing file, not start it over.
        using (var again = new RotatingFileSink(path))
        {
            again.Write(new LogEntry(LogLevel.Info, "Started again"));
        }

        var lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        Assert.All(lines, line => Assert.Matches(LinePattern(), line));
        // Cuts each line after its first space, which removes the timestamp and leaves the level
        // tag and the text.
        Assert.Equal(
            ["[info] Started", "[error] Tile picture 3 is missing", "[info] Started again"],
            lines.Select(l => l[(l.IndexOf(' ') + 1)..]));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(1)]
    [InlineData(0)]
    public void RotatesBeforeTheFileWouldPassTheLimitAndKeepsTheNewestFiles(int keep)
    {
        var path = Path.Combine(folder, "twinlink.log");
        const int limit = 400;
        using (var sink = new RotatingFileSink(path, maxBytes: limit, keep: keep))
        {
            for (var i = 0; i < 100; i++)
            {
                sink.Write(new LogEntry(LogLevel.Info, $"line {i:D3}"));
            }
        }

        // Lists the files from newest to oldest: the log itself, then .1 up to .keep. With keep 0
        // only the log itself remains.
        var files = new[] { path }.Concat(Enumerable.Range(1, keep).Select(i => $"{path}.{i}")).ToArray();
        // The lower bound of 1 also rules out an empty file left behind by a rotation; a missing
        // file makes Length throw.
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, limit));
        Assert.False(File.Exists($"{path}.{keep + 1}"));
        var texts = files.Reverse().SelectMany(File.ReadAllLines).Select(l => l[(l.LastIndexOf(' ') + 1)..]).Select(int.Parse).ToList();
        // Read from oldest to newest, the surviving numbers must run without a gap up to 99: if 30
        // lines are left, they are 70 to 99. An empty list would pass this check too, which is why
        // the next one asks for 99.
        Assert.Equal(Enumerable.Range(100 - texts.Count, texts.Count), texts);
        Assert.Contains(99, texts);
    }

    [Fact]
    public void AFileThatCannotBeOpenedIsReportedOnceAndNeverThrows()
    {
        Directory.CreateDirectory(folder);
        // An ordinary file stands where the log's folder would have to be, so neither that folder
        // nor the log can be created.
        var blocker = Path.Combine(folder, "not-a-folder");
        File.WriteAllText(blocker, "");
        using var capture = new StandardErrorCapture();
        using var sink = new RotatingFileSink(Path.Combine(blocker, "twinlink.log"));

        sink.Write(new LogEntry(LogLevel.Info, "first"));
        sink.Write(new LogEntry(LogLevel.Error, "second"));

        var line = Assert.Single(capture.Lines);
        Assert.StartsWith("[error] Log file ", line);
        Assert.Contains(blocker, line);
    }

    [Fact]
    public void OnAFullDiskTheSinkSaysSoOnceKeepsTheOtherSinksAndTriesAgainLater()
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "twinlink.log");
        // Opening /dev/full works but writing to it fails as on a full disk. Deleting the path
        // later removes only the link, so the next open creates an ordinary file.
        File.CreateSymbolicLink(path, "/dev/full");
        using var capture = new StandardErrorCapture();
        var log = new Log();
        var memory = new MemoryLogSink();
        // The ninth line, "room again", must fall on a write where the sink tries the file again,
        // so this value and the eight failing lines below belong together.
        using var sink = new RotatingFileSink(path, retryAfterLines: 3);
        log.AddSink(sink);
        log.AddSink(memory);

        for (var i = 0; i < 8; i++)
        {
            log.Info($"while full {i}");
        }

        File.Delete(path);
        log.Info("room again");

        Assert.Equal(9, memory.Entries.Count);
        var line = Assert.Single(capture.Lines);
        Assert.StartsWith($"[error] Log file {path} cannot be written (", line);
        // The count of lost lines goes into the file ahead of the first line that fits again.
        Assert.Equal(
            ["[error] 8 lines could not be written to this log file.", "[info] room again"],
            File.ReadAllLines(path).Select(l => l[(l.IndexOf(' ') + 1)..]));
    }

    [Fact]
    public async Task APipeNamedLikeTheLogFileIsLeftAloneWithoutWaitingForAReader()
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "twinlink.log");
        Fifo.Make(path);
        using var capture = new StandardErrorCapture();

        // Opening a pipe for writing normally waits until someone reads it. Working on another
        // thread with a time limit turns such a hang into a failed test.
        await Task.Run(() =>
        {
            using var sink = new RotatingFileSink(path);
            sink.Write(new LogEntry(LogLevel.Info, "first"));
            sink.Write(new LogEntry(LogLevel.Info, "second"));
        }).WaitAsync(TimeSpan.FromSeconds(10));

        var line = Assert.Single(capture.Lines);
        Assert.StartsWith($"[error] Log file {path} cannot be written (", line);
        Assert.Equal(0, new FileInfo(path).Length);
    }

    /// <summary>
    /// The time carries milliseconds and a signed offset such as +02:00; a trailing Z would not
    /// match.
    /// </summary>
    [GeneratedRegex(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}[+-]\d\d:\d\d \[(info|error)\] ")]
    private static partial Regex LinePattern();
}
