using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Twinlink.Window.Tests;

/// <summary>The replay viewer in the real window: a window of its own title, where the game's window was left, that
/// Escape and Q close.</summary>
[Collection(DisplayCollection.Name)]
public sealed class ReplayViewerTests(DisplayFixture display)
{
    [SkippableTheory]
    [InlineData("Escape")]
    [InlineData("q")]
    public void The_viewer_is_titled_by_board_day_and_score_opens_over_the_game_and_closes_with_the_key(string key)
    {
        Needs.Met(display.SkipReason);
        Needs.Met(Tools.Find("xdotool") is null ? "xdotool is not installed" : null);
        var dir = Directory.CreateTempSubdirectory("twinlink-viewer-").FullName;
        try
        {
            var replay = RecordLeftGame(dir);
            File.WriteAllText(Path.Combine(dir, "window.json"),
                """{"version": 1, "x": 40, "y": 30, "width": 1024, "height": 576, "fullscreen": false}""");
            var start = new ProcessStartInfo("dotnet")
            {
                ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Twinlink.dll"), "--replay", replay, "--data-dir", dir },
                RedirectStandardError = true,
                Environment = { ["DISPLAY"] = display.Display! },
            };
            using var viewer = Process.Start(start)!;
            viewer.ErrorDataReceived += (_, _) => { };
            viewer.BeginErrorReadLine();
            try
            {
                var window = Tools.Run(display.Display!, "xdotool", "search", "--sync", "--all", "--pid",
                    viewer.Id.ToString(), "--name", "^Replay — ").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
                var title = Tools.Run(display.Display!, "xdotool", "getwindowname", window).Trim();
                Assert.Matches(new Regex(@"^Replay — classical, \d{4}-\d{2}-\d{2}, \d+$"), title);
                var geometry = Tools.Run(display.Display!, "xdotool", "getwindowgeometry", window);
                Assert.Contains("Geometry: 1024x576", geometry);

                Thread.Sleep(500);
                Tools.Run(display.Display!, "xdotool", "key", "--window", window, key);
                Assert.True(viewer.WaitForExit(10_000), "the viewer stayed open");
                Assert.Equal(0, viewer.ExitCode);
            }
            finally
            {
                if (!viewer.HasExited) viewer.Kill();
            }
            Assert.Equal(
                """{"version": 1, "x": 40, "y": 30, "width": 1024, "height": 576, "fullscreen": false}""",
                File.ReadAllText(Path.Combine(dir, "window.json")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // A classical game started, left at once for the menu, played headless by a script: its replay file.
    private static string RecordLeftGame(string dir)
    {
        var script = Path.Combine(dir, "left.txt");
        File.WriteAllLines(script, ["wait 2", "click BtnStartClick", "wait 2", "key escape", "wait 1", "click btnMenuExit_Click",
            "wait 1", "quit"]);
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Twinlink.dll"), "--headless", "--data-dir", dir,
                "--seed", "4", "--script", script },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var run = Process.Start(start)!;
        run.StandardOutput.ReadToEnd();
        run.StandardError.ReadToEnd();
        run.WaitForExit();
        return Directory.GetFiles(Path.Combine(dir, "replays"), "*.replay").Single();
    }
}
