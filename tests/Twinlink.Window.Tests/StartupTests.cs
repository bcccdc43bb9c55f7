using System.Globalization;
using Raylib_cs;
using Twinlink.Engine.Diagnostics;
using Twinlink.Engine.Raylib;
using Twinlink.Game;

namespace Twinlink.Window.Tests;

/// <summary>A start in the window opens the window first and makes the data folder, the services and the game beside
/// it: what goes wrong on either side still ends the start as it did, and the start-up marks come only when asked.</summary>
[Collection(DisplayCollection.Name)]
public sealed class StartupTests(DisplayFixture display)
{
    private const string Mark = "Start-up mark:";

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_data_folder_that_cannot_be_made_ends_the_start_with_its_own_code(bool headless)
    {
        Needs.Met(display.SkipReason);
        var file = Path.GetTempFileName();
        try
        {
            // A folder inside a plain file cannot be made.
            using var game = new GameProcess(display.Display!, Path.Combine(file, "data"), headless);

            Assert.Equal(73, game.WaitForExit());
            Assert.Contains("cannot make the data folder", game.Errors);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [SkippableTheory]
    [InlineData("1", true)]
    [InlineData("", false)]
    public void The_start_up_marks_are_logged_with_the_first_frame_with_content_only_when_asked_for(string variable,
        bool logged)
    {
        Needs.Met(display.SkipReason);
        using var game = new GameProcess(display.Display!,
            environment: new Dictionary<string, string> { [StartupMarks.Variable] = variable });

        game.Send("frames 2");
        var marks = game.Ask("log")["log"]!.AsArray().Select(e => (string)e!["text"]!)
            .Where(t => t.StartsWith(Mark, StringComparison.Ordinal)).ToList();

        if (!logged)
        {
            Assert.Empty(marks);
            return;
        }
        // The window opens on the main thread while the worker makes the game; both are marked, and the report ends
        // with the frame it was given at. The sound output is not waited for: it opens after that frame.
        Assert.Contains(marks, m => m.Contains("window open", StringComparison.Ordinal));
        Assert.Contains(marks, m => m.Contains("game attached and booted [on a worker]", StringComparison.Ordinal));
        Assert.DoesNotContain(marks, m => m.Contains("sound output opened", StringComparison.Ordinal));
        Assert.Contains("first frame with content shown", marks[^1]);
    }

    [SkippableFact]
    public void What_raylib_logs_from_the_work_beside_the_opening_reaches_the_log_the_window_is_handed_to()
    {
        Needs.Met(display.SkipReason);
        HiddenWindow.UseDisplay(display.Display!);
        var (window, beside) = OpenedWindow.Open(GameIdentity.App, () =>
        {
            Raylib.TraceLog(TraceLogLevel.Warning, "beside the opening");
            return true;
        });
        var log = new Log();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        try
        {
            Assert.True(beside.Result);
            window.TakeOver(log);

            Assert.Contains(lines.Entries, e => e.Text == "raylib: beside the opening");
        }
        finally
        {
            if (window.IsOpen) Raylib.CloseWindow();
        }
    }
}

/// <summary>What the window logs while it opens, before its host has a log, is held and handed on.</summary>
public sealed class HeldLinesTests
{
    [Fact]
    public async Task Lines_written_while_they_are_handed_over_are_neither_lost_nor_doubled_and_keep_their_order()
    {
        const int Before = 5_000, After = 5_000;
        var held = new OpenedWindow.HeldLines();
        var opening = new Log();
        opening.AddSink(held);
        var host = new Log();
        var memory = new MemoryLogSink(MemoryLogSink.DefaultCapacity * 100);
        host.AddSink(memory);
        using var started = new ManualResetEventSlim();
        var handedOver = false;

        // The writer goes on the whole time the lines are handed over, and a while after.
        var writer = Task.Run(() =>
        {
            var (line, until) = (0, int.MaxValue);
            for (; line < until; line++)
            {
                opening.Info(line.ToString(CultureInfo.InvariantCulture));
                if (line == Before) started.Set();
                if (until == int.MaxValue && Volatile.Read(ref handedOver)) until = line + After;
            }
            return line;
        });
        started.Wait();
        held.PassTo(host);
        Volatile.Write(ref handedOver, true);
        var written = await writer;

        Assert.Equal(Enumerable.Range(0, written).Select(i => i.ToString(CultureInfo.InvariantCulture)),
            memory.Entries.Select(e => e.Text));
    }
}
