using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Twinlink.Engine.Hosting;
using Twinlink.Engine.Objects;
using Twinlink.Engine.UI;
using Twinlink.Game.Play;
using Twinlink.Game.Scenes;
using Twinlink.Game.Screens;
using Twinlink.Game.Tests.Whole;

namespace Twinlink.Game.Tests.Screens;

/// <summary>
/// One random walk through a play screen, seeded. The game boots, goes from the menu into the play scene (the free
/// board in a random start mode), maybe with only a few seconds left on the clock, and then takes random steps:
/// clicks on the active controls (by handler name, through the script driver, as a script would), the back key and
/// the shortcut keys, taps on tiles, waits of a few frames, the window losing and regaining the focus or being
/// minimised, and the disk filling up and being freed. After every step and after every frame of a wait, the
/// script's dump must show one of two conditions: the state is <c>PLAYING</c>, no window shows (notices aside), the
/// board takes taps and the clock runs; or a window shows, the state is not <c>PLAYING</c>, the board takes no tap
/// and the level time does not go down. A window that has lost the focus never plays on by itself, and at the end
/// the back key brings the game back to play.
/// </summary>
internal sealed class DialogWalk : IDisposable
{
    /// <summary>The frames a playing board may refuse taps: a pair being removed takes half a second.</summary>
    private const int RemovalFrames = 40;

    /// <summary>The frames within which a running clock drops by a second.</summary>
    private const int TickFrames = 61;

    /// <summary>The frames a cleared board holds the next level back behind its banner, the board refusing taps and
    /// the clock standing.</summary>
    private static readonly int HoldFrames = (int)Math.Ceiling(PlaySession.LevelHoldSeconds * 60);

    private const string Notice = "objNoti";

    private static readonly string[] LeavingHandlers =
    [
        nameof(MainGame.btnMenuExit_Click), nameof(MainGame.btnFinishYes_Click), nameof(MainGame.btnFinishNo_Click),
        "BtnBackToMenu_Click", "BtnSaveScore_Click",
    ];

    private static readonly string[] Keys = ["escape", "p", "h", "r", "m", "s"];

    private readonly ScreenGame _game;
    private readonly ScriptSession _driver;
    private readonly ITapTargets _board;
    private readonly Random _random;
    private readonly string _scene;
    private readonly int _seed;
    private readonly WalkFigures _figures;
    private readonly List<string> _steps = [];
    private Seen? _last;
    private int _refusingFrames;
    private int _stillClockFrames;
    private bool _focusLost;
    private bool _minimised;
    private bool _storeBroken;

    public DialogWalk(string scene, int seed, WalkFigures figures)
    {
        (_scene, _seed, _figures) = (scene, seed, figures);
        _random = new Random(seed);
        _game = new ScreenGame(GameScenes.Startup, seed: seed);
        _game.Seconds(1);
        if (scene == GameScenes.GamePlay) _game.Click(nameof(MenuScript.BtnStartClick));
        else
        {
            _game.Click(nameof(MenuScript.BtnFreeBoardClick));
            _game.Click(Pick(["BtnFreeEasyClick", "BtnFreeNormalClick", "BtnFreeHardClick"]));
        }
        _game.Frames(2);
        Assert.Equal(scene, _game.Scene);
        if (_random.Next(2) == 0)
        {
            var left = _random.Next(1, 3);
            _game.World.Find<TimerCount>()!.currentTime = left;
            _steps.Add($"time left set to {left} s");
        }
        _board = _game.World.AllComponents.OfType<ITapTargets>().Single();
        _driver = new ScriptSession(_game.Host, $"seed {seed}");
    }

    /// <summary>Takes up to <paramref name="maxSteps"/> steps, fewer when the walk leaves the play scene.</summary>
    public void Run(int maxSteps)
    {
        _figures.Sequences++;
        Check(Answer(_driver.Send("dump")), frames: 0);
        var steps = _random.Next(1, maxSteps + 1);
        for (var i = 0; i < steps && _game.Scene == _scene; i++)
        {
            Step();
            _figures.Steps++;
        }
        ComeBack();
        if (_game.Scene != _scene) _figures.Left++;
    }

    /// <summary>From wherever the walk ended, a few presses of the back key bring the game back to play (unless it is
    /// finished or has left the scene): no window is left that cannot be closed.</summary>
    private void ComeBack()
    {
        for (var press = 0; press < 4 && _game.Scene == _scene && !Settled(); press++)
        {
            Input("key escape");
            for (var f = 0; f < 20 && _game.Scene == _scene && !Settled(); f++) Run("frames 1");
        }
        Require(_game.Scene != _scene || Settled(), "the back key does not bring the game back to play");
    }

    private bool Settled() =>
        _last?.State is nameof(MainGameState.PLAYING) or nameof(MainGameState.FINISH);

    private void Step()
    {
        switch (_random.Next(100))
        {
            case < 36:
                Click();
                break;
            case < 58:
                Wait(_random.Next(1, 21));
                break;
            case < 60:
                Wait(_random.Next(60, 151));
                break;
            case < 72:
                Input("key escape");
                break;
            case < 84:
                Input("key " + Pick(Keys));
                break;
            case < 93:
                Tap();
                break;
            case < 97:
                ChangeFocus();
                break;
            default:
                ChangeDisk();
                break;
        }
    }

    private void Wait(int frames)
    {
        Record($"wait {frames} frames");
        for (var f = 0; f < frames && _game.Scene == _scene; f++) Run("frames 1");
    }

    // Any active control of the scene, leaving controls only now and then, so that walks stay long.
    private void Click()
    {
        var handlers = _game.Active()
            .Where(o => o.GetComponent<Selectable>() is { IsActiveAndEnabled: true } && o.GetComponent<Piece>() is null)
            .Select(o => o.Name)
            .Distinct()
            .Where(h => !LeavingHandlers.Contains(h) || _random.Next(8) == 0)
            .ToList();
        if (handlers.Count == 0) return;
        Input("click " + Pick(handlers));
    }

    private void Tap()
    {
        var tiles = _last?.Tiles ?? [];
        if (tiles.Count == 0) return;
        var tile = Pick(tiles);
        Input($"tap {tile.X} {tile.Y}");
    }

    private void ChangeFocus()
    {
        if (_random.Next(2) == 0)
        {
            _minimised = !_minimised;
            Record(_minimised ? "minimised" : "restored");
            _game.World.NotifyPause(_minimised);
        }
        else
        {
            _focusLost = !_focusLost;
            Record(_focusLost ? "focus lost" : "focus back");
            _game.World.NotifyFocus(!_focusLost);
        }
        Check(Answer(_driver.Send("dump")), frames: 0);
        Run("frames 1");
    }

    private void ChangeDisk()
    {
        _storeBroken = !_storeBroken;
        Record(_storeBroken ? "disk full" : "disk freed");
        if (_storeBroken) _game.BreakStore();
        else _game.MendStore();
        _figures.DiskFailures += _storeBroken ? 1 : 0;
    }

    // A click, key or tap: the player is at the window again, which has the focus first.
    private void Input(string command)
    {
        if (_minimised || _focusLost) Record("back at the window");
        if (_minimised) _game.World.NotifyPause(false);
        if (_focusLost) _game.World.NotifyFocus(true);
        _minimised = _focusLost = false;
        Record(command);
        Run(command);
    }

    private void Record(string step) => _steps.Add(step);

    /// <summary>Runs a command through the driver and checks the dump that follows it (refusals go to the step log).</summary>
    private void Run(string command, int frames = 1) => Check(Answer(_driver.Send(command, "dump")), frames);

    // The answers of a command and the dump after it: each refusal is noted on the step, the dump is read.
    private Seen Answer(List<JsonObject> answers)
    {
        foreach (var refusal in answers.SkipLast(1).Select(a => (string)a["error"]!))
        {
            _steps[^1] += $" (refused: {refusal})";
            _figures.Refused++;
        }
        return Seen.From(JsonSerializer.SerializeToElement(answers[^1]));
    }

    private void Check(Seen dump, int frames)
    {
        var previous = _last;
        _last = dump;
        if (dump.Scene != _scene) return;
        _figures.Frames += frames;
        var (state, time, canClick, dialogs) = (dump.State, dump.Time, dump.CanClick, dump.Dialogs);
        var before = previous?.Time;
        var shownBefore = previous?.Dialogs.Count > 0;
        var reach = BoardInReach(dump);
        Require(time is not null, "the dump shows no level time");
        _figures.See(dump.Windows, state);

        if (dialogs.Count == 0)
        {
            Require(state == nameof(MainGameState.PLAYING), $"no window shows, yet the state is {state}");
            Require(reach != false, "no window shows, yet a tap on a tile does not reach it");
            _refusingFrames = canClick == true ? 0 : _refusingFrames + frames;
            var hold = _board is PlaySession { Holding: true } ? HoldFrames : 0;
            Require(_refusingFrames <= RemovalFrames + hold, $"the board has refused taps for {_refusingFrames} frames");
            _stillClockFrames = time > 0 && time == before && previous?.State == state
                ? _stillClockFrames + frames
                : 0;
            Require(_stillClockFrames <= TickFrames + hold,
                $"the clock has stood at {time} for {_stillClockFrames} frames");
        }
        else
        {
            _refusingFrames = _stillClockFrames = 0;
            var shown = string.Join(", ", dialogs);
            Require(state != nameof(MainGameState.PLAYING), $"{shown} shows, yet the state is PLAYING");
            Require(!shownBefore || time >= before, $"the time ran from {before} to {time} behind {shown}");
            Require(canClick != true, $"{shown} shows, yet the dump says the board takes taps");
            Require(reach != true, $"{shown} shows, yet a tap reaches a tile");
        }
        if (_focusLost || _minimised)
            Require(state != nameof(MainGameState.PLAYING), "the game plays on in a window without the focus");
    }

    /// <summary>Whether a pointer at an active tile of the dump (one at random) reaches that tile's view; null when no
    /// board is active or no tile stands on it at full size.</summary>
    private bool? BoardInReach(Seen dump)
    {
        var tiles = dump.Tiles.Where(t => t.Scale >= 0.5f).ToList();
        if (_board is not Component { IsActiveAndEnabled: true } || tiles.Count == 0) return null;
        var tile = Pick(tiles);
        var view = _board.TargetAt(tile.X, tile.Y);
        if (view is null || !view.ActiveInHierarchy) return null;
        return _game.World.Events.SelectableAt(view.Transform.WorldCenter)?.GameObject == view;
    }

    private void Require(bool holds, string fault)
    {
        if (holds) return;
        var report = new StringBuilder()
            .AppendLine($"{_scene}, seed {_seed} (TWINLINK_STRESS_SEED={_seed} replays it): {fault}")
            .AppendLine($"dump: state {_last?.State}, windows [{string.Join(", ", _last?.Windows ?? [])}], time "
                        + $"{_last?.Time}, canClick {_last?.CanClick}")
            .AppendLine("steps:");
        foreach (var step in _steps) report.AppendLine("  " + step);
        Assert.Fail(report.ToString());
    }

    private T Pick<T>(IReadOnlyList<T> items) => items[_random.Next(items.Count)];

    public void Dispose()
    {
        _driver.Dispose();
        _game.Dispose();
    }

    /// <summary>What the walk reads from a dump: the scene, the state, the windows shown, the level time, whether the
    /// board takes taps, and the tiles on screen with their scale.</summary>
    private sealed record Seen(string? Scene, string? State, List<string> Windows, double? Time, bool? CanClick,
        List<(int X, int Y, float Scale)> Tiles)
    {
        /// <summary>The windows shown, notices aside.</summary>
        public List<string> Dialogs { get; } = [.. Windows.Where(w => w != Notice)];

        public static Seen From(JsonElement dump) => new(
            Text(dump, "scene"),
            Text(dump, "state"),
            [.. dump.GetProperty("windows").EnumerateArray().Select(w => w.GetString()!)],
            dump.GetProperty("time") is { ValueKind: JsonValueKind.Number } time ? time.GetDouble() : null,
            dump.GetProperty("canClick") is { ValueKind: JsonValueKind.True or JsonValueKind.False } can
                ? can.GetBoolean()
                : null,
            dump.GetProperty("tiles") is { ValueKind: JsonValueKind.Array } tiles
                ? [.. tiles.EnumerateArray().Where(t => t.GetProperty("active").GetBoolean()).Select(t =>
                    (t.GetProperty("x").GetInt32(), t.GetProperty("y").GetInt32(),
                        t.GetProperty("scale")[0].GetSingle()))]
                : []);

        private static string? Text(JsonElement dump, string member) =>
            dump.GetProperty(member) is { ValueKind: JsonValueKind.String } text ? text.GetString() : null;
    }
}

/// <summary>What the walks of one run did, for the test's output.</summary>
internal sealed class WalkFigures
{
    private readonly SortedDictionary<string, int> _seen = new(StringComparer.Ordinal);

    public int Sequences { get; set; }
    public int Steps { get; set; }
    public int Frames { get; set; }
    public int Refused { get; set; }
    public int Left { get; set; }
    public int DiskFailures { get; set; }

    /// <summary>Counts the frames each window and each state was seen in.</summary>
    public void See(IEnumerable<string> windows, string? state)
    {
        foreach (var key in windows.Append(state ?? "no state")) _seen[key] = _seen.GetValueOrDefault(key) + 1;
    }

    public override string ToString() =>
        $"{Sequences} sequences, {Steps} steps, {Frames} frames checked, {Refused} refused commands, {Left} left the "
        + $"scene, {DiskFailures} disk failures; frames seen: "
        + string.Join(", ", _seen.Select(s => $"{s.Key} {s.Value}"));
}
