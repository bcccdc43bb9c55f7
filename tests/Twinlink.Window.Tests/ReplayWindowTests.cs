using System.Diagnostics;
using System.Numerics;
using System.Text.Json.Nodes;
using Twinlink.Engine.Hosting;
using Twinlink.Engine.Raylib;
using Twinlink.Game;
using Twinlink.Game.Board;
using Path = System.IO.Path;
using Twinlink.Game.Classical;
using Twinlink.Game.Scenes;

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
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Twinlink.dll"));
        start.ArgumentList.Add("--headless");
        foreach (var arg in args) start.ArgumentList.Add(arg);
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
