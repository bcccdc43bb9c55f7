/*
 * Measures the game from outside and prints each result as a table on standard output. Main picks
 * a mode from the arguments, and each mode starts the game, and for some modes the floor, as child
 * processes through Measured. It sends them script lines, reads CPU time and memory from /proc,
 * and reduces repeated figures with Median. The floor is this same program started again with a
 * floor argument, which is why Main looks for those arguments first. Shared state is the path of
 * the game under measurement, which Main has to settle before a mode runs. Window actions a script
 * does not cover go through xdotool by way of Run.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Twinlink.Measure;

/// <summary>Measures the game from outside beside the floor (a bare window of our stack): start-up, CPU at rest,
/// CPU per animation frame, and resident memory over many levels. Needs a display (DISPLAY) for everything but the
/// headless memory run; the fullscreen animation starts its own large virtual display.</summary>
internal static partial class Program
{
    /// <summary>
    /// Printed on standard error for an unknown mode. The figures in brackets repeat the fallbacks
    /// Main hands to Option (7 for startup, 3 for frames, 1 for the runs of memory, 100 levels), so
    /// the two have to change together.
    /// </summary>
    private const string Usage = """
        twinlink-measure [all|startup|timeline|idle|animation|fullscreen|frames|memory] [--runs N] [--levels N] [--game DIR]
                         [--before DIR]
          startup     process start to the first drawn frame, the game beside the floor, N runs interleaved (7)
          timeline    one start-up under strace: when the libraries, fonts, pictures and sound open
          idle        CPU of the resting menu and of a level left alone, with the window driven by xdotool
          animation   CPU per frame of a removal (its line and two shrinking tiles) on a full board
          fullscreen  the same, fullscreen on a 2560 x 1440 virtual display, and its frame rate
          frames      CPU per frame beside its floor, at 1280 x 720 and 2560 x 1440: a removal beside clear + swap,
                      a whole redraw (the window resized by a pixel) beside a full board drawn shapes first from one
                      atlas; N rounds (3), the floors and the game interleaved
          memory      resident memory over N levels (100) in the window beside the floor, and headless, and where it
                      is part by part after 20 levels and at the end (N runs, 1)
          names       a name in each script typed into the leaderboard screen one after another: the time its first
                      frame takes beyond a plain frame, and resident memory after it
          --game DIR  the folder of the Twinlink.dll, or of the native Twinlink, to measure (the published copy in
                      game/ beside the tool)
          --before DIR  startup and frames: also measure the game in DIR, in the same rounds
        """;

    /// <summary>
    /// Replaced at most once, by Main when --game names a folder; the measurements here read it
    /// directly and Frames reads it through GameDll.
    /// </summary>
    private static string _gameDll = Path.Combine(AppContext.BaseDirectory, "game", "Twinlink.dll");
    /// <summary>
    /// This very assembly: starting it with "floor" or "floor-bare" gives the process the game is
    /// compared with. Startup also compares against this path to tell a floor from a game.
    /// </summary>
    internal static string ToolDll => typeof(Program).Assembly.Location;

    private static int Main(string[] args)
    {
        // These forms are the child side of the tool. They return before any option or display
        // check, and their standard output belongs to the protocol Measured reads, so nothing else
        // may be printed ahead of them.
        if (args is ["floor"]) return Floor.Run(gameFlags: true);
        // Frames starts the floor in this form, for example "floor 2560 1440 DIR". Without the
        // folder, rest is empty, pictures is null and each frame only clears and swaps.
        if (args is ["floor", var w, var h, .. var rest])
            return Floor.Run(gameFlags: true, int.Parse(w), int.Parse(h), rest.FirstOrDefault());
        if (args is ["floor-bare"]) return Floor.Run(gameFlags: false);
        // The first argument without leading dashes is the mode, so the mode has to stand before
        // the options: in "--runs 5 idle" the 5 would be picked.
        var what = args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal)) ?? "all";
        // Only the fallback for startup. Memory and frames read --runs again below with fallbacks
        // of their own, since one of their rounds takes far more work than a single start.
        var runs = Option(args, "--runs", 7);
        var levels = Option(args, "--levels", 100);
        var game = Array.IndexOf(args, "--game");
        if (game >= 0 && game + 1 < args.Length) _gameDll = GameIn(Path.GetFullPath(args[game + 1]));
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        // Memory alone can go on without a display, because it then leaves out the window and the
        // floor and runs the game headless.
        if (string.IsNullOrEmpty(display) && what != "memory")
        {
            Console.Error.WriteLine("twinlink-measure needs a display: run it under Xvfb (DISPLAY is not set).");
            return 69;
        }
        switch (what)
        {
            // Here --runs reaches startup and memory only: frames keeps its three rounds, and the
            // null arguments mean that no earlier build is measured even when --before is given.
            case "all":
                Startup(display!, runs, null);
                Timeline(display!);
                Idle(display!);
                Animation(display!, fullscreen: false);
                Animation(display!, fullscreen: true);
                Frames.Run(display!, 3, null);
                Memory(display!, levels, Option(args, "--runs", 1));
                Names(display!);
                break;
            case "startup": Startup(display!, runs, Before(args)); break;
            case "timeline": Timeline(display!); break;
            case "idle": Idle(display!); break;
            case "animation": Animation(display!, fullscreen: false); break;
            case "fullscreen": Animation(display!, fullscreen: true); break;
            case "frames": Frames.Run(display!, Option(args, "--runs", 3), Before(args)); break;
            case "memory": Memory(display, levels, Option(args, "--runs", 1)); break;
            case "names": Names(display!); break;
            default:
                Console.Error.Write(Usage);
                return 64;
        }
        return 0;
    }

    /// <summary>
    /// Gives null when --before is absent or is the last argument, and the callers take null as
    /// "measure one game only".
    /// </summary>
    private static string? Before(string[] args)
    {
        var i = Array.IndexOf(args, "--before");
        return i >= 0 && i + 1 < args.Length ? GameIn(Path.GetFullPath(args[i + 1])) : null;
    }

    /// <summary>The Twinlink.dll (or native Twinlink) measured.</summary>
    internal static string GameDll => _gameDll;

    /// <summary>
    /// Each call names a new data folder, so two runs started by Frames never share saved data.
    /// </summary>
    internal static string[] ScriptArguments() => Script(TempDir());

    // The game in a folder: its Twinlink.dll, or a native Twinlink program (the Linux package's).
    private static string GameIn(string folder) =>
        File.Exists(Path.Combine(folder, "Twinlink.dll")) ? Path.Combine(folder, "Twinlink.dll") : Path.Combine(folder, "Twinlink");

    /// <summary>
    /// The fallback also stands in when the name is the last argument or the word after it is no
    /// whole number. With a name given twice, the first one counts.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var n) ? n : fallback;
    }

    /// <summary>
    /// The dash after --script makes the game take its script from standard input, which is the
    /// stream Measured.Send writes to. The fixed seed gives every scripted run the same starting
    /// point, so figures from different rounds can be compared.
    /// </summary>
    private static string[] Script(string dataDir) => ["--data-dir", dataDir, "--seed", "1", "--script", "-"];

    /// <summary>
    /// Only makes up a name and creates nothing; the random part keeps runs apart.
    /// </summary>
    private static string TempDir() => Path.Combine(Path.GetTempPath(), $"twinlink-measure-{Guid.NewGuid():N}");

    /// <summary>The line the game logs once its first frame is on screen.</summary>
    private const string FirstFrameLine = "The first frame is shown";

    /// <summary>
    /// These texts serve both as keys of the collected times and as row labels in the table. Median
    /// looks the two floors up by FloorName and BareName, so every name in the list has to be
    /// different.
    /// </summary>
    private const string Shown = "first frame shown", Answered = "first answer of a script";
    private const string FloorName = "floor", BareName = "bare window";

    /// <summary>Process start to the first drawn frame: the floor's own line, the line the game logs when a person
    /// starts it, and (for comparison) the first answer of a script, a dump after one frame; each game (the one measured
    /// and the one before it, if any) and each floor once a round, in turn.</summary>
    private static void Startup(string display, int runs, string? before)
    {
        var games = new List<(string Name, string Dll)> { ("game", _gameDll) };
        if (before is not null) games.Add(("before", before));
        // One entry for each program and way of starting it. Person marks a start without a
        // script, which is timed by a log line instead of an answer. The data folder is left open
        // here and filled in for each start.
        var order = new List<(string Name, string Dll, string[] Arguments, bool Person)> { (FloorName, ToolDll, ["floor"], false) };
        foreach (var (name, dll) in games)
        {
            order.Add(($"{name}, {Shown}", dll, ["--data-dir", ""], true));
            order.Add(($"{name}, {Answered}", dll, Script(""), false));
        }
        order.Add((BareName, ToolDll, ["floor-bare"], false));
        var times = order.ToDictionary(o => o.Name, _ => new List<double>());
        var load = File.ReadAllText("/proc/loadavg").Split(' ')[0];
        for (var i = 0; i < runs; i++)
        {
            // Going through the whole list once a round, rather than finishing one program first,
            // spreads a change in the machine's load over all rows, so the ratios to the floor
            // suffer less from it.
            foreach (var (name, dll, arguments, person) in order)
            {
                // Every start of the game gets a new, empty data folder.
                var fresh = arguments.Select(a => a == "" ? TempDir() : a).ToArray();
                using var p = new Measured(display, dll, fresh);
                // The time is the moment the log line arrived, on a clock started just before the
                // process. This run reads no script, so it is killed at once; Dispose then finds
                // it ended and does not send quit.
                if (person)
                {
                    times[name].Add(p.WaitForError(FirstFrameLine).TotalMilliseconds);
                    p.Kill();
                    continue;
                }
                // The floor reports its first frame unasked, while the game stays silent until a
                // dump is requested. ReadAnswer passes over other output lines, which an earlier
                // build may print.
                if (dll != ToolDll) p.Send("frames 1\ndump");
                p.ReadAnswer();
                times[name].Add(p.Clock.Elapsed.TotalMilliseconds);
            }
        }
        // The floors' medians divide every row, their own included: a game at 600 ms beside a
        // floor at 200 ms shows 3.00, and the floor's own row shows 1.00.
        var (floor, bare) = (Median(times[FloorName]), Median(times[BareName]));
        Console.WriteLine($"Start-up, process start to the first drawn frame ({runs} runs, ms; load average "
                          + $"{load} before, {File.ReadAllText("/proc/loadavg").Split(' ')[0]} after):");
        if (before is not null) Console.WriteLine($"game: {_gameDll}; before: {before}");
        Console.WriteLine("| | min | median | max | / floor | / bare window |");
        Console.WriteLine("|---|---|---|---|---|---|");
        foreach (var (name, list) in times)
            Console.WriteLine($"| {name} | {list.Min():F0} | {Median(list):F0} | {list.Max():F0} | {Median(list) / floor:F2} "
                              + $"| {Median(list) / bare:F2} |");
        Console.WriteLine();
    }

    /// <summary>When each part of start-up opens its files, from the system calls (strace slows every open a little,
    /// so the times are a shape, not figures).</summary>
    private static void Timeline(string display)
    {
        var trace = Path.Combine(Path.GetTempPath(), $"twinlink-trace-{Guid.NewGuid():N}.txt");
        // The block has to end before the trace is read: leaving it sends quit and waits for
        // strace, and so for the game, to finish writing the file.
        using (var p = new Measured(display, _gameDll, Script(TempDir()), "strace",
                   ["-f", "-ttt", "--seccomp-bpf", "-e", "trace=openat,write,execve", "-o", trace]))
        {
            p.Send("frames 1\ndump");
            p.Read();
        }
        // The last entry has to stay the first answer, since marks[^1] finds the end of the search
        // for the last font. Its pattern looks for a backslash before the quote because strace
        // escapes quotes in the text of a write. An entry whose name begins with "last" is
        // searched backwards.
        var marks = new (string Phase, Regex Line)[]
        {
            ("runtime started (the game's assembly opened)", TimelineRegex("Twinlink\\.dll")),
            ("sound library opened", TimelineRegex("libasound|libpulse")),
            ("window library loaded", TimelineRegex("libraylib")),
            ("GL driver opened (window opening)", TimelineRegex("swrast_dri\\.so\" |libGLX_mesa")),
            ("window open (icon read)", TimelineRegex("icon\\.png\"")),
            ("first scene picture read", TimelineRegex("(tiles|ui)/[^\"]*\\.png\"")),
            ("first font read", TimelineRegex("\\.ttf\"")),
            ("last font before the first frame", TimelineRegex("\\.ttf\"")),
            ("first frame answered", TimelineRegex("write\\(\\d+, \"\\{\\\\\"scene")),
        };
        var lines = File.ReadAllLines(trace);
        File.Delete(trace);
        var start = Stamp(lines[0]);
        // The index of the line that writes the first dump, or -1 when there is none; the backward
        // search below is only possible with an index of 0 or more.
        var answer = Array.FindIndex(lines, marks[^1].Line.IsMatch);
        Console.WriteLine("Start-up timeline under strace (ms from process start):");
        Console.WriteLine("| phase | ms |");
        Console.WriteLine("|---|---|");
        foreach (var (phase, line) in marks)
        {
            // FindLastIndex goes down from answer over answer + 1 lines, which is everything up to
            // the answer: with answer 900 it covers 900 to 0. Fonts opened after the first frame
            // are thus left out.
            var index = phase.StartsWith("last", StringComparison.Ordinal) && answer >= 0
                ? Array.FindLastIndex(lines, answer, answer + 1, line.IsMatch)
                : Array.FindIndex(lines, line.IsMatch);
            // Stamps are in seconds, hence the factor of 1000. A phase with no matching line gets
            // a dash instead of stopping the table.
            Console.WriteLine($"| {phase} | {(index < 0 ? "–" : $"{(Stamp(lines[index]) - start) * 1000:F0}")} |");
        }
        Console.WriteLine();
    }

    private static Regex TimelineRegex(string pattern) => new(pattern, RegexOptions.Compiled);

    /// <summary>
    /// With -f and -ttt a line starts with a process number and then seconds with a fraction, as in
    /// "4711 1000.250000 openat(". The pattern wants a point between digits, so it passes over 4711
    /// and takes 1000.25. The invariant culture keeps the point a decimal mark on every machine.
    /// </summary>
    private static double Stamp(string line) =>
        double.Parse(StampRegex().Match(line).Value, System.Globalization.CultureInfo.InvariantCulture);

    [GeneratedRegex(@"\d+\.\d+")]
    private static partial Regex StampRegex();

    /// <summary>CPU of a person's run left alone: the menu, then a level after Play is clicked.</summary>
    private static void Idle(string display)
    {
        // The menu settles once the splash has gone and its cards have swayed.
        const double MenuSettle = 8, Settle = 3, Span = 10;
        using var p = new Measured(display, _gameDll, ["--data-dir", TempDir()]);
        // With --sync the search waits until a window exists, and --all demands that both the
        // process and the title match. The first id found is used.
        var window = Run(display, "xdotool", "search", "--sync", "--all", "--pid", p.Id.ToString(), "--name",
            "^Twinlink$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        Thread.Sleep(TimeSpan.FromSeconds(MenuSettle));
        var menu = CpuShare(p, Span);
        // The Play button stands at design (0, 25) with the window at its opening size of 1280 x 720.
        Run(display, "xdotool", "mousemove", "--window", window, "640", "335");
        // The pointer is on the button already: design coordinates count from the middle of the
        // window with y upwards, so (0, 25) is 640 across and 360 - 25 = 335 down.
        Run(display, "xdotool", "click", "1");
        // Takes the pointer from the middle to the bottom left corner, so that it does not rest on
        // the new board while the level is measured.
        Run(display, "xdotool", "mousemove", "--window", window, "5", "715");
        Thread.Sleep(TimeSpan.FromSeconds(Settle));
        var level = CpuShare(p, Span);
        Console.WriteLine($"CPU left alone ({Span:F0} s each, % of one core):");
        Console.WriteLine("| | % |");
        Console.WriteLine("|---|---|");
        Console.WriteLine($"| menu | {menu:F1} |");
        Console.WriteLine($"| level | {level:F1} |");
        Console.WriteLine();
    }

    /// <summary>A name in each script, in the order the fallback faces are looked in; the first two need none.</summary>
    private static readonly (string Script, string Name)[] ScriptNames =
    [
        ("Latin", "Alice"), ("Cyrillic", "Дмитрий"), ("Hebrew", "שלום"), ("Thai", "สมชาย"), ("Devanagari", "अर्जुन"),
        ("Arabic", "محمد"), ("Chinese", "王小明"), ("Japanese", "さくら"), ("Korean", "김민준"),
    ];

    /// <summary>What a name in each script costs when the leaderboard screen first shows it: the fallback face read
    /// and its letters rasterised, in the frame that shows it.</summary>
    private static void Names(string display)
    {
        // One process shows all the names, so the memory column adds up from row to row and the
        // order of ScriptNames matters to it.
        using var p = new Measured(display, _gameDll, Script(TempDir()));
        p.Ask("wait 1\nclick BtnClickLeaderboard\nwait 1\ndump");
        Console.WriteLine("A name in each script shown on the leaderboard screen, one after another:");
        Console.WriteLine("| script | first frame beyond a plain one (ms) | resident memory after (MiB) |");
        Console.WriteLine("|---|---|---|");
        Console.WriteLine($"| (the screen open) | | {p.ResidentMiB:F1} |");
        foreach (var (script, name) in ScriptNames)
        {
            // Both timings hold the same script round trip and a paced frame, so their difference
            // leaves the cost of showing the name: 49 ms and then 17 ms print as 32. Noise can
            // push a cheap name slightly below zero.
            var clock = Stopwatch.StartNew();
            p.Ask($"type lbPlayerName {name}\nframes 1\ndump");
            var first = clock.Elapsed.TotalMilliseconds;
            clock.Restart();
            p.Ask("frames 1\ndump");
            Console.WriteLine($"| {script} | {first - clock.Elapsed.TotalMilliseconds:F0} | {p.ResidentMiB:F1} |");
        }
        Console.WriteLine();
    }

    /// <summary>
    /// Divides by the time that really passed, since a sleep may overrun. CPU time of 0.25 s over
    /// 10 s gives 2.5, and several busy threads can take the result above 100.
    /// </summary>
    private static double CpuShare(Measured p, double seconds)
    {
        var (cpu, clock) = (p.CpuSeconds, Stopwatch.StartNew());
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        return 100 * (p.CpuSeconds - cpu) / clock.Elapsed.TotalSeconds;
    }

    /// <summary>CPU and wall time per frame while a pair is removed (0.5 s: 30 frames), over five removals.</summary>
    private static void Animation(string display, bool fullscreen)
    {
        const int Frames = 30, Removals = 5;
        // Declared before the game so that it is disposed after it: the game closes while its
        // display still exists.
        using var screen = fullscreen ? VirtualDisplay.Start(2560, 1440) : null;
        var on = screen?.Display ?? display;
        using var p = new Measured(on, _gameDll, Script(TempDir()));
        // The answer comes after a drawn frame, so the window is there before xdotool looks for
        // it.
        p.Ask("frames 1\ndump");
        if (fullscreen)
        {
            var window = Run(on, "xdotool", "search", "--sync", "--all", "--pid", p.Id.ToString(), "--name",
                "^Twinlink$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
            // The window needs the focus before the key press that turns it fullscreen.
            Run(on, "xdotool", "windowfocus", "--sync", window);
            Run(on, "xdotool", "key", "--window", window, "F11");
        }
        p.Send("wait 1.5\nclick BtnStartClick\nwait 1");
        var dump = p.Ask("dump");
        var cpu = new List<double>();
        var wall = new List<double>();
        for (var i = 0; i < Removals; i++)
        {
            // The pair comes from the latest dump, so each pass has to hand its own dump to the
            // next; an old one would name tiles that are gone.
            var (x, y, x2, y2) = Solver.FindPair(dump) ?? throw new InvalidOperationException("no pair on the board");
            var (before, clock) = (p.CpuSeconds, Stopwatch.StartNew());
            // Ask returns only once the dump after the 30 frames arrives, so CPU and wall time
            // cover the whole animation. A pass of 510 ms gives 17 ms a frame, or about 59 frames
            // a second.
            dump = p.Ask($"tap {x} {y}\ntap {x2} {y2}\nframes {Frames}\ndump");
            cpu.Add(1000 * (p.CpuSeconds - before) / Frames);
            wall.Add(clock.Elapsed.TotalMilliseconds / Frames);
        }
        var size = p.Ask("dump");
        Console.WriteLine(fullscreen
            ? "Removal animation, fullscreen on a 2560 x 1440 display (ms per frame; frames are paced at 60 a second):"
            : "Removal animation at 1280 x 720 (ms per frame; frames are paced at 60 a second):");
        Console.WriteLine("| | min | median | max |");
        Console.WriteLine("|---|---|---|---|");
        Console.WriteLine($"| CPU | {cpu.Min():F1} | {Median(cpu):F1} | {cpu.Max():F1} |");
        Console.WriteLine($"| wall | {wall.Min():F1} | {Median(wall):F1} | {wall.Max():F1} |");
        Console.WriteLine($"| frames a second | | {1000 / Median(wall):F0} | |");
        Console.WriteLine();
        GC.KeepAlive(size);
    }

    /// <summary>The levels after which resident memory is read, beside the menu and the first level's start.</summary>
    private static readonly int[] MemoryMarks = [1, 20, 100];

    /// <summary>Resident memory as levels are cleared by a bot, in the window (when there is a display) beside the
    /// floor, and headless; then where it is, part by part, after 20 levels and at the end. Each figure is the median
    /// of <paramref name="runs"/> runs, the floor and the game interleaved.</summary>
    private static void Memory(string? display, int levels, int runs)
    {
        // Without a display there are no floors and no window row, and the headless figures are
        // printed without a difference.
        var window = !string.IsNullOrEmpty(display);
        var floors = new List<Resident>();
        var hosts = new List<(string Host, List<MemoryRecord> Runs)>();
        if (window) hosts.Add(("window", []));
        hosts.Add(("headless", []));
        for (var i = 0; i < runs; i++)
        {
            if (window) floors.Add(FloorMemory(display!));
            foreach (var (host, records) in hosts)
                records.Add(MemoryRun(display ?? "", host == "window" ? Script(TempDir()) : ["--headless", .. Script(TempDir())],
                    levels));
        }
        var floor = floors.Count > 0 ? Median(floors.Select(f => f.Total).ToList()) : (double?)null;
        // The wanted number of levels always ends the list and larger marks fall away: 50 gives 1,
        // 20, 50, and 20 gives 1, 20.
        var marks = MemoryMarks.Where(m => m < levels).Append(levels).ToArray();
        Console.WriteLine($"Resident memory (MiB, median of {runs} run{(runs == 1 ? "" : "s")}; in brackets, above the floor):");
        if (floor is { } f) Console.WriteLine($"floor, a bare window with the game's flags after a second of frames: {f:F0}");
        // Growth is counted from level 20, so the column needs a run that goes beyond it.
        var growthColumn = levels > 20;
        Console.WriteLine($"| host | menu | level 1 | {string.Join(" | ", marks.Select(m => $"after {m} level{(m == 1 ? "" : "s")}"))} |"
                          + (growthColumn ? $" 20 → {levels} |" : ""));
        Console.WriteLine($"|---|---|---|{string.Concat(marks.Select(_ => "---|"))}{(growthColumn ? "---|" : "")}");
        foreach (var (host, records) in hosts)
        {
            // Reads one figure from each run, drops the runs that lack it and shows the median,
            // with a dash when none has it. Only the window row is set against the floor: 180 over
            // a floor of 120 becomes "180 (+60)".
            string Cell(Func<MemoryRecord, double?> read)
            {
                var values = records.Select(read).OfType<double>().ToList();
                if (values.Count == 0) return "–";
                var median = Median(values);
                return host == "window" && floor is { } under ? $"{median:F0} (+{median - under:F0})" : $"{median:F0}";
            }
            // Takes the growth within each run first and the median afterwards, so differences
            // between runs do not pass for growth.
            var growth = records.Where(r => r.At.ContainsKey(20) && r.At.ContainsKey(levels))
                .Select(r => r.At[levels].Total - r.At[20].Total).ToList();
            Console.WriteLine($"| {host} | {Cell(r => r.Menu)} | {Cell(r => r.At.GetValueOrDefault(0)?.Total)} | "
                              + string.Join(" | ", marks.Select(m => Cell(r => r.At.GetValueOrDefault(m)?.Total)))
                              + " |" + (growthColumn ? $" {(growth.Count == 0 ? "–" : $"{Median(growth):F1}")} |" : ""));
        }
        Console.WriteLine();
        var columns = new List<(string Name, List<Resident> Values)>();
        if (floors.Count > 0) columns.Add(("floor", floors));
        // Distinct keeps a run of exactly 20 levels from getting the same column twice, and a mark
        // that some run never reached gets no column.
        foreach (var (host, records) in hosts)
            foreach (var m in new[] { 20, levels }.Distinct())
                if (records.All(r => r.At.ContainsKey(m))) columns.Add(($"{host}, after {m}", records.Select(r => r.At[m]).ToList()));
        Console.WriteLine("Where the resident memory is (MiB, medians):");
        Console.WriteLine($"| part | {string.Join(" | ", columns.Select(c => c.Name))} |");
        Console.WriteLine($"|---|{string.Concat(columns.Select(_ => "---|"))}");
        // The total is no named part, so it is added to the names and read from Total rather than
        // through the indexer.
        foreach (var part in Resident.Names.Append("total"))
            Console.WriteLine($"| {part} | " + string.Join(" | ", columns.Select(c =>
                $"{Median(c.Values.Select(r => part == "total" ? r.Total : r[part]).ToList()):F1}")) + " |");
        Console.WriteLine();
    }

    /// <summary>What one run read: at the menu, and part by part at the start of level 1 (0) and after each mark.</summary>
    private sealed record MemoryRecord(double Menu, Dictionary<int, Resident> At);

    /// <summary>
    /// The first Read takes the line the floor prints unasked; a second of frames then lets
    /// first-use costs settle. Memory has to be read while the process still runs.
    /// </summary>
    private static Resident FloorMemory(string display)
    {
        const int Frames = 60;
        using var p = new Measured(display, ToolDll, ["floor"]);
        p.Read();
        for (var i = 0; i < Frames; i++) p.Ask("frame");
        return Resident.Of(p.Id);
    }

    /// <summary>How many fifths of a second the memory run waits for a board that takes no taps.</summary>
    private const int HoldPolls = 50;

    /// <summary>
    /// Plays by removing one pair after another, each found in the latest dump, until the wanted
    /// number of levels is cleared. A game that leaves the PLAYING state, a board without a pair or
    /// one that never takes taps ends the measurement with an exception.
    /// </summary>
    private static MemoryRecord MemoryRun(string display, string[] arguments, int levels)
    {
        using var p = new Measured(display, _gameDll, arguments);
        p.Ask("wait 1.5\ndump");
        var menu = p.ResidentMiB;
        p.Send("click BtnStartClick\nwait 1");
        var dump = p.Ask("dump");
        var at = new Dictionary<int, Resident> { [0] = Resident.Of(p.Id) };
        var level = (int)dump["level"]!;
        // Levels are counted from the number the game reports at the start, so level - first is
        // how many are cleared: starting at 1, the mark 20 is read on reaching level 21.
        var first = level;
        while (level - first < levels)
        {
            if ((string?)dump["state"] != "PLAYING")
                throw new InvalidOperationException($"the game is {dump["state"]} on level {level}");
            // A cleared level's banner holds the next board back for a moment; the board takes no taps meanwhile.
            for (var waited = 0; dump["canClick"]?.GetValue<bool>() == false; waited++)
            {
                // Fifty waits of 0.2 s allow about ten seconds. A dump without canClick does not
                // enter this loop and counts as ready.
                if (waited == HoldPolls) throw new InvalidOperationException($"the board on level {level} never took taps");
                dump = p.Ask("wait 0.2\ndump");
            }
            var (x, y, x2, y2) = Solver.FindPair(dump) ?? throw new InvalidOperationException("no pair on the board");
            dump = p.Ask($"tap {x} {y}\ntap {x2} {y2}\nwait 0.1\ndump");
            // While the level number stays the same, the loop goes straight on to the next pair.
            // Memory is read only in the pass where the number changes.
            if ((int)dump["level"]! == level) continue;
            level = (int)dump["level"]!;
            if (Array.IndexOf(MemoryMarks, level - first) >= 0 || level - first == levels)
                at[level - first] = Resident.Of(p.Id);
        }
        return new MemoryRecord(menu, at);
    }

    /// <summary>
    /// Sorts a copy and leaves the caller's list alone. An even count averages the middle two, so
    /// 1, 2, 3, 4 gives 2.5. The list must not be empty, which is why callers with optional figures
    /// check the count first.
    /// </summary>
    internal static double Median(IReadOnlyList<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    /// <summary>
    /// Runs a tool to its end on the given display and returns its output. The display is a
    /// parameter because the fullscreen and large-window measurements use a virtual one of their
    /// own. A non-zero exit code becomes an exception that carries the tool's error text.
    /// </summary>
    internal static string Run(string display, string tool, params string[] arguments)
    {
        var start = new ProcessStartInfo(tool)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            Environment = { ["DISPLAY"] = display },
        };
        // Arguments go in one by one without a shell, so a pattern such as "^Twinlink$" needs no
        // quoting.
        foreach (var a in arguments) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{tool} failed: {process.StandardError.ReadToEnd()}");
        return output;
    }
}
