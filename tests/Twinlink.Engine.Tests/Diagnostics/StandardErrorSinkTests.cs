/*
 * Checks the sink that prints log entries to standard error, once into a capture and once into a
 * device that refuses all writes. Both tests replace the process-wide Console.Error, so they share
 * the console collection and must put the old writer back.
 */
using Twinlink.Engine.Diagnostics;

namespace Twinlink.Engine.Tests.Diagnostics;

[Collection(ConsoleCollection.Name)]
public sealed class StandardErrorSinkTests
{
    [Fact]
    public void WritesOneTaggedLinePerEntry()
    {
        using var capture = new StandardErrorCapture();
        var log = new Log();
        log.AddSink(new StandardErrorSink());

        log.Info("Loaded 3 scenes");
        log.Error("Missing tile picture 7");

        Assert.Equal(["[info] Loaded 3 scenes", "[error] Missing tile picture 7"], capture.Lines);
    }

    [Fact]
    public void AStandardErrorOnAFullDiskLosesTheLineButNotTheGame()
    {
        var original = Console.Error;
        // With no file buffer and AutoFlush on, the write fails inside log.Error and not at some
        // later flush.
        using var full = new StreamWriter(new FileStream("/dev/full", FileMode.Open, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0))
        {
            AutoFlush = true,
        };
        var log = new Log();
        var memory = new MemoryLogSink();
        log.AddSink(new StandardErrorSink());
        // Added after the failing sink, so an exception escaping from that one would keep the
        // entry from arriving here.
        log.AddSink(memory);
        Console.SetError(full);
        try
        {
            log.Error("Missing tile picture 7");
        }
        finally
        {
            Console.SetError(original);
        }

        Assert.Equal(["Missing tile picture 7"], memory.Entries.Select(e => e.Text));
    }
}
