using System.Diagnostics;
using System.Numerics;
using System.Text.Json.Nodes;
using Twinlink.Engine.Hosting;
using Twinlink.Engine.Input;
using Twinlink.Engine.Raylib;
using Twinlink.Engine.UI;
using Twinlink.Game;
using Twinlink.Game.Board;
using Twinlink.Game.Classical;
using Twinlink.Game.Replays;
using Twinlink.Game.Scenes;
using Path = System.IO.Path;

namespace Twinlink.Window.Tests;

/// <summary>A game played in the real window, with taps and keys from a script and real mouse clicks from the display
/// server, records a replay that the program plays back headless to the very same end.</summary>
[Collection(DisplayCollection.Name)]
public sealed class ReplayWindowTests(DisplayFixture display)
{
    [SkippableFact]
    public void A_game_played_in_the_window_by_script_and_mouse_replays_headless_to_the_same_final_dump()
    {
        Needs.Met(display.SkipReason);
        Needs.Met(Tools.Find("xdotool") is null ? "xdotool is not installed" : null);
        var centres = TileCentres();
        using var game = new GameProcess(display.Display!);
        game.WaitForScene(GameScenes.Menu);
        game.Send("click BtnStartClick");
        game.Send("wait 1");

        // A pair taken by the script's taps, the hint asked for by its key.
        var (first, second) = NextMove(game.Ask("dump"));
        game.Send($"tap {first.X} {first.Y}");
        game.Send($"tap {second.X} {second.Y}");
        game.Send("wait 1");
        game.Send("key h");
        game.Send("wait 1");

        // Two pairs taken by mouse clicks in the window.
        var window = Tools.Run(display.Display!, "xdotool", "search", "--all", "--pid", game.Id.ToString(),
            "--name", "^Twinlink$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        var box = Letterbox.Fit(1280, 720);
        var scoreBefore = (int)game.Ask("dump")["score"]!;
        for (var pair = 0; pair < 2; pair++)
        {
            var move = NextMove(game.Ask("dump"));
            foreach (var cell in new[] { move.First, move.Second })
            {
                var pixel = box.ToScreen(centres[(cell.X, cell.Y)]);
                Tools.Run(display.Display!, "xdotool", "mousemove", "--window", window,
                    ((int)MathF.Round(pixel.X)).ToString(), ((int)MathF.Round(pixel.Y)).ToString(), "click", "1");
                Thread.Sleep(150);
                game.Send("frames 2");
            }
            game.Send("wait 1");
        }
        Assert.Equal(scoreBefore + 40, (int)game.Ask("dump")["score"]!);

        // The level's time runs out.
        JsonObject recorded;
        do
        {
            game.Send("wait 20");
            recorded = game.Ask("dump");
        } while ((string?)recorded["state"] != "FINISH");

        var replay = Directory.GetFiles(Path.Combine(game.DataDir, "replays"), "*.replay").Single();
        var (exit, output, errors) = RunHeadless("--replay", replay);
        Assert.True(exit == 0, $"the replay did not verify (exit {exit}): {errors}");
        // The sound sources still carry the menu's music from before the game, which the replay does not play.
        var replayed = JsonNode.Parse(output)!.AsObject();
        recorded.Remove("audio");
        replayed.Remove("audio");
        Assert.Equal(recorded.ToJsonString(), replayed.ToJsonString());
    }

    [SkippableFact]
    public void A_game_played_by_mouse_in_a_persons_window_replays_headless_to_the_same_score_and_end()
    {
        Needs.Met(display.SkipReason);
        Needs.Met(Tools.Find("xdotool") is null ? "xdotool is not installed" : null);
        var dataDir = Path.Combine(Path.GetTempPath(), $"twinlink-person-{Guid.NewGuid():N}");
        var command = ProgramUnderTest.Command();
        var start = new ProcessStartInfo(command[0])
        {
            RedirectStandardError = true,
            Environment = { ["DISPLAY"] = display.Display! },
        };
        foreach (var arg in command.Skip(1).Concat(["--data-dir", dataDir])) start.ArgumentList.Add(arg);
        using var person = Process.Start(start)!;
        person.ErrorDataReceived += (_, _) => { };
        person.BeginErrorReadLine();
        try
        {
            var window = Tools.Run(display.Display!, "xdotool", "search", "--sync", "--all", "--pid",
                person.Id.ToString(), "--name", "^Twinlink$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
            var box = Letterbox.Fit(1280, 720);
            void Click(Vector2 design)
            {
                var pixel = box.ToScreen(design);
                Tools.Run(display.Display!, "xdotool", "mousemove", "--window", window,
                    ((int)MathF.Round(pixel.X)).ToString(), ((int)MathF.Round(pixel.Y)).ToString(), "click", "1");
            }

            // The menu opens once the player is signed in, with how to play over it at this first start, which
            // Escape closes; the start button then begins a game and its replay, whose header is on disk at once.
            Thread.Sleep(3000);
            Tools.Run(display.Display!, "xdotool", "key", "--window", window, "Escape");
            Thread.Sleep(300);
            Click(MenuStartButton());
            var replays = Path.Combine(dataDir, "replays");
            var header = Eventually(() => Directory.Exists(replays)
                ? Directory.GetFiles(replays).Select(File.ReadAllText).FirstOrDefault(t => t.Contains('\n'))
                : null).Split('\n')[0];

            // A headless copy of the game, from the seed in that header, shows where each next pair stands; both
            // take the same pairs.
            using var copy = new HeadlessHost(HostServices.InMemory(1, HostServices.DefaultAssetsRoot));
            TwinlinkGame.Attach(copy.World);
            GameWorld.Of(copy.World).Replays.PlayNext(ReplayScript.ParseHeader(header["replay ".Length..], out _)!.Seed);
            copy.Boot(TwinlinkGame.Register, GameScenes.GamePlay);
            copy.RunFrames(2);
            var board = copy.World.AllComponents.OfType<GameClassical>().Single();
            for (var pair = 0; pair < 3; pair++)
            {
                Assert.True(board.Board.FindMove(out var move), "the board holds no move");
                foreach (var cell in new[] { move.First, move.Second })
                {
                    var centre = board.PicturePiece[cell.X, cell.Y].Transform.WorldCenter;
                    Click(centre);
                    copy.World.Input.Pointer(PointerAction.Down, centre);
                    copy.World.Input.Pointer(PointerAction.Up, centre);
                    copy.RunFrames(1);
                    Thread.Sleep(200);
                }
                copy.RunFrames(60);
                Thread.Sleep(800);
            }

            // The pause button, then the pause window's exit, leave the game for the menu.
            Click(Control(copy, "btnMenuPause_Click"));
            copy.World.Events.ClickDirect(Selectable(copy, "btnMenuPause_Click"));
            copy.RunFrames(40);
            Thread.Sleep(800);
            Click(Control(copy, "btnMenuExit_Click"));
            var replay = Eventually(() => Directory.GetFiles(replays)
                .FirstOrDefault(f => File.ReadAllText(f).Contains("\nend ", StringComparison.Ordinal)));

            var (exit, _, errors) = RunHeadless("--replay", replay);
            Assert.True(exit == 0, $"the replay did not verify (exit {exit}): {errors}");
            Assert.Contains("The replay verified: classical, score 60, left", errors);
        }
        finally
        {
            if (!person.HasExited) person.Kill(entireProcessTree: true);
            person.WaitForExit(10_000);
            Directory.Delete(dataDir, recursive: true);
        }
    }

    private static T Eventually<T>(Func<T?> find) where T : class
    {
        for (var i = 0; i < 100; i++)
        {
            if (find() is { } found) return found;
            Thread.Sleep(100);
        }
        throw new Xunit.Sdk.XunitException("the program never wrote what was waited for");
    }

    private static Vector2 Control(HeadlessHost host, string handler) => Selectable(host, handler).Transform.WorldCenter;

    private static Selectable Selectable(HeadlessHost host, string handler)
    {
        Assert.Null(ScriptScene.ControlBoundTo(host.World, handler, out var control));
        return control!;
    }

    /// <summary>Where the menu's layout puts its start button, read from a menu built headless.</summary>
    private static Vector2 MenuStartButton()
    {
        using var host = new HeadlessHost(HostServices.InMemory(1, HostServices.DefaultAssetsRoot));
        TwinlinkGame.Attach(host.World);
        host.Boot(TwinlinkGame.Register, GameScenes.Menu);
        host.RunFrames(2);
        return Control(host, "BtnStartClick");
    }

    /// <summary>The next pair the move finder would take on the board of <paramref name="dump"/>.</summary>
    private static (Point First, Point Second) NextMove(JsonObject dump)
    {
        var columns = dump["matrix"]!.AsArray();
        var grid = new int[columns.Count, columns[0]!.AsArray().Count];
        for (var x = 0; x < grid.GetLength(0); x++)
            for (var y = 0; y < grid.GetLength(1); y++)
                grid[x, y] = (int)columns[x]![y]!;
        var rules = new BoardRules(new NoRandom());
        rules.RestoreBoard((int)dump["cols"]!, (int)dump["rows"]!, grid);
        Assert.True(rules.FindMove(out var move), "the board holds no move");
        return (move.First, move.Second);
    }

    /// <summary>Where the classical board's layout puts each tile, in design units, read from a board built headless.</summary>
    private static Dictionary<(int, int), Vector2> TileCentres()
    {
        using var host = new HeadlessHost(HostServices.InMemory(1, HostServices.DefaultAssetsRoot));
        TwinlinkGame.Attach(host.World);
        host.Boot(TwinlinkGame.Register, GameScenes.GamePlay);
        host.RunFrames(2);
        var board = host.World.AllComponents.OfType<GameClassical>().Single();
        var centres = new Dictionary<(int, int), Vector2>();
        for (var x = 0; x < board.PicturePiece.GetLength(0); x++)
            for (var y = 0; y < board.PicturePiece.GetLength(1); y++)
                centres[(x, y)] = board.PicturePiece[x, y].Transform.WorldCenter;
        return centres;
    }

    private static (int Exit, string Output, string Errors) RunHeadless(params string[] args)
    {
        var command = ProgramUnderTest.Command();
        var start = new ProcessStartInfo(command[0])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var arg in command.Skip(1).Append("--headless").Concat(args)) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output, errors.Result);
    }

    private sealed class NoRandom : IRandomRange
    {
        public int Range(int min, int max) => min;
    }
}
