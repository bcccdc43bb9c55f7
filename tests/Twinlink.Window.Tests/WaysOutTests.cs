/*
 * Checks that a level outlives the program, by playing it in one game process and carrying on in a
 * second one on the same data folder. The test skips what the machine lacks, removes a hinted
 * pair, dumps the state and lets End bring the program down. It reads the log and the replay the
 * first run left, then compares the state after Continue with the dump. The folder is the one link
 * between the runs, so it is deleted last.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Twinlink.Engine.Raylib;
using Twinlink.Game.Scenes;

namespace Twinlink.Window.Tests;

/// <summary>However the program ends during a level, the game goes on where it was: a pair is removed, the program
/// is ended one way, and after a new start Continue shows the board without the pair, the same score and the same
/// time to the second. A script run without a window takes the signals as the window does.</summary>
[Collection(DisplayCollection.Name)]
public sealed class WaysOutTests(DisplayFixture display)
{
    public enum WayOut { Sigterm, Sigint, Sighup, DisplayLost, CloseButton, WindowDestroyed, Menu }

    [SkippableTheory]
    [InlineData(WayOut.Sigterm, 0, false)]
    [InlineData(WayOut.Sigint, 0, false)]
    [InlineData(WayOut.Sighup, 0, false)]
    [InlineData(WayOut.DisplayLost, RaylibHost.DisplayLostExitCode, false)]
    [InlineData(WayOut.CloseButton, 0, false)]
    [InlineData(WayOut.WindowDestroyed, 0, false)]
    [InlineData(WayOut.Menu, 0, false)]
    [InlineData(WayOut.Sigterm, 0, true)]
    [InlineData(WayOut.Sighup, 0, true)]
    public void A_level_ended_any_way_continues_with_the_pair_removed_and_the_same_score_and_time(WayOut way, int code,
        bool headless)
    {
        Needs.Met(display.SkipReason);
        // The or joins the two patterns first and the && applies to the whole match, so a missing
        // xdotool skips just the two cases that act on the window.
        Needs.Met(way is WayOut.CloseButton or WayOut.WindowDestroyed && Tools.Find("xdotool") is null
            ? "xdotool is not installed"
            : null);
        var xvfb = Tools.Find("Xvfb");
        Needs.Met(way == WayOut.DisplayLost && xvfb is null ? "Xvfb is not installed" : null);
        var dataDir = Path.Combine(Path.GetTempPath(), $"twinlink-ways-out-{Guid.NewGuid():N}");
        Process? ownServer = null;
        try
        {
            var screen = display.Display!;
            if (way == WayOut.DisplayLost)
            {
                // This case stops its X server, and the fixture's own display is needed again for
                // the second start, so it gets a private one.
                var own = DisplayFixture.StartXvfb(xvfb!, "1280x800x24");
                Needs.Met(own is null ? "no private Xvfb server would start" : null);
                (ownServer, screen) = own!.Value;
            }
            JsonObject left;
            string log;
            using (var game = new GameProcess(screen, dataDir, headless))
            {
                game.WaitForScene(GameScenes.Menu);
                game.Send("click BtnStartClick");
                game.WaitForScene(GameScenes.GamePlay);
                RemoveHintedPair(game);
                game.Send("wait 2.5");
                left = game.Ask("dump");
                End(game, way, screen, ref ownServer);
                Assert.Equal(code, game.WaitForExit());
                log = File.ReadAllText(Path.Combine(dataDir, "twinlink.log"));
            }
            // Leaving by the menu gives null, which the pattern does not match, so no log line is
            // asked for there.
            if (way switch
            {
                WayOut.Sigterm => "Closing on SIGTERM",
                WayOut.Sigint => "Closing on SIGINT",
                WayOut.Sighup => "Closing on SIGHUP",
                WayOut.DisplayLost => "The display went away",
                WayOut.CloseButton => "The window was closed",
                WayOut.WindowDestroyed => "The window is gone",
                _ => null,
            } is { } line) Assert.Contains(line, log);
            // Single fails unless the first run left exactly one replay, and it is read before the
            // second start can add another. With a score of 120, a closed level has to end in a
            // line such as "end 57 score 120 closed".
            var replay = Directory.GetFiles(Path.Combine(dataDir, "replays")).Single();
            Assert.Matches($@"\nend \d+ score {left["score"]} {(way == WayOut.Menu ? "left" : "closed")}\n$",
                File.ReadAllText(replay));

            // Uses the fixture's display rather than screen, whose server is gone by now when the
            // display was lost.
            using var again = new GameProcess(display.Display!, dataDir, headless);
            again.WaitForScene(GameScenes.Menu);
            again.Send("click btnContinue_Click");
            var continued = again.WaitForScene(GameScenes.GamePlay);
            Assert.Equal((int)left["score"]!, (int)continued["score"]!);
            Assert.Equal((int)left["level"]!, (int)continued["level"]!);
            // JSON nodes compare by reference, so the boards are compared as text.
            Assert.Equal(left["matrix"]!.ToJsonString(), continued["matrix"]!.ToJsonString());
            // The clock runs down and may pass a second between the dump and the end: a dump at
            // 170 accepts 169 or 170.
            Assert.InRange((int)continued["time"]!, (int)left["time"]! - 1, (int)left["time"]!);
        }
        finally
        {
            if (ownServer is not null) DisplayFixture.Stop(ownServer);
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
        }
    }

    // The hint marks a pair that can go; both its tiles are tapped, and the removal runs to its end.
    private static void RemoveHintedPair(GameProcess game)
    {
        game.Send("key h");
        game.Send("wait 0.1");
        var hinted = game.Ask("dump")["tiles"]!.AsArray().Where(t => (bool)t!["hinted"]!).ToList();
        Assert.Equal(2, hinted.Count);
        foreach (var tile in hinted) game.Send($"tap {tile!["x"]} {tile["y"]}");
        game.Send("wait 1");
        // Without this check a pair that stayed would go unnoticed, as the two boards compared
        // later would still be equal.
        Assert.True((int)game.Ask("dump")["score"]! > 0, $"the hinted pair was not removed; the program said:\n{game.Errors}");
    }

    /// <summary>
    /// With --all a window has to match both the process id and the exact title; the first id
    /// printed is taken, so there must be at least one.
    /// </summary>
    private static string Window(GameProcess game, string screen) =>
        Tools.Run(screen, "xdotool", "search", "--all", "--pid", game.Id.ToString(), "--name", "^Twinlink$")
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];

    private static void End(GameProcess game, WayOut way, string screen, ref Process? ownServer)
    {
        switch (way)
        {
            case WayOut.Sigterm or WayOut.Sigint or WayOut.Sighup:
                // Sigterm becomes SIGTERM and, without its first three letters, TERM, so the names
                // of the enum's signal members decide what is sent.
                var signal = way.ToString().ToUpperInvariant()[3..];
                using (var kill = Process.Start("kill", ["-s", signal, game.Id.ToString()])) kill.WaitForExit();
                break;
            case WayOut.DisplayLost:
                DisplayFixture.Stop(ownServer!);
                // Clearing the caller's variable keeps its finally block from stopping the server
                // a second time.
                ownServer = null;
                break;
            case WayOut.CloseButton:
                CloseButton.Press(screen, ulong.Parse(Window(game, screen)));
                break;
            case WayOut.WindowDestroyed:
                // Another program destroys the window outright, asking nothing: the server refuses the game's next
                // requests on it, which come with the next frames drawn.
                Tools.Run(screen, "xdotool", "windowclose", Window(game, screen));
                game.Send("wait 1.5");
                break;
            case WayOut.Menu:
                // The level is left through the pause menu and the program quits from the main
                // menu, which is why this replay ends in "left" and not "closed".
                game.Send("click btnMenuPause_Click");
                game.Send("wait 1");
                game.Send("click btnMenuExit_Click");
                game.WaitForScene(GameScenes.Menu);
                game.Send("quit");
                break;
        }
    }
}
