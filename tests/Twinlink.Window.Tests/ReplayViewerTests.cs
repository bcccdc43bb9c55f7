/*
 * Runs the built program as separate processes and judges it from outside, by its JSON dumps, its
 * window's title and size, its command line and its exit code. Both tests first have
 * RecordLeftGame play a short headless game into a fresh data directory, then start a windowed
 * process on that same directory, so the recording must be finished before the window opens. Mouse
 * and key input goes through xdotool to the display server, while the menu test also sends script
 * commands to the running game and polls its dumps through WaitFor. The directory is deleted at
 * the end whether or not the assertions held.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Raylib;
using Twinlink.Game.Scenes;

namespace Twinlink.Window.Tests;

/// <summary>The replay viewer in the real window: over the game's menu, opened by a click on a high-score row, and the
/// <c>--replay</c> command's window of its own title, where the game's window was left; Escape and Q close both.</summary>
[Collection(DisplayCollection.Name)]
public sealed class ReplayViewerTests(DisplayFixture display)
{
    [SkippableFact]
    public void A_click_on_a_high_score_row_opens_the_viewer_over_the_menu_where_it_plays_until_escape_closes_it()
    {
        Needs.Met(display.SkipReason);
        Needs.Met(Tools.Find("xdotool") is null ? "xdotool is not installed" : null);
        var dir = Directory.CreateTempSubdirectory("twinlink-viewer-").FullName;
        try
        {
            // Longer than the default two seconds, so playback still has time left to advance
            // during the two-second wait below.
            var replay = RecordLeftGame(dir, seconds: 8);
            var target = WatchButtonCentre();
            using var game = new GameProcess(display.Display!, dataDir: dir);
            game.WaitForScene(GameScenes.Menu);
            // Puts the row straight into the preferences before the high-score window is opened,
            // so no finished game is needed. The row holds the replay's bare file name, not its
            // path.
            game.Send("setpref score string {\"lstHighScoreEasy\":[{\"Name\":\"Bo\",\"Score\":120,\"Replay\":\""
                      + Path.GetFileName(replay) + "\"}],\"lstHighScoreHard\":[]}");
            game.Send("click BtnHighScoreClick");
            game.Send("wait 0.5");
            // The dump itself is discarded; asking for it makes the test wait for the program's
            // answer before the mouse is touched.
            game.Ask("dump");
            var window = Tools.Run(display.Display!, "xdotool", "search", "--all", "--pid", game.Id.ToString(),
                "--name", "^Twinlink$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
            // The target is in design units, so it is mapped through the letterbox of a 1280 x 720
            // window and rounded, as xdotool takes whole pixels relative to the window.
            var pixel = Letterbox.Fit(1280, 720).ToScreen(target);
            Tools.Run(display.Display!, "xdotool", "mousemove", "--window", window,
                ((int)MathF.Round(pixel.X)).ToString(), ((int)MathF.Round(pixel.Y)).ToString());
            // Moving and clicking are separate steps: the pause and two frames let the program
            // notice the pointer over the button before the press arrives.
            Thread.Sleep(100);
            game.Send("frames 2");
            game.Ask("dump");
            Tools.Run(display.Display!, "xdotool", "click", "1");
            var opened = WaitFor(game, dump => Windows(dump).Contains("replayWindows"), "the viewer to open");

            var labels = opened["labels"]!;
            Assert.Matches(new Regex(@"^Replay — classical, \d{4}-\d{2}-\d{2}, \d+$"), (string)labels["lbReplayTitle"]!);
            // Elapsed counts whole seconds, so a two-second wait is only required to show one
            // more: from 0:01, a reading of 0:02 or later passes.
            var before = Elapsed((string)labels["lbReplayTime"]!);
            game.Send("wait 2");
            Assert.True(Elapsed((string)game.Ask("dump")["labels"]!["lbReplayTime"]!) >= before + 1,
                "the replay's time did not move on");

            // No second window and no second program: the game plays in the one window.
            Assert.Single(Tools.Run(display.Display!, "xdotool", "search", "--all", "--pid", game.Id.ToString(),
                "--name", ".").Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.DoesNotContain(Directory.GetDirectories("/proc").Select(CommandLine), c => c.Contains("--replay"));

            Tools.Run(display.Display!, "xdotool", "key", "--window", window, "Escape");
            var closed = WaitFor(game, dump => !Windows(dump).Contains("replayWindows"), "Escape to close the viewer");
            // Escape must close the viewer alone and leave the high-score window it was opened
            // from.
            Assert.Equal(["highScoreWindows"], Windows(closed));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [SkippableTheory]
    [InlineData("Escape")]
    [InlineData("q")]
    public void The_replay_command_window_is_titled_by_board_day_and_score_opens_over_the_game_and_closes_with_the_key(string key)
    {
        Needs.Met(display.SkipReason);
        Needs.Met(Tools.Find("xdotool") is null ? "xdotool is not installed" : null);
        var dir = Directory.CreateTempSubdirectory("twinlink-viewer-").FullName;
        try
        {
            var replay = RecordLeftGame(dir);
            // Written before the start, so the viewer has a saved size to open at; the same text
            // is compared again after it closes.
            File.WriteAllText(Path.Combine(dir, "window.json"),
                """{"version": 1, "x": 40, "y": 30, "width": 1024, "height": 576, "fullscreen": false}""");
            var start = new ProcessStartInfo("dotnet")
            {
                ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Twinlink.dll"), "--replay", replay, "--data-dir", dir },
                RedirectStandardError = true,
                Environment = { ["DISPLAY"] = display.Display! },
            };
            using var viewer = Process.Start(start)!;
            // Reading and dropping the error output keeps its pipe from filling up, which could
            // block the viewer.
            viewer.ErrorDataReceived += (_, _) => { };
            viewer.BeginErrorReadLine();
            try
            {
                // With --sync xdotool itself waits until a matching window exists, as this process
                // is not driven by a script that could be polled.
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
            // Compared as exact text, so even a rewrite with the same values in another layout
            // would fail.
            Assert.Equal(
                """{"version": 1, "x": 40, "y": 30, "width": 1024, "height": 576, "fullscreen": false}""",
                File.ReadAllText(Path.Combine(dir, "window.json")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Polls up to 50 times with a 0.1 second wait between, about five seconds plus the dumps, and
    /// returns the very dump that met the condition so callers can assert on that state.
    /// </summary>
    private static JsonObject WaitFor(GameProcess game, Func<JsonObject, bool> met, string what)
    {
        for (var i = 0; i < 50; i++)
        {
            if (game.Ask("dump") is var dump && met(dump)) return dump;
            game.Send("wait 0.1");
        }
        throw new Xunit.Sdk.XunitException($"waited in vain for {what}; the program said:\n{game.Errors}");
    }

    private static List<string> Windows(JsonObject dump) => [.. dump["windows"]!.AsArray().Select(w => (string)w!)];

    // "M:SS / M:SS": the seconds played.
    private static int Elapsed(string time)
    {
        // "1:05 / 2:10" keeps "1:05", which gives 1 * 60 + 5 = 65.
        var played = time.Split(" / ")[0].Split(':');
        return int.Parse(played[0]) * 60 + int.Parse(played[1]);
    }

    private static string CommandLine(string process)
    {
        // A process may end between the listing of /proc and this read, or be closed to this user;
        // it then counts as an empty command line instead of failing the test.
        try
        {
            return File.ReadAllText(Path.Combine(process, "cmdline")).Replace('\0', ' ');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }

    /// <summary>Where the menu's layout puts the first row's ▶ of the first high-score list, in design units.</summary>
    private static Vector2 WatchButtonCentre()
    {
        // The position comes from a menu built in this process, so the click follows the layout if
        // the button is moved.
        using var menu = new HeadlessMenu();
        return Find(menu.Host.World.Scenes.SceneRoot!, "WatchReplayEasy0")?.WorldCenter
               ?? throw new Xunit.Sdk.XunitException("the menu has no WatchReplayEasy0");
    }

    /// <summary>
    /// Searches depth first, parent before children, and returns the first match, or null when the
    /// name is nowhere below.
    /// </summary>
    private static Transform? Find(Transform t, string name)
    {
        if (t.GameObject.Name == name) return t;
        foreach (var child in t.Children)
            if (Find(child, name) is { } found) return found;
        return null;
    }

    // A classical game started, played for some seconds and left for the menu, headless by a script: its replay file.
    private static string RecordLeftGame(string dir, int seconds = 2)
    {
        // The waits give each scene or window time to appear before the next command, and the
        // closing quit ends the process that is waited for below.
        var script = Path.Combine(dir, "left.txt");
        File.WriteAllLines(script, ["wait 2", "click BtnStartClick", $"wait {seconds}", "key escape", "wait 1",
            "click btnMenuExit_Click", "wait 1", "quit"]);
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
        // Single throws unless exactly one replay exists, so each call needs a data directory
        // without earlier recordings.
        return Directory.GetFiles(Path.Combine(dir, "replays"), "*.replay").Single();
    }
}
