/*
 * Runs the built game as a process of its own and works its window from outside with xdotool.
 * Start launches it on a temporary data folder, WindowOf waits for the first frame and finds the
 * window's id, and Geometry reads the place and size back from the X server. The folder ties the
 * steps together: a placement file goes in before the start, the log there tells when the window
 * is up, and the game writes the new placement back.
 */
using System.Diagnostics;
using Twinlink.Engine.Raylib;

namespace Twinlink.Window.Tests;

/// <summary>The program started as a person starts it: the window opens where the placement file says, and a move
/// and a resize of the window are written back to the file a moment later.</summary>
[Collection(DisplayCollection.Name)]
public sealed class WindowMemoryTests(DisplayFixture display) : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly string _dir = Directory.CreateTempSubdirectory("twinlink-memory-").FullName;
    private Process? _game;

    public void Dispose()
    {
        // The game has to be gone before its data folder is deleted, as it may still write there.
        // After a skipped test there is no process, and just the folder goes.
        if (_game is { HasExited: false }) _game.Kill(entireProcessTree: true);
        _game?.WaitForExit(10_000);
        _game?.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [SkippableFact]
    public void The_window_opens_at_its_saved_place_and_size_and_keeps_where_it_is_moved_to()
    {
        Needs.Met(display.SkipReason);
        Needs.Met(Tools.Find("xdotool") is null ? "xdotool is not installed" : null);
        var file = Path.Combine(_dir, "window.json");
        var saved = new WindowPlacement(new ScreenArea(150, 60, 1000, 600), false);
        // Written before the start, since the game needs the placement when it opens the window.
        Assert.True(saved.Write(file, new Engine.Diagnostics.Log()));

        var game = Start();
        var window = WindowOf(game);
        Assert.Equal(saved.Window, Geometry(window));

        Tools.Run(display.Display!, "xdotool", "windowsize", window, "1100", "640");
        Tools.Run(display.Display!, "xdotool", "windowmove", window, "40", "30");
        var moved = new WindowPlacement(new ScreenArea(40, 30, 1100, 640), false);
        // The file follows the move with a delay, so it is read until it holds the new placement;
        // no placement, or an earlier one, just means another round until the time is up.
        var watch = Stopwatch.StartNew();
        while (WindowPlacement.Read(file, out _) != moved && watch.Elapsed < Patience) Thread.Sleep(100);
        Assert.Equal(moved, WindowPlacement.Read(file, out _));
    }

    [SkippableFact]
    public void The_window_cannot_be_made_smaller_than_the_least_size()
    {
        Needs.Met(display.SkipReason);
        Needs.Met(Tools.Find("xdotool") is null ? "xdotool is not installed" : null);

        var game = Start();
        var window = WindowOf(game);
        Tools.Run(display.Display!, "xdotool", "windowsize", window, "500", "300");
        Thread.Sleep(500);

        var size = Geometry(window);
        Assert.True(size.Width >= WindowPlacement.MinWidth && size.Height >= WindowPlacement.MinHeight,
            $"the window is {size.Width} x {size.Height}");
    }

    // A frame shown in parts just after the window changed size, before the game has read the new size, asks the X
    // server for pixels the window no longer has: an error the game lives through, showing its next frame whole.
    [SkippableFact]
    public void A_window_resized_again_and_again_as_it_draws_keeps_the_game_running()
    {
        Needs.Met(display.SkipReason);
        Needs.Met(Tools.Find("xdotool") is null ? "xdotool is not installed" : null);

        var game = Start();
        var window = WindowOf(game);
        // Even rounds ask for 500 x 300 and odd ones for 1280 x 720, with short pauses, so that
        // changes can fall within a frame being drawn.
        for (var i = 0; i < 20; i++)
        {
            Tools.Run(display.Display!, "xdotool", ["windowsize", window, .. i % 2 == 0 ? ["500", "300"] : new[] { "1280", "720" }]);
            Thread.Sleep(30);
        }
        // Gives a game that is going down the time to exit, or the check could come too early.
        Thread.Sleep(500);

        Assert.False(game.HasExited, "the game stopped while its window was resized");
    }

    private Process Start()
    {
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Twinlink.dll"), "--data-dir", _dir },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            Environment = { ["DISPLAY"] = display.Display! },
        };
        // Kept in the field at once, so Dispose can end the process whatever fails next.
        var process = _game = Process.Start(start)!;
        // The output is read and dropped: with both streams redirected, a pipe nobody empties
        // could fill and block the game.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    // The game's window, once it shows its first frame.
    private string WindowOf(Process game)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < Patience)
        {
            var log = Path.Combine(_dir, "twinlink.log");
            if (File.Exists(log) && ReadShared(log).Contains("The first frame is shown"))
                return Tools.Run(display.Display!, "xdotool", "search", "--all", "--pid", game.Id.ToString(),
                    "--name", "^Twinlink$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
            Thread.Sleep(100);
        }
        throw new Xunit.Sdk.XunitException("the window never showed its first frame");
    }

    private ScreenArea Geometry(string window)
    {
        // Each line has the form NAME=number, such as WIDTH=1000, and becomes one entry; a value
        // that is no whole number makes int.Parse throw.
        var values = Tools.Run(display.Display!, "xdotool", "getwindowgeometry", "--shell", window)
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => line.Split('=', 2))
            .ToDictionary(kv => kv[0], kv => int.Parse(kv[1]));
        return new ScreenArea(values["X"], values["Y"], values["WIDTH"], values["HEIGHT"]);
    }

    private static string ReadShared(string path)
    {
        // The game may still hold its log open for writing, so the reader has to allow a writer or
        // the open can be refused.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }
}
