namespace Twinlink.Measure;

/// <summary>CPU per frame of the game beside the floor of the same frame, at two window sizes, in rounds that take the
/// floors and the game (and an earlier build of it) in turn: a removal's frames beside a frame that clears and swaps,
/// and a whole redraw beside a full board drawn the cheapest way (<see cref="Floor"/>).</summary>
internal static class Frames
{
    private const int FloorFrames = 120, RemovalFrames = 30, Removals = 5, Redraws = 20;

    private static readonly (int Width, int Height)[] Sizes = [(1280, 720), (2560, 1440)];

    public static void Run(string display, int rounds, string? before)
    {
        var games = before is null ? new[] { ("game", Program.GameDll) } : [("before", before), ("game", Program.GameDll)];
        var pictures = Path.Combine(Path.GetDirectoryName(Program.GameDll)!, "assets", "tiles");
        Console.WriteLine($"CPU per frame, all threads (ms, median of {rounds} rounds; load average at the start "
                          + $"{File.ReadAllText("/proc/loadavg").Split(' ')[0]}):");
        Console.WriteLine($"| size | frame | floor | {string.Join(" | ", games.Select(g => $"{g.Item1} | ÷ floor"))} |");
        Console.WriteLine($"|---|---|---|{string.Concat(games.Select(_ => "---|---|"))}");
        foreach (var (width, height) in Sizes)
        {
            using var screen = width == 1280 ? null : VirtualDisplay.Start(width, height);
            var on = screen?.Display ?? display;
            var (clear, board) = (new List<double>(), new List<double>());
            var removal = games.ToDictionary(g => g.Item1, _ => new List<double>());
            var redraw = games.ToDictionary(g => g.Item1, _ => new List<double>());
            for (var round = 0; round < rounds; round++)
            {
                clear.Add(FloorFrame(on, width, height, null));
                board.Add(FloorFrame(on, width, height, pictures));
                foreach (var (name, dll) in games)
                {
                    var (r, w) = GameFrames(on, dll, width, height);
                    removal[name].Add(r);
                    redraw[name].Add(w);
                }
            }
            Row($"{width} × {height}", "removal | clear + swap", clear, games.Select(g => removal[g.Item1]));
            Row($"{width} × {height}", "whole redraw | full board, sorted, one atlas", board,
                games.Select(g => redraw[g.Item1]));
        }
        Console.WriteLine();
    }

    private static void Row(string size, string frames, List<double> floor, IEnumerable<List<double>> game)
    {
        var under = Program.Median(floor);
        var (what, floorName) = (frames.Split(" | ")[0], frames.Split(" | ")[1]);
        Console.WriteLine($"| {size} | {what} | {floorName} {under:F1} | "
                          + string.Join(" | ", game.Select(g => $"{Program.Median(g):F1} | {Program.Median(g) / under:F2}"))
                          + " |");
    }

    private static double FloorFrame(string display, int width, int height, string? pictures)
    {
        using var p = new Measured(display, Program.ToolDll,
            pictures is null ? ["floor", $"{width}", $"{height}"] : ["floor", $"{width}", $"{height}", pictures]);
        p.Read();
        // A second of frames first, so the driver's first-use costs are behind.
        for (var i = 0; i < 60; i++) p.Ask("frame");
        var before = p.CpuSeconds;
        for (var i = 0; i < FloorFrames; i++) p.Ask("frame");
        return 1000 * (p.CpuSeconds - before) / FloorFrames;
    }

    /// <summary>The game in a window of this size: CPU per frame of five removals, and of a frame after the window
    /// was made a pixel narrower or wider again (which draws the whole window anew).</summary>
    private static (double Removal, double Redraw) GameFrames(string display, string dll, int width, int height)
    {
        using var p = new Measured(display, dll, Program.ScriptArguments());
        p.Ask("frames 1\ndump");
        var window = Program.Run(display, "xdotool", "search", "--sync", "--all", "--pid", p.Id.ToString(), "--name",
            "^Twinlink$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        Program.Run(display, "xdotool", "windowsize", "--sync", window, $"{width}", $"{height}");
        p.Send("wait 1.5\nclick BtnStartClick\nwait 1");
        var dump = p.Ask("dump");
        var cpu = 0.0;
        for (var i = 0; i < Removals; i++)
        {
            var (x, y, x2, y2) = Solver.FindPair(dump) ?? throw new InvalidOperationException("no pair on the board");
            var before = p.CpuSeconds;
            dump = p.Ask($"tap {x} {y}\ntap {x2} {y2}\nframes {RemovalFrames}\ndump");
            cpu += p.CpuSeconds - before;
        }
        var removal = 1000 * cpu / (Removals * RemovalFrames);
        // Each resize is seen at the poll that ends the frame after it, so each pass holds one whole redraw.
        var resized = p.CpuSeconds;
        for (var i = 0; i < Redraws; i++)
        {
            Program.Run(display, "xdotool", "windowsize", "--sync", window, $"{width - 1 + i % 2}", $"{height}");
            p.Ask("frames 1\ndump");
        }
        return (removal, 1000 * (p.CpuSeconds - resized) / Redraws);
    }
}
