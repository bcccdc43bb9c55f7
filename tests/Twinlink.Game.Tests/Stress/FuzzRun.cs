using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Serialization;
using Twinlink.Engine.UI;
using Twinlink.Game.FreeBoard;
using Twinlink.Game.Persistence;
using Twinlink.Game.Play;

namespace Twinlink.Game.Tests.Stress;

/// <summary>One seeded run of random events through the script driver: taps on tiles, on empty cells and off the
/// board, clicks of the controls on screen (and of some that are not), every shortcut and back key, waits, names
/// typed, dialog sequences and scene changes. After every script line it checks that the line ran exactly its frames,
/// the board invariants, the score, and the stored records; after a settled wait it checks the dialog rule: either
/// the game is PLAYING with no dialog shown, taking taps, and its level timer runs, or a dialog is shown and the
/// timer stands still. Each kind of broken rule is kept once, where it first broke, and the run goes on; an exception
/// ends it.</summary>
internal sealed class FuzzRun
{
    /// <summary>Long enough after the last input for every button's click animation (0.3 s) and the slide of the
    /// dialog it opens or closes (0.3 s) to have ended.</summary>
    private const double SettleSeconds = 0.7;

    /// <summary>A little more than the level timer's one-second step, so a running timer must have counted once.</summary>
    private const int TimerFrames = 66;

    private static readonly string[] Keys =
        ["escape", "esc", "h", "r", "p", "m", "s", "f11", "alt+enter", "enter", "return", "space", "up", "down", "left",
            "right", "tab", "shift+tab", "ctrl+z", "ctrl+y", "ctrl+shift+z"];

    private static readonly string[] Names =
    [
        "", " ", "Alice", "Zoë 🦊", "名前", "\"}{\\", "null", "<b>me</b>", "%s%n{0}", "\t", "\u0001\u001f",
        "\u202eevil", "a\u0000b", new string('x', 300), "   padded   ", "O'Brien", "[]",
    ];

    private static readonly string[] Entries = ["GamePlay", "FreeBoard", "Continue"];

    /// <summary>After this many kinds of broken rule the run stops: the game is too far gone to learn more.</summary>
    private const int MostKinds = 20;

    private readonly DrivenGame _game;
    private readonly Random _random;
    private readonly StoredRecords _records = new();
    private readonly HashSet<string> _handlersSeen = [];
    private readonly Stopwatch _clock = new();
    private readonly List<string> _failures = [];
    private readonly HashSet<string> _kinds = [];
    private object? _scoredScene;
    private int _score;
    private int _undoable;

    public FuzzRun(DrivenGame game)
    {
        _game = game;
        _random = new Random(game.Seed);
    }

    public int Events { get; private set; }
    public int Lines { get; private set; }
    public int Refused { get; private set; }
    public int TimerChecksPlaying { get; private set; }
    public int TimerChecksDialog { get; private set; }
    public int Finishes { get; private set; }
    public int HighestLevel { get; private set; }
    public Dictionary<string, int> ScenesEntered { get; } = [];

    /// <summary>Each kind of rule that broke, with the event and the line of the replay script where it first did.</summary>
    public IReadOnlyList<string> Failures => _failures;

    public TimeSpan Elapsed => _clock.Elapsed;

    /// <summary>Opens <paramref name="firstScene"/> from the menu and plays <paramref name="events"/> random events.</summary>
    public void Run(string firstScene, int events)
    {
        _clock.Start();
        try
        {
            Step("wait 1.5");
            Enter(firstScene);
            for (Events = 0; Events < events && _kinds.Count < MostKinds; Events++) OneEvent();
        }
        catch (TimeoutException e)
        {
            Fail($"the game hung: {e.Message}");
        }
        catch (Exception e)
        {
            Fail($"the game threw {e}");
        }
        _clock.Stop();
    }

    public string Figures() =>
        $"{Events} events, {Lines} script lines ({Refused} refused), {_game.Frame / 60.0:F0} s of game time in " +
        $"{Elapsed.TotalSeconds:F1} s, timer checks {TimerChecksPlaying} playing / {TimerChecksDialog} in a dialog, " +
        $"{Finishes} times up, highest level {HighestLevel}, scenes entered " +
        string.Join(", ", ScenesEntered.OrderBy(s => s.Key).Select(s => $"{s.Key} {s.Value}"));

    private string? Scene => _game.World.Scenes.ActiveScene;

    private bool InPlay => Scene is "GamePlay" or "FreeBoard";

    private void OneEvent()
    {
        if (!InPlay && _random.Next(3) == 0)
        {
            Enter(Pick(Entries));
            return;
        }
        var roll = _random.Next(1000);
        switch (roll)
        {
            case < 250: TapTile(occupied: true); break;
            case < 330: TapTile(occupied: false); break;
            case < 430: TapAMove(); break;
            case < 580: ClickOnScreen(); break;
            case < 610: Step($"click {Pick([.. _handlersSeen.Order()], "NoSuchHandler")}"); break;
            case < 760: Step($"key {Pick(Keys)}"); break;
            case < 860: Step($"frames {_random.Next(1, 21)}"); break;
            case < 900: Step($"wait {Seconds(0.1, 1)}"); break;
            case < 940: SettledWait(TimerFrames + _random.Next(0, 20)); break;
            case < 960: Step($"type lbName {Pick(Names)}"); break;
            case < 990: DialogSequence(); break;
            default: SceneChange(); break;
        }
    }

    private void TapTile(bool occupied)
    {
        if (BoardInPlay.Find(_game.World) is not { } board)
        {
            Step($"tap {_random.Next(-2, 18)} {_random.Next(-2, 11)}");
            return;
        }
        var (x, y) = (_random.Next(-2, board.Cols + 2), _random.Next(-2, board.Rows + 2));
        if (occupied)
        {
            var cells = Cells(board).Where(c => board.Matrix[c.X + 1, c.Y + 1] != -1).ToList();
            if (cells.Count > 0) (x, y) = cells[_random.Next(cells.Count)];
        }
        Step($"tap {x} {y}");
    }

    private void TapAMove()
    {
        if (BoardInPlay.Find(_game.World)?.FindMove() is not { } move)
        {
            TapTile(occupied: true);
            return;
        }
        var (a, b) = move;
        Step($"tap {a.X} {a.Y}");
        Step($"tap {b.X} {b.Y}");
    }

    /// <summary>Mostly a control the pointer reaches at its centre, as a person clicks; now and then any active
    /// control, a dialog over it or not, as the script's click allows.</summary>
    private void ClickOnScreen()
    {
        var controls = Controls();
        _handlersSeen.UnionWith(controls.Select(c => c.GameObject.Name));
        var events = _game.World.Events;
        var reachable = _random.Next(100) < 85;
        var names = controls.Where(c => !reachable || events.SelectableAt(c.Transform.WorldCenter) == c)
            .Select(c => c.GameObject.Name).ToList();
        Step($"click {Pick(names, "NoSuchHandler")}");
    }

    /// <summary>Runs sequences through the dialogs, with random pauses between their steps.</summary>
    private void DialogSequence()
    {
        string[][] sequences =
        [
            ["click btnMenuPause_Click", "click ShowRateUs", "key escape", "click ClickCancel"],
            ["click btnMenuPause_Click", "click ShowRateUs", $"click ClickRate{_random.Next(1, 6)}Star", "click ClickSubmit"],
            ["click btnMenuPause_Click", "click ShowRateUs", "click ClickCancel", "click btnMenuResume_Click"],
            ["click btnMenuPause_Click", "click btnMenuResume_Click"],
            ["key p", "key p"],
            ["key escape", "key escape"],
            ["click btnMenuPause_Click", "click btnMenuReset_Click", "wait 0.4", "click BtnConfirmYesClick"],
            ["click btnMenuPause_Click", "click btnMenuReset_Click", "wait 0.4", "click BtnConfirmNoClick", "click btnMenuResume_Click"],
            ["click btnMenuPause_Click", "click btnMenuReset_Click", "wait 0.4", "key escape", "key escape"],
            ["click BtnBackToMenu_Click", "wait 0.4", "click BtnConfirmNoClick"],
            ["click BtnBackToMenu_Click", "wait 0.4", "key escape"],
            ["click BtnLeaderboard", "click BtnLeaderboardClose", "key escape"],
            ["click BtnLeaderboard", "key escape", "key escape"],
            ["click btnMenuPause_Click", "key escape", "click btnMenuPause_Click"],
        ];
        foreach (var line in Pick(sequences))
        {
            Step(line);
            Step($"frames {_random.Next(0, 30)}");
        }
    }

    /// <summary>Leaves the play scene for the menu in one of its ways, then opens a play scene or continues.</summary>
    private void SceneChange()
    {
        string[][] ways =
        [
            ["click btnMenuPause_Click", "wait 0.5", "click btnMenuExit_Click", "wait 0.4", "click BtnConfirmYesClick", "wait 1"],
            ["click BtnBackToMenu_Click", "wait 0.4", "click BtnConfirmYesClick", "wait 1"],
            ["click btnFinishNo_Click", "wait 1"],
        ];
        foreach (var line in Pick(ways)) Step(line);
        if (!InPlay) Enter(Pick(Entries));
    }

    /// <summary>From the menu: the classical game, the free board in a random mode, or the saved game.</summary>
    private void Enter(string scene)
    {
        string[] lines = scene switch
        {
            "GamePlay" => ["click BtnStartClick"],
            "FreeBoard" => ["click BtnFreeBoardClick", "wait 0.5", $"click BtnFree{Pick(["Easy", "Normal", "Hard"])}Click"],
            _ => Continue(),
        };
        foreach (var line in lines) Step(line);
        Step("wait 1");
        if (Scene is { } now) ScenesEntered[now] = ScenesEntered.GetValueOrDefault(now) + 1;
    }

    /// <summary>The menu's continue. A third of the time the saved game is first given only a few seconds, so that
    /// its time runs out soon and the finish dialogs and the high scores get played; a third of the time it is moved
    /// to another level, so that its tiles slide another way.</summary>
    private string[] Continue()
    {
        var prefs = _game.World.Prefs;
        var change = _random.Next(3);
        if (change == 0 || !prefs.HasKey("save")
            || !JsonRecord.TryRead(prefs.GetString("save"), GameRecords.Default.UserData, out UserData? data, out _) || data is null)
            return ["click btnContinue_Click"];
        if (change == 1) data.Time = _random.Next(1, 6);
        else data.Level = _random.Next(2, 19);
        return [$"setpref save string {JsonRecord.Write(data, GameRecords.Default.UserData)}", "click btnContinue_Click"];
    }

    /// <summary>Lets the game settle, then waits <paramref name="frames"/> more and holds the dialog rule against
    /// the two dumps.</summary>
    private void SettledWait(int frames)
    {
        Step($"wait {SettleSeconds.ToString(CultureInfo.InvariantCulture)}");
        // A cleared board holds the next level back behind its banner, neither in play nor behind a dialog: the rule
        // is checked once the next level has come in.
        if (_game.World.AllComponents.OfType<PlaySession>().Any(p => p.Holding))
            Step($"wait {PlaySession.LevelHoldSeconds.ToString(CultureInfo.InvariantCulture)}");
        var before = Dump();
        Step($"frames {frames}");
        var after = Dump();
        if (InPlay && (string?)before["scene"] == Scene)
            DialogRule(before, (double?)before["time"], after, (double?)after["time"]);
    }

    private void DialogRule(JsonObject before, double? time, JsonObject after, double? timeAfter)
    {
        var (state, dialogs) = ((string?)before["state"], Dialogs(before));
        var broken = (state == "PLAYING", dialogs.Count > 0) switch
        {
            (true, true) => $"the game is PLAYING while {string.Join(", ", dialogs)} show",
            (false, false) => $"the game is {state} and no dialog shows",
            (true, false) when before["canClick"]?.GetValue<bool>() != true => "the game is PLAYING but the board takes no taps",
            _ when time is not { } t || timeAfter is not { } u || double.IsNaN(t) || double.IsNaN(u) =>
                $"the level timer reads {time} s and then {timeAfter} s",
            _ => null,
        };
        if (broken is not null) Fail(broken);
        if (broken is not null || (string?)after["state"] != state || !Dialogs(after).SequenceEqual(dialogs)) return;
        if (state == "PLAYING")
        {
            TimerChecksPlaying++;
            if (timeAfter >= time) Fail($"the game is PLAYING but its timer stands at {time} s");
        }
        else
        {
            TimerChecksDialog++;
            if (state == "FINISH") Finishes++;
            if (timeAfter != time) Fail($"{string.Join(", ", dialogs)} show but the level timer ran from {time} s to {timeAfter} s");
        }
    }

    // A notice is a passing message over the game, not a dialog: play goes on under it.
    private static List<string> Dialogs(JsonObject dump) =>
        [.. dump["windows"]!.AsArray().Select(w => (string)w!).Where(w => w != "objNoti")];

    private JsonObject Dump()
    {
        Lines++;
        return _game.Dump();
    }

    /// <summary>Carries out one script line and checks that it ran exactly its frames and broke no rule.</summary>
    private void Step(string line)
    {
        var start = _game.Frame;
        var refused = _game.Send(line).Any(a => a.ContainsKey("error"));
        Lines++;
        if (refused) Refused++;
        var ran = _game.Frame - start;
        var expected = refused ? 0 : FramesOf(line);
        if (ran != expected) Fail($"\"{line}\" ran {ran} frames, not {expected}");
        foreach (var broken in Checks()) Fail(broken);
    }

    private IEnumerable<string> Checks()
    {
        foreach (var broken in _records.Violations(_game.World.Prefs)) yield return broken;
        if (BoardInPlay.Find(_game.World) is not { } board) yield break;
        foreach (var broken in BoardChecks.Violations(board)) yield return broken;
        var session = (PlaySession)board.Controller;
        var (level, score, undoable) = (session.level, session.currentMoney, session.History.UndoCount);
        HighestLevel = Math.Max(HighestLevel, level);
        var scene = _game.World.Scenes.SceneRoot;
        var newGame = level == 1 && score == 0;
        // Only taking a removal back lowers the score.
        if (scene == _scoredScene && score < _score && !newGame && undoable >= _undoable)
            yield return $"the score fell from {_score} to {score} on level {level}";
        (_scoredScene, _score, _undoable) = (scene, score, undoable);
    }

    private void Fail(string what)
    {
        if (_kinds.Add(Regex.Replace(what, @"-?\d+(\.\d+)?", "#")))
            _failures.Add($"event {Events}, script line {_game.Script.Count + 1} (\"{_game.Script[^1]}\") in {Scene}: {what}");
    }

    private static int FramesOf(string line)
    {
        var words = line.Split(' ');
        return words[0] switch
        {
            "tap" or "click" or "key" => 1,
            "frames" => int.Parse(words[1], CultureInfo.InvariantCulture),
            "wait" => (int)Math.Ceiling(double.Parse(words[1], CultureInfo.InvariantCulture) * 60 - 1e-9),
            _ => 0,
        };
    }

    /// <summary>The controls now switched on, each named after its handler; tile views are left out (taps reach
    /// those).</summary>
    private List<Selectable> Controls()
    {
        var controls = new List<Selectable>();
        var scenes = _game.World.Scenes;
        foreach (var root in new[] { scenes.SceneRoot, scenes.KeepAliveRoot })
            if (root is not null) Collect(root, controls);
        return controls;
    }

    private static void Collect(Transform t, List<Selectable> controls)
    {
        var obj = t.GameObject;
        if (!obj.IsAlive || !obj.ActiveSelf) return;
        if (obj.GetComponent<Piece>() is null && obj.GetComponent<Selectable>() is { IsActiveAndEnabled: true } control)
            controls.Add(control);
        foreach (var child in t.Children) Collect(child, controls);
    }

    private static IEnumerable<(int X, int Y)> Cells(BoardInPlay board) =>
        Enumerable.Range(0, board.Cols).SelectMany(x => Enumerable.Range(0, board.Rows).Select(y => (x, y)));

    private string Seconds(double least, double most) =>
        (least + _random.NextDouble() * (most - least)).ToString("0.###", CultureInfo.InvariantCulture);

    private T Pick<T>(IReadOnlyList<T> from) => from[_random.Next(from.Count)];

    private string Pick(IReadOnlyList<string> from, string whenEmpty) => from.Count == 0 ? whenEmpty : Pick(from);
}
