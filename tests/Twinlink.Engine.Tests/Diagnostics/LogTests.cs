/*
 * Checks that the log passes entries to its sinks in the order they were written and that the
 * memory sink stores them correctly. A sink receives only what is logged after it was added. The
 * memory sink has two views of the same entries: Entries, which draining leaves as it is, and
 * Drain, which hands over what came in since the previous drain. The later tests strain that pair
 * with a full buffer and with eight threads writing at once.
 */
using Twinlink.Engine.Diagnostics;

namespace Twinlink.Engine.Tests.Diagnostics;

public sealed class LogTests
{
    [Fact]
    public void EveryEntryReachesEverySinkInOrder()
    {
        var log = new Log();
        var first = new MemoryLogSink();
        var second = new MemoryLogSink();
        log.AddSink(first);
        log.Info("starting");
        log.AddSink(second);
        log.Error("broken");
        log.Write(LogLevel.Info, "done");

        Assert.Equal(
            [new(LogLevel.Info, "starting"), new(LogLevel.Error, "broken"), new(LogLevel.Info, "done")],
            first.Entries);
        Assert.Equal([new(LogLevel.Error, "broken"), new(LogLevel.Info, "done")], second.Entries);
    }

    [Fact]
    public void DrainReturnsOnlyEntriesSinceThePreviousDrain()
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);

        Assert.Empty(sink.Drain());
        log.Info("a");
        log.Error("b");
        Assert.Equal([new(LogLevel.Info, "a"), new(LogLevel.Error, "b")], sink.Drain());
        Assert.Empty(sink.Drain());
        log.Info("c");
        Assert.Equal([new(LogLevel.Info, "c")], sink.Drain());
        Assert.Equal(["a", "b", "c"], sink.Entries.Select(e => e.Text));
    }

    /// <summary>
    /// Ten entries, 0 to 9, go into a sink that holds three. With drainBefore 2, the first drain
    /// gets 0 and 1; writing 2 to 9 then pushes out everything but 7, 8 and 9. With 8, the first
    /// drain finds 5, 6 and 7, so only 8 and 9 are new to the second.
    /// </summary>
    [Theory]
    [InlineData(0, "", "7 8 9")]
    [InlineData(2, "0 1", "7 8 9")]
    [InlineData(8, "5 6 7", "8 9")]
    [InlineData(10, "7 8 9", "")]
    public void FullMemorySinkDropsTheOldestAndDrainStaysConsistent(int drainBefore, string firstDrain, string secondDrain)
    {
        var sink = new MemoryLogSink(capacity: 3);
        var first = new List<LogEntry>();
        // Runs one step past the last write so that drainBefore 10 can drain after all ten entries
        // are in.
        for (var i = 0; i <= 10; i++)
        {
            if (i == drainBefore)
            {
                first = sink.Drain();
            }

            if (i < 10)
            {
                sink.Write(new LogEntry(LogLevel.Info, i.ToString()));
            }
        }

        Assert.Equal(["7", "8", "9"], sink.Entries.Select(e => e.Text));
        Assert.Equal(firstDrain, string.Join(' ', first.Select(e => e.Text)));
        Assert.Equal(secondDrain, string.Join(' ', sink.Drain().Select(e => e.Text)));
    }

    [Fact]
    public void WritesFromManyThreadsAreAllKept()
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var drained = new List<LogEntry>();

        Parallel.For(0, 8, thread =>
        {
            for (var i = 0; i < 1000; i++)
            {
                log.Info($"{thread}:{i}");
                // Draining while the other threads write checks that no entry is lost or handed
                // out twice between two drains.
                if (thread == 0 && i % 100 == 0)
                {
                    lock (drained)
                    {
                        drained.AddRange(sink.Drain());
                    }
                }
            }
        });
        drained.AddRange(sink.Drain());

        Assert.Equal(8000, sink.Entries.Count);
        // Sorted on both sides because the order between threads differs from run to run; only the
        // order within one thread is fixed, which the loop below checks.
        Assert.Equal(sink.Entries.Select(e => e.Text).Order(), drained.Select(e => e.Text).Order());
        for (var thread = 0; thread < 8; thread++)
        {
            var prefix = $"{thread}:";
            Assert.Equal(
                Enumerable.Range(0, 1000).Select(i => prefix + i),
                sink.Entries.Select(e => e.Text).Where(t => t.StartsWith(prefix, StringComparison.Ordinal)));
        }
    }

    [Theory]
    [InlineData(LogLevel.Info, "info")]
    [InlineData(LogLevel.Error, "error")]
    public void LevelsHaveTheirLineText(LogLevel level, string text) => Assert.Equal(text, level.ToText());
}
